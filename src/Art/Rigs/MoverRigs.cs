using System.Numerics;
using Pimo.Engine.Animation;
using Pimo.Engine.Rendering;
using Color = Pimo.Engine.Color;

namespace Pimo.Art.Rigs;

/// <summary>
/// The rigs of the objects that move the characters (portals, springs, fans and their wind, clouds, boxes and
/// trolleys) and of the zoom areas that move the camera.
/// </summary>
public static class MoverRigs
{
    public static IRig[] All() => [new TeleportRig(), new SpringRig(), new FanRig(), new WindRig(), new CloudRig(), new CrateRig(), new TrolleyRig(), new ZoomAreaRig()];

    internal static readonly Color Steel = new(0.62f, 0.66f, 0.72f);
    internal static readonly Color SteelDark = new(0.3f, 0.33f, 0.38f);

    /// <summary>A pair's mark: the same shape on both portals of a pair, a different one on every other pair.</summary>
    internal static void Mark(ShapePainter p, string mark, Vector2 centre, float size, Color fill, float outline)
    {
        switch (mark)
        {
            case "circle":
                ObjectArt.Outlined(p, ShapeKind.Circle, centre, new Vector2(size * 0.8f), fill, outline);
                break;
            case "triangle":
                ObjectArt.Outlined(p, ShapeKind.Triangle, centre, new Vector2(size, size * 0.85f), fill, outline);
                break;
            case "star":
                ObjectArt.Outlined(p, ShapeKind.Star, centre, new Vector2(size), fill, outline, 5, 0.5f);
                break;
            default:
                p.Push();
                p.Translate(centre);
                p.Rotate(45f);
                ObjectArt.Outlined(p, ShapeKind.Rectangle, Vector2.Zero, new Vector2(size * 0.62f), fill, outline);
                p.Pop();
                break;
        }
    }
}

/// <summary>
/// A portal: an upright oval frame in its pair's colour with a turning swirl inside, the pair's mark on top and
/// chevrons on the side things come out of (+x). "emit" flares the swirl.
/// </summary>
public sealed class TeleportRig : IRig
{
    public string Kind => "teleport";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float w = s.Data.Size.X, h = s.Data.Size.Y;
        float time = context.Pose.TrackTime;
        var body = ObjectArt.Body(s, new Color(0.62f, 0.38f, 0.92f));
        string mark = ObjectArt.Value(s, "mark", "diamond");
        float flare = context.Pose.Name == "emit" ? 1f - context.Pose.Progress : 0f;
        p.Push();
        p.Alpha *= s.Color.a;
        // A soft glow says "step in"; it swells as something comes out.
        p.Ellipse(Vector2.Zero, w * (0.75f + 0.25f * flare), h * (0.56f + 0.08f * flare), ObjectArt.Fade(ObjectArt.Lighter(body, 0.5f), 0.3f + 0.3f * flare));
        ObjectArt.Outlined(p, ShapeKind.Ellipse, Vector2.Zero, new Vector2(w, h), body, w * 0.07f);
        var inner = ObjectArt.Darker(body, 0.35f);
        p.Ellipse(Vector2.Zero, w * 0.34f, h * 0.42f, inner);
        // The swirl: arcs turning at different speeds, brighter towards the middle.
        for (int i = 0; i < 3; i++)
        {
            float k = 1f - i * 0.28f;
            float a0 = time * (120f + i * 70f) + i * 120f;
            var c = ObjectArt.Fade(ObjectArt.Lighter(body, 0.3f + i * 0.25f), 0.85f);
            p.Arc(Vector2.Zero, w * 0.28f * k, h * 0.36f * k, a0, a0 + 200f, w * 0.06f, c);
        }
        p.Circle(Vector2.Zero, w * (0.08f + 0.04f * ObjectArt.Pulse(time, 5f) + 0.1f * flare), ObjectArt.Fade(ObjectArt.White, 0.85f));
        // Chevrons on the exit side.
        for (int i = 0; i < 2; i++)
        {
            float x = w * (0.62f + i * 0.22f) + w * 0.06f * ObjectArt.Pulse(time - i * 0.3f, 4f);
            var c = ObjectArt.Fade(ObjectArt.Lighter(body, 0.4f), 0.75f - i * 0.25f);
            p.Line(new Vector2(x, h * 0.1f), new Vector2(x + w * 0.14f, 0), w * 0.06f, c);
            p.Line(new Vector2(x + w * 0.14f, 0), new Vector2(x, -h * 0.1f), w * 0.06f, c);
        }
        MoverRigs.Mark(p, mark, new Vector2(0, h * 0.5f + w * 0.2f), w * 0.65f, ObjectArt.Lighter(body, 0.35f), w * 0.05f);
        p.Pop();
    }
}

