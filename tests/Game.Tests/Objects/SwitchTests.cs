using System.Numerics;
using Pimo.Engine.Input;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.Objects;

/// <summary>Levers and pressure plates.</summary>
public class SwitchTests : ObjectsFixture
{
    static string Lever(string name, float x, string keys, string syncKey = "SYNC-KEY-1") =>
        Place("switch", x, 0, name, $$"""{ "type": "ObjectSwitch", "m_keys": {{keys}}, "m_syncKey": "{{syncKey}}" }""");

    Transform Arm(string lever) => Object(lever)!.Find("Arm")!.Transform;

    /// <summary>Leans a lever's arm to an angle, as a push would.</summary>
    void Lean(string lever, float angle)
    {
        var arm = Arm(lever);
        arm.LocalRotation = angle;
        arm.SceneObject.GetComponent<Body>()!.AngularVelocity = 0;
    }

    /// <summary>A character brushes the lever's trigger area on its free left side, then leaves.</summary>
    void Touch(string lever)
    {
        Put(PlayerType.Red, Object(lever)!.Transform.Position.X - 1.4f);
        Tick(3);
        Put(PlayerType.Red, -12);
        Tick(2);
    }

    int Sounds(string name) => ObjectSounds.Playing(Runtime.Scenes.ActiveScene, name).Count;

    [Theory]
    // plain lever: off until the arm passes 45 degrees or less, then on until it reaches 315 or more
    [InlineData(false, false, 320f, false)]
    [InlineData(false, false, 46f, false)]
    [InlineData(false, false, 45f, true)]
    [InlineData(false, false, 0f, true)]
    [InlineData(true, false, 180f, true)]
    [InlineData(true, false, 314.9f, true)]
    [InlineData(true, false, 315f, false)]
    // inverted lever: the sides swap
    [InlineData(false, true, 42f, false)]
    [InlineData(false, true, 314f, false)]
    [InlineData(false, true, 315f, true)]
    [InlineData(true, true, 46f, true)]
    [InlineData(true, true, 45f, false)]
    public void TheArmAngle_SwitchesWithHysteresis(bool on, bool invert, float z, bool after) =>
        Assert.Equal(after, ObjectSwitch.NextState(on, invert, z));

    // If every lever sent, or the last-touched one did not take over, mirrored levers would fire their keys twice.
    [Fact]
    public void The_last_touched_lever_sends_and_levers_of_its_sync_key_mirror_it()
    {
        Play(Lever("A", 0, """["a"]"""), Lever("B", 6, """["b"]"""), Lever("C", 12, """["c"]""", "OTHER"));
        var a = Get<ObjectSwitch>("A");
        var b = Get<ObjectSwitch>("B");
        var c = Get<ObjectSwitch>("C");
        Touch("A");
        Assert.True(a.IsMaster);

        Lean("A", 20);
        Tick(2);
        Assert.Equal(["trigger a True"], Events);
        Assert.True(b.IsOn);
        Assert.Equal(ObjectSwitch.ArmAngle(Arm("A")), ObjectSwitch.ArmAngle(Arm("B")), 0.01f);
        Assert.False(c.IsOn);
        Assert.Equal(320f, ObjectSwitch.ArmAngle(Arm("C")), 1f);

        Touch("B");
        Assert.True(b.IsMaster);
        Assert.False(a.IsMaster);
        Events.Clear();
        Lean("B", 330);
        TickSeconds(0.5);
        Assert.Equal(["trigger b False"], Events);
        Assert.False(a.IsOn);
        Assert.Equal(ObjectSwitch.ArmAngle(Arm("B")), ObjectSwitch.ArmAngle(Arm("A")), 0.01f);
        Assert.True(ObjectSwitch.ArmAngle(Arm("A")) >= 315f);
    }

    // If the keys went out with different states or out of order, a door and a lift on one lever would disagree.
    [Fact]
    public void A_lever_with_two_keys_plays_two_sounds_and_sends_both_with_the_same_state_in_order()
    {
        ObjectSounds.Install();
        Play(Lever("Lever", 0, """["door", "lift"]"""));
        Touch("Lever");
        Lean("Lever", 10);
        Tick();
        Assert.Equal(["trigger door True", "trigger lift True"], Events);
        Assert.Equal(2, Sounds(GameConstant.SOUND_SWITCH));
    }

