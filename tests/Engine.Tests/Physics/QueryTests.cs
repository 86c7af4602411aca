/*
 * Checks what ray casts, box casts and overlap tests return for shapes at known places: which
 * object, how far, and under which layer mask and trigger setting. Most tests build their shapes
 * with Row or the Box and Ball helpers and query World without stepping first, so the queries
 * themselves must take in new and moved shapes. Expected numbers follow from the shapes' edges,
 * which lie half a size from their centres.
 */
using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Physics;

public class QueryTests : PhysicsScene
{
    static readonly int Ground = Layers.NameToLayer("Ground");
    static readonly int Wall = Layers.NameToLayer("Wall");

    // Along +x from the origin: a trigger at x 2, a ground block from x 4, a wall block from x 8.
    SceneObject[] Row()
    {
        var trigger = Box("trigger", new Vector2(2.5f, 0), Vector2.One, trigger: true);
        var ground = Box("ground", new Vector2(4.5f, 0), Vector2.One);
        var wall = Box("wall", new Vector2(8.5f, 0), Vector2.One);
        // Trigger and ground share a layer, so only the trigger setting can tell them apart in a
        // query.
        trigger.Layer = Ground;
        ground.Layer = Ground;
        wall.Layer = Wall;
        ground.Tag = "ground";
        // The overlap test picks its objects by this order: 0 trigger, 1 ground, 2 wall.
        return [trigger, ground, wall];
    }