/// <summary>A spring pad: a steel base, a coil and a bright rounded pad; "animation" squashes it and throws the pad up.</summary>
public sealed class SpringRig : IRig
{
    public string Kind => "spring";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float w = s.Data.Size.X, h = s.Data.Size.Y;
        var body = ObjectArt.Body(s, new Color(0.35f, 0.8f, 0.45f));
        float stretch = 1f;
        if (context.Pose.Name == "animation")
        {
            float t = context.Pose.Progress;
            stretch = t < 0.15f ? 1f - t / 0.15f * 0.45f : 0.55f + 0.95f * MathF.Sin(MathF.Min(1f, (t - 0.15f) / 0.85f) * MathF.PI) * MathF.Exp(-(t - 0.15f) * 2f) + 0.45f * MathF.Min(1f, (t - 0.15f) / 0.3f);
        }
        float baseY = -h * 0.5f, baseH = h * 0.2f;
        float coilH = h * 0.5f * stretch;
        float padY = baseY + baseH + coilH;
        p.Push();
        p.Alpha *= s.Color.a;
        p.Ellipse(new Vector2(0, baseY), w * 0.5f, h * 0.08f, ObjectArt.Fade(ObjectArt.Ink, 0.2f));
        ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, new Vector2(0, baseY + baseH * 0.5f), new Vector2(w * 0.9f, baseH), MoverRigs.SteelDark, w * 0.03f);
        Span<Vector2> coil = stackalloc Vector2[9];
        for (int i = 0; i < coil.Length; i++)
        {
            float y = baseY + baseH + coilH * i / (coil.Length - 1);
            float x = (i % 2 == 0 ? -1 : 1) * w * 0.28f;
            if (i == 0 || i == coil.Length - 1) x = 0;
            coil[i] = new Vector2(x, y);
        }
        var ink = Color32.From(ObjectArt.Ink);
        var steel = Color32.From(MoverRigs.Steel);
        p.Polyline(coil, false, w * 0.09f, w * 0.09f, ink, ink, true);
        p.Polyline(coil, false, w * 0.05f, w * 0.05f, steel, steel, true);
        ObjectArt.Outlined(p, ShapeKind.Capsule, new Vector2(0, padY + h * 0.1f), new Vector2(w, h * 0.22f), body, w * 0.04f);
        p.Shape(ShapeKind.Capsule, new Vector2(-w * 0.12f, padY + h * 0.14f), new Vector2(w * 0.5f, h * 0.06f), ObjectArt.Fade(ObjectArt.White, 0.5f));
        // An arrow on the pad shows which way it throws.
        p.Shape(ShapeKind.Triangle, new Vector2(0, padY + h * 0.1f), new Vector2(w * 0.18f, h * 0.12f), ObjectArt.Darker(body, 0.6f));
        p.Pop();
    }
}

