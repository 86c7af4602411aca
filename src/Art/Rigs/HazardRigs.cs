/*
 * Paints the things that hurt the player, each rig working from the skeleton's size and colour and
 * the pose it is handed. The rigs share the colours and parts in DangerArt, such as spike rings,
 * eyes, teeth and the weak spot, and MonsterRig picks one of its private painters by the skin's
 * "kind". Painting is back to front, so bodies hide the roots of horns, wings and spikes painted
 * before them. Each Push needs its Pop, or a turn or shift would leak into what is painted next.
 * What outlasts a call is the outline arrays, kept one per thread and refilled before each use.
 */
using System.Numerics;
using Pimo.Engine.Rendering;
using Color = Pimo.Engine.Color;

namespace Pimo.Art.Rigs;

/// <summary>The rigs of what hurts: hazards and monsters. Dark reds, iron and teeth; weak spots are soft yellow bulbs.</summary>
public static class HazardRigs
{
    /// <summary>
    /// Builds new rigs on each call. They hold no fields of their own, so one instance can serve
    /// many objects of its kind.
    /// </summary>
    public static IRig[] All() => [new MaceRig(), new SawRig(), new SpikeRig(), new MonsterRig(), new MonsterBulletRig()];
}

/// <summary>Shared colours and parts of the dangerous things.</summary>
static class DangerArt
{
    public static readonly Color Iron = new(0.36f, 0.37f, 0.42f);
    public static readonly Color Steel = new(0.74f, 0.77f, 0.82f);
    public static readonly Color Blood = new(0.62f, 0.11f, 0.14f);
    public static readonly Color Ember = new(0.93f, 0.35f, 0.16f);
    public static readonly Color Glow = new(1f, 0.88f, 0.42f);
    public static readonly Color Shadow = new(0.12f, 0.06f, 0.06f, 0.25f);

    /// <summary>Spikes around a circle: each a triangle pointing outwards.</summary>
    public static void SpikeRing(ShapePainter p, Vector2 centre, float radius, float length, int count, float startDeg, Color fill, float outline)
    {
        for (int i = 0; i < count; i++)
        {
            float a = startDeg + i * 360f / count;
            p.Push();
            p.Translate(centre);
            // The triangle points up when unturned, so 90 degrees come off to make angle 0 point
            // right. The shift to the centre comes first, so the turn swings the spike around that
            // centre.
            p.Rotate(a - 90f);
            ObjectArt.Outlined(p, ShapeKind.Triangle, new Vector2(0, radius + length * 0.35f), new Vector2(length * 0.75f, length), fill, outline);
            p.Pop();
        }
    }

    /// <summary>Angry eyes under slanted brows, looking towards <paramref name="look"/>.</summary>
    public static void AngryEyes(ShapePainter p, Vector2 centre, float u, float spacing, Vector2 look, bool dead)
    {
        foreach (var side in stackalloc[] { -1f, 1f })
        {
            var eye = centre + new Vector2(side * spacing, 0);
            if (dead)
            {
                // A cross replaces the whole eye, brow included, so a dead face needs no other
                // change from the caller.
                float k = u * 0.07f;
                p.Line(eye + new Vector2(-k, -k), eye + new Vector2(k, k), u * 0.035f, ObjectArt.Ink);
                p.Line(eye + new Vector2(-k, k), eye + new Vector2(k, -k), u * 0.035f, ObjectArt.Ink);
                continue;
            }
            ObjectArt.Outlined(p, ShapeKind.Ellipse, eye, new Vector2(u * 0.17f, u * 0.19f), ObjectArt.White, u * 0.02f);
            p.Circle(eye + look * u * 0.035f, u * 0.05f, ObjectArt.Ink);
            p.Circle(eye + look * u * 0.035f + new Vector2(-u * 0.015f, u * 0.02f), u * 0.015f, ObjectArt.White);
            // Brows slope down towards the middle: a scowl.
            p.Line(eye + new Vector2(-side * u * 0.1f, u * 0.14f), eye + new Vector2(side * u * 0.08f, u * 0.08f), u * 0.045f, ObjectArt.Ink);
        }
    }

