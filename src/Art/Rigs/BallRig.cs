/*
 * Draws a ball character from shapes, back to front. Draw resolves the skin into a Palette and
 * option names, gets squash, hop, tilt and face from BallMotion.For, sets the transform on the
 * painter, then calls the part methods, which work around the ball's centre in fractions of u, the
 * ball's width. Order matters: the body hides the roots of tufts and ears, and the face covers
 * pattern and flash. Only DrawPattern applies the roll. Outlines are built in per-thread lists
 * that later parts clear and refill, so a span over one must be used up before that.
 */
using System.Numerics;
using Pimo.Engine.Animation;
using Pimo.Engine.Rendering;
using Color = Pimo.Engine.Color;

namespace Pimo.Art.Rigs;

/// <summary>
/// The ball characters: a glossy ball with eyes, brows, mouth and cheeks that rolls with its travel,
/// squashes, stretches, hops and flashes by animation, dressed by its skin (colours, a pattern that rolls
/// with it, an accessory). Red wears a flame-like tuft and Blue a drop-like one, so they read apart
/// without colour.
/// </summary>
public sealed class BallRig : IRig
{
    public string Kind => "ball";

    static readonly Color s_white = new(1, 1, 1);
    static readonly Color s_ink = new(0.16f, 0.1f, 0.12f);
    static readonly Color s_tongue = new(1f, 0.45f, 0.5f);
    static readonly Color s_gold = new(1f, 0.79f, 0.24f);

    // Scratch outline per thread: the packer draws avatars on several threads with the one rig.
    [ThreadStatic] static List<Vector2>? t_points;

    /// <summary>
    /// The getter does not clear, unlike ScratchA and ScratchB, so users must call Clear first.
    /// Created on demand because an initialiser on a thread-static field runs on one thread only.
    /// </summary>
    static List<Vector2> m_points => t_points ??= new List<Vector2>(64);

    [ThreadStatic] static List<Vector2>? t_copy, t_scratchA, t_scratchB;

    // Outlines drawn each frame are built in kept lists: a frame of the ball allocates nothing.
    static List<Vector2> ScratchA() { var l = t_scratchA ??= new List<Vector2>(64); l.Clear(); return l; }
    /// <summary>
    /// A second list for use while the first still holds an outline. Asking for the same list twice
    /// empties it under any span taken earlier.
    /// </summary>
    static List<Vector2> ScratchB() { var l = t_scratchB ??= new List<Vector2>(64); l.Clear(); return l; }

    public void Draw(ShapePainter painter, in RigContext context)
    {
        // Made with the first ball drawn, at load, not with the first grin or cap in the middle of a level.
        t_scratchA ??= new List<Vector2>(64);
        t_scratchB ??= new List<Vector2>(64);
        t_copy ??= new List<Vector2>(128);
        var skeleton = context.Skeleton;
        var look = skeleton.Skin?.Look;
        var data = skeleton.Data;
        float r = MathF.Min(data.Size.X, data.Size.Y) * 0.5f;
        bool blueByName = (skeleton.Skin?.Name ?? "").StartsWith("blue", StringComparison.Ordinal);
        var body = look?.Color("body", blueByName ? new Color(0.25f, 0.63f, 0.94f) : new Color(0.94f, 0.32f, 0.29f)) ?? new Color(0.94f, 0.32f, 0.29f);
        // Each fallback is written twice: as the argument to the look, and after ?? for when there
        // is no look at all. Cheek and Accent fall back to fixed colours, the others to tints of
        // the body, which is why the body is resolved first.
        var colors = new Palette
        {
            Body = body,
            Shade = look?.Color("shade", Darker(body, 0.78f)) ?? Darker(body, 0.78f),
            Light = look?.Color("light", Lighter(body, 0.35f)) ?? Lighter(body, 0.35f),
            Outline = look?.Color("outline", Darker(body, 0.3f)) ?? Darker(body, 0.3f),
            Cheek = look?.Color("cheek", new Color(1f, 0.56f, 0.63f)) ?? new Color(1f, 0.56f, 0.63f),
            Tuft = look?.Color("tuft", Lighter(body, 0.2f)) ?? Lighter(body, 0.2f),
            Pattern = look?.Color("pattern", Darker(body, 0.8f)) ?? Darker(body, 0.8f),
            Accent = look?.Color("accent", s_gold) ?? s_gold,
        };
        string tuft = look?.Value("tuft", blueByName ? "drop" : "flame") ?? (blueByName ? "drop" : "flame");
        string pattern = look?.Value("pattern", "none") ?? "none";
        string accessory = look?.Value("accessory", "none") ?? "none";

        var m = BallMotion.For(context.Pose);
        float time = context.Pose.TrackTime;
        // Roll by the distance travelled; the drawing may be mirrored, which mirrors the turn too.
        float roll = -context.Travel / r * 180f / MathF.PI * MathF.Sign(skeleton.ScaleX == 0 ? 1 : skeleton.ScaleX);
        float moving = Math.Clamp(MathF.Abs(context.Velocity.X) / 3f, 0f, 1f);
        // x goes from 0.35 at rest to 0.65 at a speed of 3; y reaches its limit of 0.35 at a
        // vertical speed of about 5.8. DrawEye multiplies both by small parts of u.
        var look2 = new Vector2(0.35f + 0.3f * moving, Math.Clamp(context.Velocity.Y * 0.06f, -0.35f, 0.35f));

        painter.Push();
        painter.Alpha *= skeleton.Color.a * m.Alpha;
        painter.Translate(m.Offset * r * 2f);
        // Scaling happens about the ball's bottom: with r = 1 and a height of 0.8, the bottom
        // stays at -1 while the top comes down from 1 to 0.6. Scaling about the centre would lift
        // a squashed ball off the ground.
        painter.Translate(new Vector2(0, -r));
        painter.Scale(new Vector2(m.ScaleX * m.Scale, m.ScaleY * m.Scale));
        painter.Translate(new Vector2(0, r));
        // Innermost, so tilt and spin turn the ball about its centre while the squash stays
        // upright instead of turning with it.
        painter.Rotate(m.Tilt + m.Spin);
        float u = r * 2f; // one ball width; the art below is in fractions of it

        // The tuft and the ears reach below the ball's edge at 0.5 u, so the body must be painted
        // over them.
        DrawBehind(painter, colors, tuft, accessory, u, time);
        DrawBody(painter, colors, r, u);
        DrawPattern(painter, colors, pattern, r, u, roll);
        DrawGloss(painter, u, skeleton.ScaleX < 0 ? -1f : 1f);
        // Above body, pattern and gloss but under the face, which stays readable through a hit
        // flash.
        if (m.Flash > 0) painter.Circle(Vector2.Zero, r, s_white.WithAlpha(m.Flash));
        DrawFace(painter, colors, m, u, look2);
        DrawFront(painter, colors, accessory, u);
        DrawHands(painter, colors, m, u);
        if (m.Magnet) DrawMagnet(painter, colors, r, u, time);
        painter.Pop();
    }

