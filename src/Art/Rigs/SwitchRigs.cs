/*
 * Draws the lever, pressure plate, elevator, moving platform, island and path marker skeletons as
 * layered vector shapes. RigLibrary registers what SwitchRigs.All returns under each rig's Kind,
 * then calls Draw with a painter and the skeleton's context. The rigs share one frame: Push,
 * multiply Alpha by the skeleton's tint alpha, paint from back to front, Pop. Sizes are fractions
 * of the skeleton's data size, so the art scales with it, and MechArt supplies the common colours,
 * parts, rivets, stripes and cogs. Rigs hold no animation state: movement drawn here comes from
 * the pose, and the island keeps only a per-thread point buffer.
 */
using System.Numerics;
using Pimo.Engine.Animation;
using Pimo.Engine.Rendering;
using Color = Pimo.Engine.Color;

namespace Pimo.Art.Rigs;

/// <summary>The rigs of the levers, plates, lifts and moving platforms: riveted metal, solid and mechanical.</summary>
public static class SwitchRigs
{
    /// <summary>
    /// A rig class must be listed here to be registered with this group; a skeleton whose kind
    /// finds no rig draws as the magenta placeholder. Kinds must also be unique across the library,
    /// because registering a second rig under the same Kind replaces the first.
    /// </summary>
    public static IRig[] All() =>
    [
        new SwitchBaseRig(), new SwitchArmRig(), new SwitchIconRig(), new SwitchPressRig(),
        new ElevatorRig(), new GearRig(), new ElevatorFloorRig(), new PathPlatformRig(), new IslandRig(), new PathMarkerRig(),
    ];
}

/// <summary>Colours and parts shared by the mechanism rigs.</summary>
static class MechArt
{
    public static readonly Color Steel = new(0.62f, 0.68f, 0.76f);
    public static readonly Color SteelDark = new(0.38f, 0.43f, 0.52f);
    /// <summary>
    /// Part and Cog outline with this colour, so changing it alters the edges of nearly all the
    /// mechanisms, not just the dark fills that name it.
    /// </summary>
    public static readonly Color Ink = new(0.17f, 0.2f, 0.27f);
    public static readonly Color Warning = new(0.98f, 0.76f, 0.2f);
    /// <summary>
    /// Marks the lever's on side, and is also the colour the pressure plate's button blends towards
    /// as it sinks.
    /// </summary>
    public static readonly Color On = new(0.42f, 0.82f, 0.4f);
    public static readonly Color Off = new(0.93f, 0.38f, 0.32f);

    /// <summary>
    /// Blends all four channels, alpha included. t is not clamped: 0 gives a, 1 gives b, and a
    /// value outside that range extrapolates past them.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>A solid part: outlined in ink, with a soft shadow below it.</summary>
    public static void Part(ShapePainter p, ShapeKind kind, Vector2 centre, Vector2 size, Color fill, float outline, Color? gradient = null, float corner = 0.2f)
    {
        // Corner radius and shadow follow the shorter side, so a long plate keeps the same edges
        // as a short one of equal thickness. A 4 by 1 part with corner 0.2 gets a radius of 0.2
        // and a shadow moved by (0.04, -0.1), which is downwards because y points up.
        float u = MathF.Min(size.X, size.Y);
        p.DrawShape(new ShapeStyle(kind, size, fill)
        {
            OutlineColor = Ink,
            OutlineWidth = outline,
            CornerRadius = u * corner,
            Gradient = gradient != null ? GradientDirection.Vertical : GradientDirection.None,
            GradientColor = gradient ?? fill,
            ShadowColor = new Color(0.1f, 0.08f, 0.12f, 0.25f),
            ShadowOffset = new Vector2(u * 0.04f, -u * 0.1f),
            ShadowSoftness = u * 0.12f,
        }, centre);
    }

    /// <summary>
    /// Paints three circles from largest to smallest: ink rim, steel face, then a highlight towards
    /// the upper left. Callers draw it after the plate it sits on, or the plate would cover it.
    /// </summary>
    public static void Rivet(ShapePainter p, Vector2 centre, float r)
    {
        p.Circle(centre, r, Ink);
        p.Circle(centre, r * 0.7f, Steel);
        p.Circle(centre + new Vector2(-r * 0.2f, r * 0.2f), r * 0.25f, ObjectArt.White);
    }

