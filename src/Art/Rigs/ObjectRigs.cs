/*
 * Draws homes, pickups, bursts, caged balls, ad bubbles and hints from layered primitive shapes,
 * worked out afresh on each call. A Draw takes its size and opacity from the skeleton, picks
 * variants by skin value or pose name, and times itself by the pose: Progress for moves that run
 * once, TrackTime for loops. It then pushes the painter's state, multiplies in the skeleton's
 * alpha, paints from back to front and pops, so a new branch must leave Push and Pop balanced.
 * ObjectArt holds the shared palette, colour maths, skin look-ups and outlined shape, which the
 * mover rigs use as well. Offsets are fractions of the object's size, measured from its centre
 * with y pointing up.
 */
using System.Numerics;
using Pimo.Engine.Animation;
using Pimo.Engine.Rendering;
using Color = Pimo.Engine.Color;

namespace Pimo.Art.Rigs;

/// <summary>The rigs of the level objects.</summary>
public static class ObjectRigs
{
    /// <summary>
    /// Each call builds new instances. They have no fields, so a picture depends only on the
    /// context and the painter handed to Draw.
    /// </summary>
    public static IRig[] All() => [new HomeRig(), new PickupRig(), new SparkleRig(), new TrappedBallRig(), new AdsRig(), new AdsSkinRig(), new HintRig()];
}

/// <summary>Shared colours and small shapes of the level objects' rigs.</summary>
static class ObjectArt
{
    /// <summary>
    /// The points in a kept array (one per thread and call site, grown as needed) for a style that reads them
    /// while it draws: outlines that change every frame allocate nothing.
    /// </summary>
    public static Vector2[] Kept(ref Vector2[]? buffer, ReadOnlySpan<Vector2> points)
    {
        // The length must match exactly, because the caller passes the whole array on as the
        // outline and a longer one would add stale points. Four points after four reuse the array;
        // six after four replace it. Call sites with different point counts therefore need
        // separate buffers, or they would allocate on every call.
        if (buffer == null || buffer.Length != points.Length) buffer = new Vector2[points.Length];
        points.CopyTo(buffer);
        // This is the buffer itself, not a copy: the next call with the same buffer and length
        // overwrites it, so the result must be used before then.
        return buffer;
    }

    public static readonly Color Ink = new(0.2f, 0.13f, 0.14f);
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Gold = new(1f, 0.8f, 0.22f);
    public static readonly Color GoldDark = new(0.72f, 0.5f, 0.08f);
    public static readonly Color Red = new(0.94f, 0.32f, 0.29f);
    public static readonly Color Blue = new(0.25f, 0.63f, 0.94f);

