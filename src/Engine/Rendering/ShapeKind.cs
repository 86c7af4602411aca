namespace Pimo.Engine.Rendering;

/// <summary>The outline a shape sprite or UI image is drawn with.</summary>
public enum ShapeKind
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ellipse,
    Polygon,
    Capsule,
    Triangle,
    Star,
    Heart,
}

public enum GradientDirection { None, Vertical, Horizontal }

/// <summary>How a sprite is clipped by the sprite masks.</summary>
public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>Simple draws the shape once over its size; Tiled repeats it every tile width along x.</summary>
public enum SpriteDrawMode { Simple, Tiled }

public enum TextAlignment { Left, Center, Right }
