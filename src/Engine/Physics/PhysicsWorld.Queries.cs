/*
 * Answers ray casts, box sweeps and overlap tests against the shapes in the physics world. A query
 * first syncs, then checks its input, gathers candidate fixtures by bounding box through Collect,
 * filters them with Accept and settles each one with an exact library test; rays past their
 * starting point go through the library's own ray cast and the RayFirst or RayAll callback. The
 * candidate list, box proxy, impact input and ray fields are shared by the queries, so one has to
 * finish before another starts on the same world. InitQueries must run before the first query,
 * because the callbacks are null until then.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Distance = nkast.Aether.Physics2D.Collision.Distance;
using DistanceInput = nkast.Aether.Physics2D.Collision.DistanceInput;
using DistanceProxy = nkast.Aether.Physics2D.Collision.DistanceProxy;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using QueryReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate;
using RayCastReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.RayCastReportFixtureDelegate;
using Sweep = nkast.Aether.Physics2D.Common.Sweep;
using TOIInput = nkast.Aether.Physics2D.Collision.TOIInput;
using TOIOutputState = nkast.Aether.Physics2D.Collision.TOIOutputState;
using ACircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using APolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pimo.Engine.Physics;

// Queries see triggers only when asked and report shapes that contain the start (at distance 0), so a
// ground test standing on the ground hits it. Shapes on layers outside the mask are not seen.
//
// When queries sync: a full sync walks every body and shape, so it runs once per physics step, and a query
// runs one first only when a body or shape has moved since (its transform or one above it), been added,
// removed, reparented, enabled or disabled, or the layer matrix changed. Other field changes (sizes,
// offsets, body type, an object's layer) reach the queries at the next step, or at once through
// SyncTransforms(). Outside the runtime's phases (tests, tools) every query syncs.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Longer casts are cut to this, including infinite ones.
    /// </summary>
    const float MaxCastDistance = 100000f;
    /// <summary>
    /// Ten times the float rounding step at 1, about 0.0000012: shapes nearer than this count as
    /// touching.
    /// </summary>
    const float OverlapTolerance = 10f * 1.1920929E-07f;

    // Room for a crowded query's candidates from the start, so the first one grows nothing in play.
    readonly List<FixtureInfo> m_candidates = new(64);
    /// <summary>
    /// Keyed by the bits of the radius, so only an exactly equal radius finds its proxy again.
    /// </summary>
    readonly Dictionary<int, DistanceProxy> m_circleProxies = new();
    /// <summary>
    /// The only box proxy; BoxProxy rewrites its corners for each box query.
    /// </summary>
    DistanceProxy m_boxProxy = NewBoxProxy();
    TOIInput m_toi = new();
    /// <summary>
    /// The callbacks are kept in fields so that a query does not create a delegate each time.
    /// </summary>
    QueryReportFixtureDelegate m_collect = null!;
    RayCastReportFixtureDelegate m_rayFirst = null!;
    RayCastReportFixtureDelegate m_rayAll = null!;
    /// <summary>
    /// Marks the fixtures already gathered by the current Collect.
    /// </summary>
    int m_queryStamp;

    /// <summary>
    /// These fields carry a ray's arguments into the library's callbacks and its result back out,
    /// as the callbacks' own parameters have no room for them.
    /// </summary>
    LayerMask m_rayMask;
    bool m_rayTriggers;
    FixtureInfo? m_rayBest;
    AVec m_rayPoint, m_rayNormal;
    float m_rayFraction;
    float m_rayLength;
    /// <summary>
    /// The caller's list, held only while the RaycastAll cast runs.
    /// </summary>
    List<RaycastHit>? m_rayResults;

    void SyncForQuery()
    {
        // Without this, a shape moved since the last step would be tested where it stood before.
        if (m_queryDirty || !Runtime.InPhase || m_matrixVersion != Layers.MatrixVersion) Sync();
    }

    void InitQueries()
    {
        m_collect = Collect;
        m_rayFirst = RayFirst;
        m_rayAll = RayAll;
    }

    /// <summary>The first shape a ray meets within distance, on a layer in mask.</summary>
    public RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance, LayerMask mask, bool includeTriggers = false)
    {
        SyncForQuery();
        if (!PrepareCast(origin, ref direction, ref distance, "Raycast")) return default;
        // The library's ray does not report a shape it starts inside, so those are looked for
        // first. Such a hit has the origin as its point and the reversed direction as its normal.
        var inside = FirstContaining(origin, mask, includeTriggers);
        if (inside != null) return new RaycastHit(inside, origin, -direction, 0f, 0f);
        // A ray without length can still report a shape around its origin, but has nothing to
        // trace after that.
        if (distance <= 0) return default;

        m_rayMask = mask;
        m_rayTriggers = includeTriggers;
        m_rayBest = null;
        // Starts above any fraction the library can report, so the first accepted hit is taken.
        m_rayFraction = float.MaxValue;
        m_world.RayCast(m_rayFirst, origin.ToAether(), (origin + direction * distance).ToAether());
        var best = m_rayBest;
        // Cleared so that the field does not keep the fixture's info alive after the query.
        m_rayBest = null;
        if (best == null) return default;
        // The library gives fractions of the ray: 0.25 of a ray of length 8 is a hit at distance
        // 2.
        return new RaycastHit(best.Shape, m_rayPoint.ToNumerics(), m_rayNormal.ToNumerics(), m_rayFraction * distance, m_rayFraction);
    }

    /// <summary>Every shape a ray meets, nearest first, one hit per shape; fills results and returns their number.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, LayerMask mask, List<RaycastHit> results, bool includeTriggers = false)
    {
        // Emptied before the checks, so a refused cast leaves no old hits behind.
        results.Clear();
        SyncForQuery();
        if (!PrepareCast(origin, ref direction, ref distance, "RaycastAll")) return 0;
        // Shapes around the origin go in first at distance 0. RayAll later replaces a hit only
        // with a nearer one, so these stay.
        CollectAround(origin);
        var p = origin.ToAether();
        foreach (var info in m_candidates)
            if (Accept(info, mask, includeTriggers) && info.Fixture.TestPoint(ref p) && !Contains(results, info.Shape))
                results.Add(new RaycastHit(info.Shape, origin, -direction, 0f, 0f));
        if (distance > 0)
        {
            m_rayMask = mask;
            m_rayTriggers = includeTriggers;
            m_rayLength = distance;
            m_rayResults = results;
            // The list belongs to the caller, so the reference is let go even if the cast throws.
            try { m_world.RayCast(m_rayAll, p, (origin + direction * distance).ToAether()); }
            finally { m_rayResults = null; }
        }
        // The library reports hits in no set order. This insertion sort works in place and keeps
        // equal distances in the order found: 5, 2, 3 becomes 2, 5, 3 and then 2, 3, 5.
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Distance > h.Distance)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = h;
        }
        return results.Count;
    }

    /// <summary>
    /// Sweeps a box (centre, size, angle in degrees) along direction for distance and returns the first shape
    /// it meets; a shape the box already overlaps is met at distance 0.
    /// </summary>
    public RaycastHit BoxCast(Vector2 center, Vector2 size, float angle, Vector2 direction, float distance, LayerMask mask, bool includeTriggers = false)
    {
        SyncForQuery();
        if (!ValidBox(size, angle, "BoxCast")) return default;
        if (!PrepareCast(center, ref direction, ref distance, "BoxCast")) return default;

        var proxy = BoxProxy(size * 0.5f);
        float radians = angle * PhysicsMath.Deg2Rad;
        var end = center + direction * distance;
        // The bounds at the start and the end are joined into one box that covers the whole path,
        // since the angle does not change on the way.
        var box = BoxAabb(center, size, radians);
        var endBox = BoxAabb(end, size, radians);
        box.Combine(ref endBox);
        Collect(box);

        // Time 0 is the start and time 1 the end of the path. Both angles are the same, so the box
        // slides without turning.
        var sweepA = new Sweep { LocalCenter = AVec.Zero, C0 = center.ToAether(), C = end.ToAether(), A0 = radians, A = radians, Alpha0 = 0f };
        float bestT = float.MaxValue;
        FixtureInfo? best = null;
        int bestChild = 0;
        foreach (var info in m_candidates)
        {
            if (!Accept(info, mask, includeTriggers)) continue;
            var body = info.Fixture.Body;
            body.GetTransform(out var xf);
            var sweepB = StillSweep(body);
            for (int child = 0; child < info.ChildCount; child++)
            {
                info.Fixture.Shape.ComputeAABB(out var childBox, ref xf, child);
                // The joined bounds can hold much empty space; this cheap test spares the costly
                // impact search for parts nowhere near the path.
                if (!AABB.TestOverlap(ref childBox, ref box)) continue;
                float t = TimeOfImpact(proxy, sweepA, info.Proxy(child), sweepB);
                // On equal times the part found first stays.
                if (t < bestT)
                {
                    bestT = t;
                    best = info;
                    bestChild = child;
                }
            }
        }
        if (best == null) return default;

        // The sweep gives only a time, so the box is placed where it was at that moment and the
        // closest points are measured there.
        var at = center + direction * (bestT * distance);
        best.Fixture.Body.GetTransform(out var xfB);
        var input = new DistanceInput
        {
            ProxyA = proxy,
            ProxyB = best.Proxy(bestChild),
            TransformA = new ATransform(at.ToAether(), radians),
            TransformB = xfB,
            UseRadii = false,
        };
        Distance.ComputeDistance(out var output, out _, input);
        // Runs from the shape that was hit towards the box, the way the normal should point.
        var gap = (output.PointA - output.PointB).ToNumerics();
        float length = gap.Length();
        Vector2 normal, point;
        if (length > 1e-6f)
        {
            normal = gap / length;
            // Moves the point from the core out to the surface: for a circle of radius 0.5 at the
            // origin, hit from above, (0, 0) becomes (0, 0.5).
            point = output.PointB.ToNumerics() + normal * best.Fixture.Shape.Radius;
        }
        else
        {
            // With the cores touching or overlapping there is no gap to take a direction from, so
            // the normal faces back along the cast.
            normal = -direction;
            point = output.PointB.ToNumerics();
        }
        return new RaycastHit(best.Shape, point, normal, bestT * distance, bestT);
    }

    /// <summary>The first shape overlapping a box (centre, size, angle in degrees), or null.</summary>
    public Shape? OverlapBox(Vector2 center, Vector2 size, float angle, LayerMask mask, bool includeTriggers = false)
    {
        SyncForQuery();
        if (!ValidBox(size, angle, "OverlapBox") || !PhysicsMath.IsFinite(center)) return null;
        float radians = angle * PhysicsMath.Deg2Rad;
        return OverlapProxy(BoxProxy(size * 0.5f), new ATransform(center.ToAether(), radians), BoxAabb(center, size, radians), mask, includeTriggers, null, null);
    }

    /// <summary>
    /// Fills results with each overlapping shape once and returns their number; invalid input
    /// leaves the list empty.
    /// </summary>
    public int OverlapBoxAll(Vector2 center, Vector2 size, float angle, LayerMask mask, List<Shape> results, bool includeTriggers = false)
    {
        results.Clear();
        SyncForQuery();
        if (!ValidBox(size, angle, "OverlapBoxAll") || !PhysicsMath.IsFinite(center)) return 0;
        float radians = angle * PhysicsMath.Deg2Rad;
        OverlapProxy(BoxProxy(size * 0.5f), new ATransform(center.ToAether(), radians), BoxAabb(center, size, radians), mask, includeTriggers, null, results);
        return results.Count;
    }

    /// <summary>
    /// Returns whichever overlapping shape the search meets first, not the nearest, or null if
    /// there is none.
    /// </summary>
    public Shape? OverlapCircle(Vector2 center, float radius, LayerMask mask, bool includeTriggers = false)
    {
        SyncForQuery();
        if (!ValidCircle(center, radius, "OverlapCircle")) return null;
        return OverlapProxy(CircleProxy(radius), new ATransform(center.ToAether(), 0f), CircleAabb(center, radius), mask, includeTriggers, null, null);
    }

    /// <summary>
    /// The list form of OverlapCircle: the list is emptied first, and a shape made of several
    /// fixtures appears once.
    /// </summary>
    public int OverlapCircleAll(Vector2 center, float radius, LayerMask mask, List<Shape> results, bool includeTriggers = false)
    {
        results.Clear();
        SyncForQuery();
        if (!ValidCircle(center, radius, "OverlapCircleAll")) return 0;
        OverlapProxy(CircleProxy(radius), new ATransform(center.ToAether(), 0f), CircleAabb(center, radius), mask, includeTriggers, null, results);
        return results.Count;
    }

    /// <summary>The first shape containing a world point, or null.</summary>
    public Shape? OverlapPoint(Vector2 point, LayerMask mask, bool includeTriggers = false)
    {
        SyncForQuery();
        return PhysicsMath.IsFinite(point) ? FirstContaining(point, mask, includeTriggers) : null;
    }

    /// <summary>
    /// The list form of OverlapPoint; the Contains test keeps a shape with several fixtures around
    /// the point from being added twice.
    /// </summary>
    public int OverlapPointAll(Vector2 point, LayerMask mask, List<Shape> results, bool includeTriggers = false)
    {
        results.Clear();
        SyncForQuery();
        if (!PhysicsMath.IsFinite(point)) return 0;
        CollectAround(point);
        var p = point.ToAether();
        foreach (var info in m_candidates)
            if (Accept(info, mask, includeTriggers) && info.Fixture.TestPoint(ref p) && !results.Contains(info.Shape))
                results.Add(info.Shape);
        return results.Count;
    }

    /// <summary>The first other shape overlapping the given one where it stands now, or null.</summary>
    public Shape? OverlapShape(Shape shape, LayerMask mask, bool includeTriggers = false)
    {
        SyncForQuery();
        return OverlapOfShape(shape, mask, includeTriggers, null);
    }

    /// <summary>
    /// The shape itself is left out, and one that touches several of its parts is listed once.
    /// </summary>
    public int OverlapShapeAll(Shape shape, LayerMask mask, List<Shape> results, bool includeTriggers = false)
    {
        results.Clear();
        SyncForQuery();
        OverlapOfShape(shape, mask, includeTriggers, results);
        return results.Count;
    }

    /// <summary>
    /// Tests this one shape alone, with no regard to layer, trigger or enabled state; a shape
    /// without fixtures contains nothing.
    /// </summary>
    internal bool ShapeContains(Shape s, Vector2 point)
    {
        SyncForQuery();
        var p = point.ToAether();
        foreach (var f in s.m_fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>
    /// Compares every part of one shape with every part of the other, bounds first and exact
    /// distance second. Layers and triggers play no role here.
    /// </summary>
    internal bool ShapesOverlap(Shape a, Shape b)
    {
        SyncForQuery();
        // A shape counts as overlapping itself as long as it has fixtures.
        if (a == b) return a.m_fixtures.Count > 0;
        foreach (var fa in a.m_fixtures)
        {
            var ia = (FixtureInfo)fa.Tag;
            fa.Body.GetTransform(out var xfA);
            foreach (var fb in b.m_fixtures)
            {
                var ib = (FixtureInfo)fb.Tag;
                fb.Body.GetTransform(out var xfB);
                for (int ca = 0; ca < ia.ChildCount; ca++)
                {
                    fa.Shape.ComputeAABB(out var boxA, ref xfA, ca);
                    for (int cb = 0; cb < ib.ChildCount; cb++)
                    {
                        fb.Shape.ComputeAABB(out var boxB, ref xfB, cb);
                        if (AABB.TestOverlap(ref boxA, ref boxB) && Touch(ia.Proxy(ca), xfA, ib.Proxy(cb), xfB)) return true;
                    }
                }
            }
        }
        return false;
    }

    // ---- helpers --------------------------------------------------------------------------

    Shape? OverlapOfShape(Shape shape, LayerMask mask, bool includeTriggers, List<Shape>? results)
    {
        foreach (var f in shape.m_fixtures)
        {
            var own = (FixtureInfo)f.Tag;
            f.Body.GetTransform(out var xf);
            for (int child = 0; child < own.ChildCount; child++)
            {
                f.Shape.ComputeAABB(out var box, ref xf, child);
                var found = OverlapProxy(own.Proxy(child), xf, box, mask, includeTriggers, shape, results);
                if (found != null && results == null) return found;
            }
        }
        return null;
    }

    /// <summary>
    /// The core of the overlap queries, with two modes: when results is null it returns the first
    /// shape found, otherwise it adds to the list and returns null. The box must enclose the proxy
    /// placed at xf, because anything outside it is not looked at.
    /// </summary>
    Shape? OverlapProxy(DistanceProxy proxy, ATransform xf, AABB box, LayerMask mask, bool includeTriggers, Shape? except, List<Shape>? results)
    {
        Collect(box);
        foreach (var info in m_candidates)
        {
            if (info.Shape == except || !Accept(info, mask, includeTriggers)) continue;
            // Skips shapes already listed through another fixture or by an earlier part of the
            // shape being tested.
            if (results != null && results.Contains(info.Shape)) continue;
            info.Fixture.Body.GetTransform(out var xfB);
            for (int child = 0; child < info.ChildCount; child++)
            {
                info.Fixture.Shape.ComputeAABB(out var childBox, ref xfB, child);
                if (!AABB.TestOverlap(ref childBox, ref box) || !Touch(proxy, xf, info.Proxy(child), xfB)) continue;
                if (results == null) return info.Shape;
                results.Add(info.Shape);
                // One touching part is enough to list the shape.
                break;
            }
        }
        return null;
    }

    static bool Touch(DistanceProxy a, ATransform xfA, DistanceProxy b, ATransform xfB)
    {
        // Radii count here, so a circle is tested as its full disc and not just its centre.
        var input = new DistanceInput { ProxyA = a, ProxyB = b, TransformA = xfA, TransformB = xfB, UseRadii = true };
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < OverlapTolerance;
    }

    /// <summary>Time of impact in [0, 1] of two sweeps, or MaxValue when they never meet.</summary>
    float TimeOfImpact(DistanceProxy a, Sweep sweepA, DistanceProxy b, Sweep sweepB)
    {
        // The input object is reused, so all its fields are set again for each call.
        m_toi.ProxyA = a;
        m_toi.ProxyB = b;
        m_toi.SweepA = sweepA;
        m_toi.SweepB = sweepB;
        m_toi.TMax = 1f;
        nkast.Aether.Physics2D.Collision.TimeOfImpact.CalculateTimeOfImpact(out var output, ref m_toi);
        // MaxValue stands for no meeting, so such a result can never beat the best time in
        // BoxCast.
        return output.State switch
        {
            TOIOutputState.Overlapped => 0f,
            TOIOutputState.Touching => output.T,
            _ => float.MaxValue,
        };
    }

    /// <summary>
    /// A sweep that starts and ends at the same place, which lets the impact search treat the body
    /// as standing still.
    /// </summary>
    static Sweep StillSweep(ABody body)
    {
        var c = body.WorldCenter;
        float a = body.Rotation;
        return new Sweep { LocalCenter = body.LocalCenter, C0 = c, C = c, A0 = a, A = a, Alpha0 = 0f };
    }

    /// <summary>
    /// Returns the first match in the order the library reports candidates, which says nothing
    /// about which shape is nearer or in front.
    /// </summary>
    Shape? FirstContaining(Vector2 point, LayerMask mask, bool includeTriggers)
    {
        CollectAround(point);
        var p = point.ToAether();
        foreach (var info in m_candidates)
            if (Accept(info, mask, includeTriggers) && info.Fixture.TestPoint(ref p)) return info.Shape;
        return null;
    }

    void CollectAround(Vector2 point)
    {
        var p = point.ToAether();
        // The search needs a box, so the point gets a margin of 0.0001 on each side; callers must
        // still run TestPoint on what it finds.
        var e = new AVec(1e-4f, 1e-4f);
        Collect(new AABB(p - e, p + e));
    }

    /// <summary>
    /// Replaces the candidates of the previous search, so a caller has to be done with m_candidates
    /// before calling it again.
    /// </summary>
    void Collect(AABB box)
    {
        m_queryStamp++;
        m_candidates.Clear();
        m_world.QueryAABB(m_collect, ref box);
    }

    bool Collect(Fixture f)
    {
        var info = (FixtureInfo)f.Tag;
        // A fixture with several children can be reported once for each of them; the stamp lets it
        // in only once.
        if (info.QueryStamp != m_queryStamp)
        {
            info.QueryStamp = m_queryStamp;
            m_candidates.Add(info);
        }
        // True tells the library to go on searching.
        return true;
    }

    float RayFirst(Fixture f, AVec point, AVec normal, float fraction)
    {
        var info = (FixtureInfo)f.Tag;
        // A return of -1 makes the library ignore this fixture and carry on with the ray
        // unchanged.
        if (!Accept(info, m_rayMask, m_rayTriggers)) return -1f;
        if (fraction < m_rayFraction)
        {
            m_rayBest = info;
            m_rayPoint = point;
            m_rayNormal = normal;
            m_rayFraction = fraction;
        }
        // Cuts the ray at this hit, so the library can skip what lies further away.
        return fraction;
    }

    float RayAll(Fixture f, AVec point, AVec normal, float fraction)
    {
        var info = (FixtureInfo)f.Tag;
        var results = m_rayResults!;
        if (!Accept(info, m_rayMask, m_rayTriggers)) return -1f;
        var hit = new RaycastHit(info.Shape, point.ToNumerics(), normal.ToNumerics(), fraction * m_rayLength, fraction);
        for (int i = 0; i < results.Count; i++)
        {
            if (results[i].Shape != info.Shape) continue;
            // Keeps the nearest hit when a ray crosses several parts of one shape.
            if (hit.Distance < results[i].Distance) results[i] = hit;
            // A return of 1 leaves the ray at full length, as hits further on are wanted too.
            return 1f;
        }
        results.Add(hit);
        return 1f;
    }

    /// <summary>
    /// The filter shared by the queries. Removal and the enabled state are read from the shape
    /// itself, so a shape switched off is refused even while its fixture is still in the library's
    /// world.
    /// </summary>
    static bool Accept(FixtureInfo info, LayerMask mask, bool includeTriggers)
    {
        if (info.IsTrigger && !includeTriggers) return false;
        if (!mask.Contains(info.Layer)) return false;
        var s = info.Shape;
        return !s.m_removed && s.IsActiveAndEnabled;
    }

    static bool Contains(List<RaycastHit> hits, Shape s)
    {
        foreach (var h in hits)
            if (h.Shape == s) return true;
        return false;
    }

    // A ground cast's box follows its character's bounds, whose size differs by a rounding error from one step
    // to the next, so one proxy is kept and its corners are rewritten for each query. The library keeps a
    // proxy's points to itself; the accessor reaches them without copying.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    static extern ref AVec[] ProxyPoints(ref DistanceProxy proxy);

    /// <summary>
    /// The library gives polygons a small skin radius by default; 0 makes the box exactly the size
    /// asked for.
    /// </summary>
    static DistanceProxy NewBoxProxy() => new(new APolygonShape(PolygonTools.CreateRectangle(1f, 1f), 0f) { Radius = 0f }, 0);

    // The corners of a unit box in the library's order.
    static readonly AVec[] s_unitBox = UnitBox();

    static AVec[] UnitBox()
    {
        var proxy = NewBoxProxy();
        return (AVec[])ProxyPoints(ref proxy).Clone();
    }

    /// <summary>A box of half size centred on the origin, as the library would make it; valid until the next query.</summary>
    internal DistanceProxy BoxProxy(Vector2 half)
    {
        var points = ProxyPoints(ref m_boxProxy);
        // Scales from the stored corners and not from the current ones, so no error builds up:
        // half (2, 0.5) turns corner (1, -1) into (2, -0.5).
        for (int i = 0; i < points.Length; i++) points[i] = new AVec(s_unitBox[i].X * half.X, s_unitBox[i].Y * half.Y);
        return m_boxProxy;
    }

    /// <summary>The corners of a proxy (for tests).</summary>
    internal static AVec[] PointsOf(DistanceProxy proxy) => ProxyPoints(ref proxy);

    DistanceProxy CircleProxy(float radius)
    {
        int key = BitConverter.SingleToInt32Bits(radius);
        if (!m_circleProxies.TryGetValue(key, out var proxy))
        {
            // Bounds the cache when radii keep changing: the 257th distinct radius empties it and
            // filling starts again.
            if (m_circleProxies.Count >= 256) m_circleProxies.Clear();
            proxy = new DistanceProxy(new ACircleShape(radius, 0f), 0);
            m_circleProxies.Add(key, proxy);
        }
        return proxy;
    }

    static AABB BoxAabb(Vector2 center, Vector2 size, float radians)
    {
        float c = MathF.Abs(MathF.Cos(radians)), s = MathF.Abs(MathF.Sin(radians));
        // Half the extent of the turned box along each axis: size (4, 2) at 90 degrees gives (1,
        // 2), and at 0 degrees (2, 1).
        var e = new AVec(c * size.X * 0.5f + s * size.Y * 0.5f, s * size.X * 0.5f + c * size.Y * 0.5f);
        var p = center.ToAether();
        return new AABB(p - e, p + e);
    }

    static AABB CircleAabb(Vector2 center, float radius)
    {
        var p = center.ToAether();
        var e = new AVec(radius, radius);
        return new AABB(p - e, p + e);
    }

    /// <summary>
    /// Makes direction a unit vector, so distance is in world units whatever its length was: (3, 4)
    /// becomes (0.6, 0.8). Returns false, after a warning, for input that cannot form a cast.
    /// </summary>
    static bool PrepareCast(Vector2 origin, ref Vector2 direction, ref float distance, string what)
    {
        float length = direction.Length();
        // Written as a negated comparison so that a NaN length is refused as well as one near
        // zero.
        if (!PhysicsMath.IsFinite(origin) || !(length > 1e-9f) || !float.IsFinite(length))
        {
            Log.WarnOnce($"physics-cast:{what}", $"{what} was given an origin {origin} or direction {direction} that cannot make a cast; it hits nothing.");
            return false;
        }
        direction /= length;
        // Negative and NaN distances become 0, which leaves a test at the starting place only.
        if (!(distance > 0)) distance = 0f;
        if (distance > MaxCastDistance) distance = MaxCastDistance;
        return true;
    }

    static bool ValidBox(Vector2 size, float angle, string what)
    {
        // NaN fails the comparisons with 0, so it is refused along with zero and negative sizes.
        if (size.X > 0 && size.Y > 0 && PhysicsMath.IsFinite(size) && float.IsFinite(angle)) return true;
        Log.WarnOnce($"physics-cast:{what}", $"{what} was given a box of size {size} at angle {angle}; it needs a positive size, so it hits nothing.");
        return false;
    }

    static bool ValidCircle(Vector2 center, float radius, string what)
    {
        // Also keeps zero, negative and NaN radii from reaching the proxy cache.
        if (radius > 0 && float.IsFinite(radius) && PhysicsMath.IsFinite(center)) return true;
        Log.WarnOnce($"physics-cast:{what}", $"{what} was given a circle of radius {radius} at {center}; it needs a positive radius, so it hits nothing.");
        return false;
    }
}
