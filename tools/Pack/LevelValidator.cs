/*
 * Runs every check on one level and collects the findings, so a single pass reports all faults
 * instead of stopping at the first. Check scans the template once into a LevelScan, then goes
 * through characters and homes, stars, trigger keys, paths, borders and finally the homes'
 * distance to the walls. Takeable answers for one star, and CheckBorders reports through the Error
 * function that Check hands it. No state is kept between calls; Packer.Check calls this per loaded
 * level, treats Errors as faults and keeps Warnings apart.
 */
using System.Numerics;
using Pimo.Engine.Content;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Game;

namespace Pimo.Pack;

/// <summary>
/// Checks that a level can be played and won before anyone plays it: both characters and both homes, stars
/// that can be taken, trigger keys that are both sent and received, paths with points, and camera borders that
/// close the level around everything in it. Faults fail the pack; warnings only point at the guide's limits.
/// </summary>
public static class LevelValidator
{
    /// <summary>Homes nearer the side walls than this sit under the touch buttons and the key row.</summary>
    public const float HomeWallMargin = 3f;

    /// <summary>
    /// Tolerance in level units that absorbs float rounding: a home 2.995 from a wall passes the
    /// margin of 3, one at 2.98 is warned about.
    /// </summary>
    const float Slack = 0.01f;

    public sealed record Result(IReadOnlyList<ContentError> Errors, IReadOnlyList<ContentError> Warnings);

    public static Result Check(ContentTemplate level)
    {
        var scan = new LevelScan(level);
        var errors = new List<ContentError>();
        var warnings = new List<ContentError>();
        var file = level.Path;
        // Faults of the level as a whole have no object of their own, so they are reported at the
        // first scanned object; the scan must hold at least one.
        var root = scan.Objects[0];
        void Error(LevelObject at, string message) => errors.Add(new ContentError(file, at.Line, at.Path, message));
        void Warn(LevelObject at, string message) => warnings.Add(new ContentError(file, at.Line, at.Path, message));

        foreach (var type in new[] { PlayerType.Red, PlayerType.Blue })
        {
            if (!scan.Characters.Any(c => c.Type == type))
                Error(root, $"the level has no {type} character (an object tagged \"{GameConstant.TAG_PLAYER}\" whose playerType is {type})");
            if (!scan.Homes.Any(h => h.Type == type))
                Error(root, $"the level has no {type} home (ObjectHome with m_playerType {type})");
        }

        foreach (var (star, component) in scan.Stars)
        {
            // A null answer means the star can be taken, so the pattern matches only when there is
            // a reason to report.
            if (Takeable(star.Object, component) is { } why)
                Error(star, $"{component.playerType}'s home can never open: this star counts, but {why}");
        }

        // Keys are compared ordinally, so "Door" and "door" are two different keys.
        var sent = scan.Keys.Where(k => k.Sends).Select(k => k.Key).ToHashSet(StringComparer.Ordinal);
        var received = scan.Keys.Where(k => !k.Sends).Select(k => k.Key).ToHashSet(StringComparer.Ordinal);
        // Walks the uses, not the two sets, so each owner of an unmatched key is named: two
        // senders of a key without a receiver give two errors.
        foreach (var use in scan.Keys)
        {
            var label = $"{use.Component.GetType().Name}.{use.Field}";
            if (use.Sends && !received.Contains(use.Key))
                Error(use.Owner, $"{label}: trigger key \"{use.Key}\" is sent, but nothing receives it");
            else if (!use.Sends && !sent.Contains(use.Key))
                Error(use.Owner, $"{label}: trigger key \"{use.Key}\" is received, but nothing sends it");
        }

        foreach (var path in scan.Paths)
            if (path.Points.Count == 0)
                Error(path.Owner, $"{path.Component.GetType().Name}.{path.Field}: the path is empty");

        CheckBorders(scan, Error);

        foreach (var (home, _, type) in scan.Homes)
        {
            var at = home.Position;
            float? left = LevelScan.Cast(at, -Vector2.UnitX, scan.Walls), right = LevelScan.Cast(at, Vector2.UnitX, scan.Walls);
            // The nearer of the two hits, or null when neither ray meets a wall. With 2.5 on the
            // left and 8 on the right it is 2.5, which is below 2.99 and warns.
            float? nearest = (left, right) switch
            {
                (null, null) => null,
                (null, { } r) => r,
                ({ } l, null) => l,
                ({ } l, { } r) => MathF.Min(l, r),
            };
            // Comparing a null distance gives false, so a home with no wall on either side draws
            // no warning.
            if (nearest < HomeWallMargin - Slack)
                Warn(home, $"{type}'s home stands {nearest:0.##} units from a side wall, under the on-screen buttons (keep it {HomeWallMargin} or more)");
        }

        return new Result(errors, warnings);
    }

