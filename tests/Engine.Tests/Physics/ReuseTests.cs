using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using Pimo.Engine.Physics;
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
}
