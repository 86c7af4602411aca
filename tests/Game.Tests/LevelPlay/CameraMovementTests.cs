using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.LevelPlay;

public class CameraMovementTests : ProfileFixture
{
    const float SIZE = CameraMovement.DESIGN_SIZE;

    readonly Runtime m_runtime;
    readonly CameraMovement m_camera;
    readonly SceneObject m_target;

    public CameraMovementTests()
    {
        // Made here, after the base fixture has cleared the static state.
        m_runtime = new Runtime();
        ContentTypes.Register(typeof(GameController).Assembly);
        var json = """
            { "objects": [ {
                "name": "Camera", "position": [0, 1],
                "components": [ { "type": "GameCamera", "size": 4.21875 }, { "type": "CameraMovement", "m_background": "Background" } ],
                "children": [ { "name": "Background" } ]
            } ] }
            """;
        var scene = new ContentLoader(new MemoryContentSource().Add("scenes/camera.json", json)).LoadOrThrow("scenes/camera.json");
        m_runtime.Scenes.Register("camera", () => scene.BuildScene("camera"));
        m_runtime.Scenes.LoadScene("camera");
        m_camera = m_runtime.Scenes.ActiveScene.FindFirst<CameraMovement>()!;
        m_target = SceneObject.Create("Red");
        GameController.UpdateCameraTarget(m_target);
        GameController.UpdateTargetYCamera(0);
    }

    Vector2 CameraAt => m_camera.Transform.Position;
    float Size => m_camera.GetComponent<GameCamera>()!.size;

    void RunSeconds(double seconds)
    {
        Headless.TickSeconds(m_runtime, seconds);
    }

    static void Border(params Vector2[] points)
    {
        var border = SceneObject.Create("Border");
        border.Layer = Layers.NameToLayer("Border");
        border.AddComponent<EdgeShape>().points = points;
    }

    // If every hop moved the view, the level would bob up and down; if a fall did not, the character would drop out of sight.
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 1f)]
    [InlineData(3.99f, 1f)]
    [InlineData(4f, 5f)]
    [InlineData(6f, 7f)]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(-3f, -2f)]
    public void Framing_ignores_jumps_under_four_units_follows_falls(float height, float cameraY)
    {
        RunSeconds(1);
        m_target.Transform.Position = new Vector2(3, height);
        RunSeconds(2);

        Assert.Equal(cameraY, CameraAt.Y, 0.02f);
        Assert.Equal(3f, CameraAt.X, 0.02f);
    }

    // If the follow stopped at a framing that no longer holds, a character standing on a new floor would be cut off.
    [Fact]
    public void New_ground_report_moves_the_framing()
    {
        m_target.Transform.Position = new Vector2(0, 3);
        RunSeconds(1);
        Assert.Equal(1f, CameraAt.Y, 0.02f);

        GameController.UpdateTargetYCamera(3);
        RunSeconds(2);
        Assert.Equal(4f, CameraAt.Y, 0.02f);
    }

    // If the rays were cast from the character or ignored, the view would show the void beyond the level.
    [Theory]
    [InlineData(50f, 0f, 2.5f, 1.21875f)]
    [InlineData(-50f, 0f, -2.5f, 1.21875f)]
    [InlineData(0f, 40f, 0f, 3.78125f)]
    public void Borders_bound_the_centre_a_half_view_inside(float x, float y, float cameraX, float cameraY)
    {
        Border(new(-10, -3), new(10, -3), new(10, 8), new(-10, 8), new(-10, -3));
        m_target.Transform.Position = new Vector2(x, y);
        GameController.UpdateTargetYCamera(y);
        RunSeconds(3);

        Assert.Equal(cameraX, CameraAt.X, 0.02f);
        Assert.Equal(cameraY, CameraAt.Y, 0.02f);
    }

    [Fact]
    public void Without_borders_the_camera_follows_anywhere()
    {
        m_target.Transform.Position = new Vector2(500, 300);
        GameController.UpdateTargetYCamera(300);
        RunSeconds(4);

        Assert.Equal(new Vector2(500, 301), CameraAt, new Vector2Comparer(0.05f));
    }

    // If the background did not scale with the zoom, zooming out would show its edges.
    [Fact]
    public void Zoom_tweens_the_size_and_scales_the_background_and_returns_to_the_base()
    {
        var background = m_runtime.Scenes.ActiveScene.Find("Camera/Background")!;
        Assert.Equal(1.4f, background.Transform.LocalScale.X, 0.001f);

        GameController.ZoomCamera(2, 1);
        RunSeconds(0.5);
        Assert.InRange(Size, SIZE * 1.2f, SIZE * 1.95f);
        RunSeconds(0.6);
        Assert.Equal(SIZE * 2, Size, 0.001f);
        Assert.Equal(2.8f, background.Transform.LocalScale.X, 0.001f);
        Assert.Equal(2f, m_camera.ZoomRatio);

        GameController.ZoomCamera(-1, 1);
        RunSeconds(1.1);
        Assert.Equal(SIZE, Size, 0.001f);
        Assert.Equal(new Vector2(1.4f, 1.4f), background.Transform.LocalScale, new Vector2Comparer(0.001f));
    }

    // If the camera kept following after the finish, it would swing to the other character during the win.
    [Fact]
    public void After_the_finish_neither_the_target_nor_a_switch_moves_the_camera()
    {
        m_target.Transform.Position = new Vector2(2, 0);
        RunSeconds(2);
        GameController.Finish(new Vector3(9, 9, 0), PlayerType.Red);
        var frozen = CameraAt;

        m_target.Transform.Position = new Vector2(-6, -3);
        GameController.UpdateCameraTarget(SceneObject.Create("Blue"));
        RunSeconds(2);

        Assert.True(m_camera.IsFrozen);
        Assert.Equal(frozen, CameraAt, new Vector2Comparer(0.02f));
    }

    // If the shake did not settle back to level, the whole level would stay tilted.
    [Fact]
    public void Shake_turns_the_camera_briefly_and_settles_level()
    {
        GameController.ShakeCamera();
        var angles = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            m_runtime.Tick(FRAME);
            angles.Add(m_camera.Transform.Rotation);
        }

        Assert.Contains(angles, a => MathF.Abs(a) > 0.2f);
        Assert.All(angles, a => Assert.InRange(a, -1.001f, 1.001f));
        RunSeconds(0.3);
        Assert.Equal(0f, m_camera.Transform.Rotation);
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
