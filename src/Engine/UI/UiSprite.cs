using System.Numerics;
using Pimo.Engine.Rendering;

namespace Pimo.Engine.UI;

/// <summary>
/// A picture for a UI image: a checked PNG and its pixel size, used whole, with its pivot at the lower left and
/// one pixel per canvas unit at its native size. It keeps the encoded PNG, from which a renderer makes its texture.
/// </summary>
public sealed class UiSprite
{
    readonly byte[] m_png;

    UiSprite(byte[] png, int width, int height)
    {
        m_png = png;
        Width = width;
        Height = height;
    }

    /// <summary>Takes a PNG file's bytes; throws <see cref="InvalidDataException"/> when they are not a whole PNG picture.</summary>
    public static UiSprite FromPng(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        var (width, height) = Png.ReadSize(png);
        return new UiSprite(png, width, height);
    }

    public ReadOnlySpan<byte> PngBytes => m_png;

    byte[]? m_rgba;

    /// <summary>The pixels as RGBA bytes, rows from the top, decoded on first use; throws <see cref="InvalidDataException"/> when they cannot be.</summary>
    public byte[] Rgba => m_rgba ??= Png.Decode(m_png, out _, out _);
    public int Width { get; }
    public int Height { get; }

    public Vector2 Size => new(Width, Height);
    public Vector2 Pivot => Vector2.Zero;
    public float PixelsPerUnit => 1f;
}
