using System.Numerics;
using Pimo.Engine.Input;
using Pimo.Engine.Physics;

namespace Pimo.Game.Tests.Objects;

/// <summary>Riding boxes and trolleys.</summary>
public class BoxTrolleyTests : ObjectsFixture
{
    // A box 4 wide on the ground at x 0, and two blocks hanging just above its top at the riders' height, so a
    // rider rolling outwards meets one while the box can slide under it.
    const string WIDE_BOX = """{ "name": "WideBox", "tag": "object-box", "layer": "Object", "position": [0, 0.65], "components": [ { "type": "Body", "mass": 3, "freezeRotation": true }, { "type": "BoxShape", "size": [4, 1.3], "friction": 0.5 }, { "type": "BoxShape", "size": [3.8, 1.2], "offset": [0, 1.25], "isTrigger": true }, { "type": "ObjectBox" } ] }""";
    const string BLOCKS = """{ "name": "BlockRight", "tag": "ground", "layer": "Ground", "position": [2.3, 3], "components": [ { "type": "BoxShape", "size": [1, 3.2] } ] }, { "name": "BlockLeft", "tag": "ground", "layer": "Ground", "position": [-2.3, 3], "components": [ { "type": "BoxShape", "size": [1, 3.2] } ] }""";

    float BoxX => Object("WideBox")!.Transform.Position.X;

    static void Move(PlayerType type, int direction, int steps, Action tick)
    {
        for (int i = 0; i < steps; i++)
        {
            if (direction > 0) InputController.RaiseRight(type);
            else InputController.RaiseLeft(type);
            tick();
        }
    }

    // If the box moved the rider with it, the rider would be carried into the block; if it moved along the world's
    // x, a tilted box would slide the wrong way.
    [Fact]
    public void A_rider_moving_against_something_keeps_its_place_while_the_box_slides_the_other_way_at_two_units_a_second()
    {
        Play(WIDE_BOX, BLOCKS);
        Put(PlayerType.Red, 1.2f, 1.8f);
        Tick(10);
        var red = Character(PlayerType.Red);
        Assert.Equal(Object("WideBox")!.Transform, red.Transform.Parent);
        float startX = BoxX;

        // Against the block on the right: once the ball touches it, it stays put and the box goes left.
        Devices.Keys.Add(Key.Right);
        TickSeconds(0.1);
        float redX = red.Transform.Position.X, boxX = BoxX;
        double t0 = Runtime.Time.TimeAsDouble;
        TickSeconds(0.3);
        float speed = (BoxX - boxX) / (float)(Runtime.Time.TimeAsDouble - t0);
        Assert.Equal(redX, red.Transform.Position.X, 2);
        Assert.InRange(speed, -2.1f, -1.9f);
        Assert.True(BoxX < startX);
    }

    // If moves in the air counted, a jumping rider would fling the box about.
    [Fact]
    public void A_rider_in_the_air_does_not_move_the_box()
    {
        Play(WIDE_BOX, BLOCKS);
        Put(PlayerType.Red, 1.2f, 1.8f);
        Tick(10);
        float boxX = BoxX;
        InputController.RaiseJump(true, PlayerType.Red);
        Move(PlayerType.Red, 1, 15, () => Tick());
        Assert.False(Character(PlayerType.Red).controller!.IsGrounded);
        Assert.Equal(boxX, BoxX, 3);
    }

    // If the box listened to one rider only, or kept listening after a rider left, two characters on a box would
    // fight over it long after one had stepped off.
    [Fact]
    public void Two_riders_on_one_box_each_moves_it_while_aboard_and_not_after_leaving()
    {
        Play(WIDE_BOX, BLOCKS);
        Put(PlayerType.Red, 1.2f, 1.8f);
        Put(PlayerType.Blue, -1.2f, 1.8f);
        Tick(10);
        Assert.Equal(2, Get<ObjectBox>("WideBox").Riders.Count);

        float x0 = BoxX;
        Move(PlayerType.Red, 1, 10, () => Tick());
        float x1 = BoxX;
        Assert.True(x1 < x0 - 0.2f, $"Red should slide the box left: {x0} -> {x1}");
        Move(PlayerType.Blue, -1, 20, () => Tick());
        float x2 = BoxX;
        Assert.True(x2 > x1 + 0.2f, $"Blue should slide the box right: {x1} -> {x2}");

        // Blue steps off onto the ground and pushes against the left wall of the fixture level.
        Put(PlayerType.Blue, -29f);
        Tick(5);
        Assert.Single(Get<ObjectBox>("WideBox").Riders);
        Assert.Equal(Character(PlayerType.Blue).parent!.Transform, Character(PlayerType.Blue).Transform.Parent);
        Move(PlayerType.Blue, -1, 10, () => Tick());
        Assert.Equal(x2, BoxX, 2);
    }

    void Tap(Key key)
    {
        Devices.Keys.Add(key);
        Tick();
        Devices.Keys.Remove(key);
        Tick();
    }

