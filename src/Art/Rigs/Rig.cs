using System.Numerics;
using Pimo.Engine.Animation;
using Pimo.Engine.Rendering;

namespace Pimo.Art.Rigs;

/// <summary>What a rig draws from: the skeleton (skin, flip, tint), its pose, and how its object moves.</summary>
public readonly record struct RigContext(Skeleton Skeleton, SkeletonPose Pose, Vector2 Velocity, float Travel);

/// <summary>
/// Drawing code for one skeleton kind. It draws in the skeleton's own units (its data size centred on the
/// origin, y up) through the painter, whose matrix already places, flips and scales the skeleton.
/// </summary>
public interface IRig
{
    string Kind { get; }
    void Draw(ShapePainter painter, in RigContext context);
}

/// <summary>The rigs by kind; a skeleton whose kind has no rig draws as a magenta box with its name.</summary>
public static class RigLibrary
{
    static readonly Dictionary<string, IRig> s_rigs = new(StringComparer.Ordinal);

    static RigLibrary()
    {
        Register(new BallRig());
        foreach (var rig in ObjectRigs.All()) Register(rig);
        foreach (var rig in HazardRigs.All()) Register(rig);
        foreach (var rig in SwitchRigs.All()) Register(rig);
        foreach (var rig in LaserRigs.All()) Register(rig);
        Register(new ChestRig());
        foreach (var rig in MoverRigs.All()) Register(rig);
    }

    public static void Register(IRig rig) => s_rigs[rig.Kind] = rig;

    public static IRig? Find(string kind) => s_rigs.TryGetValue(kind, out var rig) ? rig : null;

    static readonly Pimo.Engine.Color s_placeholder = new(1f, 0f, 1f, 0.85f);

    /// <summary>Draws the skeleton; returns false when it drew the placeholder (the caller may label it).</summary>
    public static bool Draw(ShapePainter painter, in RigContext context)
    {
        var data = context.Skeleton.Data;
        var rig = Find(data.Rig);
        if (rig != null)
        {
            rig.Draw(painter, context);
            return true;
        }
        Pimo.Engine.Log.WarnOnce("rig:" + data.Rig + ":" + data.Name,
            $"No rig draws skeleton \"{data.Name}\" (kind \"{(data.Rig.Length > 0 ? data.Rig : "none")}\"); it shows as a magenta box.");
        var size = data.Size;
        painter.DrawShape(new ShapeStyle(ShapeKind.Rectangle, size, s_placeholder)
        {
            OutlineColor = new Pimo.Engine.Color(0.3f, 0f, 0.3f),
            OutlineWidth = MathF.Min(size.X, size.Y) * 0.06f,
        }, Vector2.Zero);
        var c = Color32.From(new Pimo.Engine.Color(0.3f, 0f, 0.3f));
        var h = size * 0.5f;
        Span<Vector2> d1 = [new(-h.X, -h.Y), new(h.X, h.Y)];
        Span<Vector2> d2 = [new(-h.X, h.Y), new(h.X, -h.Y)];
        float w = MathF.Min(size.X, size.Y) * 0.04f;
        painter.Polyline(d1, false, w, w, c, c, false);
        painter.Polyline(d2, false, w, w, c, c, false);
        return false;
    }
}
