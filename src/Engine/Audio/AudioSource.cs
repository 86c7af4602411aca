using Pimo.Engine.Scenes;

namespace Pimo.Engine.Audio;

/// <summary>
/// Plays one clip, flat or at the object's position. A spatial source takes its volume and pan each frame from
/// its distance to the active listener and its hearing distance. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    [LevelData] string m_clip = "";
    [LevelData] AudioClip? m_clipAsset;
    [LevelData] float m_volume = 1f;
    [LevelData] bool m_loop;
    [LevelData] bool m_playOnAwake;
    [LevelData] bool m_spatial;
    [LevelData] float m_hearingDistance;

    [RuntimeState] VoiceHandle m_voice;
    [RuntimeState] IAudioBackend? m_voiceBackend;

    /// <summary>The clip; setting it stops what plays. Reading it looks the name up in the sound bank.</summary>
    public AudioClip? Clip
    {
        get
        {
            if (m_clipAsset != null && m_clipAsset.Name == m_clip) return m_clipAsset;
            if (m_clip.Length == 0) return null;
            return m_clipAsset = AudioSystem.Clips.Get(m_clip);
        }
        set
        {
            Stop();
            m_clipAsset = value;
            m_clip = value?.Name ?? "";
        }
    }

    public string ClipName
    {
        get => m_clip;
        set
        {
            if (value == m_clip) return;
            Stop();
            m_clip = value ?? "";
            m_clipAsset = null;
        }
    }

    /// <summary>0 to 1; for a spatial source, before the distance fall-off.</summary>
    public float Volume
    {
        get => m_volume;
        set
        {
            m_volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            ApplyMix();
        }
    }

    public bool Loop { get => m_loop; set => m_loop = value; }
    public bool PlayOnAwake { get => m_playOnAwake; set => m_playOnAwake = value; }

    /// <summary>Heard from the active listener's position rather than flat.</summary>
    public bool Spatial
    {
        get => m_spatial;
        set { m_spatial = value; ApplyMix(); }
    }

    /// <summary>World units beyond which a spatial source is silent; 0 or less takes the clip's own.</summary>
    public float HearingDistance
    {
        get => m_hearingDistance > 0 ? m_hearingDistance : Clip?.HearingDistance ?? AudioClip.DefaultHearingDistance;
        set { m_hearingDistance = value; ApplyMix(); }
    }

    public bool IsPlaying => !m_voice.IsNone && m_voiceBackend != null && m_voiceBackend.IsPlaying(m_voice);

    /// <summary>Starts the clip from its beginning (again, if it was playing).</summary>
    public void Play()
    {
        Stop();
        var clip = Clip;
        if (clip == null || IsDestroyed) return;
        var (volume, pan) = Mix();
        m_voiceBackend = AudioSystem.Backend;
        m_voice = m_voiceBackend.Play(clip, volume, pan, m_loop);
    }

    public void Stop()
    {
        if (!m_voice.IsNone) m_voiceBackend?.Stop(m_voice);
        m_voice = VoiceHandle.None;
        m_voiceBackend = null;
    }

    /// <summary>The volume and pan the mixer gets now.</summary>
    public (float volume, float pan) Mix()
    {
        if (!m_spatial) return (m_volume, 0f);
        var listener = AudioSystem.ActiveListener;
        if (listener == null)
        {
            Log.WarnOnce("audio-no-listener", "A positional sound plays but no audio listener is enabled; it is heard flat.");
            return (m_volume, 0f);
        }
        var (v, pan) = SpatialAudio.Compute(Transform.Position, listener.Transform.Position, HearingDistance);
        return (m_volume * v, pan);
    }

    void ApplyMix()
    {
        if (m_voice.IsNone || m_voiceBackend == null) return;
        var (volume, pan) = Mix();
        m_voiceBackend.SetVolume(m_voice, volume);
        m_voiceBackend.SetPan(m_voice, pan);
    }

    protected internal override void OnEnable()
    {
        if (m_playOnAwake) Play();
    }

    protected internal override void LateUpdate()
    {
        if (m_spatial) ApplyMix();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
