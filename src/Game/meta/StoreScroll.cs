using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// A vertical list seen through this object's rectangle: the mouse wheel and a drag move it, and it brings into
/// view the cell that keys or a gamepad focus. The list's rectangle hangs from its top edge.
/// </summary>
public sealed class StoreScroll : Component
{
    /// <summary>Canvas units a drag must travel before it counts as a drag and not a click.</summary>
    public const float DRAG_THRESHOLD = 14f;

    public UiRect? m_content;
    /// <summary>Canvas units per wheel notch.</summary>
    public float m_wheelStep = 120f;
    /// <summary>Space kept above and below a revealed cell.</summary>
    public float m_margin = 16f;

    [RuntimeState] float m_offset;
    int m_dragId = -1;
    UiSelectable? m_revealed;
    float m_dragStartY, m_dragStartOffset;

    /// <summary>The list's scroll from its top, in canvas units.</summary>
    public float Offset => m_offset;

    /// <summary>The farthest the list can scroll.</summary>
    public float MaxOffset => MathF.Max(0f, (m_content?.sizeDelta.Y ?? 0f) - ViewHeight);

    /// <summary>True from the moment the pointer held on the list moved past the threshold until it next goes down.</summary>
    public bool Dragged { get; private set; }

    float ViewHeight => GetComponent<UiRect>()?.rect.height is > 0 and var h ? h : 0f;

    public void ScrollToTop() => SetOffset(0);

    public void SetOffset(float offset)
    {
        m_offset = ViewHeight > 0 ? Math.Clamp(offset, 0f, MaxOffset) : MathF.Max(0f, offset);
        if (m_content != null) m_content.Transform.LocalPosition = new Vector2(m_content.Transform.LocalPosition.X, m_offset);
    }

    /// <summary>Scrolls just enough for a cell of the list to be wholly in view.</summary>
    public void Reveal(UiRect? cell)
    {
        if (cell == null || m_content == null) return;
        float half = cell.sizeDelta.Y * 0.5f;
        float top = -cell.Transform.LocalPosition.Y - half - m_margin;
        float bottom = -cell.Transform.LocalPosition.Y + half + m_margin;
        float view = ViewHeight;
        if (view <= 0) return;
        if (top < m_offset) SetOffset(top);
        else if (bottom > m_offset + view) SetOffset(bottom - view);
    }

    protected override void Update()
    {
        if (Runtime.CurrentOrNull?.Input is not { } input || GetComponent<UiRect>() is not { } view) return;
        if (AdsManager.Instance is { adsShowing: true }) return;
        foreach (var p in input.Pointers)
        {
            var canvas = view.Canvas;
            var at = canvas != null ? canvas.PointerToCanvas(p.Position) : p.Position;
            if (p.WentDown)
            {
                Dragged = false;
                if (m_dragId < 0 && view.ContainsCanvasPoint(at))
                {
                    m_dragId = p.Id;
                    m_dragStartY = at.Y;
                    m_dragStartOffset = m_offset;
                }
            }
            if (p.Id != m_dragId) continue;
            float moved = at.Y - m_dragStartY;
            if (MathF.Abs(moved) > DRAG_THRESHOLD) Dragged = true;
            if (Dragged) SetOffset(m_dragStartOffset + moved);
            if (!p.IsDown) m_dragId = -1;
        }
        if (m_dragId >= 0 && input.GetPointer(m_dragId) == null) m_dragId = -1;

        // The keyboard or gamepad focus moved onto a cell of the list: bring it into view.
        if (UiNavigation.Focused is { } focused && !ReferenceEquals(focused, m_revealed) && m_content != null && focused.Transform.IsChildOf(m_content.Transform))
            Reveal(focused.GetComponent<UiRect>());
        m_revealed = UiNavigation.Focused;

        float wheel = input.ScrollDelta;
        if (wheel != 0 && view.Canvas is { } c && view.ContainsCanvasPoint(c.PointerToCanvas(input.PointerPosition)))
            SetOffset(m_offset - wheel * m_wheelStep);
    }

    protected override void OnDisable()
    {
        m_dragId = -1;
        Dragged = false;
    }
}
