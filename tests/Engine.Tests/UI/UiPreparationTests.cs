using System.Numerics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Tests.Rendering;
using Pimo.Engine.UI;

namespace Pimo.Engine.Tests.UI;

/// <summary>Images and texts on hidden objects made ready at load, as the renderer does, so showing them costs nothing.</summary>
public class UiPreparationTests
{
    const int W = 1280, H = 720;

    static List<Vertex> Drawn(UiDrawItem item, Matrix3x2 toScreen, ref ShapeMesh? mesh)
    {
        var log = new TriangleLog();
        var painter = new ShapePainter(log) { Matrix = item.Matrix * toScreen };
        painter.DrawShape(((UiImage)item.Graphic).Style(item.Rect.size), item.Rect.center, ShapeParts.All, ref mesh);
        return log.Vertices;
    }

    // If a popup's icons were tessellated only once shown, picking up the first key of a level would build them
    // in the middle of play; if they were prepared elsewhere than drawn, they would be built again anyway.
    [Fact]
    public void An_image_under_a_hidden_object_is_prepared_where_it_is_drawn_once_shown()
    {
        using var f = new UiFixture(W, H);
        var popup = f.Rect("Popup", f.Canvas.Transform, new Vector2(0.5f), new Vector2(-200, 100), new Vector2(300, 200));
        popup.Transform.LocalScale = new Vector2(0.8f);
        var icon = f.Rect("Icon", popup.Transform, new Vector2(0.25f, 0.5f), new Vector2(10, 0), new Vector2(90, 90));
        var image = icon.SceneObject.AddComponent<UiImage>();
        image.shape = ShapeKind.Star;
        image.outlineWidth = 5;
        image.shadow = true;
        var label = f.Rect("Label", popup.Transform, new Vector2(0.5f), new Vector2(0, -60), new Vector2(200, 50)).SceneObject.AddComponent<UiText>();
        label.text = "<color=red>3</color> left";
        var shown = f.Rect("Shown", f.Canvas.Transform, Vector2.Zero, new Vector2(100, 100), new Vector2(50, 50)).SceneObject.AddComponent<UiImage>();
        // Faded out as a whole (touch buttons while a keyboard plays): laid out, never drawn.
        var faded = f.Rect("Faded", f.Canvas.Transform, Vector2.Zero, new Vector2(300, 100), new Vector2(50, 50));
        faded.SceneObject.AddComponent<UiGroup>().alpha = 0;
        var fadedImage = f.Rect("Button", faded.Transform, Vector2.Zero, Vector2.Zero, new Vector2(40, 40)).SceneObject.AddComponent<UiImage>();
        popup.SceneObject.SetActive(false);
        f.Game.Tick();

        var toScreen = f.Canvas.CanvasToScreenMatrix(W, H);
        var frame = UiEvents.LayoutForDrawing(f.Runtime);
        Assert.Equal([image, label, fadedImage], frame.Unprepared.Select(i => i.Graphic));
        var prepared = frame.Unprepared[0];
        Assert.Equal(200, frame.Unprepared[1].Rect.width);
        label.Lines(frame.Unprepared[1].Rect.width, EstimateMeasurer.Instance);
        Assert.DoesNotContain(frame.Items, i => i.Graphic == image);
        Assert.Contains(frame.Items, i => i.Graphic == shown);
        var painter = new ShapePainter(new TriangleLog());
        UiDrawing.PrepareImage(painter, image, prepared.Rect, prepared.Matrix * toScreen);
        Assert.NotNull(image.m_mesh);

        popup.SceneObject.SetActive(true);
        f.Game.Tick();
        frame = UiEvents.LayoutForDrawing(f.Runtime);
        Assert.Same(fadedImage, Assert.Single(frame.Unprepared).Graphic);
        var item = frame.Items.Single(i => i.Graphic == image);
        var mesh = image.m_mesh;
        painter.Matrix = item.Matrix * toScreen;
        var look = image.Style(item.Rect.size);
        Assert.True(mesh!.Holds(look, item.Rect.center, ShapeParts.All, painter.PixelScale));
        long before = GC.GetAllocatedBytesForCurrentThread();
        painter.PrepareShape(look, item.Rect.center, ShapeParts.All, ref image.m_mesh);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(mesh, image.m_mesh);
        ShapeMesh? fresh = null;
        Assert.Equal(Drawn(item, toScreen, ref fresh), Drawn(item, toScreen, ref image.m_mesh));

        // The label laid out at load takes its new count without growing anything.
        label.text = "<color=red>12</color> left";
        before = GC.GetAllocatedBytesForCurrentThread();
        var lines = label.Lines(200, EstimateMeasurer.Instance);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("12| left", string.Join("|", lines.SelectMany(l => l.Runs).Select(r => r.Text.ToString())));
    }
}
