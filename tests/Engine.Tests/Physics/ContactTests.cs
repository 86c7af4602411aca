/*
 * Checks when contact calls arrive, in what order and with what data. ContactLog components record
 * the calls their objects receive, and Sequence folds them into text such as enter,stay*,exit that
 * the tests compare. Trigger and collision calls are logged under the same words, so the separate
 * counters are used where the kind matters. A test sets up overlapping or approaching shapes,
 * steps the scene, interferes with it or lets it run on, then checks that enters and exits pair
 * up.
 */
using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Physics;

public class ContactTests : PhysicsScene
{
    /// <summary>
    /// The ways a touching crate can leave without moving away by itself. A new value needs an
    /// InlineData row and a case in the switch below, which throws on values it does not know.
    /// </summary>
    public enum Interruption { DisableShape, DeactivateObject, DestroyObject, DestroyShape, ReparentFarAway, StopSimulating }

    // If a contact could end without its exit (or end twice), counters such as "things on the plate" would drift.
    [Theory]
    [InlineData(Interruption.DisableShape)]
    [InlineData(Interruption.DeactivateObject)]
    [InlineData(Interruption.DestroyObject)]
    [InlineData(Interruption.DestroyShape)]
    [InlineData(Interruption.ReparentFarAway)]
    [InlineData(Interruption.StopSimulating)]
    public void A_contact_cut_short_ends_exactly_once_on_both_sides(Interruption how)
    {
        var floor = Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        // The crate starts exactly on the floor, so the contact is there before the cut.
        var crate = Box("crate", new Vector2(0, 0.5f), Vector2.One, BodyType.Dynamic);
        var crateLog = crate.AddComponent<ContactLog>();
        var far = new SceneObject("far");
        far.Transform.LocalPosition = new Vector2(500, 500);
        Rt.Scenes.ActiveScene.Add(far);

        Steps(10);
        Assert.Equal("enter,stay*", floorLog.Sequence);
        Assert.Equal("enter,stay*", crateLog.Sequence);

        switch (how)
        {
            case Interruption.DisableShape: crate.GetComponent<BoxShape>()!.Enabled = false; break;
            case Interruption.DeactivateObject: crate.SetActive(false); break;
            case Interruption.DestroyObject: SceneObject.Destroy(crate); break;
            case Interruption.DestroyShape: SceneObject.Destroy(crate.GetComponent<BoxShape>()); break;
            // Keeping the local position puts the crate at (500, 500.5), a jump and not a movement
            // away from the floor.
            case Interruption.ReparentFarAway: crate.Transform.SetParent(far.Transform, false); break;
            case Interruption.StopSimulating: crate.GetComponent<Body>()!.simulated = false; break;
            default: throw new ArgumentOutOfRangeException(nameof(how), how, "not a case of this test");
        }
        // More than one step, so that a second exit or a renewed enter would show up in the logs.
        Steps(5);

        Assert.Equal("enter,stay*,exit", floorLog.Sequence);
        // Destroying the object takes its log along, so the crate's side gets no exit in that
        // case. The floor's side still has to get one.
        Assert.Equal(how == Interruption.DestroyObject ? "enter,stay*" : "enter,stay*,exit", crateLog.Sequence);
        Assert.Equal(0, World.ContactCount);
    }

    // If a handler could pull a shape out from under the dispatch, the calls still queued would be lost or go to a dead object.
    [Fact]
    public void Calls_are_dispatched_from_a_snapshot_so_a_handler_may_destroy_what_it_touched()
    {
        // The two zones overlap completely and the ball starts inside both, so both enters fall
        // due in the same step. The zones have no body and do not report each other, which is why
        // one enter each is expected.
        var first = Box("first", new Vector2(0, 0), new Vector2(4, 4), trigger: true);
        var second = Box("second", new Vector2(0, 0), new Vector2(4, 4), trigger: true);
        var firstLog = first.AddComponent<ContactLog>();
        var secondLog = second.AddComponent<ContactLog>();
        var ball = Ball("ball", new Vector2(0, 0));
        ball.GetComponent<Body>()!.gravityScale = 0;
        // The ball is destroyed inside the first zone's enter call, while the second zone's call
        // for the same step may still be waiting.
        firstLog.OnEnter = other => SceneObject.Destroy(other.SceneObject);

        Steps(3);

        Assert.True(ball.IsDestroyed);
        // Stays are cut out because whether one falls between enter and exit is not what this test
        // is about.
        Assert.Equal("enter,exit", firstLog.Sequence.Replace(",stay*", ""));
        Assert.Equal(1, secondLog.TriggerEnters);
        Assert.Equal(1, secondLog.TriggerExits);
    }