    /// <summary>Yellow and ink stripes across a band: "this moves".</summary>
    public static void Stripes(ShapePainter p, Vector2 centre, Vector2 size)
    {
        var min = centre - size * 0.5f;
        // The depth is read before the push so that PopClipTo returns to the caller's clipping,
        // whatever was already on the stack.
        int depth = p.ClipDepth;
        p.PushClipRect(min, min + size);
        p.Shape(ShapeKind.Rectangle, centre, size, Warning);
        float step = size.Y * 1.6f;
        // Each band leans right by the band height, so the loop starts one height to the left to
        // fill the lower left corner, and the clip trims the overhang. For an 8 by 1 strip the
        // step is 1.6, with 0.8 of ink and 0.8 of yellow, and x runs from -1 to 8.6 relative to
        // the left edge, seven bands. The height must be above zero, since a zero step would never
        // advance x.
        for (float x = min.X - size.Y; x < min.X + size.X + size.Y; x += step)
        {
            Span<Vector2> band = [new(x, min.Y), new(x + step * 0.5f, min.Y), new(x + step * 0.5f + size.Y, min.Y + size.Y), new(x + size.Y, min.Y + size.Y)];
            p.FillConvex(band, Color32.From(Ink));
        }
        p.PopClipTo(depth);
    }

    /// <summary>
    /// Teeth go down first so the disc hides their inner ends. A tooth spans 0.57 to 1.07 of the
    /// radius while the disc reaches 0.85, so the cog extends about 7% beyond the radius passed in,
    /// before its outline; allow for that when fitting one into a box.
    /// </summary>
    public static void Cog(ShapePainter p, Vector2 centre, float radius, int teeth, Color fill, float outline)
    {
        p.Push();
        p.Translate(centre);
        for (int i = 0; i < teeth; i++)
        {
            // Each tooth gets its own Push and Pop so the rotations don't add up. Rotate takes
            // degrees: ten teeth stand 36 apart.
            p.Push();
            p.Rotate(i * 360f / teeth);
            p.DrawShape(new ShapeStyle(ShapeKind.RoundedRectangle, new Vector2(radius * 0.34f, radius * 0.5f), fill)
            { OutlineColor = Ink, OutlineWidth = outline, CornerRadius = radius * 0.06f }, new Vector2(0, radius * 0.82f));
            p.Pop();
        }
        p.DrawShape(new ShapeStyle(ShapeKind.Circle, new Vector2(radius * 1.7f), fill) { OutlineColor = Ink, OutlineWidth = outline }, Vector2.Zero);
        p.Circle(Vector2.Zero, radius * 0.5f, ObjectArt.Darker(fill, 0.75f));
        for (int i = 0; i < 4; i++)
        {
            // Radians here, unlike the Rotate call above: the four dark spots sit at 45, 135, 225
            // and 315 degrees.
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            p.Circle(new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.55f, radius * 0.12f, ObjectArt.Darker(fill, 0.6f));
        }
        p.Circle(Vector2.Zero, radius * 0.2f, Ink);
        p.Pop();
    }
}

