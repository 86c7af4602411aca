/*
 * Checks drawn geometry by its area rather than by its vertices. The shape tests send a
 * ShapePainter's triangles into an AreaSink, and the image and sprite tests reach the same painter
 * through UiDrawing and WorldDrawing. The sink's total is then compared with an area worked out by
 * hand, so gaps make it too small and double cover makes it too large. Tests that need scene
 * objects reset the static state, start a Runtime and shut it down in a finally block, so a failed
 * assertion leaves no runtime behind.
 */
using System.Numerics;
using Pimo.Engine.Rendering;
using Pimo.Engine.UI;

namespace Pimo.Engine.Tests.Rendering;

/// <summary>Adds up the area of the triangles it gets.</summary>
sealed class AreaSink : ITriangleSink
{
    public double Area;
    public int Triangles;

    public void AddTriangle(in Vertex a, in Vertex b, in Vertex c)
    {
        Triangles++;
        var u = b.Position - a.Position;
        var v = c.Position - a.Position;
        // Half the cross product of two edges is the triangle's area. The absolute value makes
        // winding irrelevant, and triangles that overlap are counted twice, which the tests rely
        // on to notice double cover.
        Area += Math.Abs(u.X * v.Y - u.Y * v.X) * 0.5;
    }
}

public class GeometryTests
{
    static ShapeStyle Box(Vector2 size) => new(ShapeKind.Rectangle, size, Color.white);

    /// <summary>
    /// Expected areas follow from the sizes: the 3 by 1 capsule is a 2 by 1 box plus a circle of
    /// diameter 1, and the rounded box loses (4 - π) r² at its corners, with r = 0.5.
    /// </summary>
    [Theory]
    [InlineData(ShapeKind.Rectangle, 2, 1, 2.0)]
    [InlineData(ShapeKind.Circle, 2, 2, Math.PI)]
    [InlineData(ShapeKind.Ellipse, 4, 2, Math.PI * 2)]
    [InlineData(ShapeKind.Triangle, 2, 2, 2.0)]
    [InlineData(ShapeKind.Capsule, 3, 1, 2 + Math.PI / 4)]
    [InlineData(ShapeKind.RoundedRectangle, 2, 2, 4 - (4 - Math.PI) * 0.25)]
    public void Shapes_cover_their_true_area(ShapeKind kind, float w, float h, double area)
    {
        var sink = new AreaSink();
        // 100 pixels a unit, so curves are fine enough to be within half a percent.
        var p = new ShapePainter(sink) { Matrix = Matrix3x2.CreateScale(100) };
        p.DrawShape(new ShapeStyle(kind, new Vector2(w, h), Color.white) { CornerRadius = 0.5f }, Vector2.Zero);
        // The scale of 100 enlarges areas by 100² = 10000, which is divided out before comparing.
        Assert.Equal(area, sink.Area / 10000, area * 0.005);
    }

    [Fact]
    public void Concave_outlines_fill_exactly_once()
    {
        var sink = new AreaSink();
        var p = new ShapePainter(sink);
        // An L of three unit squares.
        Vector2[] l = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        p.DrawShape(new ShapeStyle(ShapeKind.Polygon, Vector2.One, Color.white) { Points = l }, Vector2.Zero);
        // Filling the convex hull would give 3.5, because it also covers the notch's half square.
        Assert.Equal(3, sink.Area, 4);
    }

    // A sliding door leaf half inside its frame shows only its inside half; the outside mode shows the rest.
    [Fact]
    public void Masks_keep_the_inside_or_the_outside_and_overlapping_masks_count_once()
    {
        var inside = new AreaSink();
        var outside = new AreaSink();
        var mask = ClipRegion.FromRect(new Vector2(0, 0), new Vector2(10, 10), Matrix3x2.Identity);
        // FromRect takes two opposite corners, so this mask spans x 5..10 and lies wholly within
        // the first.
        var overlapping = ClipRegion.FromRect(new Vector2(5, 0), new Vector2(10, 10), Matrix3x2.Identity);
        var leaf = Box(new Vector2(10, 10));

        var p = new ShapePainter(inside);
        p.PushClip(ClipMode.Inside, mask, overlapping);
        // The leaf is centred on the point given, so it spans x 0..10 and y 5..15, and the masks
        // hold its 10 by 5 lower half. Clipping to each mask separately would count the shared 5
        // by 5 twice and give 75.
        p.DrawShape(leaf, new Vector2(5, 10));
        p.PopClip();
        Assert.Equal(50, inside.Area, 3);

        // The same painter goes on with a new sink. The inside clip had to be popped first, or it
        // would still apply along with the outside one.
        p.Sink = outside;
        p.PushClip(ClipMode.Outside, mask, overlapping);
        p.DrawShape(leaf, new Vector2(5, 10));
        Assert.Equal(50, outside.Area, 3);
    }