    /// <summary>
    /// Scales the existing alpha rather than setting it, so fades stack: 0.5 on a colour already at
    /// 0.6 gives 0.3. A factor of 0 makes a fill invisible, which the ring shapes use to show an
    /// outline alone.
    /// </summary>
    public static Color Fade(Color c, float a) => new(c.r, c.g, c.b, c.a * a);
    /// <summary>
    /// Here k is the brightness that remains, so a smaller k is darker: 0.35 keeps about a third
    /// and 1 changes nothing. Alpha is kept.
    /// </summary>
    public static Color Darker(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
    /// <summary>
    /// Here k is the share of the way to white, the opposite sense to Darker: 0 changes nothing and
    /// 1 gives white. A channel of 0.32 with k = 0.5 becomes 0.32 + 0.68 * 0.5 = 0.66.
    /// </summary>
    public static Color Lighter(Color c, float k) => new(c.r + (1 - c.r) * k, c.g + (1 - c.g) * k, c.b + (1 - c.b) * k, c.a);

    /// <summary>
    /// The fallback is given twice: to the look, and again after ?? for a skeleton that has no skin
    /// at all.
    /// </summary>
    public static Color Body(Skeleton s, Color fallback) => s.Skin?.Look.Color("body", fallback) ?? fallback;
    public static string Value(Skeleton s, string key, string fallback) => s.Skin?.Look.Value(key, fallback) ?? fallback;

    /// <summary>
    /// The outline is derived from the fill, at 35% of its brightness and with the same alpha, so a
    /// tinted or faded shape keeps a matching edge. The corner radius is a fifth of the shorter
    /// side, which keeps thin bars from being over-rounded.
    /// </summary>
    public static void Outlined(ShapePainter p, ShapeKind kind, Vector2 centre, Vector2 size, Color fill, float width, int sides = 5, float inner = 0.5f) =>
        p.DrawShape(new ShapeStyle(kind, size, fill) { OutlineColor = Darker(fill, 0.35f), OutlineWidth = width, Sides = sides, InnerRatio = inner, CornerRadius = MathF.Min(size.X, size.Y) * 0.2f }, centre);

    /// <summary>Red's mark is a flame-like point up, Blue's a drop (round bottom, point up): they read apart without colour.</summary>
    public static void Emblem(ShapePainter p, bool blue, Vector2 centre, float size, Color fill)
    {
        if (blue)
        {
            // The circle sits below the centre and the triangle above it, overlapping in the same
            // fill so that they read as one drop.
            p.Shape(ShapeKind.Circle, centre - new Vector2(0, size * 0.12f), new Vector2(size * 0.7f), fill);
            p.Shape(ShapeKind.Triangle, centre + new Vector2(0, size * 0.22f), new Vector2(size * 0.52f, size * 0.5f), fill);
        }
        else
        {
            p.Shape(ShapeKind.Star, centre, new Vector2(size), fill);
        }
    }

    /// <summary>The video badge: a rounded square with a play triangle.</summary>
    public static void VideoBadge(ShapePainter p, Vector2 centre, float size)
    {
        Outlined(p, ShapeKind.RoundedRectangle, centre, new Vector2(size * 1.3f, size), new Color(0.98f, 0.36f, 0.3f), size * 0.1f);
        p.Push();
        // Moving first and rotating second turns the triangle about its own centre; the other
        // order would swing it around the badge. The quarter turn makes the upright triangle point
        // sideways as a play sign.
        p.Translate(centre + new Vector2(size * 0.05f, 0));
        p.Rotate(-90f);
        p.Shape(ShapeKind.Triangle, Vector2.Zero, new Vector2(size * 0.5f, size * 0.45f), White);
        p.Pop();
    }

    /// <summary>
    /// Maps a sine to the range 0 to 1, starting from 0.5 at time 0. The speed is in radians per
    /// unit of time, so a full swing takes 2π / speed: about 1.57 at speed 4.
    /// </summary>
    public static float Pulse(float time, float speed) => 0.5f + 0.5f * MathF.Sin(time * speed);
}

/// <summary>
/// A character's home door: a round-topped frame with its colour's mark; "close"/"close2" lower the door
/// panel, "open" raises it, "open2" shows the open doorway with a turning wheel above. Red's home has a
/// pointed roof, Blue's a dome.
/// </summary>
public sealed class HomeRig : IRig
{
    public string Kind => "home";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        var size = s.Data.Size;
        float w = size.X, h = size.Y, ow = w * 0.04f;
        // The "roof" value picks the whole design: roof shape, emblem and fallback colour. A body
        // colour in the skin changes the tint but not the shapes.
        bool blue = ObjectArt.Value(s, "roof", "peak") == "dome";
        var body = ObjectArt.Body(s, blue ? ObjectArt.Blue : ObjectArt.Red);
        var stone = new Color(0.86f, 0.82f, 0.74f);
        string anim = context.Pose.Name;
        float t = context.Pose.Progress;
        // How far the door is raised, from 0 (shut) to 1 (fully open). Any name not listed,
        // "close" included, draws it shut at once; only "close2" animates the lowering.
        float open = anim switch
        {
            "open" => t,
            "open2" => 1f,
            "close2" => 1f - t,
            _ => 0f,
        };