/// <summary>
/// The lever's housing: a riveted dome with a slot the arm swings in and a green mark on the side the arm leans
/// to when it is on (skin value "on": "left" for a plain lever, "right" for an inverted one).
/// </summary>
public sealed class SwitchBaseRig : IRig
{
    public string Kind => "switch";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        var size = s.Data.Size;
        float w = size.X, h = size.Y, ow = h * 0.07f;
        // Any value other than exactly "left" puts the green mark on the right.
        bool onLeft = ObjectArt.Value(s, "on", "left") == "left";
        var body = ObjectArt.Body(s, MechArt.Steel);
        p.Push();
        // Nothing in the rigs sets Alpha back by hand; they rely on the closing Pop to restore it,
        // so this must stay between Push and Pop.
        p.Alpha *= s.Color.a;
        // The dome, cut flat at the ground.
        int depth = p.ClipDepth;
        // The ellipse is centred on the bottom edge and is 1.7h tall, so its top reaches 0.35h and
        // its lower half falls below the ground. The clip removes that half, and the foot plate,
        // drawn after the clip is popped, covers the cut.
        p.PushClipRect(new Vector2(-w, -h * 0.5f), new Vector2(w, h));
        MechArt.Part(p, ShapeKind.Ellipse, new Vector2(0, -h * 0.5f), new Vector2(w * 0.86f, h * 1.7f), body, ow, ObjectArt.Darker(body, 0.8f));
        p.PopClipTo(depth);
        // On and off marks either side of the slot.
        var left = new Vector2(-w * 0.26f, -h * 0.05f);
        var right = new Vector2(w * 0.26f, -h * 0.05f);
        // The slightly larger ink circle behind each mark leaves a thin dark rim. The two marks
        // swap sides together, so one is green and the other red.
        p.Circle(onLeft ? left : right, h * 0.13f, MechArt.Ink);
        p.Circle(onLeft ? left : right, h * 0.1f, MechArt.On);
        p.Circle(onLeft ? right : left, h * 0.13f, MechArt.Ink);
        p.Circle(onLeft ? right : left, h * 0.1f, MechArt.Off);
        p.Shape(ShapeKind.RoundedRectangle, new Vector2(0, h * 0.22f), new Vector2(w * 0.12f, h * 0.3f), MechArt.Ink);
        // Foot plate.
        MechArt.Part(p, ShapeKind.RoundedRectangle, new Vector2(0, -h * 0.42f), new Vector2(w, h * 0.18f), MechArt.SteelDark, ow * 0.8f);
        MechArt.Rivet(p, new Vector2(-w * 0.4f, -h * 0.42f), h * 0.05f);
        MechArt.Rivet(p, new Vector2(w * 0.4f, -h * 0.42f), h * 0.05f);
        p.Pop();
    }
}

/// <summary>The lever's arm: a steel rod with a bright red knob on top, drawn from its pivot up.</summary>
public sealed class SwitchArmRig : IRig
{
    public string Kind => "switch-arm";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        var size = s.Data.Size;
        float w = size.X, h = size.Y;
        var knob = ObjectArt.Body(s, ObjectArt.Red);
        p.Push();
        p.Alpha *= s.Color.a;
        float rodW = w * 0.36f;
        // The rod runs from -0.49h to 0.37h and its upper end is meant to vanish behind the knob,
        // which is drawn later. With w = 1 and h = 4 the rod stops at 1.48 while the knob covers 1
        // to 2.
        MechArt.Part(p, ShapeKind.RoundedRectangle, new Vector2(0, -h * 0.06f), new Vector2(rodW, h * 0.86f), MechArt.Steel, rodW * 0.22f, MechArt.SteelDark, 0.45f);
        p.Line(new Vector2(-rodW * 0.15f, -h * 0.42f), new Vector2(-rodW * 0.15f, h * 0.3f), rodW * 0.18f, ObjectArt.Fade(ObjectArt.White, 0.45f));
        // Half a width below the top edge, so a knob of diameter w just touches the top of the
        // skeleton's box.
        var top = new Vector2(0, h * 0.5f - w * 0.5f);
        MechArt.Part(p, ShapeKind.Circle, top, new Vector2(w), knob, w * 0.08f, ObjectArt.Darker(knob, 0.75f));
        p.Circle(top + new Vector2(-w * 0.15f, w * 0.15f), w * 0.12f, ObjectArt.Fade(ObjectArt.White, 0.8f));
        // The pivot pin.
        MechArt.Rivet(p, new Vector2(0, -h * 0.5f + rodW * 0.5f), rodW * 0.45f);
        p.Pop();
    }
}

/// <summary>The lever's icon: a little arrow that leans with the arm, so its state reads from afar.</summary>
public sealed class SwitchIconRig : IRig
{
    public string Kind => "switch-icon";

