using System.Numerics;

namespace Pimo.Engine.Audio;

/// <summary>
/// Volume and pan of a positional sound. Full volume up to <see cref="NearFraction"/> of the hearing distance,
/// then a linear fall to silence at the hearing distance. Pan follows the horizontal offset: −1 is left,
/// +1 right, and it never goes fully to one side so both ears still hear a close sound.
/// </summary>
public static class SpatialAudio
{
    public const float NearFraction = 0.1f;
    public const float MaxPan = 0.8f;

    public static (float volume, float pan) Compute(Vector2 source, Vector2 listener, float hearingDistance)
    {
        if (!(hearingDistance > 0) || !float.IsFinite(hearingDistance)) return (0f, 0f);
        var offset = source - listener;
        float distance = offset.Length();
        if (!float.IsFinite(distance)) return (0f, 0f);
        float near = hearingDistance * NearFraction;
        float volume = distance <= near ? 1f : Math.Clamp(1f - (distance - near) / (hearingDistance - near), 0f, 1f);
        float pan = Math.Clamp(offset.X / hearingDistance, -1f, 1f) * MaxPan;
        return (volume, pan);
    }
}
