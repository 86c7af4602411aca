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
        Sprite("Front", "Foreground", -5);
        var parent = Sprite("Parent", "Default", 0);
        Sprite("Child", "Default", 0, parent.Transform);
        Sprite("Early", "Default", -1);
        Sprite("Sky", "Background", 10);
        Sprite("Hidden", "Default", 0).SceneObject.SetActive(false);
        Sprite("Off", "Default", 0).Enabled = false;
        var canvas = SceneObject.Create("Canvas");
        canvas.AddComponent<Canvas>();
        Sprite("InCanvas", "Default", 0, canvas.Transform);

        var q = new RenderQueue();
        q.Collect(m_rt, LayerMask.Everything);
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
            Assert.Equal(body.DrawPosition.X, drawn.X, 4);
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
        Assert.Equal(new Vector2(640, 0), top);
        var p = cam.ScreenToWorldPoint(new Vector2(1280, 720));
        Assert.Equal(10 + 5 * 16f / 9f, p.X, 3);
        Assert.Equal(-5, p.Y, 3);
    }
}
