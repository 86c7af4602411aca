/*
 * Checks what RenderQueue.Collect gathers from a scene: the drawing order, the world matrices,
 * which renderers a view leaves out, and which sprites still need tessellating. The camera's
 * mapping between world and screen is tested here too, since the view bounds are derived from it.
 * xUnit makes a new instance of the class for each test, so the constructor's reset and Runtime,
 * and the shutdown in Dispose, surround every test. A test builds its objects, calls Collect and
 * reads the queue's lists, which show the scene as it was at that call.
 */
using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Engine.Tests.Rendering;

public class RenderQueueTests : IDisposable
{
    readonly Runtime m_rt;

    public RenderQueueTests()
    {
        StaticReset.ResetAll();
        m_rt = new Runtime();
    }

    /// <summary>
    /// xUnit calls this after a failed test as well, so the runtime does not outlive its test.
    /// </summary>
    public void Dispose() => m_rt.Shutdown();

    ShapeSprite Sprite(string name, string layer, int order, Transform? parent = null)
    {
        var s = SceneObject.Create(name, parent).AddComponent<ShapeSprite>();
        s.sortingLayerName = layer;
        s.sortingOrder = order;
        return s;
    }

    [Fact]
    public void Draws_by_sorting_layer_then_order_then_hierarchy_and_skips_hidden_and_ui_objects()
    {
        // The sprites are created out of drawing order, so creation order alone cannot pass. Front
        // has a low order and Sky a high one to show that the layer outranks the order.
        Sprite("Front", "Foreground", -5);
        var parent = Sprite("Parent", "Default", 0);
        Sprite("Child", "Default", 0, parent.Transform);
        Sprite("Early", "Default", -1);
        Sprite("Sky", "Background", 10);
        // Hidden is switched off as an object and Off only as a component; both must be skipped.
        Sprite("Hidden", "Default", 0).SceneObject.SetActive(false);
        Sprite("Off", "Default", 0).Enabled = false;
        var canvas = SceneObject.Create("Canvas");
        canvas.AddComponent<Canvas>();
        Sprite("InCanvas", "Default", 0, canvas.Transform);

        var q = new RenderQueue();
        q.Collect(m_rt, LayerMask.Everything);
        // The whole list is compared, so a hidden, disabled or canvas sprite that slipped in would
        // fail the test too.
        Assert.Equal(["Sky", "Early", "Parent", "Child", "Front"], q.Items.Select(i => i.Renderer.Name));
    }

    [Fact]
    public void Children_are_drawn_where_their_parents_are()
    {
        var parent = Sprite("Parent", "Default", 0);
        parent.Transform.Position = new Vector2(3, 1);
        parent.Transform.LocalRotation = 90;
        var child = Sprite("Child", "Default", 0, parent.Transform);
        child.Transform.LocalPosition = new Vector2(1, 0);
        var q = new RenderQueue();
        q.Collect(m_rt, LayerMask.Everything);
        var world = q.Items.Single(i => i.Renderer == child).World;
        // The parent's quarter turn takes the child's local (1, 0) to (0, 1), and adding the
        // parent's (3, 1) gives (3, 2).
        var at = Vector2.Transform(Vector2.Zero, world);
        Assert.Equal(3, at.X, 4);
        Assert.Equal(2, at.Y, 4);
    }

    // Physics steps at 50 a second and frames come at 60: drawing the step's pose would judder.
    [Fact]
    public void A_moving_body_and_its_children_are_drawn_between_physics_steps()
    {
        var ball = SceneObject.Create("Ball");
        var body = ball.AddComponent<Body>();
        // Without gravity the body moves along x only, at a steady speed, so comparing x is
        // enough.
        body.gravityScale = 0;
        var look = Sprite("Look", "Default", 0, ball.Transform);
        m_rt.Tick(FRAME);
        body.Velocity = new Vector2(10, 0);
        bool between = false;
        var q = new RenderQueue();
        for (int i = 0; i < 12; i++)
        {
            m_rt.Tick(FRAME);
            q.Collect(m_rt, LayerMask.Everything);
            var drawn = q.Items.Single(x => x.Renderer == look).World.Translation;
            // The child sits at its parent's origin, so its drawn place must equal the body's
            // DrawPosition.
            Assert.Equal(body.DrawPosition.X, drawn.X, 4);
            // The transform holds the physics step's pose. A step moves the body 10 / 50 = 0.2, so
            // a gap over 0.01 is a real in-between pose; one such frame is enough, as some frames
            // may fall on a step.
            between |= MathF.Abs(drawn.X - ball.Transform.Position.X) > 0.01f;
        }
        Assert.True(between, "never drawn between two steps");
    }

