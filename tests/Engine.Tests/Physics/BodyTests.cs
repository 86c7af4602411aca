/*
 * Checks how bodies move and how shapes collide, by laying out a small scene, stepping it a fixed
 * number of frames and comparing the outcome. Box, Ball and Floor build the objects, and Steps
 * advances the runtime by one physics step per frame. Several tests take a reference reading after
 * some settling steps, then step again and compare against it. The expected numbers follow from a
 * step of 0.02 s, so 50 steps are one second. Exact comparison is used where a value must not
 * drift at all, a tolerance or a rounding where the solver may give a little.
 */
using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Physics;

public class BodyTests : PhysicsScene
{
    // If a frozen character could be shoved, a released character would slide off when a box hits it.
    [Fact]
    public void A_frozen_x_is_held_exactly_when_something_heavy_pushes()
    {
        Floor();
        var ball = Ball("ball", new Vector2(0, 0.5f));
        var body = ball.GetComponent<Body>()!;
        body.freezeRotation = true;
        body.freezeX = true;
        var crate = Box("crate", new Vector2(-3, 0.5f), Vector2.One, BodyType.Dynamic);
        var crateBody = crate.GetComponent<Body>()!;
        crateBody.Mass = 20;
        crateBody.Velocity = new Vector2(12, 0);
        // The reference x is read before the hit. The faces start 2 apart and the crate covers at
        // most 0.24 per step, so five steps bring it no more than 1.2 closer.
        Steps(5);
        float x = ball.Transform.Position.X;

        Steps(60);

        Assert.Equal(x, ball.Transform.Position.X);
        Assert.Equal(0f, body.Velocity.X);
        // Crate half-width plus ball radius puts the touching crate's centre 1 to the left of the
        // ball. The bound of 0.9 leaves 0.1 for overlap under load.
        Assert.True(crate.Transform.Position.X < x - 0.9f, $"the crate went through to {crate.Transform.Position.X}");
    }

    // If slopes could move a frozen body, a character left standing on a hill would roll down by itself.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void On_a_slope_a_frozen_x_holds_and_a_free_body_slides(bool freezeX, bool freezeRotation)
    {
        var slope = Box("slope", new Vector2(0, -0.5f), new Vector2(30, 1));
        // A positive angle turns counter-clockwise, so the slope rises to the right and downhill
        // is towards negative x.
        slope.Transform.LocalRotation = 25f;
        // At x = 0 a ball of radius 0.5 rests on this slope with its centre near y = 0.6, so it
        // starts in touch with the surface and has no fall to recover from.
        var ball = Ball("ball", new Vector2(0, 0.56f));
        var body = ball.GetComponent<Body>()!;
        body.freezeX = freezeX;
        // With rotation frozen and x free the ball cannot roll, so that case passes only if it
        // slips downhill against friction.
        body.freezeRotation = freezeRotation;
        Steps(10);
        var start = ball.Transform.Position;

        Steps(100);

        var end = ball.Transform.Position;
        if (freezeX)
        {
            Assert.Equal(start.X, end.X);
            // Only x is frozen. The height may still settle, so it is compared to one decimal
            // while x must match exactly.
            Assert.Equal(start.Y, end.Y, 1);
        }
        else Assert.True(end.X < start.X - 1f, $"it stayed at {end}");
    }

    /// <summary>
    /// If a freeze held some earlier x, or outlived its flag, a character would jump back when it
    /// stops or stay stuck when it walks on.
    /// </summary>
    [Fact]
    public void Freezing_x_late_holds_from_where_the_body_is_then_and_letting_go_frees_it()
    {
        var slope = Box("slope", new Vector2(0, -0.5f), new Vector2(30, 1));
        slope.Transform.LocalRotation = 25f;
        var ball = Ball("ball", new Vector2(0, 0.56f));
        var body = ball.GetComponent<Body>()!;
        Steps(20);

        body.freezeX = true;
        // One step is run with the flag set before the reference is read, so the value is the one
        // the freeze holds and not the last one of the free slide.
        Steps(1);
        float held = ball.Transform.Position.X;
        Steps(50);
        Assert.Equal(held, ball.Transform.Position.X);

        body.freezeX = false;
        Steps(50);
        Assert.True(ball.Transform.Position.X < held - 0.5f);
    }

