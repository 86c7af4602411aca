using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using APolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using APrismaticJoint = nkast.Aether.Physics2D.Dynamics.Joints.PrismaticJoint;
using AWheelJoint = nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;

namespace Pimo.Engine.Tests.Physics;

/// <summary>The library objects the physics world keeps and hands out again behave as new ones.</summary>
public class ReuseTests : PhysicsScene
{
    enum JointUse { Fresh, Rearmed, ReaddedAsItWas }

    // If a reused freeze joint kept the push it last held against, a character frozen again would be kicked
    // sideways by a push that ended long ago.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rearmed_freeze_joint_moves_its_body_exactly_as_a_new_joint_does(bool keepsRotation)
    {
        var fresh = FreezeTwice(keepsRotation, JointUse.Fresh);
        Assert.Equal(fresh, FreezeTwice(keepsRotation, JointUse.Rearmed));
        // The scene shows a joint's set-up: put back as it was, the joint pulls the ball back to where it held it first.
        Assert.NotEqual(fresh, FreezeTwice(keepsRotation, JointUse.ReaddedAsItWas));
    }

    static List<(float, float, float)> FreezeTwice(bool keepsRotation, JointUse use)
    {
        var world = new AWorld(new AVec(0f, -9.81f));
        var anchor = world.CreateBody(AVec.Zero, 0f, ABodyType.Static);
        var floor = world.CreateBody(new AVec(0f, -0.5f), 0f, ABodyType.Static);
        floor.CreateRectangle(40f, 1f, 1f, AVec.Zero);
        var ball = world.CreateBody(new AVec(0f, 0.5f), 0f, ABodyType.Dynamic);
        ball.CreateCircle(0.5f, 1f);
        ball.FixedRotation = keepsRotation;
        // A crate shoved against the ball: the joint and the contact share the push, so what the joint
        // starts a step with shows in where both end up.
        var crate = world.CreateBody(new AVec(-1.1f, 0.6f), 0f, ABodyType.Dynamic);
        crate.CreateRectangle(1.2f, 1.2f, 2f, AVec.Zero);
        var axis = new AVec(0f, 1f);
        AJoint Make() => keepsRotation
            ? new APrismaticJoint(anchor, ball, ball.Position, axis, true)
            : new AWheelJoint(anchor, ball, ball.Position, axis, true) { Frequency = 0f };

        void Push(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                crate.ApplyForce(new AVec(60f, 0f));
                world.Step(Dt);
            }
        }

        var first = Make();
        world.Add(first);
        Push(30);
        world.Remove(first);
        Push(10);