    /// <summary>
    /// The arrow is drawn upright and no switch state is read, so any lean has to come from the
    /// painter's matrix.
    /// </summary>
    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        p.Push();
        p.Alpha *= s.Color.a;
        var fill = ObjectArt.Body(s, MechArt.Warning);
        // The same line is drawn twice, wide in ink and then narrower in the fill, which leaves a
        // border of 0.04u on each side. The arrowhead comes last and hides the shaft's upper end.
        p.Line(new Vector2(0, -u * 0.3f), new Vector2(0, u * 0.2f), u * 0.18f, MechArt.Ink);
        p.Line(new Vector2(0, -u * 0.3f), new Vector2(0, u * 0.2f), u * 0.1f, fill);
        p.Shape(ShapeKind.Triangle, new Vector2(0, u * 0.28f), new Vector2(u * 0.42f, u * 0.3f), fill, MechArt.Ink, u * 0.05f);
        p.Pop();
    }
}

/// <summary>A pressure plate: a metal trough with a striped button that "down" sinks and "up" raises.</summary>
public sealed class SwitchPressRig : IRig
{
    public string Kind => "switch-press";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        var size = s.Data.Size;
        float w = size.X, h = size.Y, ow = h * 0.08f;
        float t = context.Pose.Progress;
        // Gives how far the button is pressed, from 0 to 1. "up" mirrors "down", so a finished
        // press and the start of a release match without a jump: at progress 0.25 they give 0.25
        // and 0.75. Any other pose name shows the button fully raised.
        float down = context.Pose.Name switch
        {
            "down" => t,
            "up" => 1f - t,
            _ => 0f,
        };
        var body = ObjectArt.Body(s, ObjectArt.Red);
        p.Push();
        p.Alpha *= s.Color.a;
        // The button rises out of the trough; pressed, it sits flush and glows.
        float rise = h * (0.5f - 0.38f * down);
        // Half the rise is added to the centre so the button's foot stays at -0.44h while its
        // height shrinks from 0.5h to 0.12h. Its top therefore drops from 0.06h to -0.32h.
        var buttonCentre = new Vector2(0, -h * 0.5f + rise * 0.5f + h * 0.06f);
        var buttonSize = new Vector2(w * 0.74f, rise);
        MechArt.Part(p, ShapeKind.RoundedRectangle, buttonCentre, buttonSize, MechArt.Lerp(body, MechArt.On, down), ow, null, 0.3f);
        // Placed and sized by the rise, so the stripes sink and flatten with the button.
        MechArt.Stripes(p, buttonCentre + new Vector2(0, rise * 0.25f), new Vector2(buttonSize.X * 0.8f, rise * 0.22f));
        // Drawn after the button so the trough hides its foot. The rim is at -0.28h, a little
        // above the top of a fully pressed button.
        MechArt.Part(p, ShapeKind.RoundedRectangle, new Vector2(0, -h * 0.4f), new Vector2(w, h * 0.24f), MechArt.SteelDark, ow, MechArt.Ink, 0.3f);
        MechArt.Rivet(p, new Vector2(-w * 0.42f, -h * 0.4f), h * 0.06f);
        MechArt.Rivet(p, new Vector2(w * 0.42f, -h * 0.4f), h * 0.06f);
        p.Pop();
    }
}

/// <summary>An elevator's head: the riveted motor housing at the top of the shaft.</summary>
public sealed class ElevatorRig : IRig
{
    public string Kind => "elevator";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        var size = s.Data.Size;
        float w = size.X, h = size.Y, ow = h * 0.07f;
        var body = ObjectArt.Body(s, MechArt.Steel);
        p.Push();
        p.Alpha *= s.Color.a;
        MechArt.Part(p, ShapeKind.RoundedRectangle, Vector2.Zero, size, body, ow, ObjectArt.Darker(body, 0.78f), 0.25f);
        MechArt.Stripes(p, new Vector2(0, -h * 0.32f), new Vector2(w * 0.9f, h * 0.16f));
        for (int i = 0; i < 4; i++)
        {
            // Spaces the four rivets evenly and symmetrically at -0.42w, -0.14w, 0.14w and 0.42w.
            float x = -w * 0.42f + i * w * 0.28f;
            MechArt.Rivet(p, new Vector2(x, h * 0.3f), h * 0.06f);
        }
        p.Pop();
    }
}

