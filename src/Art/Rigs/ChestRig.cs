/*
 * Paints a treasure chest from the skeleton's size and colour and the pose's name, progress and
 * time, keeping no state between calls. Three numbers worked out first drive the picture: rock,
 * shake and lid. Parts go down back to front: shadow and inner light, then box, then lid, and last
 * either the lock or the sparkles, depending on whether the lid has begun to lift. Y grows
 * upwards, and positions are fractions of w and h around the centre.
 */
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Rendering;

namespace Pimo.Art.Rigs;

/// <summary>
/// The treasure chest: a wooden box with gold bands and a lock. "idle" rocks it gently and makes the lock glint;
/// "open" shakes it, then swings the lid back and lets the light out.
/// </summary>
public sealed class ChestRig : IRig
{
    public string Kind => "chest";

    static readonly Color Light = new(1f, 0.93f, 0.55f);

    public void Draw(ShapePainter p, in RigContext context)
    {
        var s = context.Skeleton;
        var size = s.Data.Size;
        float w = size.X, h = size.Y, ow = w * 0.035f;
        var wood = ObjectArt.Body(s, new Color(0.72f, 0.42f, 0.22f));
        var band = ObjectArt.Gold;
        string anim = context.Pose.Name;
        float t = context.Pose.Progress;
        float time = context.Pose.TrackTime;

        float rock = anim == "idle" ? MathF.Sin(time * 2.6f) * 3f : 0f;
        // The swing shrinks to nothing as progress nears 0.45; at 0.225 it is at most 2.5 degrees.
        // The lid starts at 0.4, so the two overlap briefly.
        float shake = anim == "open" && t < 0.45f ? MathF.Sin(t * 90f) * 5f * (1f - t / 0.45f) : 0f;
        // Progress 0.4 to 0.9 becomes 0 to 1, so 0.65 gives a half-open lid; the clamp keeps it
        // shut before and fully open after.
        float lid = anim == "open" ? Math.Clamp((t - 0.4f) / 0.5f, 0f, 1f) : 0f;

        p.Push();
        p.Alpha *= s.Color.a;
        p.Shape(ShapeKind.Ellipse, new Vector2(0, -h * 0.45f), new Vector2(w * 0.9f, h * 0.12f), new Color(0.29f, 0.16f, 0.1f, 0.22f));
        // Moving to the box's bottom edge, turning and moving back tips the chest on its base. The
        // shadow is painted before this, so it stays still.
        p.Translate(new Vector2(0, -h * 0.42f));
        p.Rotate(rock + shake);
        p.Translate(new Vector2(0, h * 0.42f));

        // Light from inside once the lid lifts.
        if (lid > 0f)
        {
            p.Shape(ShapeKind.Ellipse, new Vector2(0, h * 0.1f), new Vector2(w * (0.6f + 0.5f * lid), h * (0.5f + 0.6f * lid)), ObjectArt.Fade(Light, 0.55f * lid));
        }

        // Box
        var boxCentre = new Vector2(0, -h * 0.17f);
        var boxSize = new Vector2(w * 0.9f, h * 0.5f);
        ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, boxCentre, boxSize, wood, ow);
        p.Shape(ShapeKind.Rectangle, boxCentre + new Vector2(0, boxSize.Y * 0.18f), new Vector2(boxSize.X * 0.86f, boxSize.Y * 0.06f), ObjectArt.Darker(wood, 0.8f));
        foreach (float x in stackalloc[] { -0.3f, 0.3f })
            ObjectArt.Outlined(p, ShapeKind.Rectangle, boxCentre + new Vector2(w * x, 0), new Vector2(w * 0.09f, boxSize.Y * 0.98f), band, ow * 0.6f);

        // Lid, hinged at its back edge: it squashes upwards as it opens.
        var hinge = new Vector2(0, h * 0.08f);
        // The height falls from 0.3h shut to 0.075h open, while the lower edge rises 0.08h above
        // the hinge and leaves a gap for the light.
        float lidHeight = h * 0.3f * (1f - 0.75f * lid);
        var lidCentre = hinge + new Vector2(0, lidHeight * 0.5f + h * 0.08f * lid);
        var lidColor = lid > 0f ? ObjectArt.Darker(wood, 1f - 0.25f * lid) : ObjectArt.Lighter(wood, 0.08f);
        ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, lidCentre, new Vector2(w * 0.94f, MathF.Max(lidHeight, h * 0.06f)), lidColor, ow);
        foreach (float x in stackalloc[] { -0.3f, 0.3f })
            ObjectArt.Outlined(p, ShapeKind.Rectangle, lidCentre + new Vector2(w * x, 0), new Vector2(w * 0.09f, MathF.Max(lidHeight * 0.96f, h * 0.05f)), band, ow * 0.6f);

        if (lid <= 0f)
        {
            // Lock, with a glint that passes now and then.
            var lockCentre = new Vector2(0, h * 0.06f);
            ObjectArt.Outlined(p, ShapeKind.RoundedRectangle, lockCentre, new Vector2(w * 0.2f, h * 0.2f), band, ow * 0.8f);
            p.Shape(ShapeKind.Circle, lockCentre + new Vector2(0, h * 0.02f), new Vector2(w * 0.06f), ObjectArt.Darker(band, 0.45f));
            p.Shape(ShapeKind.Rectangle, lockCentre - new Vector2(0, h * 0.035f), new Vector2(w * 0.025f, h * 0.06f), ObjectArt.Darker(band, 0.45f));
            float glint = ObjectArt.Pulse(time, 3f);
            // The star grows from nothing at 0.8, so it doesn't pop in: a pulse of 0.9 gives half
            // of 0.12w.
            if (anim == "idle" && glint > 0.8f)
                p.Shape(ShapeKind.Star, lockCentre + new Vector2(w * 0.08f, h * 0.07f), new Vector2(w * 0.12f * (glint - 0.8f) * 5f), ObjectArt.White);
        }
        else
        {
            // Sparkles rise out of the open chest.
            for (int i = 0; i < 4; i++)
            {
                // The remainder wraps each star back to the bottom: with lid at 1, star 2 gets
                // 1.14 and so 0.14. The lid drives the rise, so the stars stop when it does.
                float a = (i * 0.27f + lid * 0.6f) % 1f;
                var at = new Vector2((i - 1.5f) * w * 0.18f, h * (0.1f + 0.5f * a));
                p.Shape(ShapeKind.Star, at, new Vector2(w * 0.1f * (1f - a)), ObjectArt.Fade(ObjectArt.White, lid * (1f - a)));
            }
        }
        p.Pop();
    }
}
