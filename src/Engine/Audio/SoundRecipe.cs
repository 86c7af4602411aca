namespace Pimo.Engine.Audio;

/// <summary>Vibrato: the pitch swings by <see cref="Depth"/> semitones <see cref="Rate"/> times a second.</summary>
public readonly record struct Vibrato(float Rate, float Depth);

/// <summary>The sound of one oscillator: its wave, tone colour and envelope. Shared by layers and music tracks.</summary>
public sealed record Timbre
{
    public Waveform Wave { get; init; }

    /// <summary>Fraction of a square wave's period spent high.</summary>
    public float Duty { get; init; } = 0.5f;

    public float Volume { get; init; } = 1f;
    public Envelope Envelope { get; init; } = Envelope.Default;
    public Vibrato? Vibrato { get; init; }

    /// <summary>Cut-off of a gentle one-pole low-pass filter in Hz; null for none.</summary>
    public float? Lowpass { get; init; }
}

/// <summary>One tone of a sound effect: a timbre played once from <see cref="Start"/>, optionally sweeping its pitch.</summary>
public sealed record ToneLayer
{
    public Timbre Timbre { get; init; } = new();

    /// <summary>Hz; for noise, how often the noise takes a new value (the sample rate gives white noise).</summary>
    public float Frequency { get; init; }

    /// <summary>The frequency reached at the end of <see cref="Duration"/>; null for a steady pitch.</summary>
    public float? FrequencyEnd { get; init; }

    public SweepCurve Sweep { get; init; } = SweepCurve.Exponential;

    /// <summary>Seconds from the clip's start.</summary>
    public float Start { get; init; }

    /// <summary>Seconds the tone is held before its release.</summary>
    public float Duration { get; init; }
}

/// <summary>One voice of a music pattern: a timbre playing a line of notes, one token per step.</summary>
public sealed record MusicTrack
{
    public Timbre Timbre { get; init; } = new();

    /// <summary>Beats per token.</summary>
    public float Step { get; init; } = 0.5f;

    /// <summary>Fraction of a note's time it is held before its release.</summary>
    public float Gate { get; init; } = 0.85f;

    /// <summary>Semitones each note bends by over its held time (negative falls: a kick drum).</summary>
    public float Bend { get; init; }

    /// <summary>The pitch of an "x" hit, in Hz.</summary>
    public float HitFrequency { get; init; } = 44100f;

    public IReadOnlyList<MusicNote> Notes { get; init; } = [];
}

/// <summary>A note of a track: its frequency (0 for a rest) and how many steps it lasts.</summary>
public readonly record struct MusicNote(float Frequency, int Steps)
{
    public bool IsRest => Frequency <= 0;
}

/// <summary>A looping pattern of tracks at a tempo; its length is a whole number of beats.</summary>
public sealed record MusicPattern
{
    public float Tempo { get; init; } = 120f;

    /// <summary>Length of the loop in beats; null for the longest track.</summary>
    public float? Beats { get; init; }

    public IReadOnlyList<MusicTrack> Tracks { get; init; } = [];
}

/// <summary>How to synthesize one clip: tone layers for an effect, or a music pattern.</summary>
public sealed record SoundRecipe
{
    public string Name { get; init; } = "";
    public float Volume { get; init; } = 1f;
    public float HearingDistance { get; init; } = AudioClip.DefaultHearingDistance;
    public IReadOnlyList<ToneLayer> Layers { get; init; } = [];
    public MusicPattern? Music { get; init; }
}
