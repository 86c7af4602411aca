using System.Numerics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.UI;

/// <summary>
/// A rectangle of the UI, placed against its parent's rectangle: the anchors mark a point or an area of the
/// parent (0..1 of its size), the size delta adds to the anchored area, and the object's local position is
/// the pivot's offset from the anchor point (the anchored position). Rotation and scale come from the transform.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);

    [RuntimeState] Rect m_rect;
    [RuntimeState] Matrix3x2 m_canvasMatrix = Matrix3x2.Identity;
    [RuntimeState] Canvas? m_canvas;

    /// <summary>The pivot's offset from the anchor point: the object's local position.</summary>
    public Vector2 anchoredPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>The rectangle in its own coordinates (the pivot at the origin), as of the last layout.</summary>
    public Rect rect => m_rect;

    /// <summary>Own coordinates to canvas units, as of the last layout.</summary>
    public Matrix3x2 CanvasMatrix => m_canvasMatrix;

    public Canvas? Canvas => m_canvas;

    /// <summary>The rectangle's centre in canvas units.</summary>
    public Vector2 CanvasCenter => Vector2.Transform(m_rect.center, m_canvasMatrix);

    /// <summary>The bounding box of the rectangle in canvas units.</summary>
    public Rect CanvasBounds
    {
        get
        {
            var r = m_rect;
            var a = Vector2.Transform(r.min, m_canvasMatrix);
            var b = Vector2.Transform(r.max, m_canvasMatrix);
            var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m_canvasMatrix);
            var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m_canvasMatrix);
            return Rect.MinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>Whether a canvas point lies inside the (possibly turned) rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(m_canvasMatrix, out var inv)) return false;
        return m_rect.Contains(Vector2.Transform(canvasPoint, inv));
    }

    internal void SetLayout(Rect rect, Matrix3x2 canvasMatrix, Canvas canvas)
    {
        m_rect = rect;
        m_canvasMatrix = canvasMatrix;
        m_canvas = canvas;
    }

    /// <summary>Lays this rectangle out in a parent rectangle given in the parent's own coordinates.</summary>
    public (Rect Rect, Matrix3x2 Local) Place(Rect parent)
    {
        var aMin = parent.min + anchorMin * parent.size;
        var aMax = parent.min + anchorMax * parent.size;
        var size = aMax - aMin + sizeDelta;
        var anchorPoint = aMin + (aMax - aMin) * pivot;
        var position = anchorPoint + anchoredPosition;
        var r = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var t = Transform;
        var local = Matrix3x2.CreateScale(t.LocalScale)
            * Matrix3x2.CreateRotation(t.LocalRotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(position);
        return (r, local);
    }

    /// <summary>Stretches to fill the parent with the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }
}
