namespace Pimo.Engine.Audio;

/// <summary>
/// Plays nothing but keeps time like a real mixer: a one-shot voice plays for its clip's length of run time
/// (real seconds of the runtime, so headless runs and tests agree frame for frame), a looping one until stopped.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly Dictionary<long, Voice> m_voices = new();
    readonly Func<double> m_clock;
    long m_next;

    /// <param name="clock">Seconds now; by default the current runtime's real time.</param>
    public SilentAudioBackend(Func<double>? clock = null) =>
        m_clock = clock ?? (static () => Runtime.CurrentOrNull?.Time.RealTimeAsDouble ?? 0);

    sealed class Voice(AudioClip clip, double start, bool loop)
    {
        public AudioClip Clip = clip;
        public double Start = start;
        public bool Loop = loop;
        public float Volume, Pan;
    }

    public int VoiceCount { get { Update(); return m_voices.Count; } }

    public void Load(AudioClip clip) { }

    public VoiceHandle Play(AudioClip clip, float volume, float pan, bool loop)
    {
        var h = new VoiceHandle(++m_next);
        m_voices[h.Id] = new Voice(clip, m_clock(), loop) { Volume = volume, Pan = pan };
        return h;
    }

    public void SetVolume(VoiceHandle voice, float volume) { if (Live(voice) is { } v) v.Volume = volume; }
    public void SetPan(VoiceHandle voice, float pan) { if (Live(voice) is { } v) v.Pan = pan; }
    public void Stop(VoiceHandle voice) => m_voices.Remove(voice.Id);
    public bool IsPlaying(VoiceHandle voice) => Live(voice) != null;

    /// <summary>The volume and pan last given to a voice that still plays (tests read them).</summary>
    public (float volume, float pan)? Mix(VoiceHandle voice) => Live(voice) is { } v ? (v.Volume, v.Pan) : null;

    Voice? Live(VoiceHandle h)
    {
        if (!m_voices.TryGetValue(h.Id, out var v)) return null;
        if (!v.Loop && m_clock() - v.Start >= v.Clip.Length - 1e-9) { m_voices.Remove(h.Id); return null; }
        return v;
    }

    public void Update()
    {
        foreach (var id in m_voices.Keys.ToArray()) Live(new VoiceHandle(id));
    }

    public void Dispose() => m_voices.Clear();
}