    struct Palette
    {
        public Color Body, Shade, Light, Outline, Cheek, Tuft, Pattern, Accent;
    }

    /// <summary>
    /// k is the share kept: 0.78 takes 0.94 to about 0.73. Alpha is unchanged.
    /// </summary>
    static Color Darker(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
    /// <summary>
    /// k is the share of the way to white: 0.35 takes 0.32 to about 0.56, and 1 gives white.
    /// </summary>
    static Color Lighter(Color c, float k) => new(c.r + (1 - c.r) * k, c.g + (1 - c.g) * k, c.b + (1 - c.b) * k, c.a);

    /// <summary>
    /// Draws at most one accessory, then the tuft over it; other accessory names leave the tuft
    /// alone, and any tuft but drop is a flame. side is -1 for left and 1 for right, so rotating by
    /// -side times an angle leans a pair outwards.
    /// </summary>
    static void DrawBehind(ShapePainter p, in Palette c, string tuft, string accessory, float u, float time)
    {
        float ow = u * 0.045f;
        if (accessory == "cat-ears")
        {
            foreach (var side in stackalloc[] { -1f, 1f })
            {
                p.Push();
                p.Translate(new Vector2(side * u * 0.27f, u * 0.43f));
                p.Rotate(-side * 24f);
                p.DrawShape(new ShapeStyle(ShapeKind.Triangle, new Vector2(u * 0.3f, u * 0.34f), c.Body) { OutlineColor = c.Outline, OutlineWidth = ow }, Vector2.Zero);
                p.Shape(ShapeKind.Triangle, new Vector2(0, -u * 0.03f), new Vector2(u * 0.15f, u * 0.19f), c.Accent);
                p.Pop();
            }
        }
        else if (accessory == "bunny-ears")
        {
            foreach (var side in stackalloc[] { -1f, 1f })
            {
                p.Push();
                p.Translate(new Vector2(side * u * 0.2f, u * 0.62f));
                // Adding side to the phase puts the two ears out of step; each leans between 8 and
                // 16 degrees.
                p.Rotate(-side * (12f + 4f * MathF.Sin(time * 3f + side)));
                p.DrawShape(new ShapeStyle(ShapeKind.Ellipse, new Vector2(u * 0.17f, u * 0.52f), c.Body) { OutlineColor = c.Outline, OutlineWidth = ow }, Vector2.Zero);
                p.Ellipse(new Vector2(0, -u * 0.02f), u * 0.045f, u * 0.18f, c.Accent);
                p.Pop();
            }
        }
        else if (accessory == "horns")
        {
            foreach (var side in stackalloc[] { -1f, 1f })
            {
                p.Push();
                p.Translate(new Vector2(side * u * 0.25f, u * 0.44f));
                p.Rotate(-side * 22f);
                Span<Vector2> horn = [new(-u * 0.075f, -u * 0.06f), new(u * 0.075f, -u * 0.06f), new(side * u * 0.03f, u * 0.17f)];
                p.FillPolygon(horn, Color32.From(c.Accent));
                p.StrokeClosed(horn, ow * 0.8f, Color32.From(c.Outline));
                p.Pop();
            }
        }
        else if (accessory == "halo")
        {
            float bob = MathF.Sin(time * 2.5f) * u * 0.02f;
            // One ellipse is stroked twice: 0.09 u wide and faint for the glow, then 0.045 u wide
            // and solid. The fill is clear, so only the rim shows.
            var glow = new ShapeStyle(ShapeKind.Ellipse, new Vector2(u * 0.56f, u * 0.16f), Color.clear) { OutlineColor = c.Accent.WithAlpha(0.35f), OutlineWidth = u * 0.09f };
            p.DrawShape(glow, new Vector2(0, u * 1.0f + bob));
            p.DrawShape(glow with { OutlineColor = c.Accent, OutlineWidth = u * 0.045f }, new Vector2(0, u * 1.0f + bob));
        }
        else if (accessory == "sprout")
        {
            var stem = Darker(c.Accent, 0.75f);
            p.Line(new Vector2(u * 0.2f, u * 0.38f), new Vector2(u * 0.24f, u * 0.6f), u * 0.04f, stem);
            foreach (var angle in stackalloc[] { 40f, 140f })
            {
                p.Push();
                p.Translate(new Vector2(u * 0.24f, u * 0.6f));
                p.Rotate(angle + MathF.Sin(time * 3f) * 6f);
                // Shifted after the turn, so the leaf swings about the stem's top. It is 0.22 u
                // long and moved 0.1 u, which leaves its inner end 0.01 u past the pivot and no
                // gap.
                p.Translate(new Vector2(u * 0.1f, 0));
                p.DrawShape(new ShapeStyle(ShapeKind.Ellipse, new Vector2(u * 0.22f, u * 0.1f), c.Accent) { OutlineColor = c.Outline, OutlineWidth = ow * 0.7f }, Vector2.Zero);
                p.Line(new Vector2(-u * 0.07f, 0), new Vector2(u * 0.07f, 0), u * 0.012f, stem);
                p.Pop();
            }
        }
        if (tuft == "drop") DrawDrop(p, c, u, time, ow);
        else DrawFlame(p, c, u, time, ow);
    }

    /// <summary>
    /// The outline runs from the right root over three tips to the left root. The tips sway, the
    /// outer two at another rate than the middle one, while the roots stay fixed inside the ball's
    /// edge, where the body hides the join.
    /// </summary>
    static void DrawFlame(ShapePainter p, in Palette c, float u, float time, float ow)
    {
        float sway = MathF.Sin(time * 7f) * u * 0.03f;
        float sway2 = MathF.Sin(time * 9f + 1.3f) * u * 0.02f;
        // Three tongues of flame, the middle one tallest, rooted in the top of the head; rounded by corner cutting.
        m_points.Clear();
        m_points.Add(new(u * 0.21f, u * 0.34f));
        m_points.Add(new(u * 0.25f + sway2, u * 0.58f));
        m_points.Add(new(u * 0.2f + sway2, u * 0.7f));
        m_points.Add(new(u * 0.1f, u * 0.54f));
        m_points.Add(new(u * 0.04f + sway, u * 0.8f));
        m_points.Add(new(u * 0.0f + sway, u * 0.92f));
        m_points.Add(new(-u * 0.07f, u * 0.6f));
        m_points.Add(new(-u * 0.16f + sway2, u * 0.7f));
        m_points.Add(new(-u * 0.23f + sway2, u * 0.62f));
        m_points.Add(new(-u * 0.22f, u * 0.36f));
        m_points.Add(new(0, u * 0.26f));
        Smooth(m_points, 2);
        // The span looks into the list's own storage, so it is taken after Smooth and used up
        // before the list is cleared for the core.
        var shape = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_points);
        var g = new Gradient(new Vector2(0, u * 0.9f), new Vector2(0, u * 0.35f), Color32.From(Lighter(c.Tuft, 0.25f)), Color32.From(Darker(c.Tuft, 0.9f)));
        p.FillPolygon(shape, g);
        p.StrokeClosed(shape, ow, Color32.From(c.Outline));
        // A paler core.
        m_points.Clear();
        m_points.Add(new(u * 0.1f, u * 0.4f));
        m_points.Add(new(u * 0.03f + sway * 0.6f, u * 0.72f));
        m_points.Add(new(-u * 0.1f, u * 0.44f));
        m_points.Add(new(0, u * 0.36f));
        Smooth(m_points, 2);
        p.FillPolygon(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_points), Color32.From(new Color(1f, 0.87f, 0.4f)));
    }

    /// <summary>Chaikin's corner cutting on a closed outline: each pass rounds every corner a little.</summary>
    static void Smooth(List<Vector2> pts, int passes)
    {
        for (int k = 0; k < passes; k++)
        {
            // n is fixed before pts is refilled, and each pass doubles the count: the flame's 11
            // points become 22, then 44. The points are read from a copy because pts is cleared
            // and written in the same pass.
            int n = pts.Count;
            var copy = t_copy ??= new List<Vector2>(128);
            copy.Clear();
            copy.AddRange(pts);
            pts.Clear();
            for (int i = 0; i < n; i++)
            {
                var a = copy[i];
                var b = copy[(i + 1) % n];
                // The corner itself is dropped: an edge from (0,0) to (4,0) leaves (1,0) and
                // (3,0). The modulo in b joins the last point to the first, which closes the
                // outline.
                pts.Add(Vector2.Lerp(a, b, 0.25f));
                pts.Add(Vector2.Lerp(a, b, 0.75f));
            }
        }
    }

    /// <summary>
    /// A round bottom with a swaying tip. The arc sweeps 290 degrees, from 125 at the upper left,
    /// around the bottom, to 415, which is 55 at the upper right; straight lines to the tip close
    /// the 70 degrees left open. The lowest part, at 0.41 u, is behind the body.
    /// </summary>
    static void DrawDrop(ShapePainter p, in Palette c, float u, float time, float ow)
    {
        float sway = MathF.Sin(time * 4f) * u * 0.025f;
        var centre = new Vector2(0, u * 0.56f);
        float rad = u * 0.15f;
        m_points.Clear();
        m_points.Add(new(sway, u * 0.95f));
        Contours.Arc(centre, rad, rad, 125f, 415f, 24, m_points);
        var shape = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_points);
        var g = new Gradient(new Vector2(0, u * 0.9f), new Vector2(0, u * 0.45f), Color32.From(Lighter(c.Tuft, 0.3f)), Color32.From(c.Tuft));
        p.FillPolygon(shape, g);
        p.StrokeClosed(shape, ow, Color32.From(c.Outline));
        p.Push();
        p.Translate(new Vector2(-u * 0.05f, u * 0.6f));
        p.Rotate(-20f);
        p.Ellipse(Vector2.Zero, u * 0.032f, u * 0.06f, s_white.WithAlpha(0.8f));
        p.Pop();
    }

    static void DrawBody(ShapePainter p, in Palette c, float r, float u)
    {
        p.DrawShape(new ShapeStyle(ShapeKind.Circle, new Vector2(r * 2f), c.Light)
        {
            Gradient = GradientDirection.Vertical,
            GradientColor = c.Shade,
            OutlineColor = c.Outline,
            OutlineWidth = u * 0.045f,
            ShadowColor = new Color(0.2f, 0.1f, 0.05f, 0.22f),
            ShadowOffset = new Vector2(u * 0.05f, -u * 0.07f),
            ShadowSoftness = u * 0.14f,
        }, Vector2.Zero);
        // A flat band of the true body colour across the middle, so the gradient reads as light, not as the colour.
        p.Circle(new Vector2(0, u * 0.02f), r * 0.86f, c.Body.WithAlpha(0.55f));
    }

    /// <summary>
    /// An unknown name, or none, leaves just the seam. The clip radius is 0.47 u against the ball's
    /// 0.5 u, which keeps a rim free of pattern.
    /// </summary>
    static void DrawPattern(ShapePainter p, in Palette c, string pattern, float r, float u, float roll)
    {
        // Everything here turns with the roll and stays inside the ball.
        var inner = r - u * 0.03f;
        Span<Vector2> ring = stackalloc Vector2[48];
        for (int i = 0; i < ring.Length; i++)
        {
            float a = i * MathF.PI * 2f / ring.Length;
            // The clip points are moved through the painter's matrix by hand, before the roll is
            // added, so the clip takes the same squash, tilt and spin as the body.
            ring[i] = Vector2.Transform(new Vector2(MathF.Cos(a), MathF.Sin(a)) * inner, p.Matrix);
        }
        // Noted before the clip is pushed, so PopClipTo at the end removes this clip and leaves
        // the caller's in place.
        int depth = p.ClipDepth;
        p.PushClipPolygon(ClipMode.Inside, ring);
        p.Push();
        // In degrees: a travel of one circumference, 2 pi r, gives -360, and the minus turns the
        // ball clockwise when it moves right. Draw counts a skeleton scale of 0 as 1, since its
        // sign of 0 would stop the roll.
        p.Rotate(roll);
        switch (pattern)
        {
            case "stripes":
                for (int i = -2; i <= 2; i++)
                {
                    p.Push();
                    p.Translate(new Vector2(i * u * 0.26f, 0));
                    p.Rotate(18f);
                    p.Shape(ShapeKind.Rectangle, Vector2.Zero, new Vector2(u * 0.1f, u * 1.4f), c.Pattern.WithAlpha(0.85f));
                    p.Pop();
                }
                break;
            case "dots":
                foreach (var (x, y, s) in s_dots)
                    p.Circle(new Vector2(x, y) * u, s * u, c.Pattern.WithAlpha(0.9f));
                break;
            case "band":
                p.Shape(ShapeKind.Rectangle, Vector2.Zero, new Vector2(u * 1.2f, u * 0.16f), c.Pattern);
                break;
            case "stars":
                // The third value is a radius for dots; stars and hearts use it as a size, 2.6 and
                // 2.4 times over, so a 0.05 dot, 0.1 u across, becomes a 0.13 u star.
                foreach (var (x, y, sz) in s_dots)
                    p.DrawShape(new ShapeStyle(ShapeKind.Star, new Vector2(sz * u * 2.6f), c.Pattern) { Sides = 5, InnerRatio = 0.45f }, new Vector2(x, y) * u);
                break;
            case "hearts":
                foreach (var (x, y, sz) in s_dots)
                    p.Shape(ShapeKind.Heart, new Vector2(x, y) * u, new Vector2(sz * u * 2.4f), c.Pattern.WithAlpha(0.9f));
                break;
            case "checks":
            {
                // Seven by seven cells reach 0.7 u each way, enough to cover the clip at any
                // angle. Cells with an even i + j are drawn, which also works below zero: -3 + 1
                // is drawn, -3 + 0 is not.
                float cell = u * 0.2f;
                p.Rotate(12f);
                for (int i = -3; i <= 3; i++)
                    for (int j = -3; j <= 3; j++)
                        if (((i + j) & 1) == 0)
                            p.Shape(ShapeKind.Rectangle, new Vector2(i * cell, j * cell), new Vector2(cell), c.Pattern.WithAlpha(0.7f));
                break;
            }
        }
        // A faint seam on every skin, so the roll shows on plain ones too.
        p.Arc(Vector2.Zero, u * 0.36f, u * 0.36f, 200f, 250f, u * 0.03f, c.Outline.WithAlpha(0.16f));
        p.Arc(Vector2.Zero, u * 0.36f, u * 0.36f, 20f, 70f, u * 0.03f, c.Outline.WithAlpha(0.16f));
        p.Pop();
        p.PopClipTo(depth);
    }

    /// <summary>
    /// x, y and radius in ball widths, shared by dots, stars and hearts. The farthest dot reaches
    /// about 0.42 u from the centre, inside the 0.47 u clip, so no dot is cut.
    /// </summary>
    static readonly (float, float, float)[] s_dots =
    [
        (-0.28f, 0.12f, 0.055f), (0.05f, 0.32f, 0.05f), (0.3f, 0.05f, 0.06f), (-0.1f, -0.3f, 0.06f),
        (0.22f, -0.26f, 0.045f), (-0.34f, -0.16f, 0.04f), (0.0f, 0.0f, 0.035f),
    ];

    /// <summary>The light comes from the upper left of the screen, also on a mirrored ball.</summary>
    static void DrawGloss(ShapePainter p, float u, float flip)
    {
        p.Push();
        // On a mirrored ball flip is -1, which mirrors x and the angle a second time and brings
        // the highlight back to the same side of the screen. It is drawn outside DrawPattern's
        // turned block, so the roll does not move it.
        p.Translate(new Vector2(-u * 0.17f * flip, u * 0.22f));
        p.Rotate(32f * flip);
        p.Ellipse(Vector2.Zero, u * 0.14f, u * 0.075f, s_white.WithAlpha(0.55f));
        p.Pop();
        p.Circle(new Vector2(-u * 0.31f * flip, u * 0.07f), u * 0.03f, s_white.WithAlpha(0.6f));
    }

    /// <summary>
    /// Eyes, brows, mouth and sweat are chosen separately by the motion. The face shifts towards
    /// positive x, the side the ball faces, so the eyes sit at -0.1 u and 0.2 u.
    /// </summary>
    static void DrawFace(ShapePainter p, in Palette c, in BallMotion m, float u, Vector2 look)
    {
        float ow = u * 0.028f;
        float shift = u * 0.05f; // the face sits a little towards where the ball faces
        var left = new Vector2(-u * 0.15f + shift, u * 0.07f);
        var right = new Vector2(u * 0.15f + shift, u * 0.07f);

        // Cheeks.
        p.Ellipse(new Vector2(-u * 0.29f + shift, -u * 0.07f), u * 0.07f, u * 0.04f, c.Cheek.WithAlpha(0.7f));
        p.Ellipse(new Vector2(u * 0.29f + shift, -u * 0.07f), u * 0.07f, u * 0.04f, c.Cheek.WithAlpha(0.7f));

        foreach (var (eye, side) in stackalloc[] { (left, -1f), (right, 1f) })
            DrawEye(p, c, m.Eyes, eye, side, u, look, ow);

        // Brows.
        foreach (var (eye, side) in stackalloc[] { (left, -1f), (right, 1f) })
        {
            float lift = m.Brows == BallBrows.Raised ? u * 0.05f : 0f;
            // Moves the inner brow end only: down for Angry, which makes a V, up for Worried, and
            // a touch up otherwise.
            float inner = m.Brows switch { BallBrows.Angry => -u * 0.035f, BallBrows.Worried => u * 0.035f, _ => u * 0.01f };
            var outerPt = eye + new Vector2(side * u * 0.08f, u * 0.17f + lift);
            var innerPt = eye + new Vector2(-side * u * 0.05f, u * 0.17f + lift + inner);
            p.Line(outerPt, innerPt, u * 0.04f, c.Outline);
        }

        var mouth = new Vector2(shift * 1.3f, -u * 0.13f);
        float mw = u * 0.09f;
        switch (m.Mouth)
        {
            case BallMouth.Smile:
                p.Arc(mouth + new Vector2(0, u * 0.03f), mw, mw * 0.8f, 205f, 335f, u * 0.035f, c.Outline);
                break;
            case BallMouth.Open:
            case BallMouth.Grin:
            {
                float w = m.Mouth == BallMouth.Grin ? mw * 1.35f : mw;
                float h = m.Mouth == BallMouth.Grin ? mw * 1.0f : mw * 0.8f;
                var pts = ScratchA();
                // The lower half of an ellipse: it is convex, as FillConvex needs, and closing the
                // outline draws the flat upper lip. In half width and depth, Grin is 0.1215 u by
                // 0.09 u and Open 0.09 u by 0.072 u.
                Contours.Arc(mouth, w, h, 180f, 360f, 16, pts);
                var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts);
                p.FillConvex(span, Color32.From(c.Outline));
                p.Ellipse(mouth + new Vector2(0, -h * 0.55f), w * 0.55f, h * 0.3f, s_tongue);
                p.StrokeClosed(span, u * 0.02f, Color32.From(c.Outline));
                break;
            }
            case BallMouth.Oh:
                p.DrawShape(new ShapeStyle(ShapeKind.Ellipse, new Vector2(mw * 0.9f, mw * 1.1f), c.Outline), mouth + new Vector2(0, -u * 0.01f));
                break;
            case BallMouth.Flat:
                p.Line(mouth + new Vector2(-mw * 0.8f, 0), mouth + new Vector2(mw * 0.8f, -u * 0.01f), u * 0.035f, c.Outline);
                break;
            case BallMouth.Wavy:
            {
                Span<Vector2> w = stackalloc Vector2[6];
                // Six points in five steps of 0.036 u from -mw to mw, odd ones up and even ones
                // down. The product is a float before the division, so nothing is truncated.
                for (int i = 0; i < w.Length; i++) w[i] = mouth + new Vector2(-mw + 2 * mw * i / (w.Length - 1), (i & 1) == 0 ? -u * 0.015f : u * 0.015f);
                var col = Color32.From(c.Outline);
                p.Polyline(w, false, u * 0.03f, u * 0.03f, col, col, true);
                break;
            }
        }
        if (m.Sweat)
        {
            var at = new Vector2(-u * 0.36f, u * 0.3f);
            p.DrawShape(new ShapeStyle(ShapeKind.Circle, new Vector2(u * 0.08f), new Color(0.75f, 0.92f, 1f)) { OutlineColor = c.Outline, OutlineWidth = u * 0.015f }, at);
            // The triangle's base is a little narrower than the circle there and is painted over
            // its outline, which joins both into one drop.
            p.Triangle(at + new Vector2(-u * 0.037f, u * 0.01f), at + new Vector2(u * 0.037f, u * 0.01f), at + new Vector2(0, u * 0.09f), Color32.From(new Color(0.75f, 0.92f, 1f)));
        }
    }

    /// <summary>
    /// Closed, Happy, Hurt and Squint are line drawings that ignore look and return early; Open and
    /// Wide go on to the white with a pupil. side is -1 for the left eye and 1 for the right, and
    /// only Squint uses it.
    /// </summary>
    static void DrawEye(ShapePainter p, in Palette c, BallEyes eyes, Vector2 at, float side, float u, Vector2 look, float ow)
    {
        switch (eyes)
        {
            case BallEyes.Closed:
                p.Arc(at + new Vector2(0, u * 0.02f), u * 0.07f, u * 0.05f, 200f, 340f, u * 0.035f, c.Outline);
                return;
            case BallEyes.Happy:
                p.Arc(at + new Vector2(0, -u * 0.02f), u * 0.07f, u * 0.07f, 20f, 160f, u * 0.04f, c.Outline);
                return;
            case BallEyes.Hurt:
            {
                float k = u * 0.055f;
                p.Line(at + new Vector2(-k, -k), at + new Vector2(k, k), u * 0.035f, c.Outline);
                p.Line(at + new Vector2(-k, k), at + new Vector2(k, -k), u * 0.035f, c.Outline);
                return;
            }
            case BallEyes.Squint:
            {
                // Chevrons pointing at each other: straining.
                float k = u * 0.06f;
                // The tip lies on the outer side: for the left eye side is -1, so the tip is at x
                // = -0.6 k and the open ends are at +k.
                Span<Vector2> v = [at + new Vector2(-side * k, k), at + new Vector2(side * k * 0.6f, 0), at + new Vector2(-side * k, -k)];
                var col = Color32.From(c.Outline);
                p.Polyline(v, false, u * 0.035f, u * 0.035f, col, col, true);
                return;
            }
        }
        bool wide = eyes == BallEyes.Wide;
        var size = new Vector2(u * (wide ? 0.2f : 0.17f), u * (wide ? 0.26f : 0.23f));
        p.DrawShape(new ShapeStyle(ShapeKind.Ellipse, size, s_white) { OutlineColor = c.Outline, OutlineWidth = ow }, at);
        // At the largest look.X of 0.65 the pupil moves 0.026 u; with its radius of 0.058 u it
        // reaches 0.084 u, just within the white's half width of 0.085 u. A larger look range or
        // pupil would cross the rim.
        var pupil = at + new Vector2(look.X * u * 0.04f, look.Y * u * 0.05f - u * 0.01f);
        float pr = u * (wide ? 0.048f : 0.058f);
        p.Circle(pupil, pr, s_ink);
        p.Circle(pupil + new Vector2(-pr * 0.35f, pr * 0.4f), pr * 0.38f, s_white);
    }

    /// <summary>
    /// Accessories that lie over the face or head; those that belong behind the body are in
    /// DrawBehind, and any other name draws nothing here.
    /// </summary>
    static void DrawFront(ShapePainter p, in Palette c, string accessory, float u)
    {
        switch (accessory)
        {
            case "crown": DrawCrown(p, c, u); break;
            case "glasses": DrawGlasses(p, c, u); break;
            case "headphones": DrawHeadphones(p, c, u); break;
            case "bow": DrawBow(p, c, u); break;
            case "cap": DrawCap(p, c, u); break;
        }
    }

    static void DrawGlasses(ShapePainter p, in Palette c, float u)
    {
        // The shift and the lens centres repeat DrawFace's eye positions, so they must change
        // together. The arms start at 0.275 u, the lens centre's 0.15 u plus its radius of 0.125
        // u.
        float shift = u * 0.05f;
        var frame = new ShapeStyle(ShapeKind.Circle, new Vector2(u * 0.25f), new Color(1f, 1f, 1f, 0.18f)) { OutlineColor = c.Accent, OutlineWidth = u * 0.035f };
        p.DrawShape(frame, new Vector2(-u * 0.15f + shift, u * 0.07f));
        p.DrawShape(frame, new Vector2(u * 0.15f + shift, u * 0.07f));
        p.Arc(new Vector2(shift, u * 0.1f), u * 0.035f, u * 0.025f, 20f, 160f, u * 0.03f, c.Accent);
        p.Line(new Vector2(-u * 0.275f + shift, u * 0.1f), new Vector2(-u * 0.42f, u * 0.14f), u * 0.03f, c.Accent);
        p.Line(new Vector2(u * 0.275f + shift, u * 0.1f), new Vector2(u * 0.44f, u * 0.14f), u * 0.03f, c.Accent);
    }

    static void DrawHeadphones(ShapePainter p, in Palette c, float u)
    {
        // The outline arc is wider and 3 degrees longer at each end than the coloured one, so it
        // shows as a border. The cups come last and cover the band's ends.
        p.Arc(Vector2.Zero, u * 0.55f, u * 0.58f, 15f, 165f, u * 0.07f, c.Outline);
        p.Arc(Vector2.Zero, u * 0.55f, u * 0.58f, 18f, 162f, u * 0.04f, c.Accent);
        foreach (var side in stackalloc[] { -1f, 1f })
            p.DrawShape(new ShapeStyle(ShapeKind.RoundedRectangle, new Vector2(u * 0.15f, u * 0.28f), c.Accent)
            {
                CornerRadius = u * 0.06f,
                OutlineColor = c.Outline,
                OutlineWidth = u * 0.03f,
            }, new Vector2(side * u * 0.5f, u * 0.06f));
    }

    static void DrawBow(ShapePainter p, in Palette c, float u)
    {
        p.Push();
        p.Translate(new Vector2(u * 0.28f, u * 0.38f));
        p.Rotate(-18f);
        var outline = Color32.From(c.Outline);
        foreach (var side in stackalloc[] { -1f, 1f })
        {
            Span<Vector2> wing = [Vector2.Zero, new(side * u * 0.17f, u * 0.1f), new(side * u * 0.17f, -u * 0.1f)];
            p.FillPolygon(wing, Color32.From(c.Accent));
            p.StrokeClosed(wing, u * 0.025f, outline);
        }
        p.DrawShape(new ShapeStyle(ShapeKind.Circle, new Vector2(u * 0.09f), Lighter(c.Accent, 0.25f)) { OutlineColor = c.Outline, OutlineWidth = u * 0.025f }, Vector2.Zero);
        p.Pop();
    }

    static void DrawCap(ShapePainter p, in Palette c, float u)
    {
        // Reuses the list that held the open mouth; DrawFace has finished with it by now. The dome
        // rises from 0.27 u to 0.52 u, where the button sits, and the brim points to the side the
        // ball faces.
        var dome = ScratchA();
        Contours.Arc(new Vector2(0, u * 0.27f), u * 0.4f, u * 0.25f, 0f, 180f, 16, dome);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(dome);
        p.FillPolygon(span, Color32.From(c.Accent));
        p.StrokeClosed(span, u * 0.03f, Color32.From(c.Outline));
        p.DrawShape(new ShapeStyle(ShapeKind.RoundedRectangle, new Vector2(u * 0.42f, u * 0.08f), Darker(c.Accent, 0.85f))
        {
            CornerRadius = u * 0.04f,
            OutlineColor = c.Outline,
            OutlineWidth = u * 0.03f,
        }, new Vector2(u * 0.34f, u * 0.28f));
        p.Circle(new Vector2(0, u * 0.52f), u * 0.04f, Lighter(c.Accent, 0.4f));
    }

    static void DrawCrown(ShapePainter p, in Palette c, float u)
    {
        Span<Vector2> pts =
        [
            new(-0.17f, 0.36f), new(0.17f, 0.36f), new(0.2f, 0.58f), new(0.1f, 0.47f), new(0.0f, 0.62f), new(-0.1f, 0.47f), new(-0.2f, 0.58f),
        ];
        // The outline is written in ball widths and scaled here. It has notches between the
        // spikes, so it needs FillPolygon and not FillConvex.
        for (int i = 0; i < pts.Length; i++) pts[i] *= u;
        p.Push();
        p.Translate(new Vector2(u * 0.06f, 0));
        p.Rotate(-8f);
        p.FillPolygon(pts, Color32.From(c.Accent));
        p.StrokeClosed(pts, u * 0.03f, Color32.From(c.Outline));
        p.Circle(new Vector2(0, u * 0.42f), u * 0.03f, new Color(0.9f, 0.25f, 0.45f));
        p.Circle(new Vector2(-u * 0.11f, u * 0.41f), u * 0.02f, new Color(0.3f, 0.75f, 0.95f));
        p.Circle(new Vector2(u * 0.11f, u * 0.41f), u * 0.02f, new Color(0.3f, 0.85f, 0.5f));
        p.Pop();
    }

    static void DrawHands(ShapePainter p, in Palette c, in BallMotion m, float u)
    {
        if (m.Hands == BallHands.None) return;
        var style = new ShapeStyle(ShapeKind.Circle, new Vector2(u * 0.16f), c.Body) { OutlineColor = c.Outline, OutlineWidth = u * 0.03f };
        switch (m.Hands)
        {
            case BallHands.Wave:
            {
                // The hand swings between 7 and 63 degrees around the shoulder. HandPhase goes
                // from 0 to 1 per animation, and 4 pi makes that two whole waves, so a loop closes
                // without a jump.
                float a = (35f + 28f * MathF.Sin(m.HandPhase * MathF.PI * 4f)) * MathF.PI / 180f;
                var shoulder = new Vector2(u * 0.3f, u * 0.05f);
                p.DrawShape(style, shoulder + new Vector2(MathF.Cos(a), MathF.Sin(a)) * u * 0.24f);
                p.DrawShape(style, new Vector2(-u * 0.44f, -u * 0.18f));
                break;
            }
            case BallHands.Up:
            {
                float bob = MathF.Sin(m.HandPhase * 14f) * u * 0.03f;
                p.DrawShape(style, new Vector2(-u * 0.47f, u * 0.3f + bob));
                p.DrawShape(style, new Vector2(u * 0.47f, u * 0.3f - bob));
                break;
            }
            case BallHands.Dance:
            {
                // One full swing per second, the same rate as the dance's tilt in BallMotion; the
                // hands move in opposite directions.
                float s = MathF.Sin(m.HandPhase * MathF.PI * 2f);
                p.DrawShape(style, new Vector2(-u * 0.47f, u * (0.05f + 0.22f * s)));
                p.DrawShape(style, new Vector2(u * 0.47f, u * (0.05f - 0.22f * s)));
                break;
            }
            case BallHands.Key:
            {
                var hand = new Vector2(u * 0.5f, -u * 0.08f);
                p.Push();
                p.Translate(hand);
                // A quarter turn clockwise about the hand as KeyTurn goes from 0 to 1. The hand is
                // drawn after Pop, over the key, so it does not turn with it.
                p.Rotate(-90f * m.KeyTurn);
                p.DrawShape(new ShapeStyle(ShapeKind.Circle, new Vector2(u * 0.16f), Color.clear) { OutlineColor = s_gold, OutlineWidth = u * 0.05f }, new Vector2(u * 0.12f, 0));
                p.Line(new Vector2(u * 0.2f, 0), new Vector2(u * 0.42f, 0), u * 0.05f, s_gold);
                p.Line(new Vector2(u * 0.36f, 0), new Vector2(u * 0.36f, -u * 0.07f), u * 0.04f, s_gold);
                p.Pop();
                p.DrawShape(style, hand);
                // Clamp gives exactly 1 once the turn is done, so the sparkle appears at the end
                // of the turn and stays.
                if (m.KeyTurn >= 1f)
                    p.DrawShape(new ShapeStyle(ShapeKind.Star, new Vector2(u * 0.18f), new Color(1f, 0.95f, 0.6f)) { Sides = 4, InnerRatio = 0.35f }, hand + new Vector2(u * 0.45f, u * 0.12f));
                break;
            }
        }
    }

    static void DrawMagnet(ShapePainter p, in Palette c, float r, float u, float time)
    {
        // Swings between 0 and 1 about once a second; it drives both the ring's alpha, 0.25 to
        // 0.5, and the lift of the magnet.
        float pulse = 0.5f + 0.5f * MathF.Sin(time * 6f);
        var ring = ScratchA();
        Contours.Arc(Vector2.Zero, r * 1.22f, r * 1.22f, 0f, 354f, 48, ring);
        p.Ring(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ring), -u * 0.02f, u * 0.02f,
            Color32.From(new Color(1f, 0.35f, 0.35f, 0.25f + 0.25f * pulse)), Color32.From(new Color(1f, 0.85f, 0.85f, 0.1f)));
        // A small horseshoe magnet over the shoulder.
        p.Push();
        p.Translate(new Vector2(r * 0.95f, r * 1.0f + pulse * u * 0.03f));
        p.Rotate(-25f);
        var shoe = ScratchB();
        // The lower half circle makes a U that opens upwards. The pale tips are as wide as the
        // stroke, 0.06 u, and begin at y = 0 where the arc ends.
        Contours.Arc(Vector2.Zero, u * 0.09f, u * 0.09f, 180f, 360f, 12, shoe);
        var red = Color32.From(new Color(0.9f, 0.2f, 0.25f));
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shoe);
        p.Polyline(span, false, u * 0.06f, u * 0.06f, red, red, false);
        p.Shape(ShapeKind.Rectangle, new Vector2(-u * 0.09f, u * 0.03f), new Vector2(u * 0.06f, u * 0.06f), new Color(0.92f, 0.92f, 0.95f));
        p.Shape(ShapeKind.Rectangle, new Vector2(u * 0.09f, u * 0.03f), new Vector2(u * 0.06f, u * 0.06f), new Color(0.92f, 0.92f, 0.95f));
        p.Pop();
    }
}