    [Fact]
    public void The_camera_maps_its_view_to_the_screen()
    {
        Screen.SetSize(1280, 720);
        var cam = SceneObject.Create("Camera").AddComponent<GameCamera>();
        cam.size = 5;
        cam.Transform.Position = new Vector2(10, 0);
        Assert.Same(cam, GameCamera.Main);
        var top = cam.WorldToScreenPoint(new Vector2(10, 5));
        // The size is half the view's height, so y = 5 is the top edge. Screen y runs downwards
        // from 0 there, and the camera's own x falls on the middle column, 640.
        Assert.Equal(new Vector2(640, 0), top);
        var p = cam.ScreenToWorldPoint(new Vector2(1280, 720));
        // The lower right pixel corner is half a view width from the centre: 10 + 5 × 16/9 ≈
        // 18.89.
        Assert.Equal(10 + 5 * 16f / 9f, p.X, 3);
        Assert.Equal(-5, p.Y, 3);
    }

    // A view of x -10..10, y -5..5: a sprite is left out only when nothing of it, its outline, its shadow or
    // a parent's turn could reach the view; a renderer that cannot give bounds always stays.
    public static TheoryData<string, bool> CullCases => new()
    {
        { "inside", true },
        { "just past the edge, within the margin", true },
        { "wide sprite whose end reaches in", true },
        { "turned by its parent into the view", true },
        { "flipped about a pivot at its edge", true },
        { "far right", false },
        { "far below", false },
        { "far away world text", true },
    };

    [Theory]
    [MemberData(nameof(CullCases))]
    public void Renderers_wholly_outside_the_view_are_left_out(string which, bool kept)
    {
        Renderer r;
        switch (which)
        {
            case "inside": r = Sprite("s", "Default", 0); break;
            case "just past the edge, within the margin":
                r = Sprite("s", "Default", 0);
                // The centre is 1.2 beyond the right edge at x = 10.
                r.Transform.Position = new Vector2(11.2f, 0);
                break;
            case "wide sprite whose end reaches in":
                var wide = Sprite("s", "Default", 0);
                wide.size = new Vector2(30, 1);
                // It spans x -35..-5, so its centre is outside the view while its right end is
                // inside.
                wide.Transform.Position = new Vector2(-20, 0);
                r = wide;
                break;
            case "turned by its parent into the view":
                var pivot = SceneObject.Create("pivot");
                pivot.Transform.Position = new Vector2(0, -20);
                // Turned, the 40 long arm stands at x = 0 from y = -40 to 0 and enters the view.
                // Unturned it would lie flat at y = -20, wholly below.
                pivot.Transform.LocalRotation = 90;
                var arm = Sprite("s", "Default", 0, pivot.Transform);
                arm.size = new Vector2(40, 1);
                r = arm;
                break;
            case "flipped about a pivot at its edge":
                var flipped = Sprite("s", "Default", 0);
                flipped.pivot = new Vector2(0, 0.5f);
                flipped.size = new Vector2(4, 1);
                // With the pivot on its left edge the sprite would span x 13.5..17.5. Flipping
                // mirrors it about the pivot to 9.5..13.5, which reaches inside x = 10.
                flipped.flipX = true;
                flipped.Transform.Position = new Vector2(13.5f, 0);
                r = flipped;
                break;
            case "far right":
                r = Sprite("s", "Default", 0);
                r.Transform.Position = new Vector2(40, 0);
                break;
            case "far below":
                var shadowed = Sprite("s", "Default", 0);
                shadowed.shadow = true;
                shadowed.outlineWidth = 0.2f;
                // Four units below the bottom edge, the outline and shadow are still too small to
                // reach the view.
                shadowed.Transform.Position = new Vector2(0, -9);
                r = shadowed;
                break;
            default:
                r = SceneObject.Create("s").AddComponent<WorldText>();
                // However far away it is, text must stay, because it gives no bounds to judge by.
                r.Transform.Position = new Vector2(500, 500);
                break;
        }
        var q = new RenderQueue();
        q.Collect(m_rt, LayerMask.Everything, (new Vector2(-10, -5), new Vector2(10, 5)));
        Assert.Equal(kept, q.Items.Any(i => i.Renderer == r));
        // The scene holds one renderer, so the count of those left out is exactly 0 or 1.
        Assert.Equal(kept ? 0 : 1, q.Culled);
        // A sprite left out is listed for tessellating until it has been.
        Assert.Equal(!kept, q.Untessellated.Any(i => i.Renderer == r));
        if (r is ShapeSprite sprite && !kept)
        {
            WorldDrawing.PrepareSprite(new ShapePainter(new TriangleLog()), sprite, Matrix3x2.CreateScale(40, -40));
            // Collecting again refreshes the list. The sprite is still out of view, so only its
            // having been prepared can take it off.
            q.Collect(m_rt, LayerMask.Everything, (new Vector2(-10, -5), new Vector2(10, 5)));
            Assert.Empty(q.Untessellated);
        }
    }

