namespace Pimo.Engine.Audio;

/// <summary>
/// Plays nothing but keeps time like a real mixer: a one-shot voice plays for its clip's length of run time
/// (real seconds of the runtime, so headless runs and tests agree frame for frame), a looping one until stopped.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    // Room for the most sounds a level plays at once, made before the first one plays.
    const int VOICES_AT_ONCE = 64;

    readonly Dictionary<long, Voice> m_voices = new(VOICES_AT_ONCE);
    readonly List<long> m_ended = new(VOICES_AT_ONCE);
    // Ended voices are kept for the next sounds, so playing one allocates nothing once the game has warmed up.
    readonly Stack<Voice> m_free = new(VOICES_AT_ONCE);
    readonly Func<double> m_clock;
    long m_next;

    /// <param name="clock">Seconds now; by default the current runtime's real time.</param>
    public SilentAudioBackend(Func<double>? clock = null)
    {
        m_clock = clock ?? (static () => Runtime.CurrentOrNull?.Time.RealTimeAsDouble ?? 0);
        for (int i = 0; i < VOICES_AT_ONCE; i++) m_free.Push(new Voice());
    }

    sealed class Voice
    {
        public AudioClip Clip = null!;
        public double Start;
        public bool Loop;
        public float Volume, Pan;
    }

    bool Ended(Voice v) => !v.Loop && m_clock() - v.Start >= v.Clip.Length - 1e-9;

    void End(long id)
    {
        if (m_voices.Remove(id, out var v)) m_free.Push(v);
    }

    public int VoiceCount { get { Update(); return m_voices.Count; } }

    public void Load(AudioClip clip) { }

    public VoiceHandle Play(AudioClip clip, float volume, float pan, bool loop)
    {
        var h = new VoiceHandle(++m_next);
        var v = m_free.Count > 0 ? m_free.Pop() : NewVoice();
        (v.Clip, v.Start, v.Loop, v.Volume, v.Pan) = (clip, m_clock(), loop, volume, pan);
        m_voices[h.Id] = v;
        return h;
    }

    // More voices than ever before: the free list makes room for all of them now, in this frame that grows
    // anyway, so their ends never grow it.
    Voice NewVoice()
    {
        m_free.EnsureCapacity(m_voices.Count + 1);
        return new Voice();
    }

    public void SetVolume(VoiceHandle voice, float volume) { if (Live(voice) is { } v) v.Volume = volume; }
    public void SetPan(VoiceHandle voice, float pan) { if (Live(voice) is { } v) v.Pan = pan; }
    public void Stop(VoiceHandle voice) => End(voice.Id);
    public bool IsPlaying(VoiceHandle voice) => Live(voice) != null;

    /// <summary>The volume and pan last given to a voice that still plays (tests read them).</summary>
    public (float volume, float pan)? Mix(VoiceHandle voice) => Live(voice) is { } v ? (v.Volume, v.Pan) : null;

    Voice? Live(VoiceHandle h)
    {
        if (!m_voices.TryGetValue(h.Id, out var v)) return null;
        if (Ended(v)) { End(h.Id); return null; }
        return v;
    }

    public void Update()
    {
        foreach (var (id, v) in m_voices)
            if (Ended(v)) m_ended.Add(id);
        foreach (var id in m_ended) End(id);
        m_ended.Clear();
    }

    public void Dispose()
    {
        m_voices.Clear();
        m_free.Clear();
    }
}