    // If the push could squeeze the box into the wall, it would come out on the other side.
    [Fact]
    public void A_box_pushed_against_a_wall_stays_out_of_it()
    {
        Play("""{ "prefab": "prefabs/objects/box.json", "name": "Crate", "position": [-8, 0.65] }""",
             """{ "name": "Wall", "tag": "wall", "layer": "Wall", "position": [-5, 1], "components": [ { "type": "BoxShape", "size": [0.3, 2] } ] }""");
        Put(PlayerType.Red, -9.5f);
        Devices.Keys.Add(Key.Right);
        float most = float.MinValue;
        for (int i = 0; i < 180; i++)
        {
            Tick();
            most = MathF.Max(most, Object("Crate")!.Transform.Position.X);
        }
        Assert.InRange(most, -5.15f - 0.65f - 0.05f, -5.15f - 0.65f + 0.02f);
    }

    const string CAR = """{ "prefab": "prefabs/objects/car.json", "name": "Car", "position": [-4, 4], "components": [ { "type": "ObjectCar", "m_endPoint": [10, 0] } ] }""";

    ObjectCarTruckle Trolley => Get<ObjectCarTruckle>("Truckle");

    void Board(PlayerType type)
    {
        // Into the basket, 1.85 below the cable.
        var basket = Object("Truckle")!.Transform.Position + new Vector2(0, -1.8f);
        Put(type, basket.X, basket.Y);
        Tick(5);
        Assert.Contains(Character(type), Trolley.Players);
    }

    // If the travel were not clamped, the trolley would run off the cable's ends.
    [Fact]
    public void The_trolley_stays_between_its_start_and_the_cables_width_less_two_point_three()
    {
        Play(CAR);
        Assert.Equal(10f, Object("Line")!.GetComponent<Pimo.Engine.Rendering.ShapeSprite>()!.size.X, 3);
        Board(PlayerType.Red);
        var part = Object("Truckle")!.Transform;
        float start = Trolley.StartPos.X, end = start + 10f - 2.3f;

        Devices.Keys.Add(Key.Right);
        float most = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            Tick();
            most = MathF.Max(most, part.LocalPosition.X);
        }
        Devices.Keys.Remove(Key.Right);
        Assert.Equal(end, Trolley.Target.X, 3);
        Assert.InRange(most, end - 0.05f, end + 0.0001f);
        Assert.Contains(Character(PlayerType.Red), Trolley.Players);
        Assert.Equal(part, Character(PlayerType.Red).Transform.Parent);

        Devices.Keys.Add(Key.Left);
        float least = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            Tick();
            least = MathF.Min(least, part.LocalPosition.X);
        }
        Assert.Equal(start, Trolley.Target.X, 3);
        Assert.InRange(least, start - 0.0001f, start + 0.05f);
        // Carried all the way, the rider is still in the basket, on its floor.
        Assert.Contains(Character(PlayerType.Red), Trolley.Players);
        Assert.InRange(Character(PlayerType.Red).Transform.LocalPosition.Y, -1.9f, -1.7f);
    }

    // If the trolley ran while its rider was not steered, steering the other character would drag the rider
    // along; if it dropped that input, it would not be where the player sent it on switching back.
    [Fact]
    public void While_the_rider_is_inactive_the_trolley_stands_but_its_target_follows_the_input_and_it_catches_up_later()
    {
        Play(CAR);
        Board(PlayerType.Red);
        var part = Object("Truckle")!.Transform;
        float start = part.LocalPosition.X;

        Tap(Key.Tab);
        Devices.Keys.Add(Key.Right);
        TickSeconds(0.5);
        Devices.Keys.Remove(Key.Right);
        Tick();
        Assert.Equal(start, part.LocalPosition.X, 4);
        Assert.True(Trolley.Target.X > start + 1.5f, $"target {Trolley.Target.X}");
        Assert.True(Character(PlayerType.Blue).Transform.Position.X > -12f, "Blue should have moved too");

        Tap(Key.Tab);
        TickSeconds(2);
        Assert.Equal(Trolley.Target.X, part.LocalPosition.X, 1);
    }

    // If leaving did not give the controls back, a character that jumped out would be stuck without steering.
    [Fact]
    public void Jumping_out_of_the_trolley_gives_the_character_its_controls_back()
    {
        Play(CAR);
        Board(PlayerType.Red);
        Devices.Keys.Add(Key.Space);
        Tick(2);
        Devices.Keys.Remove(Key.Space);
        Devices.Keys.Add(Key.Left);
        TickSeconds(1.0);
        Assert.Empty(Trolley.Players);
        Assert.Equal(Character(PlayerType.Red).parent!.Transform, Character(PlayerType.Red).Transform.Parent);
        Assert.True(Character(PlayerType.Red).Transform.Position.X < Object("Truckle")!.Transform.Position.X - 1.5f);
    }
}