    // If a hidden effect were tessellated only when shown, its first showing during play would build its mesh.
    [Fact]
    public void Hidden_sprites_are_listed_for_tessellating_once_and_never_drawn()
    {
        var effect = SceneObject.Create("effect");
        var spark = Sprite("spark", "Default", 0, effect.Transform);
        // Only the parent is switched off, so the spark is hidden through the hierarchy and not by
        // its own state.
        effect.SetActive(false);
        var q = new RenderQueue();
        q.Collect(m_rt, LayerMask.Everything, (new Vector2(-10, -5), new Vector2(10, 5)));
        Assert.DoesNotContain(q.Items, i => i.Renderer == spark);
        Assert.Contains(q.Untessellated, i => i.Renderer == spark);

        WorldDrawing.PrepareSprite(new ShapePainter(new TriangleLog()), spark, Matrix3x2.CreateScale(40, -40));
        // A new object changes the scene between the two collections, and the prepared spark must
        // stay off the list even so.
        SceneObject.Create("spawned");
        q.Collect(m_rt, LayerMask.Everything, (new Vector2(-10, -5), new Vector2(10, 5)));
        Assert.Empty(q.Untessellated);
    }

    // If the list had room only for what the first view showed, the camera panning to a busier part of the level
    // (or a hidden crowd appearing) would grow it in the middle of play.
    [Fact]
    public void The_queue_has_room_for_every_renderer_from_the_first_collection()
    {
        var crowd = SceneObject.Create("crowd");
        // These 150 stand at x 100..114.9, outside the first view and inside the one used by Busy.
        for (int i = 0; i < 150; i++) Sprite("s" + i, "Default", 0).Transform.Position = new Vector2(100 + i * 0.1f, 0);
        for (int i = 0; i < 150; i++) Sprite("h" + i, "Default", 0, crowd.Transform).Transform.Position = new Vector2(100, 1);
        crowd.SetActive(false);
        var q = new RenderQueue();
        q.Collect(m_rt, LayerMask.Everything, (new Vector2(-10, -5), new Vector2(10, 5)));
        // Nothing is drawn yet, so any room the list has must come from counting renderers and not
        // from filling it.
        Assert.Empty(q.Items);

        (int Items, long Bytes) Busy()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            q.Collect(m_rt, LayerMask.Everything, (new Vector2(80, -5), new Vector2(130, 5)));
            // The byte count is read right after Collect, before any assertion can allocate memory
            // of its own.
            return (q.Items.Count, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var panned = Busy();
        // Showing the crowd happens outside the measured span, so only the collection's own
        // allocations count.
        crowd.SetActive(true);
        // The second Busy runs here, after the crowd is shown, so the counts go from 150 to 300
        // with no bytes allocated either time.
        Assert.Equal(((150, 0L), (300, 0L)), (panned, Busy()));
    }

    [Fact]
    public void The_view_bounds_are_what_the_camera_shows()
    {
        var camera = SceneObject.Create("camera").AddComponent<GameCamera>();
        camera.size = 5;
        camera.Transform.Position = new Vector2(100, 20);
        // The bounds are worked out from the matrix alone. The result can be null, in which case
        // reading its value fails the test.
        var bounds = RenderQueue.ViewBounds(camera.WorldToScreenMatrix(1920, 1080), 1920, 1080)!.Value;
        // Half the height is 5 and half the width 5 × 16/9 ≈ 8.89, giving x 91.11..108.89 and y
        // 15..25. Min must be the lower world corner although screen y runs the other way, and the
        // tolerance absorbs float rounding.
        Assert.Equal(new Vector2(100 - 5 * 16 / 9f, 15), bounds.Min, new Pimo.Engine.Tests.Physics.Vector2EqualityWithin(1e-3f));
        Assert.Equal(new Vector2(100 + 5 * 16 / 9f, 25), bounds.Max, new Pimo.Engine.Tests.Physics.Vector2EqualityWithin(1e-3f));
    }
}
