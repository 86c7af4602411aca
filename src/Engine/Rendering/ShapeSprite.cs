using System.Numerics;

namespace Pimo.Engine.Rendering;

/// <summary>
/// A flat vector sprite: one shape with fill or gradient, outline and soft shadow. In tiled mode the shape is
/// repeated every <see cref="tileWidth"/> along x across the sprite's width (a thorn hedge, a rope, a liquid),
/// and <see cref="textureOffset"/> scrolls the repeats.
/// </summary>
public sealed class ShapeSprite : Renderer
{
    public static readonly Color DefaultOutline = new(0.24f, 0.16f, 0.16f);
    public static readonly Color DefaultShadow = new(0.25f, 0.14f, 0.1f, 0.22f);

    public ShapeKind shape = ShapeKind.Rectangle;
    public Vector2 size = Vector2.One;
    public Vector2 pivot = new(0.5f, 0.5f);
    public float cornerRadius = 0.15f;
    /// <summary>Points of a star.</summary>
    public int sides = 5;
    /// <summary>Inner radius of a star as a fraction of the outer one.</summary>
    public float innerRatio = 0.5f;
    /// <summary>Corners of a polygon, multiplied by the size.</summary>
    public Vector2[] points = [];

    public Color color = Color.white;
    /// <summary>Vertical runs from <see cref="color"/> at the top to <see cref="gradientColor"/> at the bottom; horizontal from left to right.</summary>
    public GradientDirection gradient;
    public Color gradientColor = Color.white;

    public Color outlineColor = DefaultOutline;
    public float outlineWidth;

    public bool shadow;
    public Color shadowColor = DefaultShadow;
    public Vector2 shadowOffset = new(0.05f, -0.07f);
    public float shadowSoftness = 0.12f;

    public SpriteDrawMode drawMode;
    public float tileWidth = 1f;
    /// <summary>Scrolls the tiles; x = 1 moves them by one tile width.</summary>
    public Vector2 textureOffset;

    public SpriteMaskInteraction maskInteraction;
    public bool flipX, flipY;

    /// <summary>The style of one tile (the whole sprite when not tiled).</summary>
    // Its triangles from the last frame, drawn again while its look stays the same.
    [Pimo.Engine.Scenes.RuntimeState] internal ShapeMesh? m_mesh;

    public ShapeStyle Style(float tileW)
    {
        return new ShapeStyle(shape, new Vector2(tileW, size.Y), color)
        {
            CornerRadius = cornerRadius,
            Sides = sides,
            InnerRatio = innerRatio,
            Points = points,
            Gradient = gradient,
            GradientColor = gradientColor,
            OutlineColor = outlineColor,
            OutlineWidth = outlineWidth,
            ShadowColor = shadow ? shadowColor : Color.clear,
            ShadowOffset = shadowOffset,
            ShadowSoftness = shadowSoftness,
        };
    }

    internal override bool TryGetCullBounds(out Vector2 min, out Vector2 max)
    {
        (min, max) = LocalBounds;
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // Flips mirror about the pivot, and outlines and shadows reach past the shape.
        var reach = Vector2.Max(Vector2.Abs(min), Vector2.Abs(max));
        float pad = MathF.Abs(outlineWidth) + (shadow ? shadowOffset.Length() + MathF.Abs(shadowSoftness) : 0f);
        if (flipX) { min.X = -reach.X; max.X = reach.X; }
        if (flipY) { min.Y = -reach.Y; max.Y = reach.Y; }
        min -= new Vector2(pad);
        max += new Vector2(pad);
        return IsFinite(min) && IsFinite(max);
    }

    static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>The sprite's rectangle in its own coordinates (the pivot at the origin).</summary>
    public (Vector2 Min, Vector2 Max) LocalBounds
    {
        get
        {
            var min = -pivot * size;
            return (min, min + size);
        }
    }
}