        p.Push();
        p.Alpha *= s.Color.a;
        // Roof
        float roofY = h * 0.3f;
        if (blue) ObjectArt.Outlined(p, ShapeKind.Ellipse, new Vector2(0, roofY), new Vector2(w * 1.05f, h * 0.5f), body, ow);
        else ObjectArt.Outlined(p, ShapeKind.Triangle, new Vector2(0, roofY + h * 0.06f), new Vector2(w * 1.15f, h * 0.48f), body, ow);
        // Walls and the doorway
        ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, new Vector2(0, -h * 0.12f), new Vector2(w * 0.9f, h * 0.76f), stone, ow);
        var doorCentre = new Vector2(0, -h * 0.2f);
        var doorSize = new Vector2(w * 0.5f, h * 0.58f);
        var inside = new Color(0.2f, 0.14f, 0.12f);
        p.Shape(ShapeKind.RoundedRectangle, doorCentre, doorSize, inside);
        // The light starts at half open and grows to full as the door finishes, flickering between
        // 70% and 100% of that. At open = 0.75 the ramp is 0.5, so the alpha moves between 0.35
        // and 0.5.
        if (open > 0.5f)
        {
            // Warm light inside says "come in".
            var glow = ObjectArt.Fade(new Color(1f, 0.86f, 0.45f), (open - 0.5f) * 2f * (0.7f + 0.3f * ObjectArt.Pulse(context.Pose.TrackTime, 4f)));
            p.Shape(ShapeKind.RoundedRectangle, doorCentre, doorSize * 0.82f, glow);
        }
        // The panel slides up into the roof as the door opens.
        int depth = p.ClipDepth;
        // The clip makes the panel vanish at the top of the doorway instead of sliding over the
        // roof. At open = 1 the panel has moved up by its full height, so its body lies outside
        // the rectangle.
        p.PushClipRect(doorCentre - doorSize * 0.5f, doorCentre + doorSize * 0.5f);
        var panel = ObjectArt.Darker(body, 0.8f);
        // The emblem and the knob are placed from this centre, so they travel with the panel.
        var panelCentre = doorCentre + new Vector2(0, doorSize.Y * open);
        ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, panelCentre, doorSize, panel, ow * 0.8f);
        ObjectArt.Emblem(p, blue, panelCentre + new Vector2(0, doorSize.Y * 0.12f), doorSize.X * 0.55f, ObjectArt.Lighter(body, 0.5f));
        p.Circle(panelCentre + new Vector2(doorSize.X * 0.3f, -doorSize.Y * 0.1f), doorSize.X * 0.06f, ObjectArt.Gold);
        // Returns to the clip depth noted before the push; without it the wheel and whatever is
        // drawn next would be cut to the doorway.
        p.PopClipTo(depth);
        // Emblem above the door, and a wheel that turns while the door stands open.
        var wheelCentre = new Vector2(0, h * 0.32f);
        // Half a turn per unit of time, in degrees. In other poses the wheel rests at angle 0, so
        // it starts from the same position each time.
        float spin = anim == "open2" ? context.Pose.TrackTime * 180f : 0f;
        p.Push();
        p.Translate(wheelCentre);
        p.Rotate(spin);
        p.Circle(Vector2.Zero, w * 0.17f, ObjectArt.Darker(body, 0.5f));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            p.Line(Vector2.Zero, new Vector2(MathF.Cos(a), MathF.Sin(a)) * w * 0.15f, w * 0.03f, ObjectArt.Gold);
        }
        p.Pop();
        // Drawn after the wheel's rotation is popped, so the emblem stays upright while the spokes
        // turn behind it.
        ObjectArt.Emblem(p, blue, wheelCentre, w * 0.16f, ObjectArt.Lighter(body, 0.6f));
        p.Pop();
    }
}