    // If code moves were lost, respawns and tweened platforms would snap back to where physics had them.
    [Fact]
    public void Moving_the_transform_teleports_the_body_and_children_ride_along()
    {
        var platform = Box("platform", new Vector2(0, 0), new Vector2(4, 0.5f), BodyType.Kinematic);
        // The rider has a dynamic body of its own and is also a child of the platform. It rests on
        // the top face: 0.25 half-height plus 0.5 radius gives 0.75.
        var rider = Ball("rider", new Vector2(0, 0.75f), parent: platform.Transform);
        var riderBody = rider.GetComponent<Body>()!;
        riderBody.interpolate = false;
        Steps(10);
        var offset = rider.Transform.Position - platform.Transform.Position;

        for (int i = 0; i < 20; i++)
        {
            // The change is written to the Transform and not to the Body, so the step has to carry
            // it over to the physics. Twenty moves of (0.1, 0.05) add up to (2, 1).
            platform.Transform.Position += new Vector2(0.1f, 0.05f);
            Steps(1);
        }

        Assert.Equal(new Vector2(2f, 1f), platform.Transform.Position, new Vector2EqualityWithin(1e-4f));
        // The body must report the same place as the transform; otherwise the next step could pull
        // the platform back.
        Assert.Equal(platform.Transform.Position, platform.GetComponent<Body>()!.Position, new Vector2EqualityWithin(1e-4f));
        Assert.Equal(offset, rider.Transform.Position - platform.Transform.Position, new Vector2EqualityWithin(0.05f));
    }

    /// <summary>
    /// If force and impulse were scaled alike, or gravity scale were ignored, jumps and pushes
    /// would change with the step length or floating things would sink. The balls are 5 apart and
    /// far above zero, so they meet nothing.
    /// </summary>
    [Fact]
    public void Velocity_forces_impulses_and_gravity_scale_move_the_body()
    {
        var free = Ball("free", new Vector2(0, 100));
        var floating = Ball("floating", new Vector2(5, 100));
        var pushed = Ball("pushed", new Vector2(10, 100));
        var kicked = Ball("kicked", new Vector2(15, 100));
        floating.GetComponent<Body>()!.gravityScale = 0;
        pushed.GetComponent<Body>()!.gravityScale = 0;
        kicked.GetComponent<Body>()!.gravityScale = 0;
        var half = Ball("half", new Vector2(20, 100));
        half.GetComponent<Body>()!.gravityScale = 0.5f;
        Steps(1);

        // A force acts over one step: 50 * 0.02 s on a mass of 1 gives a speed of 1. An impulse is
        // not scaled by time, so 2 gives a speed of 2 at once.
        pushed.GetComponent<Body>()!.AddForce(new Vector2(50, 0));
        kicked.GetComponent<Body>()!.AddImpulse(new Vector2(2, 0));
        Steps(1);
        Assert.Equal(1f, pushed.GetComponent<Body>()!.Velocity.X, 3);
        Assert.Equal(2f, kicked.GetComponent<Body>()!.Velocity.X, 3);
        Steps(48);

        // Still 1 after 48 more steps, so the force was used for a single step and did not keep
        // pushing.
        Assert.Equal(1f, pushed.GetComponent<Body>()!.Velocity.X, 3);
        Assert.Equal(100f, floating.Transform.Position.Y);
        // The three calls to Steps make 1 + 1 + 48 = 50 steps, one second of falling, so the speed
        // equals gravity, and half of it at scale 0.5.
        Assert.Equal(-9.81f, free.GetComponent<Body>()!.Velocity.Y, 2);
        Assert.Equal(-4.905f, half.GetComponent<Body>()!.Velocity.Y, 2);
    }

