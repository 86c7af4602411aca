using System.Numerics;
using Pimo.Engine.Physics;

namespace Pimo.Game.Tests.Objects;

/// <summary>Beam projectors, mirrors, receivers and coloured water.</summary>
public class LaserWaterTests : ObjectsFixture
{
    static string At(string prefab, float x, float y, string name, float rotation = 0, string components = "") =>
        $$"""{ "prefab": "prefabs/objects/{{prefab}}.json", "name": "{{name}}", "position": [{{Decimal(x)}}, {{Decimal(y)}}], "rotation": {{Decimal(rotation)}}{{(components.Length > 0 ? ", \"components\": [" + components + "]" : "")}} }""";

    static string Pool(string colour, float x, float width = 4f) =>
        At("water-" + colour, x, 0.6f, "Pool", 0, $$"""{ "type": "ObjectWater", "m_width": {{Decimal(width)}} }""");

    ObjectLaserProjecter Laser(string name = "Laser") => Get<ObjectLaserProjecter>(name);

    // If the last segment were cut short, a beam aimed at the open sky would end in mid-air.
    [Fact]
    public void A_beam_that_meets_nothing_is_a_thousand_units_long()
    {
        Play(At("laser-plain", 0, 3, "Laser", 0, """{ "type": "ObjectLaserProjecter", "m_layer": ["Laser"] }"""));
        Tick(2);
        var points = Laser().Points;
        Assert.Equal(2, points.Count);
        Assert.Equal(1000f, Vector2.Distance(points[0], points[1]), 2);
        Assert.Equal(2, Object("Laser")!.Find("Beam")!.GetComponent<Pimo.Engine.Rendering.LineRenderer>()!.positionCount);
    }

    // If the trace had no hit limit, two facing mirrors would hang the game.
    [Fact]
    public void Between_two_facing_mirrors_the_beam_stops_after_the_101st_hit()
    {
        Play(At("mirror", 0, 7, "Top", 0, """{ "type": "ObjectMirror", "m_startAngle": 0 }"""),
             At("mirror", 0, 2, "Bottom", 0, """{ "type": "ObjectMirror", "m_startAngle": 0 }"""),
             At("laser-plain", 0, 4, "Laser"));
        Tick(2);
        Assert.Equal(ObjectLaserProjecter.MAX_HITS + 1, Laser().Points.Count);
    }

    // If reflections were off, no beam puzzle could be solved by turning a mirror.
    [Fact]
    public void A_mirror_at_45_degrees_turns_the_beam_sideways_onto_a_receiver_that_opens_its_door()
    {
        Play(At("laser-plain", 0, 1, "Laser"),
             At("mirror", 0, 5, "Mirror", 0, """{ "type": "ObjectMirror", "m_startAngle": 45 }"""),
             At("laser-receiver", 6, 5, "Receiver", 0, """{ "type": "ObjectLaserReceiver", "m_key": "gate" }"""));
        Tick(3);
        var points = Laser().Points;
        Assert.Equal(3, points.Count);
        Assert.Equal(6f - 0.42f, points[2].X, 1);
        Assert.True(Get<ObjectLaserReceiver>("Receiver").IsOpen);
        Assert.Contains("trigger gate True", Events);
    }

    // If a receiver closed at once, a beam flickering past a rotating mirror would slam its door every frame.
    [Fact]
    public void A_receiver_lit_for_one_frame_sends_true_then_false_a_little_after_the_delay()
    {
        Play(At("laser-receiver", 4, 3, "Receiver", 0, """{ "type": "ObjectLaserReceiver", "m_key": "gate" }"""));
        var receiver = Get<ObjectLaserReceiver>("Receiver");
        receiver.Received();
        Tick(1);
        Assert.Equal(["trigger gate True"], Events);
        TickSeconds(0.15);
        Assert.Single(Events);
        TickSeconds(0.1);
        Assert.Equal(["trigger gate True", "trigger gate False"], Events);
    }

    // If the mirror's way back were slower or faster, a timed beam puzzle could not be learned.
    [Fact]
    public void A_mirror_triggered_twice_returns_to_its_start_at_the_same_speed()
    {
        Play(At("mirror", 0, 3, "Mirror", 0, """{ "type": "ObjectMirror", "m_key": "m", "m_startAngle": 10, "m_maxAngle": 100, "m_rotateSpeed": 90 }"""));
        var pivot = Object("Mirror")!.Find("Pivot")!.Transform;
        Assert.Equal(10f, pivot.LocalRotation, 3);
        GameController.DoTrigger("m", true);
        TickSeconds(0.5);
        Assert.Equal(55f, pivot.LocalRotation, 0);
        GameController.DoTrigger("m", true);
        TickSeconds(0.5);
        Assert.Equal(10f, pivot.LocalRotation, 0);
    }

