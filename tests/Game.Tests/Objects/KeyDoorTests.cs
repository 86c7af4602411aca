using Pimo.Engine.Physics;

namespace Pimo.Game.Tests.Objects;

/// <summary>Keys, key doors, trigger doors, rotating doors and check-point flags.</summary>
public class KeyDoorTests : ObjectsFixture
{
    // If the name entered the list at the touch, a door could open before the pickup had visibly happened.
    [Fact]
    public void A_key_enters_the_list_only_when_its_effect_ends_for_either_character()
    {
        Play(Place("key", -6, 0.5f, "Key", """{ "type": "ObjectKey", "m_key": "gate" }"""),
             Place("key", 6, 0.5f, "Key2", """{ "type": "ObjectKey", "m_key": "gate" }"""));
        Put(PlayerType.Blue, -6);
        Tick(3);
        Assert.True(Get<ObjectKey>("Key").IsPickedUp);
        Assert.False(Object("Key")!.ActiveSelf);
        Assert.Empty(MainModel.keys!);
        TickSeconds(0.6);
        Assert.Equal(["gate"], MainModel.keys!);

        Put(PlayerType.Red, 6);
        TickSeconds(0.7);
        Assert.Equal(["gate", "gate"], MainModel.keys!);
    }

    // If a lying key ignored the door, its name would stay in the list after its door had opened with another.
    [Fact]
    public void Every_key_of_the_name_not_yet_flying_answers_the_door_and_the_door_opens_for_good()
    {
        Play(Place("key", -6, 0.5f, "Key", """{ "type": "ObjectKey", "m_key": "gate" }"""),
             Place("key", 10, 4f, "Lying", """{ "type": "ObjectKey", "m_key": "gate" }"""),
             Place("key", 12, 4f, "Other", """{ "type": "ObjectKey", "m_key": "other" }"""),
             Place("door-key", 0, 2.3f, "Door", """{ "type": "ObjectDoorKey", "m_key": "gate" }"""));
        Put(PlayerType.Red, -6);
        TickSeconds(0.7);
        Assert.Equal(["gate"], MainModel.keys!);

        Put(PlayerType.Red, -1.6f);
        Tick(3);
        var door = Get<ObjectDoorKey>("Door");
        Assert.True(door.HasAsked);
        Assert.True(Get<ObjectKey>("Lying").IsFlying);
        Assert.False(Get<ObjectKey>("Other").IsFlying);
        Assert.Empty(MainModel.keys!);

        TickSeconds(1.2);
        Assert.Null(Object("Key"));
        Assert.Null(Object("Lying"));
        Assert.NotNull(Object("Other"));
        Assert.True(door.IsOpen);
        Assert.Contains("trigger gate True", Events);
        Assert.False(Object("Door")!.Find("Top")!.GetComponent<BoxShape>()!.Enabled);
        Assert.False(Object("Door")!.Find("Bottom")!.GetComponent<BoxShape>()!.Enabled);
    }

    // If a door that starts open "opened" on its first trigger, a plate meant to shut it would do nothing.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_trigger_door_toggles_on_the_first_trigger_of_its_key(bool startsOpen, bool openAfter)
    {
        // A door laid out open has its leaf at the open height.
        string open = startsOpen ? "true" : "false", leafY = startsOpen ? "3.6" : "0";
        Play($$"""{ "prefab": "prefabs/objects/door.json", "name": "Door", "position": [4, 1.8], "components": [ { "type": "ObjectDoor", "m_key": "plate", "m_isOpen": {{open}} } ], "children": [ { "name": "Leaf", "position": [0, {{leafY}}] } ] }""");
        var leaf = Object("Door")!.Find("Leaf")!;
        Assert.Equal(startsOpen ? 3.6f : 0f, leaf.Transform.LocalPosition.Y, 0.01f);

        GameController.DoTrigger("other", true);
        GameController.DoTrigger("plate", false);
        TickSeconds(1.2);

        Assert.Equal(openAfter, Get<ObjectDoor>("Door").IsOpen);
        Assert.Equal(openAfter ? 3.6f : 0f, leaf.Transform.LocalPosition.Y, 0.01f);
        Assert.Equal(!openAfter, leaf.GetComponent<BoxShape>()!.Enabled);
    }

    // If pausing reset the angle or resuming made a new tween, the door would jump when toggled.
    [Fact]
    public void A_rotating_door_spins_and_pauses_on_its_key_keeping_its_angle()
    {
        Play(Place("door-rotate", 4, 4f, "Bar", """{ "type": "ObjectDoorRotate", "m_key": "spin", "m_speed": 4 }"""));
        var bar = Object("Bar")!.Transform;
        GameController.DoTrigger("spin", true);
        TickSeconds(1);
        GameController.DoTrigger("spin", true);
        float paused = bar.LocalRotation;
        Assert.InRange(paused, 80f, 100f);
        TickSeconds(1);
        Assert.Equal(paused, bar.LocalRotation, 0.01f);
        GameController.DoTrigger("spin", false);
        TickSeconds(1);
        Assert.InRange(bar.LocalRotation, paused + 80f, paused + 100f);
    }

    [Fact]
    public void A_check_point_flag_lights_once()
    {
        Play(Place("save-point", -6, 0, "Flag"));
        var flag = Object("Flag")!;
        Assert.True(flag.Find("Off")!.ActiveSelf);
        Put(PlayerType.Blue, -6);
        Tick(3);
        Assert.True(Get<ObjectSavePoint>("Flag").IsSaved);
        Assert.False(flag.Find("Off")!.ActiveSelf);
        Assert.True(flag.Find("On")!.ActiveSelf);
    }
}
