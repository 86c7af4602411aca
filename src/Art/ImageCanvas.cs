using System.Numerics;
using Pimo.Engine.Rendering;
using Pimo.Engine.UI;

namespace Pimo.Art;

/// <summary>
/// A picture in memory that painters draw into without a window or a GPU (character avatars, tests): triangles
/// are filled at several samples per pixel and averaged, so edges are smooth; colours blend over what is there.
/// </summary>
public sealed class ImageCanvas : ITriangleSink, IPictureSink
{
    readonly int m_ss;
    readonly int m_w, m_h;
    readonly Vector4[] m_samples; // premultiplied RGBA per sample

    public ImageCanvas(int width, int height, int samplesPerSide = 4)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"An image of {width}×{height} pixels cannot be drawn.");
        Width = width;
        Height = height;
        m_ss = Math.Clamp(samplesPerSide, 1, 8);
        m_w = width * m_ss;
        m_h = height * m_ss;
        m_samples = new Vector4[m_w * m_h];
        Painter = new ShapePainter(this) { Matrix = Matrix3x2.CreateScale(m_ss) };
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>A painter whose coordinates are this picture's pixels (top left, y down); change its matrix to place drawings.</summary>
    public ShapePainter Painter { get; }

    /// <summary>Pixels to the painter's device space (the samples); prepend a drawing's own matrix to it.</summary>
    public Matrix3x2 PixelMatrix => Matrix3x2.CreateScale(m_ss);

    public void Clear(Pimo.Engine.Color color)
    {
        var c = new Vector4(color.r * color.a, color.g * color.a, color.b * color.a, color.a);
        Array.Fill(m_samples, c);
    }

    public void AddTriangle(in Vertex a, in Vertex b, in Vertex c)
    {
        var p0 = a.Position; var p1 = b.Position; var p2 = c.Position;
        float area = Edge(p0, p1, p2);
        if (MathF.Abs(area) < 1e-9f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        int x1 = Math.Min(m_w - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        int y1 = Math.Min(m_h - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        var c0 = Premultiplied(a.Color); var c1 = Premultiplied(b.Color); var c2 = Premultiplied(c.Color);
        float inv = 1f / area;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(p1, p2, p) * inv, w1 = Edge(p2, p0, p) * inv, w2 = Edge(p0, p1, p) * inv;
                // Half-open on one side so triangles sharing an edge do not cover its samples twice.
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                if ((w0 == 0 && !TopLeft(p1, p2, area)) || (w1 == 0 && !TopLeft(p2, p0, area)) || (w2 == 0 && !TopLeft(p0, p1, area))) continue;
                var src = c0 * w0 + c1 * w1 + c2 * w2;
                ref var dst = ref m_samples[y * m_w + x];
                dst = src + dst * (1f - src.W);
            }
        }
    }

    /// <summary>Draws a picture over the parallelogram of its corners, sampling its nearest pixel, tinted and blended over what is there.</summary>
    public void AddPicture(UiSprite sprite, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft,
        Vector2 uvMin, Vector2 uvMax, Color32 tint)
    {
        byte[] rgba;
        try { rgba = sprite.Rgba; }
        catch (InvalidDataException e)
        {
            Pimo.Engine.Log.WarnOnce("picture-decode:" + sprite.GetHashCode(), $"a picture cannot be drawn: {e.Message}");
            return;
        }
        var ex = topRight - topLeft;
        var ey = bottomLeft - topLeft;
        float det = ex.X * ey.Y - ex.Y * ey.X;
        if (MathF.Abs(det) < 1e-9f) return;
        float minX = MathF.Min(MathF.Min(topLeft.X, topRight.X), MathF.Min(bottomRight.X, bottomLeft.X));
        float maxX = MathF.Max(MathF.Max(topLeft.X, topRight.X), MathF.Max(bottomRight.X, bottomLeft.X));
        float minY = MathF.Min(MathF.Min(topLeft.Y, topRight.Y), MathF.Min(bottomRight.Y, bottomLeft.Y));
        float maxY = MathF.Max(MathF.Max(topLeft.Y, topRight.Y), MathF.Max(bottomRight.Y, bottomLeft.Y));
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(m_w - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(m_h - 1, (int)MathF.Ceiling(maxY));
        var t = new Vector4(tint.r / 255f, tint.g / 255f, tint.b / 255f, tint.a / 255f);
        int w = sprite.Width, h = sprite.Height;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var d = new Vector2(x + 0.5f, y + 0.5f) - topLeft;
                float s = (d.X * ey.Y - d.Y * ey.X) / det;
                float q = (ex.X * d.Y - ex.Y * d.X) / det;
                if (s < 0 || s >= 1 || q < 0 || q >= 1) continue;
                int px = Math.Clamp((int)((uvMin.X + s * (uvMax.X - uvMin.X)) * w), 0, w - 1);
                int py = Math.Clamp((int)((uvMin.Y + q * (uvMax.Y - uvMin.Y)) * h), 0, h - 1);
                int i = (py * w + px) * 4;
                float a = rgba[i + 3] / 255f * t.W;
                if (a <= 0) continue;
                var src = new Vector4(rgba[i] / 255f * t.X * a, rgba[i + 1] / 255f * t.Y * a, rgba[i + 2] / 255f * t.Z * a, a);
                ref var dst = ref m_samples[y * m_w + x];
                dst = src + dst * (1f - a);
            }
        }
    }

    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    static bool TopLeft(Vector2 a, Vector2 b, float area)
    {
        var d = area > 0 ? b - a : a - b;
        return (d.Y == 0 && d.X < 0) || d.Y > 0;
    }

    static Vector4 Premultiplied(Color32 c)
    {
        float alpha = c.a / 255f;
        return new Vector4(c.r / 255f * alpha, c.g / 255f * alpha, c.b / 255f * alpha, alpha);
    }

    /// <summary>The picture as RGBA bytes (straight alpha), row by row from the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        float k = 1f / (m_ss * m_ss);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < m_ss; sy++)
                    for (int sx = 0; sx < m_ss; sx++)
                        sum += m_samples[(y * m_ss + sy) * m_w + x * m_ss + sx];
                sum *= k;
                int i = (y * Width + x) * 4;
                float a = sum.W;
                bytes[i] = Byte(a > 0 ? sum.X / a : 0);
                bytes[i + 1] = Byte(a > 0 ? sum.Y / a : 0);
                bytes[i + 2] = Byte(a > 0 ? sum.Z / a : 0);
                bytes[i + 3] = Byte(a);
            }
        }
        return bytes;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>The picture as a PNG file's bytes.</summary>
    public byte[] ToPng() => Png.Encode(ToRgba(), Width, Height);

    /// <summary>Writes the picture as a PNG file (no window needed); false when it cannot be written.</summary>
    public bool SavePng(string path)
    {
        try
        {
            File.WriteAllBytes(path, ToPng());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Pimo.Engine.Log.Warn($"cannot write the picture {path}: {e.Message}");
            return false;
        }
    }
}
