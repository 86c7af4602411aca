/*
 * Blends two colours along a line between two points, and carries the look of one shape as a plain
 * value. The blend fixes its axis on construction, so each lookup needs one dot product. The
 * style's two tests are worked out from the current fields on each call.
 */
using System.Numerics;

namespace Pimo.Engine.Rendering;

/// <summary>A colour that changes linearly along an axis.</summary>
public readonly struct Gradient
{
    public readonly Color32 From, To;
    readonly Vector2 m_origin, m_axis;

    public Gradient(Vector2 fromPoint, Vector2 toPoint, Color32 from, Color32 to)
    {
        From = from;
        To = to;
        m_origin = fromPoint;
        var d = toPoint - fromPoint;
        float len2 = d.LengthSquared();
        // Dividing by the squared length makes the dot product in At run from 0 to 1: from (0,0)
        // to (4,0) the axis is (0.25,0), so x = 1 gives 0.25. Coinciding points give a zero axis,
        // and At stays at From.
        m_axis = len2 > 0 ? d / len2 : Vector2.Zero;
    }

    public Color32 At(Vector2 p) => Color32.Lerp(From, To, Math.Clamp(Vector2.Dot(p - m_origin, m_axis), 0f, 1f));
}

/// <summary>Everything about how one shape looks; sprites and UI images fill it from their fields.</summary>
public struct ShapeStyle
{
    public ShapeKind Kind;
    public Vector2 Size;
    public float CornerRadius;
    public int Sides;
    public float InnerRatio;
    public Vector2[]? Points;
    public Color Fill;
    public GradientDirection Gradient;
    public Color GradientColor;
    public Color OutlineColor;
    public float OutlineWidth;
    public Color ShadowColor;
    public Vector2 ShadowOffset;
    public float ShadowSoftness;

    public ShapeStyle(ShapeKind kind, Vector2 size, Color fill)
    {
        Kind = kind;
        Size = size;
        Fill = fill;
        Sides = 5;
        InnerRatio = 0.5f;
        GradientColor = fill;
    }

    public readonly bool HasOutline => OutlineWidth > 0 && OutlineColor.a > 0;
    public readonly bool HasShadow => ShadowColor.a > 0;
}
