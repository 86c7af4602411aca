using System.Numerics;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.Objects;

/// <summary>Elevators, path platforms and islands, and how they carry the characters.</summary>
public class PlatformTests : ObjectsFixture
{
    static string Elevator(float x, float time = 4f, float height = 4f) =>
        Place("elevator", x, -0.5f, "Elevator", $$"""{ "type": "ObjectElevator", "m_key": "lift", "m_time": {{Decimal(time)}}, "m_height": {{Decimal(height)}} }""");

    static string PathPlatform(float moveTime, string path) =>
        Place("elevator-path", 0, 0, "Platform", $$"""{ "type": "ObjectElevatorPath", "m_key": "go", "m_moveTime": {{Decimal(moveTime)}}, "m_path": {{path}} }""");

    static string Island(float moveTime, string path) =>
        Place("island", 0, 0, "Island", $$"""{ "type": "ObjectIsland", "m_moveTime": {{Decimal(moveTime)}}, "m_path": {{path}} }""");

    Transform Floor => Object("Elevator")!.Find("Floor")!.Transform;

    [Theory]
    [InlineData(0.5f, 0.5f, 4f)]     // at the start: the whole run
    [InlineData(1.95f, 0.5f, 2f)]    // half-way: half the time
    [InlineData(3.4f, 0.5f, 0f)]     // at the end: nothing left
    [InlineData(1.95f, 3.4f, 2f)]    // the other way from half-way
    [InlineData(5f, 0.5f, 0f)]       // laid out beyond the stop: never negative
    public void AnElevatorRun_TakesTheTimeLeftAtFullSpeed(float y, float from, float seconds) =>
        Assert.Equal(seconds, ObjectElevator.RemainingTime(4f, 2.9f, y, from), 0.001f);

    // If a reversal took the full m_time, a lift turned round half-way would crawl back at half speed.
    [Fact]
    public void An_elevator_reversed_half_way_is_back_in_half_its_time_with_the_sound_following_and_stopping()
    {
        ObjectSounds.Install();
        Play(Elevator(4));
        GameController.DoTrigger("lift", true);
        TickSeconds(1);
        var elevator = Get<ObjectElevator>("Elevator");
        Assert.True(elevator.IsMoving);
        var sound = Assert.Single(ObjectSounds.Playing(Runtime.Scenes.ActiveScene, GameConstant.SOUND_ELEVATOR));
        Assert.Equal(Floor.Position, sound.Transform.Position);
        TickSeconds(1);
        Assert.Equal(1.95f, Floor.LocalPosition.Y, 0.05f);
        float gear = Object("Elevator")!.Find("Head/Gear")!.Transform.LocalRotation;
        Assert.Equal(-360f * 2f / (4f / 3f), gear, 10f);

        GameController.DoTrigger("lift", false);
        TickSeconds(1.9);
        Assert.True(elevator.IsMoving);
        TickSeconds(0.15);
        Assert.Equal(ObjectElevator.MIN_Y, Floor.LocalPosition.Y, 0.001f);
        Assert.False(elevator.IsMoving);
        Assert.False(sound.IsPlaying);
        Assert.Empty(ObjectSounds.Playing(Runtime.Scenes.ActiveScene, GameConstant.SOUND_ELEVATOR));

        // The stopped loop's player is kept for the next effect; the elevator, moving again, leaves that one alone.
        var next = SoundManager.PlaySound3D(GameConstant.SOUND_ELEVATOR, 5f, false, new Vector2(30f, 30f))!;
        Assert.Same(sound.SceneObject, next);
        GameController.DoTrigger("lift", true);
        TickSeconds(0.5);
        Assert.Equal(new Vector2(30f, 30f), next.Transform.Position);
        Assert.False(next.GetComponent<Pimo.Engine.Audio.AudioSource>()!.Loop);
        var loop = Assert.Single(ObjectSounds.Playing(Runtime.Scenes.ActiveScene, GameConstant.SOUND_ELEVATOR), s => s.Loop);
        Assert.Equal(Floor.Position, loop.Transform.Position);
    }

    // If m_topToBot were ignored, a lift laid out at the top would try to rise further when its plate is pressed.
    [Fact]
    public void An_elevator_resting_at_the_top_sinks_when_its_key_turns_on_and_rises_when_it_turns_off()
    {
        Play(Place("elevator", 4, -0.5f, "Elevator", """{ "type": "ObjectElevator", "m_key": "lift", "m_topToBot": true }"""));
        Floor.LocalPosition = new Vector2(0, 3.4f);
        GameController.DoTrigger("lift", true);
        TickSeconds(4.05);
        Assert.Equal(ObjectElevator.MIN_Y, Floor.LocalPosition.Y, 0.001f);
        GameController.DoTrigger("lift", false);
        TickSeconds(4.05);
        Assert.Equal(3.4f, Floor.LocalPosition.Y, 0.001f);
    }