/// <summary>A floor fan: a housing with a grille and blades seen from the side, turning fast.</summary>
public sealed class FanRig : IRig
{
    public string Kind => "fan";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float w = s.Data.Size.X, h = s.Data.Size.Y;
        float time = context.Pose.TrackTime;
        var body = ObjectArt.Body(s, new Color(0.55f, 0.78f, 0.92f));
        p.Push();
        p.Alpha *= s.Color.a;
        ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, new Vector2(0, -h * 0.15f), new Vector2(w, h * 0.7f), MoverRigs.SteelDark, w * 0.03f);
        ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, new Vector2(0, -h * 0.12f), new Vector2(w * 0.9f, h * 0.5f), body, w * 0.02f);
        // Blades: thin ellipses whose widths follow the turn, so they read as spinning.
        for (int i = 0; i < 3; i++)
        {
            float a = time * 14f + i * MathF.Tau / 3f;
            float x = MathF.Sin(a) * w * 0.22f;
            float width = MathF.Abs(MathF.Cos(a)) * w * 0.32f + w * 0.04f;
            p.Ellipse(new Vector2(x, h * 0.28f), width * 0.5f, h * 0.09f, ObjectArt.Fade(MoverRigs.Steel, 0.9f));
        }
        p.Circle(new Vector2(0, h * 0.28f), h * 0.1f, MoverRigs.SteelDark);
        for (int i = -2; i <= 2; i++)
            p.Line(new Vector2(i * w * 0.16f, -h * 0.32f), new Vector2(i * w * 0.16f, h * 0.08f), w * 0.025f, ObjectArt.Darker(body, 0.6f));
        p.Pop();
    }
}

/// <summary>
/// A fan's column of air: a pale band with streaks rising through it. It is drawn from its origin upwards, so
/// scaling it in y stretches the column from the fan.
/// </summary>
public sealed class WindRig : IRig
{
    public string Kind => "wind";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float w = s.Data.Size.X, h = s.Data.Size.Y;
        float time = context.Pose.TrackTime;
        var air = ObjectArt.Body(s, new Color(0.85f, 0.95f, 1f));
        p.Push();
        p.Alpha *= s.Color.a;
        p.Shape(ShapeKind.Rectangle, new Vector2(0, h * 0.5f), new Vector2(w, h), ObjectArt.Fade(air, 0.22f));
        p.Shape(ShapeKind.Rectangle, new Vector2(0, h * 0.5f), new Vector2(w * 0.6f, h), ObjectArt.Fade(air, 0.2f));
        for (int i = 0; i < 9; i++)
        {
            float phase = (time * 0.55f + i * 0.29f) % 1f;
            float x = MathF.Sin(i * 2.1f + time * 2f) * w * 0.3f;
            float y = phase * h;
            float len = h * 0.08f;
            float fade = MathF.Sin(phase * MathF.PI);
            p.Line(new Vector2(x, y), new Vector2(x, y + len), w * 0.06f, ObjectArt.Fade(ObjectArt.White, 0.95f * fade));
        }
        p.Pop();
    }
}

/// <summary>
/// A cloud platform: soft white puffs. "hit" shakes it and greys it more the longer it shakes, with drops
/// falling, so the player sees it is about to go; "off" puffs it away, "on" swells it back.
/// </summary>
public sealed class CloudRig : IRig
{
    public string Kind => "cloud";

