using System.Numerics;
using Pimo.Art;
using Pimo.Engine;
using Pimo.Engine.Rendering;
using Pimo.Engine.UI;

namespace Pimo.Desktop.Tests.Rendering;

public class PictureTests
{
    // A 2×1 picture: red on the left, blue on the right.
    static UiSprite RedBlue() => UiSprite.FromPng(Png.Encode([255, 0, 0, 255, 0, 0, 255, 255], 2, 1));

    /// <summary>Draws an image filling a 40×20 canvas (canvas y up) and returns the RGBA bytes.</summary>
    static byte[] Draw(UiImage image, int width = 40, int height = 20)
    {
        var canvas = new ImageCanvas(width, height, 1);
        var toScreen = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(0, height) * canvas.PixelMatrix;
        UiDrawing.Image(canvas.Painter, image, new Rect(0, 0, width, height), toScreen, 1f);
        return canvas.ToRgba();
    }

    static (byte r, byte g, byte b, byte a) At(byte[] rgba, int x, int y, int width = 40)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    // If decoding drops a filter or a channel, every avatar comes out wrong.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 9)]
    public void A_png_decodes_to_the_pixels_it_was_made_from(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        new Random(width * 31 + height).NextBytes(rgba);
        var back = Png.Decode(Png.Encode(rgba, width, height), out int w, out int h);
        Assert.Equal((width, height), (w, h));
        Assert.Equal(rgba, back);
    }

    [Fact]
    public void A_damaged_png_is_refused_with_a_reason()
    {
        var png = Png.Encode(new byte[16], 2, 2);
        png[^20] ^= 0xFF;
        var e = Assert.Throws<InvalidDataException>(() => Png.Decode(png, out _, out _));
        Assert.Contains("PNG", e.Message);
    }

    // The picture replaces the shape, keeps its left and right, and takes the image's tint and fill.
    [Theory]
    [InlineData("plain", 255, 255)]
    [InlineData("tint", 128, 128)]
    [InlineData("fill", 255, 0)]
    public void An_image_draws_its_picture_with_tint_and_fill(string look, int redAlpha, int blueAlpha)
    {
        var image = new UiImage { sprite = RedBlue(), color = Color.white };
        if (look == "tint") image.color = new Color(1, 1, 1, 0.5f);
        if (look == "fill") { image.fillAmount = 0.5f; image.fillMethod = FillMethod.Horizontal; }
        var rgba = Draw(image);
        var left = At(rgba, 5, 10);
        var right = At(rgba, 35, 10);
        Assert.InRange(left.a, redAlpha - 2, redAlpha + 2);
        Assert.InRange(right.a, blueAlpha - 2, blueAlpha + 2);
        if (left.a > 0) Assert.True(left.r > 200 && left.b < 50, $"left {left}");
        if (right.a > 0) Assert.True(right.b > 200 && right.r < 50, $"right {right}");
    }

    // A picture in a scrolling list must not show past the list's frame.
    [Fact]
    public void A_masked_picture_shows_only_inside_the_mask()
    {
        var canvas = new ImageCanvas(40, 20, 1);
        var toScreen = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(0, 20) * canvas.PixelMatrix;
        var image = new UiImage { sprite = RedBlue(), maskInteraction = SpriteMaskInteraction.VisibleInsideMask };
        var leftHalf = ClipRegion.FromRect(new Vector2(0, 0), new Vector2(20, 20), toScreen);
        UiDrawing.Image(canvas.Painter, image, new Rect(0, 0, 40, 20), toScreen, 1f, [leftHalf]);
        var rgba = canvas.ToRgba();
        Assert.True(At(rgba, 5, 10).r > 200);
        Assert.Equal(0, At(rgba, 35, 10).a);
        UiDrawing.Image(canvas.Painter, image, new Rect(0, 0, 40, 20), toScreen, 1f, []);
        Assert.Equal(0, At(canvas.ToRgba(), 35, 10).a);
    }

    [Fact]
    public void A_picture_kept_in_proportion_leaves_the_rest_of_the_rectangle_empty()
    {
        // A square picture in a 40×20 rectangle: 20×20 in the middle.
        var square = UiSprite.FromPng(Png.Encode([0, 200, 0, 255], 1, 1));
        var rgba = Draw(new UiImage { sprite = square, preserveAspect = true });
        Assert.Equal(0, At(rgba, 5, 10).a);
        Assert.Equal(255, At(rgba, 20, 10).a);
        Assert.Equal(0, At(rgba, 35, 10).a);
    }
}
