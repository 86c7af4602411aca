using System.Numerics;
using Pimo.Engine.UI;

namespace Pimo.Engine.Tests.UI;

public class UiLayoutTests
{
    // If the canvas scaling or the anchor maths is off, a HUD element drifts from its corner on some screens.
    [Theory]
    [InlineData(1280, 720)]   // 16:9
    [InlineData(1024, 768)]   // 4:3
    [InlineData(2560, 1080)]  // 21:9
    public void Anchored_elements_keep_their_margins_on_every_aspect_ratio(int width, int height)
    {
        using var f = new UiFixture(width, height);
        var topRight = f.Rect("Coins", f.Canvas.Transform, Vector2.One, new Vector2(-20, -30), new Vector2(300, 80));
        topRight.pivot = Vector2.One;
        var bottomLeft = f.Rect("Pause", f.Canvas.Transform, Vector2.Zero, new Vector2(40, 50), new Vector2(120, 120));
        bottomLeft.pivot = Vector2.Zero;
        // A bar along the bottom edge, 10 in from each side.
        var bar = f.Rect("Bar", f.Canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(-20, 60));
        bar.anchorMax = new Vector2(1, 0);
        bar.pivot = new Vector2(0.5f, 0);
        f.Runtime.Tick(FRAME);

        float scale = f.Canvas.ScaleFactor;
        // Match 0.5: the geometric mean of the width and height ratios.
        Assert.Equal(MathF.Sqrt(width / 1920f * (height / 1080f)), scale, 4);
        var size = f.Canvas.Size;

        var tr = topRight.CanvasBounds;
        Assert.Equal(size.X - 20, tr.xMax, 2);
        Assert.Equal(size.Y - 30, tr.yMax, 2);
        Assert.Equal(300, tr.width, 2);
        // On the screen the corner sits the scaled margin in from the top right.
        var corner = f.Canvas.CanvasToScreen(new Vector2(tr.xMax, tr.yMax));
        Assert.Equal(width - 20 * scale, corner.X, 1);
        Assert.Equal(30 * scale, corner.Y, 1);

        var bl = bottomLeft.CanvasBounds;
        Assert.Equal(40, bl.xMin, 2);
        Assert.Equal(50, bl.yMin, 2);

        var b = bar.CanvasBounds;
        Assert.Equal(10, b.xMin, 2);
        Assert.Equal(size.X - 10, b.xMax, 2);
        Assert.Equal(60, b.height, 2);
    }

    [Fact]
    public void Expand_keeps_the_whole_reference_area_and_children_follow_turned_parents()
    {
        using var f = new UiFixture(1024, 768);
        f.Canvas.scaleMode = CanvasScaleMode.Expand;
        var panel = f.Rect("Panel", f.Canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        panel.Transform.LocalRotation = 90;
        var child = f.Rect("Child", panel.Transform, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(10, 10));
        f.Runtime.Tick(FRAME);

        var size = f.Canvas.Size;
        Assert.Equal(1920, size.X, 1);
        Assert.True(size.Y >= 1080);
        // The child sits on the panel's right edge, which the quarter turn carries to the top.
        var c = child.CanvasCenter;
        Assert.Equal(size.X / 2, c.X, 1);
        Assert.Equal(size.Y / 2 + 200, c.Y, 1);
    }
}