/// <summary>A cog that the elevator turns while its floor moves.</summary>
public sealed class GearRig : IRig
{
    public string Kind => "elevator-gear";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        p.Push();
        p.Alpha *= s.Color.a;
        // With a radius of 0.45u the tooth tips reach about 0.48u, inside the half size of 0.5u.
        // The cog is drawn at a fixed angle, so its turning has to come from the painter's matrix.
        MechArt.Cog(p, Vector2.Zero, u * 0.45f, 10, ObjectArt.Body(s, MechArt.Warning), u * 0.04f);
        p.Pop();
    }
}

/// <summary>An elevator's floor: a thick steel plate with warning stripes and guide wheels at both ends.</summary>
public sealed class ElevatorFloorRig : IRig
{
    public string Kind => "elevator-floor";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        var size = s.Data.Size;
        float w = size.X, h = size.Y, ow = h * 0.1f;
        var body = ObjectArt.Body(s, MechArt.Steel);
        p.Push();
        p.Alpha *= s.Color.a;
        MechArt.Part(p, ShapeKind.RoundedRectangle, Vector2.Zero, new Vector2(w * 0.94f, h), body, ow, ObjectArt.Darker(body, 0.75f), 0.2f);
        MechArt.Stripes(p, new Vector2(0, -h * 0.18f), new Vector2(w * 0.8f, h * 0.3f));
        p.Line(new Vector2(-w * 0.42f, h * 0.3f), new Vector2(w * 0.42f, h * 0.3f), h * 0.08f, ObjectArt.Fade(ObjectArt.White, 0.5f));
        // The wheels are centred on the ends of the plate, which is 0.94w wide, and drawn over
        // them. On a floor 4 wide and 0.5 high they reach about 2.1 from the middle, slightly past
        // the half width of 2.
        MechArt.Cog(p, new Vector2(-w * 0.47f, 0), h * 0.42f, 8, MechArt.SteelDark, ow * 0.5f);
        MechArt.Cog(p, new Vector2(w * 0.47f, 0), h * 0.42f, 8, MechArt.SteelDark, ow * 0.5f);
        p.Pop();
    }
}

/// <summary>A path platform: a steel deck on a little carriage with a lamp that says it is powered.</summary>
public sealed class PathPlatformRig : IRig
{
    public string Kind => "elevator-path";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        var size = s.Data.Size;
        float w = size.X, h = size.Y, ow = h * 0.09f;
        var body = ObjectArt.Body(s, new Color(0.5f, 0.62f, 0.8f));
        float time = context.Pose.TrackTime;
        p.Push();
        p.Alpha *= s.Color.a;
        // The carriage under the deck.
        MechArt.Part(p, ShapeKind.RoundedRectangle, new Vector2(0, -h * 0.32f), new Vector2(w * 0.36f, h * 0.36f), MechArt.SteelDark, ow);
        // The lamp's colour depends only on the pose's track time; the 0.6 caps how much of the
        // pulse goes into the blend towards white.
        p.Circle(new Vector2(0, -h * 0.32f), h * 0.09f, MechArt.Lerp(MechArt.Warning, ObjectArt.White, ObjectArt.Pulse(time, 5f) * 0.6f));
        // The deck's lower edge and the carriage's upper edge both lie at -0.14h, so moving or
        // resizing one opens a gap or an overlap unless the other follows.
        MechArt.Part(p, ShapeKind.RoundedRectangle, new Vector2(0, h * 0.14f), new Vector2(w, h * 0.56f), body, ow, ObjectArt.Darker(body, 0.75f), 0.3f);
        MechArt.Stripes(p, new Vector2(0, h * 0.04f), new Vector2(w * 0.84f, h * 0.14f));
        MechArt.Rivet(p, new Vector2(-w * 0.42f, h * 0.22f), h * 0.07f);
        MechArt.Rivet(p, new Vector2(w * 0.42f, h * 0.22f), h * 0.07f);
        p.Pop();
    }
}

/// <summary>A floating island: a soft grassy top over a round earthy underside with a few hanging roots.</summary>
public sealed class IslandRig : IRig
{
    /// <summary>
    /// Holds the rock's outline for the shape style, which can't keep a stack span. Each thread has
    /// its own buffer, null until that thread first draws an island; an initialiser would run for
    /// one thread only.
    /// </summary>
    [ThreadStatic] static Vector2[]? t_rock;

