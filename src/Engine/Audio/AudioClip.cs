namespace Pimo.Engine.Audio;

/// <summary>A synthesized sound: mono float samples from −1 to 1.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    public const float DefaultHearingDistance = 12f;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate, float hearingDistance = DefaultHearingDistance, bool isMusic = false)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate;
        HearingDistance = hearingDistance > 0 ? hearingDistance : DefaultHearingDistance;
        IsMusic = isMusic;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Seconds.</summary>
    public double Length => (double)Samples.Length / SampleRate;

    /// <summary>How far away (world units) a positional play of this clip can still be heard, unless the source says otherwise.</summary>
    public float HearingDistance { get; }

    /// <summary>Made from a music pattern; its end joins its start without a seam.</summary>
    public bool IsMusic { get; }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