    /// <summary>A grinning mouth with a row of sharp teeth; open from 0 (a slit) to 1 (wide).</summary>
    public static void Teeth(ShapePainter p, Vector2 centre, float width, float open, float u)
    {
        float h = u * (0.06f + 0.16f * open);
        ObjectArt.Outlined(p, ShapeKind.Ellipse, centre, new Vector2(width, h * 2f), new Color(0.3f, 0.04f, 0.08f), u * 0.02f);
        int n = 5;
        for (int i = 0; i < n; i++)
        {
            // Spreads the teeth evenly over the middle 80% of the width, from -0.4 to +0.4. Five
            // teeth have four gaps, hence n - 1; the step is 0.2 of the width and a tooth 0.14, so
            // neighbours don't touch.
            float x = centre.X - width * 0.4f + i * width * 0.8f / (n - 1);
            p.Push();
            p.Translate(new Vector2(x, centre.Y + h * 0.55f));
            // Half a turn makes the upright triangle hang point down from the upper lip.
            p.Rotate(180f);
            p.Shape(ShapeKind.Triangle, Vector2.Zero, new Vector2(width * 0.14f, h * 0.9f), ObjectArt.White);
            p.Pop();
        }
    }

    /// <summary>The weak spot: a soft glowing bulb on a short stalk that pulses, inviting a stomp.</summary>
    public static void WeakSpot(ShapePainter p, Vector2 at, float u, float time)
    {
        float pulse = ObjectArt.Pulse(time, 5f);
        p.Circle(at, u * (0.16f + 0.03f * pulse), ObjectArt.Fade(Glow, 0.35f));
        ObjectArt.Outlined(p, ShapeKind.Ellipse, at, new Vector2(u * 0.24f, u * 0.18f), ObjectArt.Lighter(Glow, 0.2f * pulse), u * 0.025f);
        p.Ellipse(at + new Vector2(-u * 0.04f, u * 0.03f), u * 0.04f, u * 0.025f, ObjectArt.Fade(ObjectArt.White, 0.8f));
    }

    /// <summary>
    /// Ellipse and Circle take radii, while Shape and ShapeStyle take full sizes; hence the half
    /// width here.
    /// </summary>
    public static void GroundShadow(ShapePainter p, Vector2 at, float width) =>
        p.Ellipse(at, width * 0.5f, width * 0.1f, Shadow);
}

/// <summary>The mace's head: a spiked iron ball with a glaring slit.</summary>
public sealed class MaceRig : IRig
{
    public string Kind => "mace";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        // Taking the shorter side as the unit keeps the round shape undistorted and within bounds
        // that aren't square. The other rigs based on u do the same.
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        float time = context.Pose.TrackTime;
        p.Push();
        // Multiplying, not setting, keeps any fade already on the painter.
        p.Alpha *= s.Color.a;
        float r = u * 0.32f;
        // The spikes reach from about 0.255u to 0.475u. The ball, radius 0.32u, is painted next
        // and covers their roots, so swapping the two would show the bases.
        DangerArt.SpikeRing(p, Vector2.Zero, r * 0.9f, u * 0.22f, 10, 0f, DangerArt.Steel, u * 0.025f);
        var ball = new ShapeStyle(ShapeKind.Circle, new Vector2(r * 2f), DangerArt.Iron)
        {
            Gradient = GradientDirection.Vertical,
            GradientColor = ObjectArt.Darker(DangerArt.Iron, 0.6f),
            OutlineColor = ObjectArt.Ink,
            OutlineWidth = u * 0.035f,
        };
        p.DrawShape(ball, Vector2.Zero);
        p.Circle(new Vector2(-r * 0.35f, r * 0.4f), r * 0.22f, ObjectArt.Fade(ObjectArt.White, 0.25f));
        // A red glare that flickers.
        float glare = 0.75f + 0.25f * ObjectArt.Pulse(time, 9f);
        // The side factor mirrors both place and tilt, giving two slits that slant towards each
        // other from one set of numbers.
        foreach (var side in stackalloc[] { -1f, 1f })
        {
            p.Push();
            p.Translate(new Vector2(side * r * 0.38f, r * 0.05f));
            p.Rotate(side * 18f);
            p.Shape(ShapeKind.Ellipse, Vector2.Zero, new Vector2(r * 0.42f, r * 0.16f), ObjectArt.Fade(new Color(1f, 0.2f, 0.12f), glare));
            p.Pop();
        }
        p.Pop();
    }
}