    public string Kind => "island";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        var size = s.Data.Size;
        float w = size.X, h = size.Y;
        float time = context.Pose.TrackTime;
        var grass = ObjectArt.Body(s, new Color(0.49f, 0.76f, 0.36f));
        var earth = new Color(0.78f, 0.56f, 0.38f);
        float top = h * 0.5f - h * 0.18f;
        p.Push();
        p.Alpha *= s.Color.a;
        for (int i = 0; i < 3; i++)
        {
            // Only the lower end of a root moves, by at most 0.015w, and adding i shifts the phase
            // so the three don't swing in step. Roots are drawn before the rock, which hides their
            // upper ends at -0.2h.
            float x = (-0.25f + i * 0.25f) * w, sway = MathF.Sin(time * 2f + i) * w * 0.015f;
            p.Line(new Vector2(x, -h * 0.2f), new Vector2(x + sway, -h * 0.46f), h * 0.05f, ObjectArt.Darker(grass, 0.7f));
        }
        // Six corners in clockwise order from the top left. The flat top edge at 0.32h is covered
        // later by the grass.
        Span<Vector2> rock = [new(-w * 0.5f, top), new(w * 0.5f, top), new(w * 0.34f, -h * 0.12f), new(w * 0.1f, -h * 0.36f), new(-w * 0.12f, -h * 0.34f), new(-w * 0.36f, -h * 0.1f)];
        p.DrawShape(new ShapeStyle(ShapeKind.Polygon, Vector2.One, earth)
        {
            Points = ObjectArt.Kept(ref t_rock, rock),
            OutlineColor = ObjectArt.Darker(earth, 0.45f),
            OutlineWidth = h * 0.045f,
            Gradient = GradientDirection.Vertical,
            GradientColor = ObjectArt.Darker(earth, 0.75f),
            ShadowColor = new Color(0.1f, 0.08f, 0.12f, 0.2f),
            ShadowOffset = new Vector2(0, -h * 0.08f),
            ShadowSoftness = h * 0.1f,
        }, Vector2.Zero);
        p.Circle(new Vector2(-w * 0.12f, -h * 0.05f), h * 0.06f, ObjectArt.Darker(earth, 0.8f));
        p.Circle(new Vector2(w * 0.16f, -h * 0.14f), h * 0.05f, ObjectArt.Darker(earth, 0.8f));
        // Spans 0.23h to 0.47h, enough to bury the rock's flat top, and is 2% wider than the rock
        // so the turf overhangs both sides.
        MechArt.Part(p, ShapeKind.Capsule, new Vector2(0, top + h * 0.03f), new Vector2(w * 1.02f, h * 0.24f), grass, h * 0.045f, ObjectArt.Darker(grass, 0.82f), 0.5f);
        // Five lighter tufts from -0.4w to 0.4w, centred near the turf's upper edge so they break
        // its straight line.
        for (int i = 0; i < 5; i++)
            p.Circle(new Vector2((-0.4f + i * 0.2f) * w, top + h * 0.13f), h * 0.07f, ObjectArt.Lighter(grass, 0.25f));
        p.Pop();
    }
}

/// <summary>The mark at each end of an island's path: a soft ring with a dot.</summary>
public sealed class PathMarkerRig : IRig
{
    public string Kind => "path-marker";

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        float u = MathF.Min(s.Data.Size.X, s.Data.Size.Y);
        var fill = ObjectArt.Body(s, ObjectArt.White);
        p.Push();
        // The extra 0.8 keeps the marker slightly see-through even when the skeleton's tint is
        // opaque.
        p.Alpha *= s.Color.a * 0.8f;
        // A sweep from 0 to 360 degrees closes the arc into a ring. Both radii use the shorter
        // side, so it stays round in a box that isn't square.
        p.Arc(Vector2.Zero, u * 0.4f, u * 0.4f, 0f, 360f, u * 0.1f, fill);
        p.Circle(Vector2.Zero, u * 0.14f, fill);
        p.Pop();
    }
}