    // If a second plate's true restarted the run, the floor would stall or the sound would start twice.
    [Fact]
    public void A_repeated_true_does_not_restart_an_elevator_or_a_path_platform()
    {
        ObjectSounds.Install();
        Play(Elevator(4), PathPlatform(4, "[[-4, 4], [4, 4]]"));
        var platform = Object("Platform")!.Transform;
        Assert.Equal(new Vector2(-4, 4), platform.Position);
        GameController.DoTrigger("lift", true);
        GameController.DoTrigger("go", true);
        TickSeconds(2);
        GameController.DoTrigger("lift", true);
        GameController.DoTrigger("go", true);
        Tick();
        Assert.Single(ObjectSounds.Playing(Runtime.Scenes.ActiveScene, GameConstant.SOUND_ELEVATOR));
        TickSeconds(2.05);
        Assert.Equal(3.4f, Floor.LocalPosition.Y, 0.001f);
        Assert.Equal(4f, platform.Position.X, 0.001f);
        Assert.True(Get<ObjectElevatorPath>("Platform").State);
    }

    // If switching off restarted the path from its far end, the platform would jump there before coming back.
    [Fact]
    public void A_path_platform_switched_off_early_returns_from_where_it_is_and_goes_on_when_switched_on_again()
    {
        Play(PathPlatform(4, "[[0, 3], [4, 3], [4, 7]]"));
        var platform = Object("Platform")!.Transform;
        GameController.DoTrigger("go", true);
        TickSeconds(1);
        Assert.Equal(2f, platform.Position.X, 0.001f);
        GameController.DoTrigger("go", false);
        Tick();
        Assert.InRange(platform.Position.X, 1.85f, 2f);
        TickSeconds(0.5);
        Assert.Equal(1f, platform.Position.X, 0.05f);
        TickSeconds(0.6);
        Assert.Equal(0f, platform.Position.X, 0.001f);

        GameController.DoTrigger("go", true);
        TickSeconds(4.05);
        Assert.True(Vector2.Distance(new Vector2(4, 7), platform.Position) < 0.001f);
    }

    // If the release waited for the landing, a character jumping off would keep moving with the island in the air.
    [Fact]
    public void A_jump_releases_a_character_from_an_island_at_once()
    {
        Play(Island(6, "[[-8, 1], [8, 1]]"));
        var red = Character(PlayerType.Red);
        var body = Object("Island")!.Find("Body")!.Transform;
        Put(PlayerType.Red, body.Position.X, body.Position.Y + 0.82f);
        TickSeconds(0.3);
        Assert.Equal(body, red.Transform.Parent);

        Devices.Keys.Add(Key.Space);
        var leftAt = double.NaN;
        for (int i = 0; i < 30 && double.IsNaN(leftAt); i++)
        {
            Tick();
            if (red.Transform.Parent != body) leftAt = i;
        }
        Devices.Keys.Clear();
        Assert.InRange(leftAt, 0, 12);
        Assert.Equal(red.parent!.Transform, red.Transform.Parent);
        // The body shape has left the trigger area above the floor by then.
        Assert.True(red.Transform.Position.Y > body.Position.Y + 0.8f);
    }

    // If the editing aids disagreed with the run, a level maker would lay out a shelf the floor never reaches.
    [Fact]
    public void The_editing_aids_report_the_floors_stops_and_lay_the_islands_path_out()
    {
        Play(Elevator(4, height: 6), Island(4, "[[-6, 3], [0, 5], [6, 3]]"));
        var elevator = Get<ObjectElevator>("Elevator");
        Assert.Equal((6f, false), (elevator.GetHeight(), elevator.IsTop()));
        Assert.Equal(new Vector2(0, 0.5f), elevator.GetBotPos());
        Assert.Equal(new Vector2(0, 5.4f), elevator.GetTopPos());
        GameController.DoTrigger("lift", true);
        TickSeconds(4.05);
        Assert.Equal(elevator.GetTopPos().Y, Floor.LocalPosition.Y, 0.001f);

        var island = Get<ObjectIsland>("Island");
        var line = Object("Island")!.Find("Line")!.GetComponent<Pimo.Engine.Rendering.LineRenderer>()!;
        Assert.Equal(new Vector2(6, 3), Object("Island")!.Find("EndPoint")!.Transform.Position);
        island.UpdatePath(new Vector2(8, 2), 2);
        Assert.Equal(new Vector2(8, 2), island.GetPath()[2]);
        Assert.Equal(new Vector2(8, 2), Object("Island")!.Find("EndPoint")!.Transform.Position);
        Assert.Equal(new Vector2(-6, 3), Object("Island")!.Find("StartPoint")!.Transform.Position);
        Assert.Equal(island.GetPath(), line.points);
    }

