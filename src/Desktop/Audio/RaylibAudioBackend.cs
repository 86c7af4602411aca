using System.Runtime.InteropServices;
using Pimo.Engine;
using Pimo.Engine.Audio;
using Raylib_cs;

namespace Pimo.Desktop.Audio;

/// <summary>
/// Plays synthesized clips through raylib's mixer. A one-shot plays as a sound, with aliases so the same clip
/// can overlap itself; a loop plays as a music stream over an in-memory WAV, which raylib loops without a seam.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Overlapping plays of one clip beyond this steal the oldest.</summary>
    public const int MaxVoicesPerClip = 12;

    readonly Dictionary<AudioClip, LoadedClip> m_clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<long, Voice> m_voices = new();
    long m_next;
    bool m_disposed;

    RaylibAudioBackend() { }

    /// <summary>Opens the audio device; without one the game runs silently after one warning.</summary>
    public static IAudioBackend Create()
    {
        AlsaMessages.Redirect();
        Raylib.InitAudioDevice();
        AlsaMessages.Summarize();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warn("No audio device could be opened; the game runs without sound.");
            return new SilentAudioBackend();
        }
        return new RaylibAudioBackend();
    }

    sealed class LoadedClip
    {
        public readonly List<Slot> Slots = new();
        public byte* Wav;
        public int WavSize;
    }

    /// <summary>A raylib sound (the clip's own or an alias) and the voice that holds it now.</summary>
    sealed class Slot(Sound sound, bool alias)
    {
        public readonly Sound Sound = sound;
        public readonly bool Alias = alias;
        public long Voice;
        public long StartedAt;
    }

    sealed class Voice
    {
        public Slot? Slot;
        public Music Music;
        public bool IsMusic;

        // A loop whose samples are still being made starts once they exist, at the volume and pan it has then.
        public AudioClip? Waiting;
        public float Volume, Pan;
    }

    public void Load(AudioClip clip) => Loaded(clip);

    LoadedClip Loaded(AudioClip clip)
    {
        if (m_clips.TryGetValue(clip, out var loaded)) return loaded;
        loaded = new LoadedClip();
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // The copy belongs to raylib, so nothing points into the managed array once this returns.
            var copy = Raylib.WaveCopy(wave);
            var sound = Raylib.LoadSoundFromWave(copy);
            Raylib.UnloadWave(copy);
            loaded.Slots.Add(new Slot(sound, alias: false));
        }
        m_clips[clip] = loaded;
        return loaded;
    }

    public VoiceHandle Play(AudioClip clip, float volume, float pan, bool loop)
    {
        if (m_disposed) return VoiceHandle.None;
        // Sounds are synthesized behind the first frames: a one-shot asked for before its samples exist is
        // skipped rather than hold the frame up; a loop (music) waits for them and then starts.
        if (!clip.IsReady && !m_clips.ContainsKey(clip))
        {
            if (!loop) return VoiceHandle.None;
            long waiting = ++m_next;
            m_voices[waiting] = new Voice { IsMusic = true, Waiting = clip, Volume = volume, Pan = pan };
            return new VoiceHandle(waiting);
        }
        var loaded = Loaded(clip);
        long id = ++m_next;
        var voice = new Voice();
        if (loop)
        {
            if (!StartLoop(voice, clip, loaded, volume, pan)) return VoiceHandle.None;
        }
        else
        {
            var slot = FreeSlot(loaded);
            if (slot.Voice != 0) m_voices.Remove(slot.Voice);
            slot.Voice = id;
            slot.StartedAt = id;
            voice.Slot = slot;
            Raylib.SetSoundVolume(slot.Sound, Clamp01(volume));
            Raylib.SetSoundPan(slot.Sound, MixerPan(pan));
            Raylib.PlaySound(slot.Sound);
        }
        m_voices[id] = voice;
        return new VoiceHandle(id);
    }

    bool StartLoop(Voice voice, AudioClip clip, LoadedClip loaded, float volume, float pan)
    {
        voice.IsMusic = true;
        voice.Music = OpenLoop(clip, loaded);
        if (!Raylib.IsMusicValid(voice.Music)) return false;
        voice.Music.Looping = true;
        Raylib.SetMusicVolume(voice.Music, Clamp01(volume));
        Raylib.SetMusicPan(voice.Music, MixerPan(pan));
        Raylib.PlayMusicStream(voice.Music);
        return true;
    }

    Slot FreeSlot(LoadedClip loaded)
    {
        foreach (var s in loaded.Slots)
            if (s.Voice == 0 || !Raylib.IsSoundPlaying(s.Sound)) return s;
        if (loaded.Slots.Count < MaxVoicesPerClip)
        {
            var alias = new Slot(Raylib.LoadSoundAlias(loaded.Slots[0].Sound), alias: true);
            loaded.Slots.Add(alias);
            return alias;
        }
        var oldest = loaded.Slots.MinBy(s => s.StartedAt)!;
        Raylib.StopSound(oldest.Sound);
        return oldest;
    }

    Music OpenLoop(AudioClip clip, LoadedClip loaded)
    {
        if (loaded.Wav == null) loaded.Wav = EncodeWav(clip, out loaded.WavSize);
        // raylib reads the WAV in place while streaming, so the bytes live until Dispose.
        fixed (byte* ext = ".wav\0"u8)
            return Raylib.LoadMusicStreamFromMemory((sbyte*)ext, loaded.Wav, loaded.WavSize);
    }

    /// <summary>16-bit PCM WAV of the clip in unmanaged memory.</summary>
    static byte* EncodeWav(AudioClip clip, out int size)
    {
        int n = clip.Samples.Length;
        size = 44 + n * 2;
        var data = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(data, size);
        "RIFF"u8.CopyTo(span);
        BitConverter.TryWriteBytes(span[4..], size - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BitConverter.TryWriteBytes(span[16..], 16);
        BitConverter.TryWriteBytes(span[20..], (short)1);
        BitConverter.TryWriteBytes(span[22..], (short)1);
        BitConverter.TryWriteBytes(span[24..], clip.SampleRate);
        BitConverter.TryWriteBytes(span[28..], clip.SampleRate * 2);
        BitConverter.TryWriteBytes(span[32..], (short)2);
        BitConverter.TryWriteBytes(span[34..], (short)16);
        "data"u8.CopyTo(span[36..]);
        BitConverter.TryWriteBytes(span[40..], n * 2);
        var pcm = MemoryMarshal.Cast<byte, short>(span[44..]);
        for (int i = 0; i < n; i++) pcm[i] = (short)Math.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
        return data;
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (!m_voices.TryGetValue(voice.Id, out var v)) return;
        if (v.Waiting != null) v.Volume = volume;
        else if (v.IsMusic) Raylib.SetMusicVolume(v.Music, Clamp01(volume));
        else Raylib.SetSoundVolume(v.Slot!.Sound, Clamp01(volume));
    }

    public void SetPan(VoiceHandle voice, float pan)
    {
        if (!m_voices.TryGetValue(voice.Id, out var v)) return;
        if (v.Waiting != null) v.Pan = pan;
        else if (v.IsMusic) Raylib.SetMusicPan(v.Music, MixerPan(pan));
        else Raylib.SetSoundPan(v.Slot!.Sound, MixerPan(pan));
    }

    public void Stop(VoiceHandle voice)
    {
        if (!m_voices.Remove(voice.Id, out var v) || v.Waiting != null) return;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Slot!.Sound);
            v.Slot.Voice = 0;
        }
    }

    public bool IsPlaying(VoiceHandle voice)
    {
        if (!m_voices.TryGetValue(voice.Id, out var v)) return false;
        if (v.IsMusic) return true;
        if (v.Slot!.Voice == voice.Id && Raylib.IsSoundPlaying(v.Slot.Sound)) return true;
        m_voices.Remove(voice.Id);
        if (v.Slot.Voice == voice.Id) v.Slot.Voice = 0;
        return false;
    }

    public void Update()
    {
        List<long>? ended = null;
        foreach (var (id, v) in m_voices)
        {
            if (v.Waiting is { IsReady: true } clip)
            {
                v.Waiting = null;
                if (!StartLoop(v, clip, Loaded(clip), v.Volume, v.Pan)) (ended ??= new()).Add(id);
            }
            else if (v.Waiting != null) continue;
            else if (v.IsMusic) Raylib.UpdateMusicStream(v.Music);
            else if (!Raylib.IsSoundPlaying(v.Slot!.Sound)) (ended ??= new()).Add(id);
        }
        if (ended == null) return;
        foreach (var id in ended)
            if (m_voices.Remove(id, out var v) && v.Slot is { } slot && slot.Voice == id) slot.Voice = 0;
    }

    // raylib's mixer takes 0..1 with 1 full left; ours is −1 left .. +1 right.
    static float MixerPan(float pan) => 0.5f - Math.Clamp(float.IsFinite(pan) ? pan : 0f, -1f, 1f) * 0.5f;

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var id in m_voices.Keys.ToArray()) Stop(new VoiceHandle(id));
        foreach (var loaded in m_clips.Values)
        {
            // Aliases first: they share the base sound's samples.
            foreach (var s in loaded.Slots.Where(s => s.Alias)) Raylib.UnloadSoundAlias(s.Sound);
            foreach (var s in loaded.Slots.Where(s => !s.Alias)) Raylib.UnloadSound(s.Sound);
            if (loaded.Wav != null) NativeMemory.Free(loaded.Wav);
        }
        m_clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