    [Fact]
    public void A_turned_mask_clips_in_its_own_frame()
    {
        var sink = new AreaSink();
        var p = new ShapePainter(sink);
        var turned = ClipRegion.FromRect(new Vector2(-1, -1), new Vector2(1, 1), Matrix3x2.CreateRotation(MathF.PI / 4));
        p.PushClip(ClipMode.Inside, turned);
        p.DrawShape(Box(new Vector2(10, 10)), Vector2.Zero);
        // Turning keeps the 2 by 2 square's area at 4. Clipping to its upright bounds, 2√2 on a
        // side, would give 8.
        Assert.Equal(4, sink.Area, 3);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.7f, 0.7)]
    [InlineData(FillMethod.Vertical, 0.25f, 0.25)]
    [InlineData(FillMethod.Radial360, 0.25f, 0.25)]
    [InlineData(FillMethod.Radial360, 0.75f, 0.75)]
    [InlineData(FillMethod.Horizontal, 0f, 0)]
    public void Fill_amount_cuts_images(FillMethod method, float amount, double fraction)
    {
        StaticReset.ResetAll();
        var rt = new Runtime();
        try
        {
            var image = Scenes.SceneObject.Create("Bar").AddComponent<UiImage>();
            image.fillMethod = method;
            image.fillAmount = amount;
            var sink = new AreaSink();
            var p = new ShapePainter(sink);
            UiDrawing.Image(p, image, new Rect(0, 0, 100, 40), Matrix3x2.Identity, 1f);
            // The full image is 100 by 40 = 4000. A quarter turn between the axes covers 50 by 20
            // = 1000, so the radial cases also match their plain fraction.
            Assert.Equal(4000 * fraction, sink.Area, 1);
        }
        finally { rt.Shutdown(); }
    }

    [Fact]
    public void Tiled_sprites_repeat_their_shape_and_are_cut_at_their_width()
    {
        StaticReset.ResetAll();
        var rt = new Runtime();
        try
        {
            var sprite = Scenes.SceneObject.Create("Hedge").AddComponent<ShapeSprite>();
            sprite.shape = ShapeKind.Triangle;
            sprite.size = new Vector2(2.5f, 1);
            sprite.drawMode = SpriteDrawMode.Tiled;
            sprite.tileWidth = 1;
            var sink = new AreaSink();
            WorldDrawing.Sprite(new ShapePainter(sink), sprite, Matrix3x2.Identity, []);
            // Two whole triangles (0.5 each) and the left half of a third.
            Assert.Equal(1.25, sink.Area, 3);

            // Scrolled by a quarter tile: a tile cut at each end, each missing a corner of 1/16.
            sprite.textureOffset = new Vector2(0.25f, 0);
            // The sink only ever adds, so the first drawing's area must be cleared.
            sink.Area = 0;
            WorldDrawing.Sprite(new ShapePainter(sink), sprite, Matrix3x2.Identity, []);
            // The pieces are 0.75, 1 and 0.75 tiles wide: 7/16 + 8/16 + 7/16 = 1.375.
            Assert.Equal(1.375, sink.Area, 3);
        }
        finally { rt.Shutdown(); }
    }

    // The level's opening iris: a screen-covering picture with an elliptical hole that grows.
    [Fact]
    public void A_ui_mask_cuts_an_elliptical_hole_in_a_covering_image()
    {
        StaticReset.ResetAll();
        var rt = new Runtime();
        try
        {
            var canvasObj = Scenes.SceneObject.Create("Canvas");
            canvasObj.AddComponent<Canvas>();
            var cover = Scenes.SceneObject.Create("Cover", canvasObj.Transform);
            cover.AddComponent<UiRect>().Stretch();
            var image = cover.AddComponent<UiImage>();
            image.maskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
            var hole = Scenes.SceneObject.Create("Hole", canvasObj.Transform);
            var holeRect = hole.AddComponent<UiRect>();
            holeRect.sizeDelta = new Vector2(850, 445);
            hole.AddComponent<UiMask>().ellipse = true;

            var frame = new UiFrame();
            // Build lays out the canvas without a tick, giving the rectangles and matrices used
            // below.
            frame.Build(rt);
            var masks = frame.MasksOf(0).Select(m => m.Mask.Region(m.Rect, m.Matrix)).ToArray();
            var item = frame.Items.Single(i => i.Graphic == image);
            var sink = new AreaSink();
            UiDrawing.Image(new ShapePainter(sink), image, item.Rect, item.Matrix, 1f, masks);
            double ellipse = Math.PI * 425 * 222.5;
            // The half axes are 425 and 222.5, so the hole is about 297,077 of 2,073,600 square
            // pixels. The 1% slack allows for the curve's straight segments, while a rectangular
            // hole would miss by about 81,000.
            Assert.Equal(1920 * 1080 - ellipse, sink.Area, ellipse * 0.01);
        }
        finally { rt.Shutdown(); }
    }
}