    public static TheoryData<string, float> Carriers => new()
    {
        { "elevator", 1f }, { "elevator", 2f },
        { "path", 1f }, { "path", 2f },
        { "island", 1f }, { "island", 2f },
    };

    // If a carried character lagged or slid, it would jitter on screen and fall off or sink into fast platforms.
    [Theory]
    [MemberData(nameof(Carriers))]
    public void A_carried_character_keeps_its_place_on_the_carrier_for_10s_and_never_sinks_below_it(string carrier, float speed)
    {
        Transform platform;
        float topAbove;
        switch (carrier)
        {
            case "elevator":
                Play(Elevator(4, 4f / speed));
                platform = Floor;
                topAbove = 0f;
                Put(PlayerType.Red, 4, 0.52f);
                break;
            case "path":
                Play(PathPlatform(4f / speed, "[[0, 1], [6, 1], [6, 5], [0, 5]]"));
                platform = Object("Platform")!.Transform;
                topAbove = 0.305f;
                Put(PlayerType.Red, 0, 1.83f);
                break;
            default:
                Play(Island(4f / speed, "[[0, 1], [5, 4], [10, 1]]"));
                platform = Object("Island")!.Find("Body")!.Transform;
                topAbove = 0.3f;
                Put(PlayerType.Red, platform.Position.X, platform.Position.Y + 0.82f);
                break;
        }
        var red = Character(PlayerType.Red);
        TickSeconds(0.5);
        Assert.Equal(platform, red.Transform.Parent);
        var offset = red.Transform.Position - platform.Position;
        float worst = 0f, lowest = float.MaxValue;
        for (int frame = 0; frame < 600; frame++)
        {
            // Lifts and path platforms are turned round at odd moments, also mid-run.
            if (carrier != "island" && frame % 150 == 0)
            {
                bool on = frame / 150 % 2 == 0;
                GameController.DoTrigger("lift", on);
                GameController.DoTrigger("go", on);
            }
            Tick();
            worst = MathF.Max(worst, Vector2.Distance(red.Transform.Position - platform.Position, offset));
            lowest = MathF.Min(lowest, red.Transform.Position.Y - 0.5f - (platform.Position.Y + topAbove));
            Assert.Equal(platform, red.Transform.Parent);
        }
        Assert.True(worst <= 0.02f, $"the character drifted {worst} from its place on the {carrier}");
        Assert.True(lowest >= -0.02f, $"the character sank {-lowest} into the {carrier}");
        Assert.False(red.GetComponent<Pimo.Engine.Physics.Body>()!.interpolate);
    }

    // If a fast floor outran the ball's contacts, a character landing on a moving lift or island would drop through it.
    [Theory]
    [InlineData("elevator")]
    [InlineData("island")]
    public void A_character_dropped_onto_a_floor_moving_at_twice_the_speed_lands_and_rides(string carrier)
    {
        Transform platform;
        if (carrier == "elevator")
        {
            Play(Elevator(4, 2f));
            platform = Floor;
            GameController.DoTrigger("lift", true);
            TickSeconds(0.3);
        }
        else
        {
            Play(Island(2f, "[[0, 1], [0, 5]]"));
            platform = Object("Island")!.Find("Body")!.Transform;
        }
        var red = Character(PlayerType.Red);
        Put(PlayerType.Red, platform.Position.X, platform.Position.Y + 3.5f);
        for (int frame = 0; frame < 120; frame++)
        {
            Tick();
            Assert.True(red.Transform.Position.Y > platform.Position.Y, $"the character fell through the {carrier}");
        }
        Assert.Equal(platform, red.Transform.Parent);
    }

    // If a character stepping off stayed a child of the carrier, it would be dragged along from a distance.
    [Fact]
    public void A_character_rolling_off_a_floor_is_let_go_with_interpolation_back_on()
    {
        Play(Elevator(-6));
        var red = Character(PlayerType.Red);
        Put(PlayerType.Red, -6, 0.52f);
        TickSeconds(0.3);
        Assert.Equal(Floor, red.Transform.Parent);
        Devices.Keys.Add(Key.Right);
        TickSeconds(0.8);
        Devices.Keys.Clear();
        Assert.Equal(red.parent!.Transform, red.Transform.Parent);
        Assert.True(red.GetComponent<Pimo.Engine.Physics.Body>()!.interpolate);
        Assert.Equal(0f, red.Transform.LocalRotation);
    }
}