    /// <summary>
    /// If the move were left behind as velocity, a platform placed by MovePosition would fly on
    /// after it arrives.
    /// </summary>
    [Fact]
    public void Move_position_carries_a_kinematic_body_and_keeps_its_own_velocity()
    {
        var block = Box("block", new Vector2(0, 0), Vector2.One, BodyType.Kinematic);
        var body = block.GetComponent<Body>()!;
        body.Velocity = new Vector2(0, 1);
        Steps(1);

        body.MovePosition(new Vector2(1, 0));
        Steps(1);

        // The target is reached within one step, and the upward velocity of 1 adds nothing to it:
        // y is 0 and not 0.02.
        Assert.Equal(new Vector2(1, 0), block.Transform.Position, new Vector2EqualityWithin(1e-4f));
        Assert.Equal(new Vector2(0, 1), body.Velocity);
    }

    // If the drawn pose ignored the frame's place between steps, motion would judder on screens faster than the step rate.
    [Fact]
    public void The_drawn_pose_blends_the_last_two_steps_unless_interpolation_is_off()
    {
        var ball = Ball("ball", new Vector2(0, 0));
        var body = ball.GetComponent<Body>()!;
        body.gravityScale = 0;
        body.Velocity = new Vector2(10, 0);
        Steps(2);
        // A frame of one and a half steps runs one step and leaves half a step over. Two steps at
        // speed 10 gave x = 0.4, the third gives 0.6, and halfway between them is 0.5.
        Rt.Tick(Dt * 1.5);

        Assert.Equal(0.5f, Rt.Time.FixedAlpha, 3);
        Assert.Equal(0.5f, body.DrawPosition.X, 3);
        Assert.Equal(0.6f, ball.Transform.Position.X, 3);
        var child = new SceneObject("skin");
        child.Transform.SetParent(ball.Transform, false);
        child.Transform.LocalPosition = new Vector2(0, 1);
        // The child has no body, so it must take over the blended 0.5 of its parent and not the
        // 0.6 its transform holds.
        Assert.Equal(new Vector2(0.5f, 1f), Body.GetDrawMatrix(child.Transform).Translation, new Vector2EqualityWithin(1e-3f));

        body.interpolate = false;
        Assert.Equal(0.6f, body.DrawPosition.X, 3);
    }

    // If a bullet could pass a thin wall in one step, a fast character would fall through thin platforms.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_fast_bullet_stops_at_a_thin_wall_that_a_plain_body_passes(bool isBullet, bool passes)
    {
        // The wall spans x = 4.95 to 5.05. At 1.8 per step the ball's centre goes from 3.6 to 5.4,
        // so with radius 0.2 it overlaps the wall at neither end of that step.
        Box("wall", new Vector2(5, 0), new Vector2(0.1f, 4));
        var ball = Ball("ball", new Vector2(0, 0), 0.2f);
        var body = ball.GetComponent<Body>()!;
        body.gravityScale = 0;
        body.isBullet = isBullet;
        body.Velocity = new Vector2(90, 0);

        Steps(10);

        Assert.Equal(passes, ball.Transform.Position.X > 5f);
        // Touching the near face puts the centre at 4.95 - 0.2 = 4.75. The upper bound allows 0.01
        // of overlap.
        if (!passes) Assert.InRange(ball.Transform.Position.X, 4.5f, 4.76f);
    }

    // If bad shape data threw, one typo in a level would stop the game; it must say what and where, once.
    [Fact]
    public void A_shape_with_bad_data_takes_no_part_and_says_where_once()
    {
        Floor();
        var broken = Box("broken", new Vector2(0, 3), new Vector2(0, 1), BodyType.Dynamic);
        var poly = new SceneObject("bowtie");
        poly.AddComponent<Pimo.Engine.Physics.PolygonShape>().points = [new(0, 0), new(1, 1), new(1, 0), new(0, 1)];
        Rt.Scenes.ActiveScene.Add(poly);

        Steps(40);

        // One line for each bad shape after 40 steps, so the report is not repeated while the data
        // stays bad.
        Assert.Equal(2, Warnings.Count);
        Assert.Contains(Warnings, w => w.Contains("BoxShape on 'broken'") && w.Contains("size"));
        Assert.Contains(Warnings, w => w.Contains("PolygonShape on 'bowtie'") && w.Contains("crosses itself"));
        // This point lies inside the convex hull of the four corners but in neither lobe of the
        // bowtie, so a hit would mean a hull had been built from the bad outline.
        Assert.Null(World.OverlapPoint(new Vector2(0.5f, 0.25f), LayerMask.Everything));
        // The body still falls although its shape was refused.
        Assert.True(broken.Transform.Position.Y < 2f);
    }