/// <summary>
/// Friendly pickups that bob and shine: stars (Red's five-pointed, Blue's rounder eight-pointed), coins that
/// turn, keys (round bow for plain keys, a crowned purple one for treasure keys).
/// </summary>
public sealed class PickupRig : IRig
{
    public string Kind => "pickup";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        // Taking the shorter side keeps the pickup undistorted when its box is not square.
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        float time = context.Pose.TrackTime;
        string shape = ObjectArt.Value(s, "shape", "star-red");
        float bob = MathF.Sin(time * 3f) * u * 0.06f;
        p.Push();
        p.Alpha *= s.Color.a;
        // The shift comes before the halo, so halo, pickup and glint bob together.
        p.Translate(new Vector2(0, bob));
        // A soft halo behind every pickup marks it as good to touch.
        p.Circle(Vector2.Zero, u * (0.5f + 0.04f * ObjectArt.Pulse(time, 5f)), ObjectArt.Fade(new Color(1f, 0.97f, 0.8f), 0.35f));
        switch (shape)
        {
            case "star-blue":
                ObjectArt.Outlined(p, ShapeKind.Star, Vector2.Zero, new Vector2(u * 0.85f), ObjectArt.Body(s, ObjectArt.Blue), u * 0.05f, 8, 0.62f);
                p.Circle(Vector2.Zero, u * 0.13f, ObjectArt.Fade(ObjectArt.White, 0.7f));
                break;
            case "coin":
            {
                // The width factor runs from 0.2 to 1, so the coin narrows as if turning but never
                // shrinks to nothing when edge-on. The stripe uses the same factor to stay in
                // proportion.
                float turn = MathF.Abs(MathF.Cos(time * 2.4f)) * 0.8f + 0.2f;
                ObjectArt.Outlined(p, ShapeKind.Ellipse, Vector2.Zero, new Vector2(u * 0.8f * turn, u * 0.8f), ObjectArt.Gold, u * 0.05f);
                p.Shape(ShapeKind.RoundedRectangle, Vector2.Zero, new Vector2(u * 0.12f * turn, u * 0.42f), ObjectArt.GoldDark);
                break;
            }
            case "key":
            case "key-treasure":
            {
                bool treasure = shape == "key-treasure";
                // A treasure key keeps its purple whatever the skin's body colour is; only the
                // plain key takes the tint.
                var metal = treasure ? new Color(0.66f, 0.42f, 0.95f) : ObjectArt.Body(s, ObjectArt.Gold);
                p.Push();
                // The key is laid out upright, with bow, shaft and two teeth, and tilted as a
                // whole, so its parts can be moved without working out angles.
                p.Rotate(-35f);
                ObjectArt.Outlined(p, treasure ? ShapeKind.Star : ShapeKind.Circle, new Vector2(0, u * 0.2f), new Vector2(u * 0.42f), metal, u * 0.04f, 6, 0.7f);
                p.Circle(new Vector2(0, u * 0.2f), u * 0.08f, ObjectArt.Darker(metal, 0.5f));
                ObjectArt.Outlined(p, ShapeKind.Rectangle, new Vector2(0, -u * 0.12f), new Vector2(u * 0.1f, u * 0.5f), metal, u * 0.03f);
                ObjectArt.Outlined(p, ShapeKind.Rectangle, new Vector2(u * 0.1f, -u * 0.3f), new Vector2(u * 0.14f, u * 0.07f), metal, u * 0.02f);
                ObjectArt.Outlined(p, ShapeKind.Rectangle, new Vector2(u * 0.08f, -u * 0.18f), new Vector2(u * 0.1f, u * 0.07f), metal, u * 0.02f);
                p.Pop();
                break;
            }
            // Also catches "star-red", the default, and any unknown value, so a pickup is drawn
            // even when its shape is not recognised.
            default:
                ObjectArt.Outlined(p, ShapeKind.Star, Vector2.Zero, new Vector2(u * 0.9f), ObjectArt.Body(s, ObjectArt.Red), u * 0.05f, 5, 0.45f);
                p.Circle(Vector2.Zero, u * 0.1f, ObjectArt.Fade(ObjectArt.White, 0.7f));
                break;
        }
        // Glint
        float g = (time * 0.7f) % 1f;
        // Shows only in the first quarter of each cycle of about 1.43 time units. Over that
        // quarter the sine runs from 0 through 1 and back to 0, so the star grows and shrinks
        // without popping: at g = 0.125 it has its full size of 0.25u.
        if (g < 0.25f) p.Shape(ShapeKind.Star, new Vector2(u * 0.22f, u * 0.22f), new Vector2(u * 0.25f * MathF.Sin(g * 4f * MathF.PI)), ObjectArt.White, ObjectArt.White, 0f);
        p.Pop();
    }
}

