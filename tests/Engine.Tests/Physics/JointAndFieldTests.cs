/*
 * Checks hinge joints and the force fields that act through trigger shapes. The hinge tests build
 * an arm or a wheel, step it and read JointAngle, which grows clockwise while Transform.Rotation
 * grows counter-clockwise, so the two have opposite signs. The field tests put a body inside a
 * trigger zone and judge the field by the position or velocity it leaves behind. Gravity is
 * switched off where it would hide the effect.
 */
using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Physics;

public class JointAndFieldTests : PhysicsScene
{
    /// <summary>A 2-long arm pinned to the world at its left end, free to fall clockwise.</summary>
    HingeJoint Arm(bool limits, float lower, float upper)
    {
        var arm = Box("arm", new Vector2(1, 0), new Vector2(2, 0.2f), BodyType.Dynamic);
        arm.GetComponent<Body>()!.angularDrag = 4f;
        var hinge = arm.AddComponent<HingeJoint>();
        // The anchor is local to the arm: its centre is at (1, 0), so this is the world origin.
        hinge.anchor = new Vector2(-1, 0);
        hinge.useLimits = limits;
        hinge.lowerAngle = lower;
        hinge.upperAngle = upper;
        return hinge;
    }

    // If limits did not hold or the angle were read the other way, a lever would swing through and never switch.
    [Theory]
    [InlineData(0f, 40f)]
    [InlineData(40f, 0f)]
    public void A_hinge_keeps_its_angle_within_its_limits(float lower, float upper)
    {
        var limited = Arm(true, lower, upper);
        var free = Arm(false, 0f, 0f);
        // Moved away before the first step so that the two arms do not overlap.
        free.Transform.Position = new Vector2(10, 0);
        float largest = 0, largestFree = 0;

        for (int i = 0; i < 300; i++)
        {
            Steps(1);
            // Angles run from 0 to 360, so a slight swing the other way reads as nearly 360. Such
            // readings are left out or they would pass for the largest.
            if (limited.JointAngle < 180) largest = MathF.Max(largest, limited.JointAngle);
            if (free.JointAngle < 180) largestFree = MathF.Max(largestFree, free.JointAngle);
        }

        // The solver lets a limit give by a few degrees under load.
        Assert.True(limited.IsHolding);
        Assert.InRange(limited.JointAngle, 38f, 42f);
        Assert.InRange(largest, 40f, 43f);
        // The same 40 degrees, seen as a clockwise and so negative rotation.
        Assert.InRange(limited.Transform.Rotation, -42f, -38f);
        Assert.Equal(Vector2.Zero, limited.Transform.TransformPoint(limited.anchor), new Vector2EqualityWithin(0.02f));
        // Without limits the arm swings down towards hanging straight, at 90, which shows that the
        // limit is what stopped the other one.
        Assert.True(largestFree > 80f, $"the free arm only reached {largestFree}");
    }

    /// <summary>
    /// If the angle ran negative or the motor turned the other way, a check against a fixed angle
    /// would never match.
    /// </summary>
    [Fact]
    public void The_angle_reads_from_0_to_360_and_a_motor_turns_the_arm()
    {
        // Gravity pulls towards larger angles and the upper limit is 0, so the arm is held where
        // it starts.
        var hinge = Arm(true, -30f, 0f);
        Steps(200);
        Assert.Equal(0f, hinge.JointAngle, 0);

        var other = Box("wheel", new Vector2(10, 0), new Vector2(1, 1), BodyType.Dynamic);
        other.GetComponent<Body>()!.gravityScale = 0;
        var motor = other.AddComponent<HingeJoint>();
        motor.useMotor = true;
        motor.motorSpeed = -90f;
        Steps(25);
        // Half a second at -90 degrees per second is -45, which reads as 360 - 45 = 315.
        Assert.Equal(315f, motor.JointAngle, 0);
        Assert.Equal(-90f, motor.JointSpeed, 0);
        Assert.Equal(45f, other.Transform.Rotation, 0);
    }

    // If buoyancy ignored density, the fan would lift crates as easily as the characters.
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(10f, false)]
    public void A_buoyancy_field_lifts_a_light_body_and_not_a_heavy_one(float mass, bool floats)
    {
        Floor();
        var water = Box("water", new Vector2(0, 2), new Vector2(6, 4), trigger: true);
        var field = water.AddComponent<BuoyancyField>();
        // Measured from the zone's centre at y = 2, so the water's surface is at y = 4, level with
        // the top of the box.
        field.surfaceLevel = 2f;
        field.density = 1f;
        var ball = Ball("ball", new Vector2(0, 0.5f));
        // The ball's area is about 0.785, so a mass of 0.2 gives a density near 0.25, below the
        // water's 1, and a mass of 10 gives nearly 13.
        ball.GetComponent<Body>()!.Mass = mass;

        Steps(300);

        float y = ball.Transform.Position.Y;
        // A floating ball cuts the surface, so its centre is within one radius of y = 4. A sunken
        // one rests on the floor at its radius.
        if (floats) Assert.InRange(y, 3.5f, 4.5f);
        else Assert.Equal(0.5f, y, 1);
    }

    /// <summary>
    /// If a field ignored its object's rotation, a turned fan would still blow the old way.
    /// </summary>
    [Fact]
    public void An_area_field_pushes_along_its_turned_direction_and_a_point_field_pulls_in()
    {
        var wind = Box("wind", new Vector2(0, 0), new Vector2(4, 4), trigger: true);
        var area = wind.AddComponent<AreaForceField>();
        area.forceAngle = 0f;
        area.forceMagnitude = 10f;
        // The force angle of 0 points right, and the quarter turn of the object makes it point up.
        wind.Transform.LocalRotation = 90f;
        var leaf = Ball("leaf", new Vector2(0, -1), 0.2f);
        leaf.GetComponent<Body>()!.gravityScale = 0;

        var well = Ball("well", new Vector2(20, 0), 5f, body: null, trigger: true);
        var point = well.AddComponent<PointForceField>();
        // A negative magnitude pulls. The stone is to the right of the centre, so it must gain
        // speed to the left.
        point.forceMagnitude = -10f;
        point.falloff = ForceFalloff.Constant;
        var stone = Ball("stone", new Vector2(24, 0), 0.2f);
        stone.GetComponent<Body>()!.gravityScale = 0;

        Steps(10);

        Assert.Equal(0f, leaf.GetComponent<Body>()!.Velocity.X, 3);
        Assert.True(leaf.GetComponent<Body>()!.Velocity.Y > 1f);
        Assert.True(stone.GetComponent<Body>()!.Velocity.X < -1f);

        area.Enabled = false;
        var before = leaf.GetComponent<Body>()!.Velocity;
        Steps(5);
        // With gravity off, an unchanged velocity shows that the disabled field adds nothing more.
        Assert.Equal(before, leaf.GetComponent<Body>()!.Velocity);
    }
}
