namespace Pimo.Engine.Audio;

/// <summary>
/// An ADSR envelope: rises to 1 over <see cref="Attack"/>, falls to <see cref="Sustain"/> over <see cref="Decay"/>,
/// holds while the note is on, then falls to 0 over <see cref="Release"/> from wherever it was. Times in seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Default = new(0.005f, 0f, 1f, 0.05f);

    /// <summary>The level at <paramref name="t"/> seconds after the note began, for a note held <paramref name="held"/> seconds.</summary>
    public float Level(double t, double held)
    {
        if (t < 0) return 0;
        if (t < held) return HeldLevel(t);
        double r = t - held;
        if (r >= Release) return 0;
        return (float)(HeldLevel(held) * (1 - r / Release));
    }

    float HeldLevel(double t)
    {
        if (t < Attack) return (float)(t / Attack);
        t -= Attack;
        if (t < Decay) return (float)(1 - (1 - Sustain) * (t / Decay));
        return Sustain;
    }
}