    static readonly (float X, float Y, float R)[] s_puffs =
    [
        (-0.36f, -0.05f, 0.26f), (-0.12f, 0.12f, 0.3f), (0.14f, 0.1f, 0.28f), (0.36f, -0.04f, 0.24f), (0f, -0.1f, 0.3f),
    ];

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float w = s.Data.Size.X, h = s.Data.Size.Y;
        string anim = context.Pose.Name;
        float t = context.Pose.Progress, time = context.Pose.TrackTime;
        var white = ObjectArt.Body(s, new Color(0.98f, 0.99f, 1f));
        float alpha = 1f, scale = 1f, shake = 0f, grey = 0f;
        switch (anim)
        {
            case "hit":
                grey = MathF.Min(1f, time / 5f);
                shake = 0.02f + 0.05f * grey;
                break;
            case "off":
                alpha = 1f - t;
                scale = 1f + 0.35f * t;
                grey = 1f;
                break;
            case "on":
                alpha = t;
                scale = 0.6f + 0.4f * t;
                break;
        }
        var tint = ObjectArt.Darker(white, 1f - 0.3f * grey);
        float dx = shake * w * MathF.Sin(time * 45f), bob = anim == "idle" ? MathF.Sin(time * 2f) * h * 0.04f : 0f;
        p.Push();
        p.Alpha *= s.Color.a * alpha;
        p.Translate(new Vector2(dx, bob));
        p.Scale(new Vector2(scale));
        var outline = new Color(0.55f, 0.66f, 0.8f);
        foreach (var (x, y, r) in s_puffs)
            p.Shape(ShapeKind.Circle, new Vector2(x * w, y * h * 2f), new Vector2(r * w * 1.2f), outline);
        foreach (var (x, y, r) in s_puffs)
            p.Shape(ShapeKind.Circle, new Vector2(x * w, y * h * 2f), new Vector2(r * w * 1.2f - w * 0.04f), tint);
        p.Shape(ShapeKind.Ellipse, new Vector2(-w * 0.12f, h * 0.28f), new Vector2(w * 0.22f, h * 0.12f), ObjectArt.Fade(ObjectArt.White, 0.8f));
        // Face: calm when idle, worried while it shakes.
        var eye = ObjectArt.Fade(ObjectArt.Ink, 0.8f);
        p.Circle(new Vector2(-w * 0.08f, 0), w * 0.025f, eye);
        p.Circle(new Vector2(w * 0.08f, 0), w * 0.025f, eye);
        if (anim == "hit") p.Arc(new Vector2(0, -h * 0.2f), w * 0.05f, h * 0.06f, 20f, 160f, w * 0.015f, eye);
        else p.Arc(new Vector2(0, -h * 0.08f), w * 0.05f, h * 0.06f, 200f, 340f, w * 0.015f, eye);
        if (anim == "hit")
            for (int i = 0; i < 3; i++)
            {
                float f = (time * 1.6f + i * 0.33f) % 1f;
                p.Circle(new Vector2((i - 1) * w * 0.22f, -h * 0.45f - f * h * 0.6f), w * 0.02f, ObjectArt.Fade(outline, (1f - f) * grey));
            }
        p.Pop();
    }
}

/// <summary>A wooden crate: planks, a cross brace and corner plates.</summary>
public sealed class CrateRig : IRig
{
    public string Kind => "box";

    static readonly Vector2[] s_corners = [new(-1, -1), new(-1, 1), new(1, -1), new(1, 1)];

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float w = s.Data.Size.X, h = s.Data.Size.Y;
        var wood = ObjectArt.Body(s, new Color(0.89f, 0.69f, 0.45f));
        var dark = ObjectArt.Darker(wood, 0.7f);
        float ow = w * 0.05f;
        p.Push();
        p.Alpha *= s.Color.a;
        p.DrawShape(new ShapeStyle(ShapeKind.RoundedRectangle, new Vector2(w, h), wood)
        {
            OutlineColor = ObjectArt.Darker(wood, 0.35f), OutlineWidth = ow, CornerRadius = w * 0.08f,
            Gradient = GradientDirection.Vertical, GradientColor = ObjectArt.Darker(wood, 0.85f),
            ShadowColor = new Color(0.25f, 0.14f, 0.1f, 0.22f), ShadowOffset = new Vector2(w * 0.04f, -h * 0.05f), ShadowSoftness = w * 0.08f,
        }, Vector2.Zero);
        for (int i = -1; i <= 1; i += 2)
            p.Line(new Vector2(-w * 0.42f, i * h * 0.17f), new Vector2(w * 0.42f, i * h * 0.17f), w * 0.025f, dark);
        p.Line(new Vector2(-w * 0.36f, -h * 0.36f), new Vector2(w * 0.36f, h * 0.36f), w * 0.09f, dark);
        p.Line(new Vector2(-w * 0.36f, -h * 0.36f), new Vector2(w * 0.36f, h * 0.36f), w * 0.05f, ObjectArt.Lighter(wood, 0.15f));
        foreach (var c in s_corners)
            p.Shape(ShapeKind.RoundedRectangle, c * new Vector2(w * 0.4f, h * 0.4f), new Vector2(w * 0.16f), MoverRigs.Steel, MoverRigs.SteelDark, w * 0.02f);
        p.Pop();
    }
}

