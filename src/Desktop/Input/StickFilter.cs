using System.Numerics;

namespace Pimo.Desktop.Input;

/// <summary>
/// Turns a raw stick reading (y down, as gamepads report it) into the game's: y up, a radial dead zone so a
/// resting stick reads zero, and the range past it stretched back to 0..1 so small pushes still move.
/// </summary>
public static class StickFilter
{
    public const float DeadZone = 0.2f;

    public static Vector2 Apply(float rawX, float rawY)
    {
        if (!float.IsFinite(rawX) || !float.IsFinite(rawY)) return Vector2.Zero;
        var v = new Vector2(rawX, -rawY);
        float length = v.Length();
        if (length <= DeadZone) return Vector2.Zero;
        float scaled = Math.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return v / length * scaled;
    }
}
