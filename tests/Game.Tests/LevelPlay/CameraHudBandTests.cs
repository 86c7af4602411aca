using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.LevelPlay;

/// <summary>The camera frames the ground in the part of the view the HUD's top row leaves free.</summary>
public class CameraHudBandTests : ProfileFixture
{
    const float SIZE = CameraMovement.DESIGN_SIZE;

    Runtime? m_runtime;
    CameraMovement m_camera = null!;

    void Open(int width, int height, float band)
    {
        Screen.SetSize(width, height);
        m_runtime = new Runtime();
        ContentTypes.Register(typeof(GameController).Assembly);
        var json = $$"""
            { "objects": [
              { "name": "Camera", "position": [0, 1],
                "components": [ { "type": "GameCamera", "size": 4.21875 }, { "type": "CameraMovement", "m_hudBand": "/Canvas/Band" } ] },
              { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Band", "components": [ { "type": "UiRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, {{band}}] } ] } ] }
            ] }
            """;
        var scene = new ContentLoader(new MemoryContentSource().Add("scenes/camera.json", json)).LoadOrThrow("scenes/camera.json");
        m_runtime.Scenes.Register("camera", () => scene.BuildScene("camera"));
        m_runtime.Scenes.LoadScene("camera");
        m_camera = m_runtime.Scenes.ActiveScene.FindFirst<CameraMovement>()!;
        var target = SceneObject.Create("Red");
        GameController.UpdateCameraTarget(target);
        GameController.UpdateTargetYCamera(0);
        for (int i = 0; i < 180; i++) m_runtime.Tick(FRAME);
    }

    float CameraY => m_camera.Transform.Position.Y;

    // If the framing ignored the HUD row, what stands tall by the player would sit under the pause button and the
    // health bar; if it made room for more than the row, the ground below a ledge would drop out of sight.
    [Theory]
    [InlineData(1920, 1080, 150f, 150f / 1080f)]
    [InlineData(1280, 720, 150f, 150f / 1080f)]
    [InlineData(1024, 768, 150f, 0.1203f)]
    [InlineData(2560, 1080, 150f, 0.1604f)]
    [InlineData(1920, 1080, 0f, 0f)]
    public void The_camera_stands_higher_by_half_the_band_the_HUD_row_covers(int width, int height, float band, float fraction)
    {
        Open(width, height, band);
        Assert.Equal(fraction, m_camera.HudFraction, 0.002f);
        Assert.Equal(1f + fraction * SIZE, CameraY, 0.02f);
    }

    // If a broken layout could claim most of the screen, the camera would frame the ground off the bottom.
    [Fact]
    public void A_band_taller_than_half_the_screen_counts_as_half()
    {
        Open(1920, 1080, 900f);
        Assert.Equal(0.5f, m_camera.HudFraction, 0.001f);
    }
}