/// <summary>A spinning saw blade: steel teeth around a red hub.</summary>
public sealed class SawRig : IRig
{
    public string Kind => "saw";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        p.Push();
        p.Alpha *= s.Color.a;
        // The turn comes straight from track time, 540 degrees per unit, so there is no angle to
        // store between frames. The minus sign makes it clockwise.
        p.Rotate(-context.Pose.TrackTime * 540f);
        var blade = new ShapeStyle(ShapeKind.Star, new Vector2(u * 0.98f), DangerArt.Steel)
        {
            Sides = 14,
            InnerRatio = 0.78f,
            Gradient = GradientDirection.Vertical,
            GradientColor = ObjectArt.Darker(DangerArt.Steel, 0.7f),
            OutlineColor = ObjectArt.Ink,
            OutlineWidth = u * 0.03f,
        };
        p.DrawShape(blade, Vector2.Zero);
        p.Circle(Vector2.Zero, u * 0.3f, ObjectArt.Darker(DangerArt.Steel, 0.85f));
        // Three dark slots, 120 degrees apart, break up the plain disc so that its spin can be
        // seen near the hub too.
        for (int i = 0; i < 3; i++)
        {
            p.Push();
            p.Rotate(i * 120f);
            p.Shape(ShapeKind.Ellipse, new Vector2(0, u * 0.2f), new Vector2(u * 0.1f, u * 0.16f), ObjectArt.Darker(DangerArt.Steel, 0.55f));
            p.Pop();
        }
        ObjectArt.Outlined(p, ShapeKind.Circle, Vector2.Zero, new Vector2(u * 0.2f), DangerArt.Blood, u * 0.025f);
        p.Circle(Vector2.Zero, u * 0.04f, ObjectArt.Ink);
        p.Pop();
    }
}

/// <summary>A hanging spike of dark red crystal with jagged edges; it trembles a little, as if about to drop.</summary>
public sealed class SpikeRig : IRig
{
    public string Kind => "spike";

    /// <summary>
    /// Each thread has its own array, so drawing on two threads can't mix up outlines. An
    /// initialiser would run on one thread only, which is why Draw creates the array when it finds
    /// null.
    /// </summary>
    [ThreadStatic] static Vector2[]? t_outline;

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        var size = s.Data.Size;
        float w = size.X, h = size.Y, time = context.Pose.TrackTime;
        p.Push();
        p.Alpha *= s.Color.a;
        // The tremble is a sideways shift of at most 1% of the width, applied before painting so
        // the outline and the highlight move as one.
        p.Translate(new Vector2(MathF.Sin(time * 31f) * w * 0.01f, 0));
        // The points run in order around the edge: along the wide top, down the right side to the
        // tip at (0, -h/2), then up the left. A new point must go in at its place in that round,
        // or the edge would cross itself.
        Span<Vector2> corners =
        [
            new(-w * 0.5f, h * 0.5f), new(w * 0.5f, h * 0.5f), new(w * 0.34f, h * 0.18f), new(w * 0.4f, h * 0.05f),
            new(w * 0.18f, -h * 0.2f), new(w * 0.22f, -h * 0.28f), new(0, -h * 0.5f), new(-w * 0.2f, -h * 0.24f),
            new(-w * 0.16f, -h * 0.12f), new(-w * 0.38f, h * 0.1f), new(-w * 0.32f, h * 0.22f),
        ];
        // The style reads its points while drawing: one kept array per thread serves every frame.
        var outline = t_outline ??= new Vector2[corners.Length];
        // Refilled on each draw because the corners depend on this object's size, and the last
        // spike drawn on the thread may have had another.
        corners.CopyTo(outline);
        var style = new ShapeStyle(ShapeKind.Polygon, size, DangerArt.Blood)
        {
            Points = outline,
            Gradient = GradientDirection.Vertical,
            GradientColor = new Color(0.86f, 0.3f, 0.3f),
            OutlineColor = ObjectArt.Ink,
            OutlineWidth = w * 0.06f,
        };
        p.DrawShape(style, Vector2.Zero);
        p.Line(new Vector2(-w * 0.1f, h * 0.35f), new Vector2(-w * 0.02f, -h * 0.25f), w * 0.06f, ObjectArt.Fade(ObjectArt.White, 0.35f));
        p.Pop();
    }
}

