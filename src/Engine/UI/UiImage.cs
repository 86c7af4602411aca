using System.Numerics;
using Pimo.Engine.Rendering;

namespace Pimo.Engine.UI;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A flat shape filling its rectangle: fill or gradient, outline, soft shadow, and a fill amount that cuts it
/// horizontally, vertically or radially (health bars, countdown rings).
/// </summary>
public sealed class UiImage : UiGraphic
{
    public ShapeKind shape = ShapeKind.Rectangle;
    public float cornerRadius = 16f;
    public int sides = 5;
    public float innerRatio = 0.5f;
    /// <summary>Corners of a polygon, as fractions of the rectangle around its centre (−0.5..0.5).</summary>
    public Vector2[] points = [];

    /// <summary>Vertical runs from <see cref="UiGraphic.color"/> at the top to <see cref="gradientColor"/> at the bottom.</summary>
    public GradientDirection gradient;
    public Color gradientColor = Color.white;

    public Color outlineColor = ShapeSprite.DefaultOutline;
    public float outlineWidth;

    public bool shadow;
    public Color shadowColor = ShapeSprite.DefaultShadow;
    public Vector2 shadowOffset = new(4, -6);
    public float shadowSoftness = 14f;

    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;

    /// <summary>Clipped by the canvas's UI masks: shown only inside them, or only outside.</summary>
    public SpriteMaskInteraction maskInteraction;

    /// <summary>A picture the image holds (skin avatars), in pixels; none by default.</summary>
    public UiSprite? sprite;

    /// <summary>With a picture: fit it inside the rectangle at its own proportions instead of stretching it.</summary>
    public bool preserveAspect;

    /// <summary>
    /// Takes another image's look: shape, colours, outline and picture, as a sprite swap does; its size, fill,
    /// shadow and mask stay its own.
    /// </summary>
    public void CopyLookFrom(UiImage look)
    {
        ArgumentNullException.ThrowIfNull(look);
        shape = look.shape;
        color = look.color;
        cornerRadius = look.cornerRadius;
        sides = look.sides;
        innerRatio = look.innerRatio;
        points = look.points;
        gradient = look.gradient;
        gradientColor = look.gradientColor;
        outlineColor = look.outlineColor;
        outlineWidth = look.outlineWidth;
        sprite = look.sprite;
        preserveAspect = look.preserveAspect;
    }

    /// <summary>Sizes the rectangle to the picture's pixels, keeping its anchor point.</summary>
    public void SetNativeSize()
    {
        if (sprite == null || Rect is not { } rect) return;
        rect.anchorMax = rect.anchorMin;
        rect.sizeDelta = sprite.Size / sprite.PixelsPerUnit;
    }

    /// <summary>The look at a size; tint and fades included, the group alpha is the painter's.</summary>
    // Its triangles from the last frame, drawn again while its look stays the same.
    [Pimo.Engine.Scenes.RuntimeState] internal ShapeMesh? m_mesh;

    public ShapeStyle Style(Vector2 size)
    {
        float fade = m_crossFadeAlpha * m_tint.a;
        return new ShapeStyle(shape, size, DrawColor)
        {
            CornerRadius = cornerRadius,
            Sides = sides,
            InnerRatio = innerRatio,
            Points = points,
            Gradient = gradient,
            GradientColor = new Color(gradientColor.r * m_tint.r, gradientColor.g * m_tint.g, gradientColor.b * m_tint.b, gradientColor.a * fade),
            OutlineColor = outlineColor.WithAlpha(outlineColor.a * fade),
            OutlineWidth = outlineWidth,
            ShadowColor = shadow ? shadowColor.WithAlpha(shadowColor.a * fade) : Color.clear,
            ShadowOffset = shadowOffset,
            ShadowSoftness = shadowSoftness,
        };
    }
}
