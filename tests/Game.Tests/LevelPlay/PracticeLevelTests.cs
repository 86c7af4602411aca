using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Input;
using Pimo.Engine.Rendering;

namespace Pimo.Game.Tests.LevelPlay;

/// <summary>The shipped practice level in the real level scene, played by its own solution script.</summary>
public class PracticeLevelTests : LevelPlayFixture
{
    public PracticeLevelTests()
    {
        Assets.m_bundleLevel = ContentBundle.Load(ContentBundle.WriteLevels([RealContent.LoadOrThrow("levels/level-practice.json")]));
    }

    Vector2 PositionOf(PlayerType type) =>
        Runtime.Scenes.ActiveScene.FindAll<Player>().Single(p => p.playerType == type).Transform.Position;

    Vector2 CameraAt => GameCamera.Main!.Transform.Position;

    // The camera stands higher by half the height of the HUD's top row.
    static float HudBand => GameCamera.Main!.GetComponent<CameraMovement>()!.HudFraction * GameCamera.Main.size;

    // If nobody listened before the first switch, sounds of the level's first frames would play flat.
    [Fact]
    public void Red_listens_from_the_first_frame()
    {
        OpenLevel(1);
        Tick();
        var players = Runtime.Scenes.ActiveScene.FindAll<Player>();
        Assert.Equal(2, players.Count);
        foreach (var p in players)
            Assert.Equal(p.playerType == PlayerType.Red, p.GetComponent<Pimo.Engine.Audio.AudioListener>()!.Enabled);
    }

    // If the level or the camera were off, the player would start in the air, or see the characters framed badly.
    [Fact]
    public void At_the_start_both_characters_rest_on_the_ground_and_the_camera_frames_them()
    {
        OpenLevel(1);
        TickUntilReady();

        foreach (var type in new[] { PlayerType.Red, PlayerType.Blue })
            Assert.Equal(0.5f, PositionOf(type).Y, 0.05f);
        var red = PositionOf(PlayerType.Red);
        var camera = CameraAt;
        // The view is 15 units wide at 16:9 and stays a half view inside the left border.
        Assert.InRange(red.X, camera.X - 7.5f, camera.X + 7.5f);
        Assert.Equal(1.5f + HudBand, camera.Y, 0.1f);
    }

    // If the solution no longer played through (a layout or tuning change), CI would stop covering the practice ground.
    [Fact]
    public void The_solution_script_rolls_Red_into_its_home_near_the_end_wall_and_the_camera_follows_the_fall()
    {
        var script = ScriptParser.ParseFile(Path.Combine(ContentFolder, "solutions", "level-practice.script"));
        Runtime.Input.AddSource(new ScriptInputSource(script));
        OpenLevel(1);

        float highestCamera = float.MinValue;
        // Until Red stands in its open home near the end wall; after that the script brings Blue home.
        bool RedHome() => Runtime.Scenes.ActiveScene.FindAll<ObjectHome>().Any(h => h.GetPlayerType() == PlayerType.Red && h.IsReadyFinish);
        for (int i = 0; i < 60 * 20 && !RedHome(); i++)
        {
            Tick();
            if (Runtime.Input.Markers.Count(GamePlayScene.MARKER_LEVEL_READY) > 0) highestCamera = MathF.Max(highestCamera, CameraAt.Y);
        }

        Assert.True(RedHome(), "Red did not reach its home near the end wall");
        var red = PositionOf(PlayerType.Red);
        Assert.InRange(red.X, 25.5f, 27.5f);
        Assert.Equal(-0.7f, red.Y, 0.1f);
        // Up on the ledge the camera framed the upper ground; after the drop it framed the low ground.
        Assert.InRange(highestCamera, 3.8f + HudBand, 4.6f + HudBand);
        Assert.Equal(0.3f + HudBand, CameraAt.Y, 0.15f);
        // Blue has not moved yet: it waits at its start by its home.
        Assert.Equal(-8f, PositionOf(PlayerType.Blue).X, 0.2f);
    }

    // If the ledge were a one-way drop again, a player who jumped over its star would have to restart the level.
    [Fact]
    public void From_the_low_ground_a_character_climbs_back_onto_the_ledge()
    {
        OpenLevel(1);
        TickUntilReady();

        Assert.True(RollTo(PlayerType.Red, 24f, 20), "Red did not reach the low ground");
        Assert.Equal(-0.7f, PositionOf(PlayerType.Red).Y, 0.1f);
        Assert.True(RollTo(PlayerType.Red, 14f, 10), "Red found no way back up from the low ground");
        Assert.Equal(3.3f, PositionOf(PlayerType.Red).Y, 0.1f);
    }
}