/// <summary>
/// The monsters, one look per skin "kind": fire (spits sideways, faces left), fly1 (bat), fly2 (spiked bat,
/// no weak spot), fly3 (bomber), follow (rolling urchin), walker (beetle with spiked sides), hanging
/// (spider), static (thorny stump). Kinds that can be stomped wear a glowing bulb; the others wear spikes on
/// top. "attack" opens the mouth wide, "dead" squashes and fades the monster with crossed-out eyes.
/// </summary>
public sealed class MonsterRig : IRig
{
    public string Kind => "monster";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        float time = context.Pose.TrackTime, t = context.Pose.Progress;
        string anim = context.Pose.Name;
        bool dead = anim == "dead";
        // During an attack the mouth opens and shuts in one half sine: 0 at the start, 1 at
        // progress 0.5, 0 at the end. Otherwise it breathes gently around a small opening.
        float open = anim == "attack" ? MathF.Sin(t * MathF.PI) : 0.15f + 0.1f * ObjectArt.Pulse(time, 3f);
        var body = ObjectArt.Body(s, DangerArt.Blood);
        string kind = ObjectArt.Value(s, "kind", "static");
        p.Push();
        // A dead monster fades in step with progress, and is fully clear when it reaches 1.
        p.Alpha *= s.Color.a * (dead ? 1f - t : 1f);
        if (dead)
        {
            // Sinking while flattening keeps the feet near the ground: at progress 1 a point at
            // -0.45u is scaled to -0.18u and lowered by 0.25u, ending at -0.43u. The shift comes
            // before the scale so that it isn't squashed as well.
            p.Translate(new Vector2(0, -u * 0.25f * t));
            p.Scale(new Vector2(1f + 0.4f * t, 1f - 0.6f * t));
        }
        // An unknown kind falls to the stump, as "static" does. The urchin, walker and spider
        // aren't passed the opening and keep a fixed mouth, so a new pose that relies on it won't
        // show on them.
        switch (kind)
        {
            case "fire": Fire(p, u, body, time, open, dead); break;
            case "fly1": Flyer(p, u, body, time, open, dead, weak: true, bomber: false); break;
            case "fly2": Flyer(p, u, body, time, open, dead, weak: false, bomber: false); break;
            case "fly3": Flyer(p, u, body, time, open, dead, weak: true, bomber: true); break;
            case "follow": Urchin(p, u, body, context.Travel, dead); break;
            case "walker": Walker(p, u, body, time, context.Travel, dead); break;
            case "hanging": Spider(p, u, body, time, dead); break;
            default: Stump(p, u, body, time, open, dead); break;
        }
        p.Pop();
    }

    static void Fire(ShapePainter p, float u, Color body, float time, float open, bool dead)
    {
        DangerArt.GroundShadow(p, new Vector2(0, -u * 0.45f), u * 0.9f);
        // Only the height breathes, by 3% either way; the face and horns stay put.
        float breathe = 1f + 0.03f * MathF.Sin(time * 4f);
        var blob = new ShapeStyle(ShapeKind.RoundedRectangle, new Vector2(u * 0.82f, u * 0.7f * breathe), body)
        {
            CornerRadius = u * 0.3f,
            Gradient = GradientDirection.Vertical,
            GradientColor = ObjectArt.Darker(body, 0.65f),
            OutlineColor = ObjectArt.Ink,
            OutlineWidth = u * 0.035f,
        };
        // Horns
        foreach (var side in stackalloc[] { -1f, 1f })
        {
            // Horns go down before the body, which hides their lower ends. The side factor leans
            // each one outwards.
            p.Push();
            p.Translate(new Vector2(side * u * 0.28f, u * 0.33f));
            p.Rotate(-side * 25f);
            ObjectArt.Outlined(p, ShapeKind.Triangle, Vector2.Zero, new Vector2(u * 0.14f, u * 0.22f), new Color(0.95f, 0.9f, 0.8f), u * 0.02f);
            p.Pop();
        }
        p.DrawShape(blob, new Vector2(0, -u * 0.08f));
        if (!dead) DangerArt.WeakSpot(p, new Vector2(0, u * 0.36f), u, time);
        // It faces left, where its bullets fly; mirrored it faces right.
        DangerArt.AngryEyes(p, new Vector2(-u * 0.12f, u * 0.02f), u, u * 0.13f, new Vector2(-1, 0), dead);
        DangerArt.Teeth(p, new Vector2(-u * 0.2f, -u * 0.22f), u * 0.34f, open, u);
        // The ember shows only past half open, which in an attack means progress between about 1/6
        // and 5/6. It grows with the mouth and marks the shot.
        if (open > 0.5f) p.Circle(new Vector2(-u * 0.42f, -u * 0.2f), u * 0.08f * open, ObjectArt.Fade(DangerArt.Ember, 0.8f));
    }

    /// <summary>
    /// One array per thread serves both wings of each flyer, so a wing has to be drawn before the
    /// next one refills it.
    /// </summary>
    [ThreadStatic] static Vector2[]? t_wing;

    /// <summary>
    /// Serves three kinds: weak chooses between the bulb and a ring of spikes, and bomber adds the
    /// hatch below. A dead flyer stops flapping but keeps its slight bob.
    /// </summary>
    static void Flyer(ShapePainter p, float u, Color body, float time, float open, bool dead, bool weak, bool bomber)
    {
        float flap = dead ? 0f : MathF.Sin(time * 14f);
        float bob = MathF.Sin(time * 3f) * u * 0.03f;
        p.Push();
        p.Translate(new Vector2(0, bob));
        foreach (var side in stackalloc[] { -1f, 1f })
        {
            p.Push();
            p.Translate(new Vector2(side * u * 0.25f, u * 0.05f));
            // The wing swings between -20 and 40 degrees around its root, and rests at 10 when
            // dead. Since side also flips the points below, both wings beat as mirror images.
            p.Rotate(side * (10f + 30f * flap));
            Span<Vector2> wing = [new(0, u * 0.12f), new(side * u * 0.42f, u * 0.2f), new(side * u * 0.34f, 0), new(side * u * 0.4f, -u * 0.1f), new(side * u * 0.1f, -u * 0.08f)];
            var look = new ShapeStyle(ShapeKind.Polygon, new Vector2(u), ObjectArt.Darker(body, 0.6f))
            {
                Points = ObjectArt.Kept(ref t_wing, wing), OutlineColor = ObjectArt.Ink, OutlineWidth = u * 0.025f,
            };
            p.DrawShape(look, Vector2.Zero);
            p.Pop();
        }
        if (!weak) DangerArt.SpikeRing(p, Vector2.Zero, u * 0.26f, u * 0.16f, 7, 30f, DangerArt.Steel, u * 0.02f);
        var ball = new ShapeStyle(ShapeKind.Circle, new Vector2(u * 0.6f), body)
        {
            Gradient = GradientDirection.Vertical,
            GradientColor = ObjectArt.Darker(body, 0.65f),
            OutlineColor = ObjectArt.Ink,
            OutlineWidth = u * 0.035f,
        };
        p.DrawShape(ball, Vector2.Zero);
        if (bomber)
        {
            ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, new Vector2(0, -u * 0.3f), new Vector2(u * 0.26f, u * 0.12f), DangerArt.Iron, u * 0.02f);
            // The ember in the hatch follows the mouth: radius 0.075u when it is wide open, 0.025u
            // when shut.
            p.Circle(new Vector2(0, -u * 0.34f), u * 0.05f * (0.5f + open), DangerArt.Ember);
        }
        if (weak && !dead) DangerArt.WeakSpot(p, new Vector2(0, u * 0.34f), u, time);
        DangerArt.AngryEyes(p, new Vector2(0, u * 0.05f), u, u * 0.12f, new Vector2(0, -0.6f), dead);
        DangerArt.Teeth(p, new Vector2(0, -u * 0.14f), u * 0.28f, open, u);
        p.Pop();
    }

    /// <summary>
    /// Only the spikes roll. The ball and face are painted without the turn, so the monster keeps
    /// looking upright.
    /// </summary>
    static void Urchin(ShapePainter p, float u, Color body, float travel, bool dead)
    {
        DangerArt.GroundShadow(p, new Vector2(0, -u * 0.42f), u * 0.8f);
        // Rolling without slipping: distance over a radius of 0.35u gives radians, then degrees.
        // With u at 100, a travel of 35 turns the ring by about -57 degrees; the minus makes
        // rightward travel roll clockwise.
        float spin = -travel / (u * 0.35f) * 180f / MathF.PI;
        DangerArt.SpikeRing(p, Vector2.Zero, u * 0.3f, u * 0.18f, 12, spin, ObjectArt.Darker(body, 0.8f), u * 0.02f);
        var ball = new ShapeStyle(ShapeKind.Circle, new Vector2(u * 0.66f), body)
        {
            Gradient = GradientDirection.Vertical,
            GradientColor = ObjectArt.Darker(body, 0.6f),
            OutlineColor = ObjectArt.Ink,
            OutlineWidth = u * 0.035f,
        };
        p.DrawShape(ball, Vector2.Zero);
        // The gaze flips sides about every 314 units of travel. The small 0.001 keeps the sine off
        // zero at travel 0, where the sign would be 0 and the pupils would sit in the middle.
        DangerArt.AngryEyes(p, new Vector2(0, u * 0.06f), u, u * 0.12f, new Vector2(MathF.Sign(MathF.Sin(travel * 0.01f + 0.001f)), 0), dead);
        DangerArt.Teeth(p, new Vector2(0, -u * 0.14f), u * 0.3f, 0.4f, u);
    }

    static void Walker(ShapePainter p, float u, Color body, float time, float travel, bool dead)
    {
        DangerArt.GroundShadow(p, new Vector2(0, -u * 0.45f), u * 0.9f);
        // The legs follow travel, not time, so they stand still whenever the walker does.
        float step = dead ? 0f : MathF.Sin(travel * 6f);
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * u * 0.22f;
            // The outer two legs swing together and the middle one against them; the hips stay
            // fixed and only the feet move, by up to 0.05u.
            float k = (i % 2 == 0 ? step : -step) * u * 0.05f;
            p.Line(new Vector2(x, -u * 0.18f), new Vector2(x + k, -u * 0.44f), u * 0.05f, ObjectArt.Ink);
        }
        // The hurting sides: spikes pointing out both ways.
        foreach (var side in stackalloc[] { -1f, 1f })
        {
            p.Push();
            p.Translate(new Vector2(side * u * 0.4f, -u * 0.08f));
            // After this quarter turn the triangles point outwards and local x runs vertically, so
            // the offsets of 0.08u below stack the two spikes one above the other.
            p.Rotate(-side * 90f);
            ObjectArt.Outlined(p, ShapeKind.Triangle, new Vector2(u * 0.08f, 0), new Vector2(u * 0.12f, u * 0.2f), DangerArt.Steel, u * 0.02f);
            ObjectArt.Outlined(p, ShapeKind.Triangle, new Vector2(-u * 0.08f, 0), new Vector2(u * 0.12f, u * 0.2f), DangerArt.Steel, u * 0.02f);
            p.Pop();
        }
        // A round, soft shell: the part to land on.
        var shell = new ShapeStyle(ShapeKind.Ellipse, new Vector2(u * 0.8f, u * 0.6f), body)
        {
            Gradient = GradientDirection.Vertical,
            GradientColor = ObjectArt.Darker(body, 0.6f),
            OutlineColor = ObjectArt.Ink,
            OutlineWidth = u * 0.035f,
        };
        p.DrawShape(shell, new Vector2(0, -u * 0.05f));
        p.Line(new Vector2(0, u * 0.24f), new Vector2(0, -u * 0.1f), u * 0.025f, ObjectArt.Darker(body, 0.5f));
        // Sits on top of the shell, which reaches 0.25u, so the bulb straddles its upper edge.
        if (!dead) DangerArt.WeakSpot(p, new Vector2(0, u * 0.27f), u, time);
        DangerArt.AngryEyes(p, new Vector2(0, -u * 0.02f), u, u * 0.13f, Vector2.Zero, dead);
        DangerArt.Teeth(p, new Vector2(0, -u * 0.2f), u * 0.3f, 0.3f, u);
    }

    static void Spider(ShapePainter p, float u, Color body, float time, bool dead)
    {
        float wiggle = dead ? 0f : MathF.Sin(time * 8f) * 8f;
        foreach (var side in stackalloc[] { -1f, 1f })
            for (int i = 0; i < 3; i++)
            {
                // The legs fan out at -30, 0 and 30 degrees, and neighbours wiggle in opposite
                // directions by up to 8. The result is in radians for Cos and Sin, unlike the
                // degrees that Rotate takes.
                float a = (-30f + i * 30f + wiggle * (i % 2 == 0 ? 1 : -1)) * MathF.PI / 180f;
                // Only x is mirrored by side. With no wiggle the middle right leg has its knee at
                // (0.32u, 0.1u) and its foot at (0.44u, -0.14u).
                var knee = new Vector2(side * u * 0.32f * MathF.Cos(a), u * 0.1f + u * 0.25f * MathF.Sin(a));
                var foot = knee + new Vector2(side * u * 0.12f, -u * 0.24f);
                p.Line(new Vector2(side * u * 0.12f, 0), knee, u * 0.045f, ObjectArt.Ink);
                p.Line(knee, foot, u * 0.04f, ObjectArt.Ink);
            }
        // Eight spikes stand 45 degrees apart; starting at 22.5 puts a gap, not a spike, straight
        // above and below.
        DangerArt.SpikeRing(p, Vector2.Zero, u * 0.24f, u * 0.14f, 8, 22.5f, DangerArt.Steel, u * 0.02f);
        var ball = new ShapeStyle(ShapeKind.Circle, new Vector2(u * 0.56f), body)
        {
            Gradient = GradientDirection.Vertical,
            GradientColor = ObjectArt.Darker(body, 0.6f),
            OutlineColor = ObjectArt.Ink,
            OutlineWidth = u * 0.035f,
        };
        p.DrawShape(ball, Vector2.Zero);
        DangerArt.AngryEyes(p, new Vector2(0, u * 0.04f), u, u * 0.11f, new Vector2(0, -1), dead);
        DangerArt.Teeth(p, new Vector2(0, -u * 0.14f), u * 0.26f, 0.5f, u);
    }

    static void Stump(ShapePainter p, float u, Color body, float time, float open, bool dead)
    {
        DangerArt.GroundShadow(p, new Vector2(0, -u * 0.45f), u * 0.9f);
        for (int i = 0; i < 5; i++)
        {
            float x = (i - 2) * u * 0.16f;
            // Heights alternate between 0.2u and 0.26u for a ragged crown. The thorns' bases lie
            // below the stump's top at 0.35u, and the stump painted next hides them.
            float h = u * (0.2f + 0.06f * (i % 2));
            ObjectArt.Outlined(p, ShapeKind.Triangle, new Vector2(x, u * 0.32f + h * 0.4f), new Vector2(u * 0.14f, h), DangerArt.Steel, u * 0.02f);
        }
        var stump = new ShapeStyle(ShapeKind.RoundedRectangle, new Vector2(u * 0.84f, u * 0.8f), body)
        {
            CornerRadius = u * 0.18f,
            Gradient = GradientDirection.Vertical,
            GradientColor = ObjectArt.Darker(body, 0.6f),
            OutlineColor = ObjectArt.Ink,
            OutlineWidth = u * 0.035f,
        };
        p.DrawShape(stump, new Vector2(0, -u * 0.05f));
        foreach (var side in stackalloc[] { -1f, 1f })
            for (int i = 0; i < 2; i++)
            {
                p.Push();
                p.Translate(new Vector2(side * u * 0.44f, -u * 0.2f + i * u * 0.28f));
                // Turns each thorn to point away from its own side. These come after the stump, so
                // they lie over its edge.
                p.Rotate(-side * 90f);
                ObjectArt.Outlined(p, ShapeKind.Triangle, Vector2.Zero, new Vector2(u * 0.12f, u * 0.16f), DangerArt.Steel, u * 0.02f);
                p.Pop();
            }
        // The eyes sweep slowly from side to side with time, since this monster has no travel to
        // follow.
        DangerArt.AngryEyes(p, new Vector2(0, u * 0.08f), u, u * 0.14f, new Vector2(MathF.Sin(time * 0.9f), 0), dead);
        DangerArt.Teeth(p, new Vector2(0, -u * 0.17f), u * 0.4f, open, u);
    }
}

