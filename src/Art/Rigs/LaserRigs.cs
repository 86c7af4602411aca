using System.Numerics;
using Pimo.Engine.Rendering;
using Color = Pimo.Engine.Color;

namespace Pimo.Art.Rigs;

/// <summary>The rigs of the beam puzzles: projectors, receivers and the signs over coloured pools.</summary>
public static class LaserRigs
{
    public static IRig[] All() => [new LaserProjectorRig(), new LaserReceiverRig(), new WaterNoticeRig()];

    internal static readonly Color Steel = new(0.55f, 0.6f, 0.68f);
    internal static readonly Color SteelDark = new(0.3f, 0.34f, 0.42f);

    /// <summary>A hot beam's mark is a flame (a star of points), a cold one's a snowflake of six strokes.</summary>
    internal static void BeamMark(ShapePainter p, string kind, Vector2 centre, float size, Color color)
    {
        switch (kind)
        {
            case "cold":
                for (int i = 0; i < 3; i++)
                {
                    var d = new Vector2(MathF.Cos(i * MathF.PI / 3f + MathF.PI / 2f), MathF.Sin(i * MathF.PI / 3f + MathF.PI / 2f)) * size * 0.5f;
                    p.Line(centre - d, centre + d, size * 0.14f, color);
                }
                p.Circle(centre, size * 0.12f, color);
                break;
            case "hot":
                p.DrawShape(new ShapeStyle(ShapeKind.Star, new Vector2(size), color) { Sides = 7, InnerRatio = 0.45f }, centre);
                break;
            default:
                p.Circle(centre, size * 0.3f, color);
                break;
        }
    }
}

/// <summary>
/// A beam projector: a steel housing on a bolted foot with a glowing lens at its top, where the beam leaves
/// along the object's up direction. Skin "beam": "hot", "cold" or "plain" sets the lens mark.
/// </summary>
public sealed class LaserProjectorRig : IRig
{
    public string Kind => "laser-projector";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        var glow = ObjectArt.Body(s, ObjectArt.Red);
        string beam = ObjectArt.Value(s, "beam", "plain");
        float pulse = ObjectArt.Pulse(context.Pose.TrackTime, 5f);
        p.Push();
        p.Alpha *= s.Color.a;
        ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, new Vector2(0, -u * 0.38f), new Vector2(u * 0.95f, u * 0.22f), LaserRigs.SteelDark, u * 0.04f);
        foreach (var x in stackalloc[] { -0.33f, 0.33f }) p.Circle(new Vector2(x * u, -u * 0.38f), u * 0.045f, LaserRigs.Steel);
        ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, new Vector2(0, -u * 0.05f), new Vector2(u * 0.62f, u * 0.52f), LaserRigs.Steel, u * 0.04f);
        // Cooling fins on the sides.
        for (int i = -1; i <= 1; i++)
        {
            float y = -u * 0.05f + i * u * 0.13f;
            p.Line(new Vector2(-u * 0.38f, y), new Vector2(-u * 0.31f, y), u * 0.05f, LaserRigs.SteelDark);
            p.Line(new Vector2(u * 0.31f, y), new Vector2(u * 0.38f, y), u * 0.05f, LaserRigs.SteelDark);
        }
        ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, new Vector2(0, u * 0.3f), new Vector2(u * 0.34f, u * 0.26f), LaserRigs.SteelDark, u * 0.03f);
        p.Circle(new Vector2(0, u * 0.42f), u * (0.2f + 0.03f * pulse), ObjectArt.Fade(glow, 0.35f));
        ObjectArt.Outlined(p, ShapeKind.Circle, new Vector2(0, u * 0.4f), new Vector2(u * 0.22f), ObjectArt.Lighter(glow, 0.35f), u * 0.025f);
        LaserRigs.BeamMark(p, beam, new Vector2(0, -u * 0.05f), u * 0.3f, glow);
        p.Pop();
    }
}

/// <summary>
/// A beam receiver: a crystal in a ring. Closed it is dim and shuttered; "open" lights the crystal and
/// opens the shutters, "close" shuts them again.
/// </summary>
public sealed class LaserReceiverRig : IRig
{
    public string Kind => "laser-receiver";