/// <summary>A pickup burst: a ring and rays of the skin's colour that spread and fade.</summary>
public sealed class SparkleRig : IRig
{
    public string Kind => "sparkle";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        float t = context.Pose.Progress;
        var c = ObjectArt.Body(s, ObjectArt.Gold);
        float fade = 1f - t;
        p.Push();
        p.Alpha *= s.Color.a;
        // The fill is fully transparent, so only the outline is seen. It spreads from 0.3u to u
        // while thinning, and the small constant keeps its width above zero at the end.
        var ring = new ShapeStyle(ShapeKind.Circle, new Vector2(u * (0.3f + 0.7f * t)), ObjectArt.Fade(c, 0f))
        {
            OutlineColor = ObjectArt.Fade(c, fade),
            OutlineWidth = u * 0.08f * fade + 0.005f,
        };
        p.DrawShape(ring, Vector2.Zero);
        for (int i = 0; i < 8; i++)
        {
            // Eight rays 45 degrees apart; the extra 0.3 radians turns the burst off the
            // horizontal and vertical axes.
            float a = i * MathF.PI / 4f + 0.3f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Each ray travels from 0.2u to 0.65u while its size and alpha both fall to 0, so
            // nothing is left to vanish abruptly at the end.
            p.Shape(ShapeKind.Star, dir * u * (0.2f + 0.45f * t), new Vector2(u * 0.18f * fade), ObjectArt.Fade(i % 2 == 0 ? c : ObjectArt.White, fade));
        }
        p.Pop();
    }
}