        var second = use switch
        {
            JointUse.Fresh => Make(),
            JointUse.Rearmed => first is APrismaticJoint pj ? FreezeJoints.Rearm(pj, ball.Position, axis) : FreezeJoints.Rearm((AWheelJoint)first, ball.Position, axis),
            _ => first,
        };
        world.Add(second);
        var path = new List<(float, float, float)>();
        for (int i = 0; i < 30; i++)
        {
            Push(1);
            path.Add((ball.Position.X + crate.Position.X, ball.Position.Y + crate.Position.Y, ball.Rotation + crate.Rotation));
        }
        return path;
    }

    // If freezing built a joint each time, every stop of a character would leave garbage behind.
    [Fact]
    public void Freezing_again_and_again_holds_x_each_time_without_allocating()
    {
        var slope = Box("slope", new Vector2(0, -0.5f), new Vector2(30, 1));
        slope.Transform.LocalRotation = 20f;
        var ball = Ball("ball", new Vector2(0, 0.56f));
        var body = ball.GetComponent<Body>()!;
        body.PrepareFreezeX();
        Steps(10);

        var held = new float[4];
        var stayed = new float[4];
        var rolled = new float[4];
        long allocated = 0;
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            body.freezeX = true;
            Steps(1);
            held[round] = ball.Transform.Position.X;
            Steps(20);
            stayed[round] = ball.Transform.Position.X;
            body.freezeX = false;
            Steps(20);
            rolled[round] = ball.Transform.Position.X;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(held, stayed);
        for (int round = 0; round < 4; round++) Assert.True(rolled[round] < held[round] - 0.05f, "let go, the ball rolls down");
        Assert.Equal(0, allocated);
    }

    // If the cast box were built another way than the library builds a box, ground casts would find other points.
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.39999998f, 0.40000004f)]
    [InlineData(3f, 0.01f)]
    public void The_cast_box_has_the_corners_the_library_gives_a_box_of_that_size(float hx, float hy)
    {
        World.BoxProxy(new Vector2(7f, 9f));
        var ours = PhysicsWorld.PointsOf(World.BoxProxy(new Vector2(hx, hy)));
        var library = PhysicsWorld.PointsOf(new DistanceProxy(new APolygonShape(PolygonTools.CreateRectangle(hx, hy), 0f) { Radius = 0f }, 0));
        Assert.Equal(library, ours);
    }

    // If ground casts of a size never seen before allocated, a rolling character would make garbage every step.
    [Fact]
    public void Casting_boxes_of_ever_new_sizes_allocates_nothing()
    {
        Floor();
        World.BoxCast(new Vector2(0, 2), new Vector2(0.9f, 0.9f), 0f, -Vector2.UnitY, 3f, LayerMask.Everything);
        long before = GC.GetAllocatedBytesForCurrentThread();
        float distance = 0;
        for (int i = 0; i < 200; i++)
        {
            var size = new Vector2(0.9f + i * 1e-4f, 0.9f - i * 1e-4f);
            distance += World.BoxCast(new Vector2(0, 2), size, 0f, -Vector2.UnitY, 3f, LayerMask.Everything).Distance;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(distance / 200, 1.5f, 1.6f);
    }

    // If a shape switched on again kept fixtures that no longer fit it, it would block where it no longer is.
    [Fact]
    public void A_shape_switched_on_again_is_where_and_what_it_is_now()
    {
        var door = Box("door", new Vector2(0, 1), new Vector2(1, 2));
        var shape = door.GetComponent<BoxShape>()!;
        Steps(1);
        Assert.NotNull(World.OverlapPoint(new Vector2(0, 1.9f), LayerMask.Everything));

        shape.Enabled = false;
        Steps(1);
        Assert.Null(World.OverlapPoint(new Vector2(0, 1.9f), LayerMask.Everything));

        shape.Enabled = true;
        Steps(1);
        Assert.NotNull(World.OverlapPoint(new Vector2(0, 1.9f), LayerMask.Everything));
        Assert.Single(shape.m_fixtures);

        // Switched off by its object too, and synced again and again while off, it still comes back once.
        shape.Enabled = false;
        door.SetActive(false);
        Steps(3);
        door.SetActive(true);
        Steps(3);
        shape.Enabled = true;
        Steps(1);
        Assert.Single(shape.m_fixtures);
        Assert.Empty(shape.m_keptFixtures);

        shape.Enabled = false;
        Steps(1);
        shape.size = new Vector2(1, 1);
        shape.Enabled = true;
        Steps(1);
        Assert.Null(World.OverlapPoint(new Vector2(0, 1.9f), LayerMask.Everything));
        Assert.NotNull(World.OverlapPoint(new Vector2(0, 1.4f), LayerMask.Everything));

        shape.Enabled = false;
        Steps(1);
        door.Transform.LocalPosition = new Vector2(5, 1);
        door.Layer = 3;
        shape.Enabled = true;
        Steps(1);
        Assert.Null(World.OverlapPoint(new Vector2(0, 1.4f), LayerMask.Everything));
        Assert.Same(shape, World.OverlapPoint(new Vector2(5, 1.4f), LayerMask.Everything));
        Assert.Null(World.OverlapPoint(new Vector2(5, 1.4f), ~new LayerMask(1 << 3)));
    }

    // If a doorway disabled from the start were built only when it opened, opening it would build shapes
    // mid-level; and it must still meet what rolls into it once it is open.
    [Fact]
    public void A_trigger_off_from_the_start_opens_with_the_fixtures_built_at_load_and_reports_its_contacts()
    {
        Floor();
        var ball = Ball("ball", new Vector2(-6, 0.5f));
        var home = Box("home", new Vector2(0, 0.5f), new Vector2(2, 2), trigger: true);
        var log = home.AddComponent<ContactLog>();
        var doorway = home.GetComponent<BoxShape>()!;
        doorway.Enabled = false;
        Steps(30);

        var built = doorway.m_keptFixtures.ToArray();
        Assert.NotEmpty(built);
        doorway.Enabled = true;
        World.SyncTransforms();
        Assert.Equal(built, doorway.m_fixtures);

        Assert.Equal(0, log.TriggerEnters);
        ball.Transform.Position = new Vector2(0, 0.5f);
        Steps(2);
        Assert.Equal(1, log.TriggerEnters);
    }

    // If a shape growing out of a portal built a fixture each step it would leave garbage behind; if the fixture it
    // keeps were reshaped any other way than building it afresh would make it, the growing box would collide
    // elsewhere than the one the rest of the game expects.
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 30f)]
    [InlineData(true, 0f)]
    public void A_growing_shape_keeps_its_fixture_which_matches_a_fresh_build_at_every_size(bool circle, float childAngle)
    {
        var crate = new SceneObject("crate");
        crate.AddComponent<Body>().bodyType = BodyType.Dynamic;
        var part = new SceneObject("part");
        part.Transform.SetParent(crate.Transform, false);
        part.Transform.LocalPosition = new Vector2(0.2f, 0.1f);
        part.Transform.LocalRotation = childAngle;
        Shape shape = circle ? part.AddComponent<CircleShape>() : part.AddComponent<BoxShape>();
        if (shape is BoxShape box) box.size = new Vector2(1.2f, 0.8f);
        crate.Transform.Position = new Vector2(0, 5);
        crate.Transform.LocalScale = new Vector2(0.1f, 0.1f);
        Runtime.Current.Scenes.ActiveScene.Add(crate);
        Steps(1);
        var kept = Assert.Single(shape.m_fixtures);
        ((FixtureInfo)kept.Tag).Prepare();

        foreach (float scale in new[] { 0.30555558f, 0.5555556f, 0.75000006f, 0.9722222f, 1f })
        {
            crate.Transform.LocalScale = new Vector2(scale, scale);
            Steps(1);
            Assert.Same(kept, Assert.Single(shape.m_fixtures));
            var fresh = new List<nkast.Aether.Physics2D.Collision.Shapes.Shape>();
            shape.CreateShapes(shape.m_builtMatrix, shape.density, fresh);
            var built = new nkast.Aether.Physics2D.Dynamics.Fixture(Assert.Single(fresh)).Shape;
            AssertSameShape(built, kept.Shape);
            Assert.Equal(PhysicsWorld.PointsOf(new DistanceProxy(built, 0)), PhysicsWorld.PointsOf(((FixtureInfo)kept.Tag).Proxy(0)));
        }
    }

    static void AssertSameShape(nkast.Aether.Physics2D.Collision.Shapes.Shape expected, nkast.Aether.Physics2D.Collision.Shapes.Shape actual)
    {
        Assert.Equal(expected.Radius, actual.Radius);
        Assert.Equal(expected.MassData, actual.MassData);
        switch (expected)
        {
            case APolygonShape polygon:
                Assert.Equal(polygon.Vertices, ((APolygonShape)actual).Vertices);
                Assert.Equal(polygon.Normals, ((APolygonShape)actual).Normals);
                break;
            case nkast.Aether.Physics2D.Collision.Shapes.CircleShape c:
                Assert.Equal(c.Position, ((nkast.Aether.Physics2D.Collision.Shapes.CircleShape)actual).Position);
                break;
        }
    }

    // If a trigger moving onto its body's own library body (the body turned dynamic) built new fixtures, a falling
    // spike would build its tip as it drops.
    [Fact]
    public void A_trigger_whose_body_turns_dynamic_takes_its_fixture_along()
    {
        Floor();
        var spike = Ball("spike", new Vector2(0, 4), 0.3f, BodyType.Kinematic, trigger: true);
        var log = spike.AddComponent<ContactLog>();
        var body = spike.GetComponent<Body>()!;
        var tip = spike.GetComponent<CircleShape>()!;
        Steps(1);
        var fixture = Assert.Single(tip.m_fixtures);
        Assert.Same(body.m_triggerBody, fixture.Body);

        body.bodyType = BodyType.Dynamic;
        Steps(60);
        Assert.Same(fixture, Assert.Single(tip.m_fixtures));
        Assert.Same(body.m_body, fixture.Body);
        Assert.Equal(1, log.TriggerEnters);
    }

    static (int index, Vector2 position) ShowHiddenBall(bool prepared, out ABody? preparedBody, out nkast.Aether.Physics2D.Dynamics.Fixture? preparedFixture, PhysicsWorld world, Action<int> steps)
    {
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        hidden.Transform.LocalPosition = new Vector2(1, 3);
        hidden.AddComponent<Body>().bodyType = BodyType.Dynamic;
        var shape = hidden.AddComponent<CircleShape>();
        Runtime.Current.Scenes.ActiveScene.Add(hidden);
        steps(1);
        preparedBody = null;
        preparedFixture = null;
        if (prepared)
        {
            world.PrepareHidden(hidden);
            preparedBody = hidden.GetComponent<Body>()!.m_preparedBody;
            preparedFixture = shape.m_keptFixtures.Single();
        }
        // A body that comes between preparing and showing stays ahead of the hidden one, as it would have.
        Ball("other", new Vector2(-1, 3));
        steps(5);
        hidden.SetActive(true);
        steps(40);
        var ab = hidden.GetComponent<Body>()!.m_body!;
        Assert.Same(preparedFixture ?? shape.m_fixtures[0], shape.m_fixtures[0]);
        return (world.World.BodyList.IndexOf(ab), hidden.Transform.Position);
    }

    // If a hidden copy's physics were built only when it first shows, a monster's first shots would build bodies
    // mid-level; if what was prepared joined the world anywhere else, the simulation would change.
    [Fact]
    public void A_hidden_copy_shown_in_play_uses_what_was_prepared_in_the_order_a_new_one_would_take()
    {
        Floor();
        var expected = ShowHiddenBall(prepared: false, out _, out _, World, Steps);
        // The same scene in a runtime of its own, its hidden ball prepared.
        using var again = new ReuseTests();
        Floor();
        var actual = ShowHiddenBall(prepared: true, out var body, out var fixture, again.World, again.Steps);
        Assert.NotNull(body);
        Assert.NotNull(fixture);
        Assert.Equal(expected, actual);
    }

    // If the library made its contacts as a level first needed them, the first pile-up would allocate mid-play.
    [Fact]
    public void A_first_pile_up_of_contacts_allocates_nothing()
    {
        // Fewer balls than a shape has room for contacts with, so the floor's own list stays as it is.
        Floor();
        for (int i = 0; i < 7; i++) Ball("ball" + i, new Vector2(i * 1.01f - 3f, 0.6f + i * 0.25f));
        Steps(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(90);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(World.World.ContactManager.ContactCount >= 7, "the balls lie on the floor, touching");
    }
}
