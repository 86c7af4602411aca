namespace Pimo.Engine.Audio;

/// <summary>A synthesized sound: mono float samples from −1 to 1.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    public const float DefaultHearingDistance = 12f;

    float[]? m_samples;
    readonly Task<float[]>? m_pending;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate, float hearingDistance = DefaultHearingDistance, bool isMusic = false)
        : this(name, (samples ?? throw new ArgumentNullException(nameof(samples))).Length, sampleRate, hearingDistance, isMusic)
    {
        m_samples = samples;
    }

    /// <summary>
    /// A clip whose samples are still being made, of a length known in advance. Everything but <see cref="Samples"/>
    /// is there at once; reading the samples waits for them.
    /// </summary>
    public AudioClip(string name, int sampleCount, Task<float[]> samples, int sampleRate = DefaultSampleRate, float hearingDistance = DefaultHearingDistance, bool isMusic = false)
        : this(name, sampleCount, sampleRate, hearingDistance, isMusic)
    {
        m_pending = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    AudioClip(string name, int sampleCount, int sampleRate, float hearingDistance, bool isMusic)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (sampleCount < 0) throw new ArgumentOutOfRangeException(nameof(sampleCount), sampleCount, "The sample count cannot be negative.");
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        HearingDistance = hearingDistance > 0 ? hearingDistance : DefaultHearingDistance;
        IsMusic = isMusic;
    }

    public string Name { get; }

    /// <summary>The samples; for a clip still being made, this waits until it is done.</summary>
    public float[] Samples => m_samples ??= Finish();

    public int SampleCount { get; }
    public int SampleRate { get; }

    /// <summary>The samples exist, so reading them does not wait.</summary>
    public bool IsReady => m_samples != null || m_pending!.IsCompleted;

    /// <summary>Seconds.</summary>
    public double Length => (double)SampleCount / SampleRate;

    /// <summary>How far away (world units) a positional play of this clip can still be heard, unless the source says otherwise.</summary>
    public float HearingDistance { get; }

    /// <summary>Made from a music pattern; its end joins its start without a seam.</summary>
    public bool IsMusic { get; }

    float[] Finish()
    {
        var samples = m_pending!.GetAwaiter().GetResult();
        if (samples.Length != SampleCount)
            throw new InvalidOperationException($"Clip \"{Name}\" was announced with {SampleCount} samples but was made with {samples.Length}.");
        return samples;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