    // If masks or the trigger rule were ignored, the ground test would stand on coins and side rays would stop at walls it should not see.
    [Theory]
    [InlineData("Ground", false, "ground", 4f)]
    [InlineData("Ground", true, "trigger", 2f)]
    [InlineData("Wall", false, "wall", 8f)]
    [InlineData("Ground,Wall", false, "ground", 4f)]
    [InlineData("Player", false, null, 0f)]
    public void A_ray_meets_the_first_shape_on_its_layers(string layers, bool triggers, string? expected, float distance)
    {
        Row();
        // The direction is 3 long on purpose: distances must come back in world units, so the
        // ground is at 4 and not at 4/3.
        var hit = World.Raycast(Vector2.Zero, new Vector2(3, 0), 20f, Layers.GetMask(layers.Split(',')), triggers);

        Assert.Equal(expected, hit.SceneObject?.Name);
        if (expected == null)
        {
            Assert.False(hit.Hit);
            Assert.Equal("", hit.Tag);
            return;
        }
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector2(distance, 0), hit.Point, new Vector2EqualityWithin(1e-3f));
        // The normal points out of the face that was hit, back towards the ray's start.
        Assert.Equal(new Vector2(-1, 0), hit.Normal, new Vector2EqualityWithin(1e-3f));
    }

    [Fact]
    public void A_ray_that_ends_short_or_starts_inside_reports_that()
    {
        Row();
        // The ray stops 0.1 before the ground's face at x 4. It does cross the trigger on the same
        // layer, which is left out unless asked for.
        Assert.False(World.Raycast(Vector2.Zero, Vector2.UnitX, 3.9f, Layers.GetMask("Ground")).Hit);

        // Starts at the middle of the ground block, which must count as a hit at distance 0 and
        // not be passed over.
        var inside = World.Raycast(new Vector2(4.5f, 0), Vector2.UnitX, 10f, Layers.GetMask("Ground"));
        Assert.Equal("ground", inside.SceneObject?.Name);
        Assert.Equal(0f, inside.Distance);

        var all = new List<RaycastHit>();
        Assert.Equal(3, World.RaycastAll(Vector2.Zero, Vector2.UnitX, 20f, LayerMask.Everything, all, includeTriggers: true));
        Assert.Equal(new[] { "trigger", "ground", "wall" }, all.Select(h => h.SceneObject!.Name));
    }

    // If the box cast missed the ground it already rests on, a character standing still would count as falling.
    [Theory]
    [InlineData(1.0f, "Ground", "ground", 0.5f)]
    [InlineData(0.5f, "Ground", "ground", 0f)]
    [InlineData(0.3f, "Ground", "ground", 0f)]
    [InlineData(1.0f, "Wall", null, 0f)]
    [InlineData(3.0f, "Ground", null, 0f)]
    public void A_box_cast_down_finds_the_ground_below_or_under_it(float height, string layer, string? expected, float distance)
    {
        var ground = Box("ground", new Vector2(0, -0.5f), new Vector2(10, 1));
        ground.Layer = Ground;
        // The box is 1 high and the ground's top is at y 0, so the gap is height - 0.5. Height 1.0
        // gives 0.5; 0.5 touches; 0.3 is sunk in by 0.2 and still gives 0; 3.0 leaves 2.5, beyond
        // the cast's reach of 2.
        var hit = World.BoxCast(new Vector2(0, height), Vector2.One, 0f, -Vector2.UnitY, 2f, Layers.GetMask(layer));

        Assert.Equal(expected, hit.SceneObject?.Name);
        if (expected == null) return;
        // Compared to one decimal place only, as is the hit point below.
        Assert.Equal(distance, hit.Distance, 1);
        Assert.Equal(0f, hit.Normal.X, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        // The point is checked only where there was a gap to cross; it then lies on the ground's
        // top.
        if (distance > 0) Assert.Equal(0f, hit.Point.Y, 1);
    }

    [Fact]
    public void A_box_cast_skips_triggers_unless_asked_and_sees_turned_shapes()
    {
        var coin = Ball("coin", new Vector2(3, 0), 0.5f, body: null, trigger: true);
        var ramp = Box("ramp", new Vector2(6, 0), Vector2.One);
        ramp.Transform.LocalRotation = 45f;

        var hit = World.BoxCast(Vector2.Zero, new Vector2(0.5f, 0.5f), 0f, Vector2.UnitX, 10f, LayerMask.Everything);
        Assert.Same(ramp, hit.SceneObject);
        // Turned by 45 degrees, the unit box points a corner at the caster, half a diagonal
        // (0.707) from its centre. Less the cast box's half width that is 6 - 0.707 - 0.25 =
        // 5.043.
        Assert.Equal(6f - MathF.Sqrt(0.5f) - 0.25f, hit.Distance, 1);

        hit = World.BoxCast(Vector2.Zero, new Vector2(0.5f, 0.5f), 0f, Vector2.UnitX, 10f, LayerMask.Everything, includeTriggers: true);
        Assert.Same(coin, hit.SceneObject);
    }

    [Fact]
    public void Overlap_tests_find_what_is_there_by_mask()
    {
        var objects = Row();
        var found = new List<Shape>();

        Assert.Same(objects[1], World.OverlapPoint(new Vector2(4.5f, 0.4f), LayerMask.Everything)?.SceneObject);
        Assert.Null(World.OverlapPoint(new Vector2(2.5f, 0), LayerMask.Everything));
        Assert.Same(objects[0], World.OverlapPoint(new Vector2(2.5f, 0), LayerMask.Everything, includeTriggers: true)?.SceneObject);

        // Spans x 4.4 to 8.6, so it reaches into both the ground (4 to 5) and the wall (8 to 9).
        Assert.Equal(2, World.OverlapBoxAll(new Vector2(6.5f, 0), new Vector2(4.2f, 0.5f), 0f, LayerMask.Everything, found));
        // Spans x 5.3 to 7.3 and fits in the gap. Turned by 45 degrees below, its corners reach
        // 1.414 from the centre, to x 4.886, and meet the ground.
        Assert.Null(World.OverlapBox(new Vector2(6.3f, 0), new Vector2(2f, 2f), 0f, LayerMask.Everything));
        Assert.Same(objects[2], World.OverlapBox(new Vector2(6.5f, 0), new Vector2(4.2f, 0.5f), 0f, Layers.GetMask("Wall"))?.SceneObject);
        Assert.Same(objects[1], World.OverlapBox(new Vector2(6.3f, 0), new Vector2(2f, 2f), 45f, LayerMask.Everything)?.SceneObject);

        // Reaches back to x 4.9, just inside the ground's edge at 5; the next circle ends at 5.6
        // and misses.
        Assert.Same(objects[1], World.OverlapCircle(new Vector2(6f, 0), 1.1f, LayerMask.Everything)?.SceneObject);
        Assert.Null(World.OverlapCircle(new Vector2(6.5f, 0), 0.9f, LayerMask.Everything));

        var probe = Ball("probe", new Vector2(3.5f, 0), 0.6f, body: null);
        var probeShape = probe.GetComponent<CircleShape>()!;
        // The probe spans x 2.9 to 4.1 and touches trigger and ground. A count of 2 under a mask
        // of everything also shows that a shape does not find itself.
        Assert.Equal(2, World.OverlapShapeAll(probeShape, LayerMask.Everything, found, includeTriggers: true));
        Assert.Same(objects[1], World.OverlapShape(probeShape, LayerMask.Everything)?.SceneObject);
        Assert.True(probeShape.Overlaps(objects[0].GetComponent<Shape>()!));
        Assert.False(probeShape.Overlaps(objects[2].GetComponent<Shape>()!));
    }

    // If queries used the shapes' old places, a cast right after a teleport would test the air where an object was.
    [Fact]
    public void Queries_see_objects_moved_by_code_at_once()
    {
        var block = Box("block", new Vector2(0, 0), Vector2.One, BodyType.Kinematic);
        Steps(1);
        // No step follows the move, so the queries and WorldBounds must pick up the new place
        // themselves.
        block.Transform.Position = new Vector2(10, 0);

        Assert.Same(block, World.OverlapPoint(new Vector2(10, 0), LayerMask.Everything)?.SceneObject);
        Assert.Null(World.OverlapPoint(Vector2.Zero, LayerMask.Everything));
        Assert.Equal(new Bounds(new Vector2(9.5f, -0.5f), new Vector2(10.5f, 0.5f)), block.GetComponent<Shape>()!.WorldBounds);
    }

    [Fact]
    public void Bad_query_input_hits_nothing_and_says_so()
    {
        // Gives the bad queries something they could hit, so that a miss means something.
        Row();
        Assert.False(World.Raycast(Vector2.Zero, Vector2.Zero, 10f, LayerMask.Everything).Hit);
        Assert.False(World.BoxCast(Vector2.Zero, new Vector2(-1, 1), 0f, Vector2.UnitX, 10f, LayerMask.Everything).Hit);
        Assert.Null(World.OverlapCircle(Vector2.Zero, float.NaN, LayerMask.Everything));
        // One warning for each bad input: a zero direction, a negative size and a NaN radius.
        Assert.Equal(3, Warnings.Count);
        Assert.All(Warnings, w => Assert.DoesNotContain("\n", w));
    }
}
