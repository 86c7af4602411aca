/*
 * Turns an animation pose into the numbers and expressions a ball is drawn with. For starts from a
 * neutral ball, strips the magnet suffix from the pose's name, and one switch case then overrides
 * what that animation changes; the win hops share Hops. The landing squash is multiplied on last,
 * so it stacks on the case's own scale. Nothing is kept between calls, so the same pose gives the
 * same result. Offsets are in ball widths and angles in degrees, which BallRig.Draw relies on.
 */
using System.Numerics;
using Pimo.Engine.Animation;

namespace Pimo.Art.Rigs;

public enum BallEyes { Open, Closed, Happy, Wide, Hurt, Squint }
public enum BallMouth { Smile, Open, Oh, Flat, Wavy, Grin }
public enum BallBrows { Soft, Angry, Worried, Raised }
public enum BallHands { None, Wave, Up, Key, Dance }

/// <summary>
/// The ball's body language at one moment of one animation: squash and stretch (around the bottom, so it stays
/// on the ground), hops, tilt and spin, the face, and the little hands. Plain data, so it can be checked
/// without drawing.
/// </summary>
public struct BallMotion
{
    /// <summary>
    /// A default value has scale and alpha 0 and would draw nothing, so For sets these to 1 first.
    /// Scale multiplies both axes.
    /// </summary>
    public float ScaleX, ScaleY, Scale, Alpha;
    public Vector2 Offset;
    public float Tilt, Spin;
    public float Flash;
    public BallEyes Eyes;
    public BallMouth Mouth;
    public BallBrows Brows;
    public BallHands Hands;
    /// <summary>
    /// Seconds for Up and Dance, but a fraction of the animation for Wave; DrawHands picks the sine
    /// rate to match.
    /// </summary>
    public float HandPhase;
    public bool Sweat;
    public float KeyTurn;
    public bool Magnet;

    public const string MagnetSuffix = "_magnet";

    /// <summary>
    /// Only these names count for the landing squash, compared without the magnet suffix.
    /// </summary>
    static readonly string[] s_air = ["jump_up", "air_on", "air_off"];
    static readonly string[] s_ground = ["idle", "run", "push_2", "door_1"];

    /// <summary>The animation's name without the magnet suffix, and whether it had one.</summary>
    public static (string Name, bool Magnet) BaseName(string name) =>
        name.EndsWith(MagnetSuffix, StringComparison.Ordinal) ? (name[..^MagnetSuffix.Length], true) : (name, false);