    static readonly Vector2[] s_crystal = [new(0, 0.5f), new(0.5f, 0.1f), new(0.3f, -0.5f), new(-0.3f, -0.5f), new(-0.5f, 0.1f)];

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        var lit = ObjectArt.Body(s, new Color(0.55f, 1f, 0.55f));
        var pose = context.Pose;
        float open = pose.Name switch
        {
            "open" => pose.Progress,
            "close" => 1f - pose.Progress,
            _ => 0f,
        };
        float time = pose.TrackTime;
        p.Push();
        p.Alpha *= s.Color.a;
        if (open > 0) p.Circle(Vector2.Zero, u * (0.5f + 0.04f * ObjectArt.Pulse(time, 8f)) * open, ObjectArt.Fade(lit, 0.3f * open));
        ObjectArt.Outlined(p, ShapeKind.Circle, Vector2.Zero, new Vector2(u * 0.86f), LaserRigs.SteelDark, u * 0.05f);
        ObjectArt.Outlined(p, ShapeKind.Circle, Vector2.Zero, new Vector2(u * 0.66f), LaserRigs.Steel, u * 0.035f);
        var crystal = Color.Lerp(new Color(0.32f, 0.4f, 0.36f), ObjectArt.Lighter(lit, 0.2f), open);
        p.DrawShape(new ShapeStyle(ShapeKind.Polygon, new Vector2(u * 0.36f, u * 0.5f), crystal)
        {
            Points = s_crystal,
            OutlineColor = ObjectArt.Ink,
            OutlineWidth = u * 0.03f,
        }, Vector2.Zero);
        p.Line(new Vector2(-u * 0.05f, u * 0.15f), new Vector2(u * 0.06f, -u * 0.1f), u * 0.03f, ObjectArt.Fade(ObjectArt.White, 0.4f + 0.5f * open));
        // Two shutters slide apart as it opens.
        float gap = open * u * 0.3f;
        foreach (var side in stackalloc[] { -1f, 1f })
        {
            var centre = new Vector2(side * (u * 0.13f + gap), 0);
            if (gap < u * 0.29f)
                ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, centre, new Vector2(u * 0.26f, u * 0.5f * (1f - open * 0.6f)), LaserRigs.SteelDark, u * 0.025f);
        }
        // Bolts on the ring.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            p.Circle(new Vector2(MathF.Cos(a), MathF.Sin(a)) * u * 0.38f, u * 0.035f, LaserRigs.Steel);
        }
        p.Pop();
    }
}

/// <summary>
/// The sign over a coloured pool: a post with a board that shows who may cross. Skin "allows": "red" shows
/// Red's star, "blue" Blue's drop, "none" a crossed-out ball for black water, so the sign reads without colour.
/// </summary>
public sealed class WaterNoticeRig : IRig
{
    public string Kind => "water-notice";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        var tint = ObjectArt.Body(s, ObjectArt.Red);
        string allows = ObjectArt.Value(s, "allows", "red");
        float sway = MathF.Sin(context.Pose.TrackTime * 2f) * 2f;
        var wood = new Color(0.62f, 0.45f, 0.3f);
        p.Push();
        p.Alpha *= s.Color.a;
        ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, new Vector2(0, -u * 0.3f), new Vector2(u * 0.1f, u * 0.5f), wood, u * 0.03f);
        p.Push();
        p.Translate(new Vector2(0, u * 0.12f));
        p.Rotate(sway);
        ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, Vector2.Zero, new Vector2(u * 0.9f, u * 0.62f), new Color(0.99f, 0.96f, 0.86f), u * 0.04f);
        p.DrawShape(new ShapeStyle(ShapeKind.RoundedRectangle, new Vector2(u * 0.8f, u * 0.52f), new Color(0, 0, 0, 0))
        {
            OutlineColor = tint,
            OutlineWidth = u * 0.05f,
            CornerRadius = u * 0.08f,
        }, Vector2.Zero);
        switch (allows)
        {
            case "none":
                ObjectArt.Outlined(p, ShapeKind.Circle, Vector2.Zero, new Vector2(u * 0.34f), new Color(0.5f, 0.5f, 0.55f), u * 0.03f);
                p.Line(new Vector2(-u * 0.2f, -u * 0.2f), new Vector2(u * 0.2f, u * 0.2f), u * 0.07f, new Color(0.85f, 0.15f, 0.12f));
                p.Line(new Vector2(-u * 0.2f, u * 0.2f), new Vector2(u * 0.2f, -u * 0.2f), u * 0.07f, new Color(0.85f, 0.15f, 0.12f));
                break;
            default:
                bool blue = allows == "blue";
                var ball = blue ? ObjectArt.Blue : ObjectArt.Red;
                ObjectArt.Outlined(p, ShapeKind.Circle, new Vector2(-u * 0.14f, 0), new Vector2(u * 0.34f), ball, u * 0.03f);
                ObjectArt.Emblem(p, blue, new Vector2(-u * 0.14f, 0), u * 0.16f, ObjectArt.Lighter(ball, 0.45f));
                // A tick: this one may cross.
                p.Line(new Vector2(u * 0.08f, 0), new Vector2(u * 0.16f, -u * 0.1f), u * 0.06f, new Color(0.2f, 0.6f, 0.25f));
                p.Line(new Vector2(u * 0.16f, -u * 0.1f), new Vector2(u * 0.32f, u * 0.14f), u * 0.06f, new Color(0.2f, 0.6f, 0.25f));
                break;
        }
        p.Pop();
        p.Pop();
    }
}