/// <summary>
/// The trolley's parts, by the skin value "part": "basket" (the gondola hanging from its hanger), "wheel"
/// (a grooved wheel with spokes, turned by its object) and "post" (a cable post at an end of the track).
/// </summary>
public sealed class TrolleyRig : IRig
{
    [ThreadStatic] static Vector2[]? t_tub;

    public string Kind => "trolley";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float w = s.Data.Size.X, h = s.Data.Size.Y;
        var paint = ObjectArt.Body(s, new Color(0.96f, 0.62f, 0.3f));
        p.Push();
        p.Alpha *= s.Color.a;
        switch (ObjectArt.Value(s, "part", "basket"))
        {
            case "wheel":
                ObjectArt.Outlined(p, ShapeKind.Circle, Vector2.Zero, new Vector2(w), MoverRigs.SteelDark, w * 0.08f);
                p.Circle(Vector2.Zero, w * 0.36f, MoverRigs.Steel);
                for (int i = 0; i < 3; i++)
                {
                    float a = i * MathF.PI / 3f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * w * 0.34f;
                    p.Line(-d, d, w * 0.08f, MoverRigs.SteelDark);
                }
                p.Circle(Vector2.Zero, w * 0.1f, paint);
                break;
            case "post":
                ObjectArt.Outlined(p, ShapeKind.Rectangle, new Vector2(0, -h * 0.05f), new Vector2(w * 0.3f, h * 0.9f), MoverRigs.SteelDark, w * 0.05f);
                for (int i = 0; i < 4; i++)
                {
                    float y0 = -h * 0.45f + i * h * 0.22f;
                    p.Line(new Vector2(-w * 0.12f, y0), new Vector2(w * 0.12f, y0 + h * 0.2f), w * 0.05f, MoverRigs.Steel);
                }
                ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, new Vector2(0, h * 0.42f), new Vector2(w, h * 0.1f), paint, w * 0.05f);
                p.Circle(new Vector2(0, h * 0.42f), w * 0.12f, MoverRigs.Steel);
                break;
            default:
            {
                // Hanger from the wheels down to the basket, then a tub with a rim and a stripe.
                var ink = ObjectArt.Darker(paint, 0.35f);
                p.Line(new Vector2(0, h * 0.5f), new Vector2(0, h * 0.05f), w * 0.05f, MoverRigs.SteelDark);
                p.Line(new Vector2(0, h * 0.12f), new Vector2(-w * 0.44f, -h * 0.18f), w * 0.035f, MoverRigs.SteelDark);
                p.Line(new Vector2(0, h * 0.12f), new Vector2(w * 0.44f, -h * 0.18f), w * 0.035f, MoverRigs.SteelDark);
                Span<Vector2> tub = [new(-w * 0.5f, -h * 0.2f), new(-w * 0.42f, -h * 0.5f), new(w * 0.42f, -h * 0.5f), new(w * 0.5f, -h * 0.2f)];
                p.DrawShape(new ShapeStyle(ShapeKind.Polygon, Vector2.One, paint)
                {
                    Points = ObjectArt.Kept(ref t_tub, tub), OutlineColor = ink, OutlineWidth = w * 0.03f,
                    Gradient = GradientDirection.Vertical, GradientColor = ObjectArt.Darker(paint, 0.8f),
                }, Vector2.Zero);
                p.Line(new Vector2(-w * 0.45f, -h * 0.34f), new Vector2(w * 0.45f, -h * 0.34f), h * 0.05f, ObjectArt.Lighter(paint, 0.5f));
                ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, new Vector2(0, -h * 0.2f), new Vector2(w * 1.04f, h * 0.06f), MoverRigs.Steel, w * 0.015f);
                break;
            }
        }
        p.Pop();
    }
}