    // A target below the start turns the other way at the same speed instead of getting a negative time.
    [Theory]
    [InlineData(0f, 90f, 45f, 2f)]
    [InlineData(90f, 0f, 45f, 2f)]
    [InlineData(0f, -1f, 1f, 1f)]
    [InlineData(30f, 30f, 10f, 0f)]
    public void Turn_time_is_the_angle_difference_over_the_speed(float start, float max, float speed, float seconds) =>
        Assert.Equal(seconds, ObjectMirror.TurnSeconds(start, max, speed), 4);

    // If the colour rule were inverted, a character would die in the pool that should carry it.
    [Theory]
    [InlineData("red", PlayerType.Red, false)]
    [InlineData("red", PlayerType.Blue, true)]
    [InlineData("blue", PlayerType.Blue, false)]
    [InlineData("blue", PlayerType.Red, true)]
    [InlineData("black", PlayerType.Red, true)]
    [InlineData("black", PlayerType.Blue, true)]
    public void Only_a_pool_of_another_colour_hurts_and_throws_the_character_back(string colour, PlayerType who, bool hurts)
    {
        Play(Pool(colour, 4));
        Put(who, 4, 0.5f);
        Tick(2);
        Assert.Equal(hurts ? 0 : 100, MainModel.health);
    }

    [Fact]
    public void Frozen_water_hurts_nobody_and_carries_both()
    {
        Play(Pool("black", 4), At("laser-cold", 4, 6, "Laser", 180));
        Tick(3);
        var pool = Get<ObjectWater>("Pool");
        Assert.True(pool.IsFrozen);
        Assert.True(Object("Pool")!.Find("Ice")!.ActiveSelf);
        Put(PlayerType.Red, 4, 1.9f);
        Put(PlayerType.Blue, 3, 1.9f);
        TickSeconds(1);
        Assert.Equal(100, MainModel.health);
        Assert.True(Character(PlayerType.Red).Transform.Position.Y > 1.6f, "Red sank through the ice");
    }

    // If one frame of contact counted, a beam sweeping past a pool would freeze it by accident.
    [Fact]
    public void A_beam_on_a_pool_for_a_single_frame_changes_nothing_and_from_the_second_it_freezes()
    {
        Play(Pool("black", 4), At("laser-cold", 4, 6, "Laser", 0));
        var aim = Object("Laser")!.Transform;
        aim.Rotation = 180;
        Tick(1);
        aim.Rotation = 0;
        Tick(3);
        Assert.False(Get<ObjectWater>("Pool").IsFrozen);
        aim.Rotation = 180;
        Tick(2);
        Assert.True(Get<ObjectWater>("Pool").IsFrozen);
    }

    // If a hot beam could win over a cold one, a bridge would melt under a character while it is still frozen.
    [Fact]
    public void With_a_cold_and_a_hot_beam_the_pool_stays_frozen_and_melts_as_soon_as_the_cold_one_goes()
    {
        Play(Pool("black", 4, 6), At("laser-cold", 3, 6, "Cold", 180), At("laser-hot", 5, 6, "Hot", 180));
        Tick(4);
        var pool = Get<ObjectWater>("Pool");
        Assert.True(pool.IsFrozen);
        Object("Cold")!.Transform.Rotation = 0;
        Tick(1);
        Assert.False(pool.IsFrozen);
        // The ice stays shown until the liquid has grown back.
        Assert.True(Object("Pool")!.Find("Ice")!.ActiveSelf);
        TickSeconds(ObjectWater.MELT_SECONDS + 0.1);
        Assert.False(Object("Pool")!.Find("Ice")!.ActiveSelf);
    }

    // If a switched-off projector kept its hold, a pool would stay frozen by a beam no one can see.
    [Fact]
    public void A_projector_switched_off_lets_go_of_its_pool()
    {
        Play(Pool("black", 4), At("laser-cold", 4, 6, "Cold", 180), At("laser-hot", 5, 6, "Hot", 180));
        Tick(4);
        Object("Cold")!.SetActive(false);
        Tick(1);
        Assert.False(Get<ObjectWater>("Pool").IsFrozen);
    }

    // If tracing allocated, a level with beams would collect garbage and stutter.
    [Fact]
    public void Tracing_beams_through_mirrors_allocates_nothing_once_warm()
    {
        Play(At("laser-cold", 0, 1, "Laser"),
             At("mirror", 0, 5, "M1", 0, """{ "type": "ObjectMirror", "m_startAngle": -45 }"""),
             At("mirror", -5, 5, "M2", 0, """{ "type": "ObjectMirror", "m_startAngle": 45 }"""),
             Pool("black", -5, 3));
        var laser = Laser();
        var look = Object("Laser")!.GetComponent<LaserBeamLook>()!;
        Tick(10);
        Assert.True(laser.Points.Count >= 4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            laser.TraceOnce();
            look.Dress();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