    // If the arm were too heavy or its hinge limits wrong, no character could work the lever in play.
    [Fact]
    public void A_character_rolling_into_the_arm_pushes_it_over_and_back_again()
    {
        Play(Lever("Lever", 0, """["gate"]"""));
        Put(PlayerType.Red, 3);
        Devices.Keys.Add(Key.Left);
        TickSeconds(1.5);
        Devices.Keys.Clear();
        Assert.True(Get<ObjectSwitch>("Lever").IsOn);
        Assert.Equal(["trigger gate True"], Events);
        // The arm rests against its limit on the far side; the ball rolled on over it and was let go.
        Assert.InRange(ObjectSwitch.ArmAngle(Arm("Lever")), 30f, 48f);
        var red = Character(PlayerType.Red);
        Assert.True(red.Transform.Position.X < -1.5f);
        Assert.Equal(red.parent!.Transform, red.Transform.Parent);
        Assert.True(red.GetComponent<Body>()!.interpolate);

        Put(PlayerType.Red, -3);
        Devices.Keys.Add(Key.Right);
        TickSeconds(1.5);
        Devices.Keys.Clear();
        Assert.False(Get<ObjectSwitch>("Lever").IsOn);
        Assert.Equal(["trigger gate True", "trigger gate False"], Events);
    }

    // If the editing aid laid the arm on the wrong side or limited it the wrong way, a lever would never switch.
    [Theory]
    [InlineData(false, 320f, -80f)]
    [InlineData(true, 42f, 80f)]
    public void InitDirection_lays_the_arm_at_rest_with_the_hinge_limits_of_its_side(bool invert, float angle, float limit)
    {
        Play(Place("switch", 0, 0, "Lever", $$"""{ "type": "ObjectSwitch", "m_keys": ["gate"], "m_invert": {{(invert ? "true" : "false")}} }"""));
        Get<ObjectSwitch>("Lever").InitDirection();
        var hinge = Arm("Lever").SceneObject.GetComponent<HingeJoint>()!;
        Assert.Equal(angle, ObjectSwitch.ArmAngle(Arm("Lever")), 0.01f);
        Assert.Equal((true, 0f, limit), (hinge.useLimits, hinge.lowerAngle, hinge.upperAngle));
        Assert.Equal(angle, ObjectSwitch.ArmAngle(Object("Lever")!.Find("Icon")!.Transform), 0.01f);
    }

    static string Box(float x) =>
        $$"""{ "name": "Box", "tag": "object-box", "layer": "Object", "position": [{{Decimal(x)}}, 0.6], "components": [ { "type": "Body", "mass": 2, "freezeRotation": true }, { "type": "BoxShape", "size": [1.2, 1.2] } ] }""";

    // If the plate released when the first of two left, a door held open by one character would shut on the other.
    [Fact]
    public void A_plate_releases_only_when_everything_has_left_and_a_box_holds_it_down()
    {
        ObjectSounds.Install();
        Play(Place("switch-press", 0, 0, "Plate", """{ "type": "ObjectSwitchPress", "m_key": "press" }"""), Box(8));
        var plate = Get<ObjectSwitchPress>("Plate");
        var button = Object("Plate")!.Find("Button")!.GetComponent<Pimo.Engine.Animation.SkeletonAnimation>()!;
        Put(PlayerType.Red, -0.3f);
        Put(PlayerType.Blue, 0.4f);
        Tick();
        Assert.Equal(1, Sounds(GameConstant.SOUND_SWITCH_PRESS));
        Tick(2);
        Assert.True(plate.IsOn);
        Assert.Equal("down", button.AnimationState.Current?.Name);

        Put(PlayerType.Red, -12);
        Tick(3);
        Assert.True(plate.IsOn);
        Put(PlayerType.Blue, -14);
        Tick(3);
        Assert.False(plate.IsOn);
        Assert.Equal("up", button.AnimationState.Current?.Name);
        Assert.Equal(["trigger press True", "trigger press False"], Events);

        // A box put on the plate holds it while a character comes and goes.
        Object("Box")!.Transform.Position = new Vector2(0, 0.6f);
        Tick(3);
        Put(PlayerType.Red, -1.2f);
        Tick(3);
        Put(PlayerType.Red, -12);
        TickSeconds(0.5);
        Assert.True(plate.IsOn);
        Assert.Equal(1, plate.ShapeCount);
        Assert.Equal(["trigger press True", "trigger press False", "trigger press True"], Events);
    }
}