/// <summary>
/// A zoom area: a faint dashed frame with a viewfinder bracket and a small outward arrow in each corner, sized
/// to the skeleton's own size (the area's box). "active" (a character inside) brightens it and breathes the
/// corners outwards; "idle" after "active" fades back.
/// </summary>
public sealed class ZoomAreaRig : IRig
{
    public string Kind => "zoom-area";

    const float FADE = 0.5f;
    const float DASH = 0.34f, GAP = 0.26f;

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        var half = s.Size * 0.5f;
        if (!(half.X > 0.05f && half.Y > 0.05f)) return;
        var pose = context.Pose;
        float time = pose.TrackTime;
        float on = pose.Name == "active" ? MathF.Min(1f, time / FADE)
            : pose.Previous == "active" ? MathF.Max(0f, 1f - time / FADE) : 0f;
        float breath = on * ObjectArt.Pulse(time * 2.4f - MathF.PI / 2f, 1f);
        var ink = ObjectArt.Body(s, new Color(0.54f, 0.35f, 0.27f));
        float arm = MathF.Min(0.75f, MathF.Min(half.X, half.Y) * 0.3f);
        p.Push();
        p.Alpha *= s.Color.a;
        if (on > 0f) p.Shape(ShapeKind.Rectangle, Vector2.Zero, s.Size, ObjectArt.Fade(ObjectArt.White, 0.1f * on));
        // The dashes stop short of the corners, which the brackets own.
        var dash = ObjectArt.Fade(ink, 0.2f + 0.12f * on);
        float dw = 0.05f;
        DashedEdge(p, new Vector2(-half.X, half.Y), new Vector2(half.X, half.Y), arm, dw, dash);
        DashedEdge(p, new Vector2(half.X, half.Y), new Vector2(half.X, -half.Y), arm, dw, dash);
        DashedEdge(p, new Vector2(half.X, -half.Y), new Vector2(-half.X, -half.Y), arm, dw, dash);
        DashedEdge(p, new Vector2(-half.X, -half.Y), new Vector2(-half.X, half.Y), arm, dw, dash);
        var bracket = ObjectArt.Fade(ink, 0.38f + 0.2f * on + 0.12f * breath);
        var arrow = ObjectArt.Fade(ink, 0.22f + 0.25f * on);
        float push = 0.1f * breath;
        for (int i = 0; i < 4; i++)
        {
            var dir = new Vector2(i < 2 ? -1 : 1, i % 2 == 0 ? 1 : -1);
            var corner = dir * half + dir * push;
            // The bracket: two short arms along the edges.
            Span<Vector2> l = [corner - new Vector2(dir.X * arm, 0), corner, corner - new Vector2(0, dir.Y * arm)];
            var c = Color32.From(bracket);
            p.Polyline(l, false, 0.1f, 0.1f, c, c, true);
            // The arrow points out of the corner: here the view opens.
            var tip = corner - dir * (0.3f + 0.08f * breath);
            float a = 0.2f;
            p.Line(tip, tip - new Vector2(dir.X * a, 0), 0.06f, arrow);
            p.Line(tip, tip - new Vector2(0, dir.Y * a), 0.06f, arrow);
            p.Line(tip, tip - dir * (a * 1.2f), 0.06f, arrow);
        }
        p.Pop();
    }

    static void DashedEdge(ShapePainter p, Vector2 a, Vector2 b, float inset, float width, Color color)
    {
        var along = b - a;
        float length = along.Length();
        float from = inset + GAP, to = length - inset - GAP;
        if (to - from < DASH * 0.5f) return;
        var dir = along / length;
        // Centre the pattern on the edge so both ends look alike.
        int count = Math.Max(1, (int)((to - from + GAP) / (DASH + GAP)));
        float used = count * DASH + (count - 1) * GAP;
        float start = from + (to - from - used) * 0.5f;
        for (int i = 0; i < count; i++)
        {
            float u = start + i * (DASH + GAP);
            p.Line(a + dir * u, a + dir * (u + DASH), width, color);
        }
    }
}