    /// <summary>Null when a character can take the star; otherwise why not.</summary>
    static string? Takeable(SceneObject star, ObjectStar component)
    {
        // A caged ball's point has no shape of its own: freeing the ball of its colour takes it.
        for (var t = star.Transform.Parent; t != null; t = t.Parent)
        {
            // The nearest ball above the star decides alone; the star's own switch and shapes are
            // not looked at then.
            if (t.SceneObject.GetComponent<ObjectBall>() is { } ball)
                return ball.Enabled ? null : "the cage around it is switched off";
        }
        if (!component.Enabled) return "its ObjectStar is switched off";
        // Only shapes on the star's own object count, not those on its children.
        if (!star.Components.OfType<Shape>().Any(s => s.Enabled && s.isTrigger))
            return "it has no trigger shape a character could touch";
        return null;
    }

    static void CheckBorders(LevelScan scan, Action<LevelObject, string> error)
    {
        var root = scan.Objects[0];
        if (scan.BorderBox is not { } box)
        {
            error(root, $"the level has no camera borders (shapes on the {LevelScan.BorderLayer} layer on all four sides)");
            return;
        }
        // Without characters the middle of the border box stands in, so the borders are still
        // tested in a level that already failed for its missing characters.
        var from = scan.Characters.Count > 0 ? scan.Characters.Select(c => (c.Object, $"{c.Type}'s start")).ToList()
            : [(root, "the level's middle")];
        var sides = new (Vector2 Dir, string Name)[] { (-Vector2.UnitX, "left"), (Vector2.UnitX, "right"), (Vector2.UnitY, "top"), (-Vector2.UnitY, "bottom") };
        foreach (var (obj, what) in from)
        {
            var p = obj == root ? (box.Min + box.Max) * 0.5f : obj.Position;
            // A side is open when a ray cast that way from the point meets no border shape.
            var open = sides.Where(s => LevelScan.Cast(p, s.Dir, scan.Borders) == null).Select(s => s.Name).ToList();
            if (open.Count > 0)
            {
                error(obj, $"the camera borders leave the level open on the {string.Join(", ", open)} of {what}");
                // One report is enough, since a second start would mostly repeat the same gap.
                break;
            }
        }

        // Report the outermost object that lies outside; its children go with it.
        var reported = new HashSet<SceneObject>();
        // Skipping children relies on a parent coming before them in this list.
        foreach (var o in scan.Objects)
        {
            // Objects without components are passed over before the parent test, so whatever hangs
            // below them is judged by its own position.
            if (o.Object == scan.Root || o.Object.Components.Count == 0) continue;
            if (o.Object.Layer == Layers.NameToLayer(LevelScan.BorderLayer)) continue;
            if (o.Object.Transform.Parent is { } parent && reported.Contains(parent.SceneObject))
            {
                // Marking the child too carries the skip down to its own children.
                reported.Add(o.Object);
                continue;
            }
            var p = o.Position;
            // Tests the position only, not the object's size. With a right border at 10, an object
            // at 10.005 passes and one at 10.02 is reported.
            if (p.X < box.Min.X - Slack || p.X > box.Max.X + Slack || p.Y < box.Min.Y - Slack || p.Y > box.Max.Y + Slack)
            {
                reported.Add(o.Object);
                error(o, $"lies outside the camera borders at ({p.X:0.##}, {p.Y:0.##}); the borders span ({box.Min.X:0.##}, {box.Min.Y:0.##}) to ({box.Max.X:0.##}, {box.Max.Y:0.##})");
            }
        }
    }
}
