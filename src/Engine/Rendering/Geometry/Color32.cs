namespace Pimo.Engine.Rendering;

/// <summary>An RGBA colour with byte components, as vertices carry it.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Transparent = new(0, 0, 0, 0);

    public static Color32 From(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    public static Color32 From(Color c, float alpha) => new(B(c.r), B(c.g), B(c.b), B(c.a * alpha));

    static byte B(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    public static Color32 Lerp(Color32 x, Color32 y, float t) => new(
        (byte)(x.r + (y.r - x.r) * t + 0.5f), (byte)(x.g + (y.g - x.g) * t + 0.5f),
        (byte)(x.b + (y.b - x.b) * t + 0.5f), (byte)(x.a + (y.a - x.a) * t + 0.5f));

    public Color32 WithAlpha(byte alpha) => new(r, g, b, alpha);

    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>A corner of a triangle in screen pixels (origin top left, y down).</summary>
public readonly record struct Vertex(System.Numerics.Vector2 Position, Color32 Color);

/// <summary>Receives the triangles a painter makes: the raylib batch, or a picture in memory.</summary>
public interface ITriangleSink
{
    void AddTriangle(in Vertex a, in Vertex b, in Vertex c);
}
