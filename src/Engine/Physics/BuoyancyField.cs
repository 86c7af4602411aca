using System.Numerics;
using ACircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using APolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Pimo.Engine.Physics;

/// <summary>
/// A fluid filling its trigger up to a surface: the part of each body below the surface is lifted by the
/// weight of the fluid it displaces, so bodies lighter than the fluid float up to the surface and heavier
/// ones sink. Drag slows what moves in it.
/// </summary>
public sealed class BuoyancyField : ForceField
{
    /// <summary>Height of the surface above the object's position, in its local space.</summary>
    public float surfaceLevel;
    public float density = 2f;
    public float linearDrag = 1f;
    public float angularDrag = 1f;

    internal override bool OncePerBody => false;

    internal override void Apply(PhysicsWorld world, Shape inside, Body body, ABody ab, float dt)
    {
        // A sleeping body rests where buoyancy and weight balance; waking it every step would keep it awake for ever.
        if (!ab.Awake) return;
        float surface = Transform.TransformPoint(new Vector2(0f, surfaceLevel)).Y;
        var gravity = world.Gravity * (float.IsFinite(body.gravityScale) ? body.gravityScale : 1f);
        ab.GetTransform(out var xf);
        foreach (var f in inside.m_fixtures)
        {
            float area = Submerged(f.Shape, ref xf, surface, out var centroid);
            if (!(area > 0)) continue;
            var lift = -gravity * (density * area);
            var at = centroid.ToAether();
            ab.ApplyForce(lift.ToAether(), at);
            if (linearDrag > 0)
            {
                var v = ab.GetLinearVelocityFromWorldPoint(at).ToNumerics();
                ab.ApplyForce((-v * (linearDrag * area)).ToAether(), at);
            }
            if (angularDrag > 0 && !ab.FixedRotation && ab.Mass > 0)
                ab.ApplyTorque(-ab.Inertia / ab.Mass * area * ab.AngularVelocity * angularDrag);
        }
    }

    /// <summary>The area of a library shape below a horizontal surface and the centre of that part.</summary>
    internal static float Submerged(nkast.Aether.Physics2D.Collision.Shapes.Shape shape, ref ATransform xf, float surface, out Vector2 centroid)
    {
        centroid = default;
        switch (shape)
        {
            case ACircleShape circle:
            {
                var c = ATransform.Multiply(circle.Position, ref xf).ToNumerics();
                float r = circle.Radius;
                float d = c.Y - surface;
                if (d >= r) return 0f;
                if (d <= -r)
                {
                    centroid = c;
                    return MathF.PI * r * r;
                }
                float h = MathF.Sqrt(r * r - d * d);
                float area = r * r * MathF.Acos(d / r) - d * h;
                if (!(area > 0)) return 0f;
                centroid = new Vector2(c.X, c.Y - 2f * h * h * h / (3f * area));
                return area;
            }
            case APolygonShape polygon:
            {
                var verts = polygon.Vertices;
                int n = verts.Count;
                Span<Vector2> clipped = stackalloc Vector2[2 * n + 2];
                int m = 0;
                for (int i = 0; i < n; i++)
                {
                    var a = ATransform.Multiply(verts[i], ref xf).ToNumerics();
                    var b = ATransform.Multiply(verts[(i + 1) % n], ref xf).ToNumerics();
                    bool aIn = a.Y <= surface, bIn = b.Y <= surface;
                    if (aIn) clipped[m++] = a;
                    if (aIn != bIn) clipped[m++] = a + (b - a) * ((surface - a.Y) / (b.Y - a.Y));
                }
                if (m < 3) return 0f;
                float twice = 0f;
                var sum = Vector2.Zero;
                for (int i = 0; i < m; i++)
                {
                    var p = clipped[i];
                    var q = clipped[(i + 1) % m];
                    float cross = p.X * q.Y - q.X * p.Y;
                    twice += cross;
                    sum += (p + q) * cross;
                }
                float areaP = twice * 0.5f;
                if (!(MathF.Abs(areaP) > 1e-9f)) return 0f;
                centroid = sum / (3f * twice);
                return MathF.Abs(areaP);
            }
            default:
                return 0f;
        }
    }
}
