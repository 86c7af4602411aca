namespace Pimo.Engine.Audio;

/// <summary>A playing sound of a backend; 0 is no voice.</summary>
public readonly record struct VoiceHandle(long Id)
{
    public static readonly VoiceHandle None = new(0);
    public bool IsNone => Id == 0;
}

/// <summary>
/// Plays clips. The engine computes volume and pan (−1 left, 0 centre, +1 right); the backend only mixes.
/// A handle of a voice that has ended is harmless to pass: setters and Stop ignore it, IsPlaying says false.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Makes the clip ready to play; playing an unloaded clip loads it first.</summary>
    void Load(AudioClip clip);

    VoiceHandle Play(AudioClip clip, float volume, float pan, bool loop);
    void SetVolume(VoiceHandle voice, float volume);
    void SetPan(VoiceHandle voice, float pan);
    void Stop(VoiceHandle voice);
    bool IsPlaying(VoiceHandle voice);

    /// <summary>Called once a frame by the host (streams refill, finished voices are freed).</summary>
    void Update();
}
