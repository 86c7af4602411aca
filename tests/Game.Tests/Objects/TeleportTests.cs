using System.Numerics;
using Pimo.Engine.Input;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.Objects;

/// <summary>Portals: what travels, its speed and direction on the way out, and when it may use a portal again.</summary>
public class TeleportTests : ObjectsFixture
{
    static string Portal(string name, float x, float y, float rotation, string privateKey, string publicKey) =>
        $$"""{ "prefab": "prefabs/objects/teleport.json", "name": "{{name}}", "position": [{{Decimal(x)}}, {{Decimal(y)}}], "rotation": {{Decimal(rotation)}}, "components": [ { "type": "ObjectTeleport", "m_privateKey": "{{privateKey}}", "m_publicKey": "{{publicKey}}" } ] }""";

    /// <summary>A portal pair with crossed keys: In at x 0 facing right, Out at x 12 turned by the rotation, 3 units up.</summary>
    static string[] Pair(float outRotation) => [Portal("In", 0, 1, 0, "A", "B"), Portal("Out", 12, 4, outRotation, "B", "A")];

    const string LOOSE_BOX = """{ "prefab": "prefabs/objects/box.json", "name": "Crate", "position": [-6, 0.65] }""";

    Body BodyOf(string name) => Object(name)!.GetComponent<Body>()!;

    /// <summary>Sends the object into In from behind at the speed, then waits for it to have grown out of Out.</summary>
    void Throw(SceneObject obj, float speed)
    {
        obj.Transform.Position = new Vector2(-1.0f, 1f);
        // A character at rest holds its x; flung, it does not.
        obj.GetComponent<Player>()?.controller?.UnFreezeX();
        var body = obj.GetComponent<Body>()!;
        body.gravityScale = 0;
        body.Velocity = new Vector2(speed, 0);
        var exit = Get<ObjectTeleport>("Out");
        for (int i = 0; i < 10 && !exit.GrowingObjects.Contains(obj); i++) Tick();
        Assert.Contains(obj, exit.GrowingObjects);
        while (exit.GrowingObjects.Contains(obj)) Tick();
    }

    // If the exit kept the entry's direction or let gravity act while the object grew, a portal would not
    // give back the speed it took; if it left the object inside the portal, it would be swallowed again.
    [Theory]
    [InlineData("box", 6f, 0f)]
    [InlineData("box", 6f, 90f)]
    [InlineData("box", 20f, -45f)]
    [InlineData("Blue", 20f, 90f)]
    [InlineData("Blue", 3f, 180f)]
    public void What_comes_out_keeps_its_speed_turned_to_the_exit_outside_the_portal(string what, float speed, float exitRotation)
    {
        Play([.. Pair(exitRotation), LOOSE_BOX]);
        var obj = what == "box" ? Object("Crate")! : Character(PlayerType.Blue).SceneObject;
        Throw(obj, speed);

        var exit = Get<ObjectTeleport>("Out");
        var direction = new Vector2(MathF.Cos(exitRotation * MathF.PI / 180f), MathF.Sin(exitRotation * MathF.PI / 180f));
        Assert.Equal(direction.X, exit.ExitDirection.X, 3);
        Assert.Equal(direction.Y, exit.ExitDirection.Y, 3);
        var velocity = obj.GetComponent<Body>()!.Velocity;
        Assert.InRange(velocity.Length(), speed * 0.98f, speed * 1.02f);
        Assert.True(Vector2.Dot(Vector2.Normalize(velocity), direction) > 0.999f, $"velocity {velocity} is not along {direction}");
        Assert.Equal(Vector2.One, obj.Transform.LocalScale);
        Assert.False(obj.GetComponent<Shape>()!.Overlaps(Object("Out")!.GetComponent<BoxShape>()!), "came out inside the portal's mouth");
        Assert.DoesNotContain(obj, Get<ObjectTeleport>("In").IgnoreObjects);
    }

