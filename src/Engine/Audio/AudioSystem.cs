namespace Pimo.Engine.Audio;

/// <summary>
/// The audio of the process: the backend that plays, the bank of clips and the active listener. Silent with an
/// empty bank until the host installs its own; the static reset brings that back.
/// </summary>
public static class AudioSystem
{
    static readonly List<AudioListener> s_listeners = new();

    static AudioSystem() => StaticReset.Register(static () =>
    {
        Backend = new SilentAudioBackend();
        Clips = new SoundBank();
        s_listeners.Clear();
    });

    public static IAudioBackend Backend { get; private set; } = new SilentAudioBackend();
    public static SoundBank Clips { get; private set; } = new();

    /// <summary>Sets the backend and the clips; the host calls this before the first scene.</summary>
    public static void Install(IAudioBackend backend, SoundBank clips)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Clips = clips ?? throw new ArgumentNullException(nameof(clips));
    }

    /// <summary>The listener enabled last among those still enabled; positional sounds are heard from it.</summary>
    public static AudioListener? ActiveListener => s_listeners.Count > 0 ? s_listeners[^1] : null;

    internal static void AddListener(AudioListener listener)
    {
        s_listeners.Remove(listener);
        s_listeners.Add(listener);
    }

    internal static void RemoveListener(AudioListener listener) => s_listeners.Remove(listener);
}