    /// <summary>
    /// If a hollow outline were filled up to its convex hull, things would rest on thin air above a
    /// cup or a valley.
    /// </summary>
    [Fact]
    public void Concave_polygons_and_chains_collide_as_drawn()
    {
        var cup = new SceneObject("cup");
        cup.AddComponent<Pimo.Engine.Physics.PolygonShape>().points = [new(-2, 0), new(2, 0), new(2, 2), new(1.5f, 2), new(1.5f, 0.5f), new(-1.5f, 0.5f), new(-1.5f, 2), new(-2, 2)];
        Rt.Scenes.ActiveScene.Add(cup);
        var hill = new SceneObject("hill");
        hill.Transform.LocalPosition = new Vector2(10, 0);
        hill.AddComponent<EdgeShape>().points = [new(-3, 0), new(0, 1), new(3, 0)];
        Rt.Scenes.ActiveScene.Add(hill);
        var inCup = Ball("inCup", new Vector2(0, 3), 0.4f);
        var onHill = Ball("onHill", new Vector2(10, 3), 0.4f);
        // Keeps the ball balanced on the peak, where the slightest offset would let it roll off.
        onHill.GetComponent<Body>()!.freezeX = true;

        Steps(100);

        // Cup floor at 0.5 plus radius 0.4 is 0.9; the hill's peak at 1 plus 0.4 is 1.4.
        Assert.Equal(0.9f, inCup.Transform.Position.Y, 1);
        Assert.Equal(1.4f, onHill.Transform.Position.Y, 1);
        // The hollow is probed above the resting ball, whose top is at 1.3, so the query can only
        // hit the cup.
        Assert.Null(World.OverlapPoint(new Vector2(0, 1.6f), LayerMask.Everything));
        Assert.NotNull(World.OverlapPoint(new Vector2(1.75f, 1), LayerMask.Everything));
    }

    // If scale were ignored, a stretched platform in a level would be shorter to the physics than on screen.
    [Fact]
    public void Shapes_follow_their_transform_scale_also_when_it_changes()
    {
        Floor();
        var holder = new SceneObject("holder");
        holder.Transform.LocalScale = new Vector2(2, 2);
        holder.Transform.LocalPosition = new Vector2(10, 5);
        Rt.Scenes.ActiveScene.Add(holder);
        var plank = Box("plank", Vector2.Zero, Vector2.One, parent: holder.Transform);
        // Scales multiply down the hierarchy: 2 * 2 wide and 2 * 0.5 high make a plank of 4 by 1
        // around (10, 5).
        plank.Transform.LocalScale = new Vector2(2, 0.5f);
        var tall = Box("tall", new Vector2(0, 3), Vector2.One, BodyType.Dynamic);
        tall.Transform.LocalScale = new Vector2(1, 2);

        Steps(100);
        Assert.NotNull(World.OverlapPoint(new Vector2(11.9f, 5.4f), LayerMask.Everything));
        Assert.Equal(new Bounds(new Vector2(8, 4.5f), new Vector2(12, 5.5f)), plank.GetComponent<Shape>()!.WorldBounds);
        Assert.Equal(1f, tall.Transform.Position.Y, 1);

        // No step is run after this change, so the queries themselves must see the new scale. The
        // plank now spans x = 9 to 11, which leaves 11.9 outside and 10.9 inside.
        plank.Transform.LocalScale = new Vector2(1, 0.5f);
        Assert.Null(World.OverlapPoint(new Vector2(11.9f, 5.4f), LayerMask.Everything));
        Assert.NotNull(World.OverlapPoint(new Vector2(10.9f, 5.4f), LayerMask.Everything));
    }
}