    // If a moving body did not see a body-less trigger, coins and doors without a body would never fire.
    [Theory]
    [InlineData(BodyType.Dynamic)]
    [InlineData(BodyType.Kinematic)]
    public void A_body_moving_through_a_static_trigger_enters_stays_and_exits(BodyType type)
    {
        var zone = Box("zone", new Vector2(0, 0), new Vector2(2, 2), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var mover = Ball("mover", new Vector2(-4, 0), 0.25f, type);
        var moverLog = mover.AddComponent<ContactLog>();
        var body = mover.GetComponent<Body>()!;
        body.gravityScale = 0;
        // At 0.1 per step the ball touches the zone when its centre passes -1.25, at step 28, and
        // leaves it past 1.25, at step 53. The checks at 30 and 90 steps therefore fall inside and
        // well after the contact.
        body.Velocity = new Vector2(5, 0);

        Steps(30);
        Assert.True(zoneLog.TriggerStays > 0);

        Steps(60);
        Assert.Equal("enter,stay*,exit", zoneLog.Sequence);
        Assert.Equal("enter,stay*,exit", moverLog.Sequence);
        // A trigger must report through the trigger calls alone, which Sequence could not tell
        // apart.
        Assert.Equal(0, zoneLog.CollisionEnters);
    }

    // If a code-moved projectile's trigger missed static walls, enemy bullets would fly through the ground.
    [Fact]
    public void A_trigger_on_a_kinematic_body_moved_by_code_meets_static_walls_and_triggers()
    {
        var wall = Box("wall", new Vector2(3, 0), new Vector2(0.5f, 4));
        var wallLog = wall.AddComponent<ContactLog>();
        var zone = Box("zone", new Vector2(6, 0), new Vector2(1, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var bullet = Ball("bullet", Vector2.Zero, 0.2f, BodyType.Kinematic, trigger: true);
        var bulletLog = bullet.AddComponent<ContactLog>();

        for (int i = 0; i < 100; i++)
        {
            // The position is set outright and the body has no velocity, so contacts must come
            // from where the shape is. Steps of 0.1 are small against the wall's width of 0.5, so
            // it cannot be jumped over.
            bullet.Transform.Position = new Vector2(i * 0.1f, 0);
            Steps(1);
        }

        Assert.Equal("enter,stay*,exit", wallLog.Sequence);
        Assert.Equal("enter,stay*,exit", zoneLog.Sequence);
        // The bullet is clear of the wall at x = 3.45 and reaches the zone only at 5.3, so the two
        // contacts follow one another and do not mix.
        Assert.Equal("enter,stay*,exit,enter,stay*,exit", bulletLog.Sequence);
    }

    // If carrying re-parented a shape badly, a character on a moving carrier would keep its old body or blink in and out of contacts.
    [Fact]
    public void A_shape_moved_under_another_body_goes_with_it_and_keeps_its_contact()
    {
        var zone = Box("zone", new Vector2(0, 0), new Vector2(10, 10), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var first = Ball("first", new Vector2(-2, 0));
        var second = Ball("second", new Vector2(2, 0));
        first.GetComponent<Body>()!.gravityScale = 0;
        var secondBody = second.GetComponent<Body>()!;
        secondBody.gravityScale = 0;
        // The package has no body of its own, so its shape belongs to the body of its parent.
        var package = Box("package", new Vector2(0, 1.5f), new Vector2(0.5f, 0.5f), parent: first.Transform);
        var packageShape = package.GetComponent<BoxShape>()!;
        Steps(5);
        Assert.Same(first.GetComponent<Body>(), packageShape.Body);
        // Both balls and the package lie in the zone, and each shape counts as an enter of its
        // own.
        Assert.Equal(3, zoneLog.TriggerEnters);
        float massBefore = secondBody.SimulatedMass;

        package.Transform.SetParent(second.Transform, true);
        Steps(5);
        Assert.Same(secondBody, packageShape.Body);
        Assert.Contains(packageShape, secondBody.Shapes);
        // Taking on another shape must not make the body heavier.
        Assert.Equal(massBefore, secondBody.SimulatedMass);
        // The world position was kept, so the package never left the zone, and changing its body
        // must not show as an exit.
        Assert.Equal(0, zoneLog.TriggerExits);

        secondBody.Velocity = new Vector2(0, 40);
        Steps(30);
        // The package stood at (-2, 1.5) and its new parent at (2, 0), so the offset to hold is
        // (-4, 1.5).
        Assert.Equal(new Vector2(-4, 1.5f), package.Transform.Position - second.Transform.Position, new Vector2EqualityWithin(1e-3f));
        // At speed 40 the second ball and the package rise 24 in 30 steps and leave the zone. The
        // first ball stays behind.
        Assert.Equal(2, zoneLog.TriggerExits);
    }

    // If blocking contacts carried no points or a wrong normal, landing effects and push directions would be wrong.
    [Fact]
    public void A_collision_carries_the_other_shape_tag_points_normal_and_impact_speed()
    {
        var floor = Floor();
        floor.Tag = "ground";
        var ball = Ball("ball", new Vector2(0, 3));
        var log = ball.AddComponent<ContactLog>();
        Collision? first = null;
        // The collision is copied out on enter because later stay calls overwrite LastCollision.
        log.OnEnter = _ => first = log.LastCollision;

        Steps(60);

        var c = Assert.NotNull(first);
        Assert.Same(floor.GetComponent<BoxShape>(), c.Other);
        Assert.Same(floor, c.SceneObject);
        Assert.Equal("ground", c.Tag);
        Assert.Equal(1, c.ContactCount);
        Assert.Equal(0f, c.GetContact(0).X, 2);
        Assert.Equal(0f, c.GetContact(0).Y, 1);
        Assert.Equal(0f, c.Normal.X, 3);
        // The normal points from the other shape towards the one that receives the call, so it is
        // up for a ball landing on a floor.
        Assert.Equal(1f, c.Normal.Y, 3);
        // Falling 2.5 gives about 7 at impact. The value is positive although the ball moves down,
        // so it is the other side's velocity seen from the ball.
        Assert.True(c.RelativeVelocity.Y > 5f, $"impact speed {c.RelativeVelocity}");
    }

    // If the layer matrix were ignored, a character could not pass through what it should pass through.
    [Fact]
    public void Layers_that_do_not_collide_make_no_contact()
    {
        var floor = Floor();
        floor.Layer = Layers.NameToLayer("Ground");
        var ball = Ball("ball", new Vector2(0, 1));
        ball.Layer = Layers.NameToLayer("Player");
        var log = ball.AddComponent<ContactLog>();
        // The matrix is static and outlives this test. StaticReset.ResetAll in the next scene's
        // constructor puts the installed one back.
        Layers.SetCollision(ball.Layer, floor.Layer, false);

        Steps(60);

        Assert.Equal(0, log.CollisionEnters);
        Assert.True(ball.Transform.Position.Y < -2f);
    }
}

/// <summary>
/// Compares by distance, for vectors that went through the solver. A distance equal to the
/// tolerance still counts as equal.
/// </summary>
public sealed class Vector2EqualityWithin(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equal items must share a hash code, and two vectors within tolerance may differ in every
    /// bit, so one constant serves for all.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