    // If the exit took a character back while it was still in front of it, a ball would bounce between two
    // portals for ever; if it never forgot the character, that portal would be one-way after one use.
    [Fact]
    public void A_character_that_came_out_is_not_taken_back_until_it_has_left_the_area()
    {
        Play(Portal("In", 0, 1, 0, "A", "B"), Portal("Out", 12, 1, 0, "B", "A"));
        var red = Character(PlayerType.Red).SceneObject;
        var exit = Get<ObjectTeleport>("Out");
        Put(PlayerType.Red, -3f);
        Devices.Keys.Add(Key.Right);
        for (int i = 0; i < 120 && !exit.GrowingObjects.Contains(red); i++) Tick();
        Devices.Keys.Remove(Key.Right);
        TickSeconds(0.2);
        Assert.InRange(red.Transform.Position.X, 12.5f, 14.5f);
        Assert.Contains(red, exit.IgnoreObjects);

        // Back through the exit's mouth while still inside its area: it rolls straight through.
        Devices.Keys.Add(Key.Left);
        TickSeconds(0.8);
        Assert.InRange(red.Transform.Position.X, 8f, 11.5f);
        Assert.Empty(Get<ObjectTeleport>("In").GrowingObjects);

        // Out of the area the exit forgets it, and the next way in takes it back to In.
        TickSeconds(0.3);
        Devices.Keys.Remove(Key.Left);
        Assert.DoesNotContain(red, exit.IgnoreObjects);
        Devices.Keys.Add(Key.Right);
        bool sent = false;
        for (int i = 0; i < 90 && !sent; i++)
        {
            Tick();
            sent = Get<ObjectTeleport>("In").GrowingObjects.Contains(red);
        }
        Assert.True(sent, "the exit should take the character in again once it had left its area");
    }

    // If the exit went away with the object still growing, the object would stay tiny or invisible for good.
    [Fact]
    public void An_exit_removed_mid_transfer_leaves_the_object_at_its_full_size()
    {
        Play([.. Pair(0), LOOSE_BOX]);
        var box = Object("Crate")!;
        box.Transform.Position = new Vector2(-1.0f, 1f);
        box.GetComponent<Body>()!.Velocity = new Vector2(6, 0);
        var exit = Get<ObjectTeleport>("Out");
        for (int i = 0; i < 10 && !exit.GrowingObjects.Contains(box); i++) Tick();
        Assert.True(box.Transform.LocalScale.X < 1f);

        Pimo.Engine.Scenes.SceneObject.Destroy(Object("Out"));
        Tick(2);
        Assert.Equal(Vector2.One, box.Transform.LocalScale);
    }

    // If a portal judged by tag alone, a plain crate or any tagged body would vanish into it; a key nobody
    // receives must leave the object where it is.
    [Theory]
    [InlineData("object-box", false, "A")]
    [InlineData("coin", true, "A")]
    [InlineData("Untagged", false, "A")]
    [InlineData("object-box", true, "NOBODY")]
    public void What_a_portal_does_not_carry_passes_through_unchanged(string tag, bool hasBoxComponent, string publicKey)
    {
        string box = hasBoxComponent ? """, { "type": "ObjectBox" }""" : "";
        Play(Portal("In", 0, 1, 0, "X", publicKey), Portal("Out", 12, 4, 0, "A", "X"),
             $$"""{ "name": "Thing", "tag": "{{tag}}", "layer": "Object", "position": [-1.5, 1.2], "components": [ { "type": "Body", "gravityScale": 0 }, { "type": "BoxShape", "size": [0.8, 0.8] }{{box}} ] }""");
        var body = BodyOf("Thing");
        body.Velocity = new Vector2(5, 0);
        Tick(30);

        Assert.InRange(Object("Thing")!.Transform.Position.X, 0.5f, 4f);
        Assert.Equal(1.2f, Object("Thing")!.Transform.Position.Y, 2);
        Assert.Equal(5f, body.Velocity.X, 1);
        Assert.Empty(Get<ObjectTeleport>("Out").GrowingObjects);
        Assert.Equal(Vector2.One, Object("Thing")!.Transform.LocalScale);
    }
}
