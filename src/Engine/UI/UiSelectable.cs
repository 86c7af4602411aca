using System.Numerics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum SelectableTransition { None, ColorTint }

/// <summary>
/// Base of the controls the pointer works: it tints its target graphic by state (normal, highlighted while
/// hovered, pressed, selected after a press, disabled) with a fade on real time, and raises pointer enter,
/// exit, down and up, both as content bindings and as C# events. A control that is not interactable still
/// catches the pointer but hears nothing.
/// </summary>
public abstract class UiSelectable : Component
{
    public bool interactable = true;
    public SelectableTransition transition = SelectableTransition.ColorTint;
    /// <summary>The graphic tinted by state; the graphic on the same object when not set.</summary>
    public UiGraphic? targetGraphic;
    public ColorBlock colors = new();

    public List<EventBinding> onPointerEnter = new();
    public List<EventBinding> onPointerExit = new();
    public List<EventBinding> onPointerDown = new();
    public List<EventBinding> onPointerUp = new();

    public event Action<UiSelectable>? PointerEnter;
    public event Action<UiSelectable>? PointerExit;
    public event Action<UiSelectable>? PointerDown;
    public event Action<UiSelectable>? PointerUp;

    int m_hoverCount;
    int m_pressCount;
    bool m_selected;
    Color m_tintFrom = Color.white;
    Color m_tintTo = Color.white;
    float m_fade = 1f;
    bool m_snapped;

    public bool IsHovered => m_hoverCount > 0;
    public bool IsPressed => m_pressCount > 0;
    public bool IsSelected => m_selected;

    /// <summary>Interactable, enabled, on an active object, and not inside a group that turned interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<UiGroup>();
            if (g != null && g.Enabled && !g.interactable) return false;
        }
        return true;
    }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : m_selected ? SelectionState.Selected
        : SelectionState.Normal;

    protected internal override void Awake() => targetGraphic ??= GetComponent<UiGraphic>();

    protected internal override void OnEnable() => m_snapped = false;

    protected internal override void OnDisable()
    {
        m_hoverCount = m_pressCount = 0;
        m_selected = false;
        UiEvents.Forget(this);
        if (targetGraphic != null) targetGraphic.m_tint = Color.white;
    }

    protected internal override void Update() => UpdateTint(Time.UnscaledDeltaTime);

    internal void UpdateTint(float realDelta)
    {
        var g = targetGraphic;
        if (g == null) return;
        if (transition != SelectableTransition.ColorTint) { g.m_tint = Color.white; return; }
        var want = StateColor(CurrentState);
        if (!m_snapped) { m_snapped = true; m_tintFrom = m_tintTo = want; m_fade = 1f; }
        else if (want != m_tintTo)
        {
            m_tintFrom = g.m_tint;
            m_tintTo = want;
            m_fade = 0f;
        }
        float d = colors.fadeDuration;
        m_fade = d > 0 ? MathF.Min(1f, m_fade + realDelta / d) : 1f;
        g.m_tint = Color.Lerp(m_tintFrom, m_tintTo, m_fade);
    }

    Color StateColor(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        float k = colors.colorMultiplier;
        return new Color(MathF.Min(1, c.r * k), MathF.Min(1, c.g * k), MathF.Min(1, c.b * k), MathF.Min(1, c.a * k));
    }

    internal void SetSelected(bool selected) => m_selected = selected;

    internal virtual void HandleEnter(in UiPointer p)
    {
        m_hoverCount++;
        Raise(onPointerEnter, PointerEnter, "pointer enter");
    }

    internal virtual void HandleExit(in UiPointer p)
    {
        if (m_hoverCount > 0) m_hoverCount--;
        Raise(onPointerExit, PointerExit, "pointer exit");
    }

    internal virtual void HandleDown(in UiPointer p)
    {
        m_pressCount++;
        Raise(onPointerDown, PointerDown, "pointer down");
    }

    internal virtual void HandleUp(in UiPointer p)
    {
        if (m_pressCount > 0) m_pressCount--;
        Raise(onPointerUp, PointerUp, "pointer up");
    }

    /// <summary>A press and release on this control.</summary>
    internal virtual void HandleClick(in UiPointer p) { }

    /// <summary>The pointer that pressed this control moved while held.</summary>
    internal virtual void HandleDrag(in UiPointer p) { }

    void Raise(List<EventBinding> bindings, Action<UiSelectable>? handlers, string what)
    {
        InvokeBindings(bindings, what);
        try { handlers?.Invoke(this); }
        catch (Exception e) { Log.Error($"A {what} handler of {this} failed: {e.Message}"); }
    }

    /// <summary>Calls content bindings; a failing one is logged and the others still run.</summary>
    protected void InvokeBindings(List<EventBinding> bindings, string what)
    {
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b == null) continue;
            try { b.Invoke(); }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                Log.Error($"The {what} binding {b} of {this} failed: {inner.Message}");
            }
        }
    }
}

/// <summary>A pointer as the UI sees it: its id and where it is in the canvas of the control.</summary>
public readonly record struct UiPointer(int Id, Vector2 Pointer, Vector2 CanvasPoint);
