/*
 * Wraps a silent mixer so that tests can read back what was asked of it. Play takes its handle
 * from the mixer and files one Voice under that handle; later volume and pan changes find the
 * voice by handle and are recorded only while the mixer still has it playing.
 */
using Pimo.Engine.Audio;

namespace Pimo.Game.Tests.Sound;

/// <summary>Keeps time like the silent mixer and remembers every voice it was asked to play, with its volumes.</summary>
sealed class RecordingAudioBackend : IAudioBackend
{
    readonly SilentAudioBackend m_mixer = new();
    readonly Dictionary<VoiceHandle, Voice> m_byHandle = new();

    public sealed class Voice(VoiceHandle handle, AudioClip clip, bool loop, float volume)
    {
        public VoiceHandle Handle { get; } = handle;
        public AudioClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        /// <summary>
        /// Starts with the volume given to Play, so Volume has a last entry to read before any
        /// change.
        /// </summary>
        public List<float> Volumes { get; } = [volume];
        public float Volume => Volumes[^1];
        public float Pan { get; set; }
    }

    /// <summary>
    /// Ended voices stay here in the order they were started, so the last entry is the newest.
    /// </summary>
    public List<Voice> Played { get; } = new();

    /// <summary>
    /// Evaluated lazily: each enumeration asks the mixer again.
    /// </summary>
    public IEnumerable<Voice> Playing => Played.Where(v => m_mixer.IsPlaying(v.Handle));

    public void Load(AudioClip clip) { }

    public VoiceHandle Play(AudioClip clip, float volume, float pan, bool loop)
    {
        var handle = m_mixer.Play(clip, volume, pan, loop);
        var voice = new Voice(handle, clip, loop, volume) { Pan = pan };
        Played.Add(voice);
        m_byHandle[handle] = voice;
        return handle;
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (m_mixer.IsPlaying(voice) && m_byHandle.TryGetValue(voice, out var v)) v.Volumes.Add(volume);
    }

    public void SetPan(VoiceHandle voice, float pan)
    {
        if (m_mixer.IsPlaying(voice) && m_byHandle.TryGetValue(voice, out var v)) v.Pan = pan;
    }

    public void Stop(VoiceHandle voice) => m_mixer.Stop(voice);
    public bool IsPlaying(VoiceHandle voice) => m_mixer.IsPlaying(voice);
    public void Update() => m_mixer.Update();
    public void Dispose() => m_mixer.Dispose();
}