/// <summary>
/// A ball of one colour shut in a cage: "help" bounces it with a call bubble, "hit" bursts the bars apart
/// and lets it hop free.
/// </summary>
public sealed class TrappedBallRig : IRig
{
    public string Kind => "ball-trapped";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        var body = ObjectArt.Body(s, ObjectArt.Red);
        bool blue = ObjectArt.Value(s, "tuft", "flame") == "drop";
        bool hit = context.Pose.Name == "hit";
        float t = context.Pose.Progress, time = context.Pose.TrackTime;
        p.Push();
        // Squaring the progress holds the ball visible for most of the escape: at t = 0.5 the
        // alpha is still 0.75, and it reaches 0 only at t = 1.
        p.Alpha *= s.Color.a * (hit ? 1f - t * t : 1f);
        // On "hit" this is one arc, up by half of u and back down. Every other pose gets a small
        // repeating bounce, with the absolute value keeping it from dipping below rest.
        float hop = hit ? MathF.Sin(t * MathF.PI) * u * 0.5f : MathF.Abs(MathF.Sin(time * 5f)) * u * 0.05f;
        var ball = new Vector2(0, -u * 0.1f + hop);
        ObjectArt.Outlined(p, ShapeKind.Circle, ball, new Vector2(u * 0.55f), body, u * 0.03f);
        ObjectArt.Emblem(p, blue, ball + new Vector2(0, u * 0.32f), u * 0.16f, ObjectArt.Lighter(body, 0.3f));
        // Eyes: worried while trapped, happy arcs when free.
        foreach (var side in stackalloc[] { -1f, 1f })
        {
            var eye = ball + new Vector2(side * u * 0.1f, u * 0.04f);
            if (hit) p.Line(eye - new Vector2(u * 0.05f, 0), eye + new Vector2(u * 0.05f, u * 0.03f * side * 0), u * 0.03f, ObjectArt.Ink);
            else
            {
                p.Circle(eye, u * 0.06f, ObjectArt.White);
                p.Circle(eye + new Vector2(0, -u * 0.01f), u * 0.03f, ObjectArt.Ink);
                // The side flips the slant so that both brows rise towards the middle. For the
                // left eye (-1) the outer end is at 0.06u and the inner at 0.10u; the right eye
                // mirrors it.
                p.Line(eye + new Vector2(-u * 0.06f, u * 0.08f + side * u * 0.02f), eye + new Vector2(u * 0.06f, u * 0.08f - side * u * 0.02f), u * 0.02f, ObjectArt.Ink);
            }
        }
        // Cage
        var bar = new Color(0.45f, 0.45f, 0.5f);
        float spread = hit ? t * u * 0.6f : 0f;
        for (int i = -2; i <= 2; i++)
        {
            float x = i * u * 0.16f;
            // The sign moves all bars of one side by the same distance, so each side leaves as a
            // group while the middle bar only sinks. At t = 1 the outermost bar has gone from
            // 0.32u to 0.92u.
            var off = new Vector2(MathF.Sign(i) * spread, hit ? -t * u * 0.2f : 0f);
            p.Line(new Vector2(x, -u * 0.42f) + off, new Vector2(x, u * 0.32f) + off, u * 0.04f, bar);
        }
        // The rails and the call bubble belong to the closed cage, so they disappear on the first
        // frame of "hit" while the bars fly apart.
        if (!hit)
        {
            ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, new Vector2(0, u * 0.36f), new Vector2(u * 0.8f, u * 0.1f), bar, u * 0.02f);
            ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, new Vector2(0, -u * 0.44f), new Vector2(u * 0.8f, u * 0.1f), bar, u * 0.02f);
            // The call for help.
            float bubble = ObjectArt.Pulse(time, 6f);
            var bc = new Vector2(u * 0.4f, u * 0.5f);
            ObjectArt.Outlined(p, ShapeKind.Circle, bc, new Vector2(u * (0.26f + 0.03f * bubble)), ObjectArt.White, u * 0.02f);
            // A bar with a dot below it forms an exclamation mark in the ball's own colour.
            p.Shape(ShapeKind.RoundedRectangle, bc + new Vector2(0, u * 0.03f), new Vector2(u * 0.04f, u * 0.1f), body);
            p.Circle(bc - new Vector2(0, u * 0.06f), u * 0.022f, body);
        }
        p.Pop();
    }
}

/// <summary>
/// The bubble around a heart, coin or magnet pickup (the icon itself is a sprite). With a video price it
/// wears the play badge; "no-ad-form" is the free look, a gently pulsing green ring.
/// </summary>
public sealed class AdsRig : IRig
{
    public string Kind => "ads";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        float time = context.Pose.TrackTime;
        bool free = context.Pose.Name == "no-ad-form";
        var rim = free ? new Color(0.36f, 0.82f, 0.42f) : new Color(1f, 0.72f, 0.3f);
        p.Push();
        p.Alpha *= s.Color.a;
        // Only the bubble swells, by up to 5%; the highlight and badge are placed from the plain u
        // and hold still.
        float pulse = 1f + 0.05f * ObjectArt.Pulse(time, 4f);
        p.DrawShape(new ShapeStyle(ShapeKind.Circle, new Vector2(u * 0.9f * pulse), ObjectArt.Fade(new Color(1f, 1f, 0.95f), 0.55f))
        {
            OutlineColor = rim,
            OutlineWidth = u * 0.06f,
        }, Vector2.Zero);
        p.Circle(new Vector2(-u * 0.18f, u * 0.2f), u * 0.08f, ObjectArt.Fade(ObjectArt.White, 0.8f));
        // Every pose other than "no-ad-form" shows the badge, so an unknown pose name gets the
        // priced look.
        if (!free) ObjectArt.VideoBadge(p, new Vector2(u * 0.34f, -u * 0.32f), u * 0.26f);
        p.Pop();
    }
}