/// <summary>A monster's bullet: "bullet" is a flickering fireball, "fx_enemi" a burst of embers that fades.</summary>
public sealed class MonsterBulletRig : IRig
{
    public string Kind => "monster-bullet";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        float time = context.Pose.TrackTime, t = context.Pose.Progress;
        p.Push();
        p.Alpha *= s.Color.a;
        // Any name but "fx_enemi" gives the flying fireball, so an unknown pose still shows a
        // bullet.
        if (context.Pose.Name == "fx_enemi")
        {
            float fade = 1f - t;
            // The fill is fully clear, so only the outline shows: a ring growing from 0.4u to 1.2u
            // across as it thins and fades.
            var ring = new ShapeStyle(ShapeKind.Circle, new Vector2(u * (0.4f + 0.8f * t)), ObjectArt.Fade(DangerArt.Ember, 0f))
            {
                // The 0.005 added to the width below keeps it above zero once fade reaches 0.
                OutlineColor = ObjectArt.Fade(DangerArt.Ember, fade),
                OutlineWidth = u * 0.12f * fade + 0.005f,
            };
            p.DrawShape(ring, Vector2.Zero);
            for (int i = 0; i < 6; i++)
            {
                // Six stars, 60 degrees apart, fly outwards while shrinking. At progress 0.5 they
                // are 0.45u from the centre, 0.11u in size and half faded.
                float a = i * MathF.PI / 3f + 0.4f;
                p.Shape(ShapeKind.Star, new Vector2(MathF.Cos(a), MathF.Sin(a)) * u * (0.2f + 0.5f * t), new Vector2(u * 0.22f * fade), ObjectArt.Fade(DangerArt.Glow, fade));
            }
        }
        else
        {
            // Halo and fireball shrink together to between 80% and 100%. The yellow core keeps its
            // size and still fits, being 0.36u across inside a ball of at least 0.496u.
            float flicker = 0.9f + 0.1f * MathF.Sin(time * 30f);
            p.Circle(Vector2.Zero, u * 0.5f * flicker, ObjectArt.Fade(DangerArt.Ember, 0.3f));
            ObjectArt.Outlined(p, ShapeKind.Circle, Vector2.Zero, new Vector2(u * 0.62f * flicker), DangerArt.Ember, u * 0.05f);
            p.Circle(new Vector2(0, 0), u * 0.18f, DangerArt.Glow);
            p.Circle(new Vector2(-u * 0.08f, u * 0.08f), u * 0.06f, ObjectArt.White);
        }
        p.Pop();
    }
}
