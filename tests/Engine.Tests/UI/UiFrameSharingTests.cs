using System.Numerics;
using Pimo.Engine.UI;

namespace Pimo.Engine.Tests.UI;

/// <summary>The one layout of a frame, shared by the renderer, the pointers and the focus.</summary>
public class UiFrameSharingTests
{
    static readonly Vector2 s_size = new(200, 100);

    // Each frame as the window runs it: the tick, then the renderer's layout for drawing.
    static void Frame(UiFixture f, Vector2 pointer, bool down = false)
    {
        f.At(pointer, down);
        UiEvents.LayoutForDrawing(f.Runtime);
    }

    // If the pointers laid the UI out again after the renderer had, every frame would pay for two layouts.
    [Fact]
    public void While_the_window_draws_every_frame_the_ui_is_laid_out_once_a_frame()
    {
        using var f = new UiFixture();
        f.Button("A", new Vector2(200, 200), s_size);
        Frame(f, new Vector2(900, 600));
        long before = UiEvents.Frame.Builds;
        for (int i = 0; i < 10; i++) Frame(f, new Vector2(200, 200));
        Assert.Equal(10, UiEvents.Frame.Builds - before);
        Assert.Equal("A enter", f.TakeHeard());
    }

    // If a control made or shown after the last drawing waited for the next one, a popup's first frame would
    // swallow a click and the focus could not reach its buttons.
    [Fact]
    public void A_control_created_or_shown_since_the_last_drawing_takes_the_pointer_in_the_next_frame()
    {
        using var f = new UiFixture();
        Frame(f, new Vector2(900, 600));
        f.Button("New", new Vector2(200, 200), s_size);
        f.At(new Vector2(200, 200), down: false);
        Assert.Equal("New enter", f.TakeHeard());

        var hidden = f.Button("Hidden", new Vector2(600, 200), s_size);
        hidden.SceneObject.SetActive(false);
        Frame(f, new Vector2(900, 600));
        f.TakeHeard();
        hidden.SceneObject.SetActive(true);
        f.At(new Vector2(600, 200), down: false);
        Assert.Equal("Hidden enter", f.TakeHeard());
    }

    // The pointer answers what the player saw: a control that slid away after the drawing is still hit where
    // it was drawn until the next drawing shows it elsewhere.
    [Fact]
    public void Between_drawings_a_moved_control_is_hit_where_it_was_drawn()
    {
        using var f = new UiFixture();
        var a = f.Button("A", new Vector2(200, 200), s_size);
        Frame(f, new Vector2(900, 600));
        a.GetComponent<UiRect>()!.anchoredPosition = new Vector2(600, 200);
        Frame(f, new Vector2(200, 200));
        Assert.Equal("A enter", f.TakeHeard());
        Frame(f, new Vector2(200, 200));
        Assert.Equal("A exit", f.TakeHeard());
        Frame(f, new Vector2(600, 200));
        Assert.Equal("A enter", f.TakeHeard());
    }

    // The canvases are found again only when the scene's structure changed: one made, hidden or re-ordered in
    // between must still show, vanish or move, and equal orders keep their hierarchy order.
    [Fact]
    public void The_canvases_follow_creation_hiding_and_sorting_order_between_layouts()
    {
        using var f = new UiFixture();
        var second = Pimo.Engine.Scenes.SceneObject.Create("Second").AddComponent<Canvas>();
        string Order()
        {
            UiEvents.LayoutForDrawing(f.Runtime);
            return string.Join(" ", UiEvents.Frame.Canvases.Select(c => c.SceneObject.Name));
        }
        Assert.Equal("Canvas Second", Order());
        second.sortingOrder = -1;
        Assert.Equal("Second Canvas", Order());
        second.sortingOrder = 0;
        Assert.Equal("Canvas Second", Order());
        Pimo.Engine.Scenes.SceneObject.Create("Third").AddComponent<Canvas>();
        Assert.Equal("Canvas Second Third", Order());
        f.Canvas.SceneObject.SetActive(false);
        Assert.Equal("Second Third", Order());
        second.Enabled = false;
        Assert.Equal("Third", Order());
    }
}