    public static BallMotion For(in SkeletonPose pose)
    {
        var m = new BallMotion
        {
            ScaleX = 1, ScaleY = 1, Scale = 1, Alpha = 1,
            Eyes = BallEyes.Open, Mouth = BallMouth.Smile, Brows = BallBrows.Soft,
        };
        var (name, magnet) = BaseName(pose.Name);
        m.Magnet = magnet;
        float t = pose.Time;
        float d = pose.Animation?.Duration ?? 1f;
        // Clamped to 0..1, so the eased cases hold their last value once the time passes the
        // duration.
        float p = d > 0 ? Math.Clamp(t / d, 0f, 1f) : 0f;
        const float Tau = MathF.PI * 2f;

        switch (name)
        {
            case "run":
            {
                // The absolute sine gives two bounces per cycle; at s = 0 the ball is on the
                // ground, 0.93 tall and 1.05 wide.
                float s = MathF.Abs(MathF.Sin(Tau * t / d));
                m.Offset.Y = 0.06f * s;
                m.ScaleY = 1f - 0.07f * (1f - s);
                m.ScaleX = 1f + 0.05f * (1f - s);
                m.Tilt = -8f;
                m.Mouth = BallMouth.Open;
                break;
            }
            case "push_2":
            {
                float s = MathF.Sin(Tau * 2f * t / d);
                m.Tilt = -14f;
                m.ScaleX = 0.92f + 0.02f * s;
                m.ScaleY = 1.05f - 0.02f * s;
                m.Eyes = BallEyes.Squint;
                m.Brows = BallBrows.Angry;
                m.Mouth = BallMouth.Flat;
                m.Sweat = true;
                break;
            }
            case "jump_up":
            {
                // Squared ease-out: the height is 1.24 at p = 0, 1.06 at p = 0.5 and back to 1 at
                // p = 1.
                float k = (1f - p) * (1f - p);
                m.ScaleY = 1f + 0.24f * k;
                m.ScaleX = 1f - 0.15f * k;
                m.Eyes = BallEyes.Wide;
                m.Brows = BallBrows.Raised;
                m.Mouth = BallMouth.Oh;
                break;
            }
            case "air_on":
                m.ScaleY = 1.05f + 0.02f * MathF.Sin(Tau * t / d);
                m.ScaleX = 0.97f;
                m.Eyes = BallEyes.Wide;
                m.Brows = BallBrows.Raised;
                m.Mouth = BallMouth.Oh;
                break;
            case "air_off":
            {
                float k = (1f - p) * (1f - p);
                m.ScaleY = 1f - 0.25f * k;
                m.ScaleX = 1f + 0.18f * k;
                break;
            }
            case "hit":
            {
                float fade = 1f - p;
                // Slots of 0.05 s, lit when even: 0 to 0.05 is white, 0.05 to 0.1 is not. The 0.36
                // limit falls in unlit slot 7, so four flashes show.
                m.Flash = t < 0.36f && ((int)(t * 20f) & 1) == 0 ? 0.8f : 0f;
                m.Offset.X = MathF.Sin(t * 70f) * 0.05f * fade;
                m.ScaleY = 1f - 0.12f * fade;
                m.ScaleX = 1f + 0.1f * fade;
                m.Eyes = BallEyes.Hurt;
                m.Brows = BallBrows.Worried;
                m.Mouth = BallMouth.Wavy;
                break;
            }
            case "door_1":
                m.Offset.Y = 0.03f * MathF.Abs(MathF.Sin(Tau * t / d));
                m.Hands = BallHands.Wave;
                m.HandPhase = t / d;
                m.Eyes = BallEyes.Happy;
                m.Mouth = BallMouth.Open;
                break;
            case "win_5_vaocua":
            {
                float e = p * p * p;
                m.Scale = 1f - 0.85f * e;
                m.Alpha = 1f - e;
                // The hop peaks at p = 0.3125 and lands at p = 0.625; Min holds the sine at pi
                // after that, where it would otherwise go negative and sink the ball.
                m.Offset.Y = 0.15f * MathF.Sin(MathF.PI * MathF.Min(1f, p * 1.6f));
                m.Eyes = BallEyes.Happy;
                m.Mouth = BallMouth.Grin;
                break;
            }
            case "unlock_key":
                m.Hands = BallHands.Key;
                // The key turns from 0.35 s to 0.65 s; the face turns happy after 0.6 s, just
                // before the turn ends.
                m.KeyTurn = Math.Clamp((t - 0.35f) / 0.3f, 0f, 1f);
                m.Eyes = t > 0.6f ? BallEyes.Happy : BallEyes.Open;
                m.Mouth = t > 0.6f ? BallMouth.Grin : BallMouth.Smile;
                m.Tilt = -5f;
                break;
            case "dance":
                m.Tilt = 12f * MathF.Sin(Tau * t / 1f);
                m.Offset.Y = 0.07f * MathF.Abs(MathF.Sin(Tau * t / 1f));
                m.Hands = BallHands.Dance;
                m.HandPhase = t;
                m.Eyes = BallEyes.Happy;
                m.Mouth = BallMouth.Grin;
                break;
            case "win_1":
            case "win_1_ingame":
                Hops(ref m, t, [0.3f], 0.6f, 0.35f);
                break;
            case "win_1_2":
                Hops(ref m, t, [0.3f, 0.9f], 0.45f, 0.25f);
                break;
            case "win_3":
                Hops(ref m, t, [0.2f, 0.8f, 1.4f], 0.4f, 0.2f);
                break;
            case "win_3_ingame":
                Hops(ref m, t, [0.2f, 0.9f], 0.45f, 0.22f);
                break;
            case "win_2":
            case "win_2_ingame":
                Hops(ref m, t, [0.4f], 0.7f, 0.2f);
                // The spin uses the same start and length as the hop above, so the full turn
                // begins at take-off and ends upright on landing.
                m.Spin = 360f * SmoothStep(Math.Clamp((t - 0.4f) / 0.7f, 0f, 1f));
                break;
            case "win_4":
            case "win_4_ingame2":
                Hops(ref m, t, [0.5f], 0.8f, 0.3f);
                m.Spin = -360f * SmoothStep(Math.Clamp((t - 0.5f) / 0.8f, 0f, 1f));
                break;
            default:
            {
                // idle, and anything the rig does not know, breathes.
                float s = MathF.Sin(Tau * t / d);
                m.ScaleY = 1f + 0.025f * s;
                m.ScaleX = 1f - 0.02f * s;
                if (name == "idle" && t >= 1.2f && t < 1.32f) m.Eyes = BallEyes.Closed;
                break;
            }
        }

        // Landing: a short squash when a ground animation follows an air one.
        if (Array.IndexOf(s_ground, name) >= 0 && pose.Previous != null && Array.IndexOf(s_air, BaseName(pose.Previous).Name) >= 0 && pose.TrackTime < 0.2f)
        {
            // q falls from 1 to 0 over 0.2 s: the height factor is 0.78 on touch-down and 0.945 at
            // 0.1 s.
            float q = 1f - pose.TrackTime / 0.2f;
            m.ScaleY *= 1f - 0.22f * q * q;
            m.ScaleX *= 1f + 0.16f * q * q;
        }
        return m;
    }

    /// <summary>
    /// Hops must not overlap, because Offset.Y is assigned, not added: in win_3 they fill 0.2 to
    /// 0.6, 0.8 to 1.2 and 1.4 to 1.8 s. Scales are multiplied, so crouch and stretch combine with
    /// what is already set.
    /// </summary>
    static void Hops(ref BallMotion m, float t, ReadOnlySpan<float> starts, float length, float height)
    {
        m.Hands = BallHands.Up;
        m.HandPhase = t;
        m.Eyes = BallEyes.Happy;
        m.Mouth = BallMouth.Grin;
        foreach (var s in starts)
        {
            float u = (t - s) / length;
            if (u is >= 0f and <= 1f) m.Offset.Y = height * MathF.Sin(MathF.PI * u);
            // Crouch just before and after each hop.
            float crouch = MathF.Max(0f, 1f - MathF.Abs(t - s) / 0.12f) + MathF.Max(0f, 1f - MathF.Abs(t - s - length) / 0.12f);
            // Crouch is 1 at take-off and landing (height 0.82) and 0 once 0.12 s away from both.
            m.ScaleY *= 1f - 0.18f * crouch;
            m.ScaleX *= 1f + 0.12f * crouch;
            if (u is > 0.05f and < 0.6f) { m.ScaleY *= 1.08f; m.ScaleX *= 0.95f; }
        }
    }

    static float SmoothStep(float x) => x * x * (3f - 2f * x);
}
