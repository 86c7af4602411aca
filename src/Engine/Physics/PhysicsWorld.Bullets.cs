using AABB = nkast.Aether.Physics2D.Collision.AABB;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Distance = nkast.Aether.Physics2D.Collision.Distance;
using DistanceInput = nkast.Aether.Physics2D.Collision.DistanceInput;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Sweep = nkast.Aether.Physics2D.Common.Sweep;
using ASettings = nkast.Aether.Physics2D.Settings;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pimo.Engine.Physics;

// Tunnelling protection for bullet bodies. The library's own continuous pass is off (it allocates for
// every awake contact), so after each step a bullet that moved far is swept from its old pose to its new
// one against what it could have passed through; on a hit it is put back where it first touched and
// loses the velocity that drove it in. Shapes it already touched at the start of the step are left to
// the solver, so rolling on the ground or pushing a box is not slowed.
public sealed partial class PhysicsWorld
{
    void SweepBullet(Body b)
    {
        var ab = b.m_body!;
        var p0 = b.m_prevPosition.ToAether();
        float a0 = b.m_prevRotation * PhysicsMath.Deg2Rad;
        var p1 = ab.Position;
        float a1 = ab.Rotation;
        if ((p1 - p0).Length() < b.m_minExtent * 0.5f && MathF.Abs(a1 - a0) < 0.25f) return;

        var xf0 = new ATransform(p0, a0);
        ab.GetTransform(out var xf1);
        var localCenter = ab.LocalCenter;
        var sweep = new Sweep
        {
            LocalCenter = localCenter,
            C0 = nkast.Aether.Physics2D.Common.Transform.Multiply(ref localCenter, ref xf0),
            C = ab.WorldCenter,
            A0 = a0,
            A = a1,
            Alpha0 = 0f,
        };

        float bestT = 1f;
        FixtureInfo? hitOwn = null, hitOther = null;
        int hitOwnChild = 0, hitOtherChild = 0;
        foreach (var s in b.m_shapes)
        {
            if (s.isTrigger) continue;
            foreach (var f in s.m_fixtures)
            {
                var own = (FixtureInfo)f.Tag;
                for (int child = 0; child < own.ChildCount; child++)
                {
                    f.Shape.ComputeAABB(out var box, ref xf0, child);
                    f.Shape.ComputeAABB(out var box1, ref xf1, child);
                    box.Combine(ref box1);
                    Collect(box);
                    foreach (var other in m_candidates)
                    {
                        var of = other.Fixture;
                        if (of.Body == ab || other.IsTrigger || !ShouldCollide(f, of) || !other.Shape.IsActiveAndEnabled) continue;
                        if (WereTouching(ab, f, of)) continue;
                        of.Body.GetTransform(out var xfOther);
                        var still = StillSweep(of.Body);
                        for (int oc = 0; oc < other.ChildCount; oc++)
                        {
                            of.Shape.ComputeAABB(out var otherBox, ref xfOther, oc);
                            if (!AABB.TestOverlap(ref otherBox, ref box)) continue;
                            float t = TimeOfImpact(own.Proxy(child), sweep, other.Proxy(oc), still);
                            if (t > 0f && t < bestT)
                            {
                                bestT = t;
                                hitOwn = own;
                                hitOther = other;
                                hitOwnChild = child;
                                hitOtherChild = oc;
                            }
                        }
                    }
                }
            }
        }
        if (hitOwn == null || hitOther == null) return;

        sweep.GetTransform(out var xfHit, bestT);
        float angle = a0 + (a1 - a0) * bestT;
        ab.SetTransform(xfHit.p, angle);

        hitOther.Fixture.Body.GetTransform(out var xfOtherHit);
        var input = new DistanceInput
        {
            ProxyA = hitOwn.Proxy(hitOwnChild),
            ProxyB = hitOther.Proxy(hitOtherChild),
            TransformA = new ATransform(xfHit.p, angle),
            TransformB = xfOtherHit,
            UseRadii = false,
        };
        Distance.ComputeDistance(out var output, out _, input);
        var towards = output.PointB - output.PointA;
        float length = towards.Length();
        if (length < 1e-6f) return;
        towards *= 1f / length;
        var v = ab.LinearVelocity;
        float into = v.X * towards.X + v.Y * towards.Y;
        if (into <= 0) return;
        float bounce = ASettings.MixRestitution(hitOwn.Fixture.Restitution, hitOther.Fixture.Restitution);
        ab.LinearVelocity = v - towards * ((1f + bounce) * into);
    }

    /// <summary>Whether the two fixtures were in a solid contact when the step began (the solver has handled them).</summary>
    static bool WereTouching(ABody ab, Fixture own, Fixture other)
    {
        for (var ce = ab.ContactList; ce != null; ce = ce.Next)
        {
            var c = ce.Contact;
            if (!c.IsTouching) continue;
            if ((c.FixtureA == own && c.FixtureB == other) || (c.FixtureA == other && c.FixtureB == own)) return true;
        }
        return false;
    }
}