/// <summary>The frame of a skin-trial pickup: "Try-form" with the video badge, "Free-form" with a gift bow.</summary>
public sealed class AdsSkinRig : IRig
{
    public string Kind => "ads-skin";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        var size = s.Data.Size;
        float u = MathF.Min(size.X, size.Y);
        // The comparison is case-sensitive, and any other name falls back to the trial look with
        // the video badge.
        bool free = context.Pose.Name == "Free-form";
        float time = context.Pose.TrackTime;
        p.Push();
        p.Alpha *= s.Color.a;
        var rim = free ? new Color(0.36f, 0.82f, 0.42f) : new Color(0.62f, 0.45f, 0.95f);
        // The frame breathes by up to 3% on both axes, while rim and corners are measured from the
        // shorter side and stay constant.
        p.DrawShape(new ShapeStyle(ShapeKind.RoundedRectangle, size * (1f + 0.03f * ObjectArt.Pulse(time, 3f)), ObjectArt.Fade(new Color(1f, 0.98f, 0.92f), 0.6f))
        {
            OutlineColor = rim,
            OutlineWidth = u * 0.06f,
            CornerRadius = u * 0.2f,
        }, Vector2.Zero);
        var corner = new Vector2(size.X * 0.42f, -size.Y * 0.4f);
        if (free)
        {
            // The two hearts overlap slightly at the corner, and the darker circle drawn last
            // covers the join as the knot.
            p.Shape(ShapeKind.Heart, corner + new Vector2(-u * 0.08f, 0), new Vector2(u * 0.2f), rim);
            p.Shape(ShapeKind.Heart, corner + new Vector2(u * 0.08f, 0), new Vector2(u * 0.2f), rim);
            p.Circle(corner, u * 0.06f, ObjectArt.Darker(rim, 0.7f));
        }
        else ObjectArt.VideoBadge(p, corner, u * 0.3f);
        p.Pop();
    }
}

/// <summary>A hint: a bouncing arrow over a pulsing ring that points where to go.</summary>
public sealed class HintRig : IRig
{
    public string Kind => "hint";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        float time = context.Pose.TrackTime;
        var c = ObjectArt.Body(s, new Color(1f, 0.9f, 0.35f));
        p.Push();
        p.Alpha *= s.Color.a;
        // Runs from 0 to 1 every 1.25 time units. The ring is fully faded when it wraps, which
        // hides the jump back to its small size.
        float ring = (time * 0.8f) % 1f;
        p.DrawShape(new ShapeStyle(ShapeKind.Ellipse, new Vector2(u * (0.3f + 0.5f * ring), u * (0.1f + 0.16f * ring)), ObjectArt.Fade(c, 0f))
        {
            OutlineColor = ObjectArt.Fade(c, 1f - ring),
            OutlineWidth = u * 0.04f,
        }, new Vector2(0, -u * 0.42f));
        float bob = MathF.Abs(MathF.Sin(time * 4f)) * u * 0.15f;
        p.Push();
        p.Translate(new Vector2(0, bob));
        // The half turn follows the bob, so the bounce still goes upwards while the arrow points
        // down at the ring. Offsets below are therefore flipped: the shaft at -0.2u ends up above
        // the head.
        p.Rotate(180f);
        ObjectArt.Outlined(p, ShapeKind.Triangle, new Vector2(0, u * 0.05f), new Vector2(u * 0.45f, u * 0.3f), c, u * 0.04f);
        ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, new Vector2(0, -u * 0.2f), new Vector2(u * 0.18f, u * 0.3f), c, u * 0.04f);
        p.Pop();
        p.Pop();
    }
}
