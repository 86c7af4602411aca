using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Audio;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// Plays every sound of the game by name: one music track per scene and any number of effects, flat or placed in
/// the level, each on its own player object made from the player template. Keeps the music and effects switches in
/// the preference store. Lives for the whole run; the first one created owns <see cref="s_api"/>.
/// </summary>
public sealed class SoundManager : Component
{
    const float VOLUME_ON = 1f;
    const float VOLUME_OFF = 0f;
    // Idle players made as a level loads: more than the effects a busy moment of play overlaps.
    const int PLAYERS_PREPARED = 12;

    public static SoundManager? s_api;

    /// <summary>A sound player: an object with an <see cref="AudioSource"/> and an <see cref="AudioHelper"/>; one is built when none is given.</summary>
    [LevelData] SceneObject? m_soundPlayer;

    /// <summary>Every clip of the game, named by its sound name; the installed sound bank's when none are given.</summary>
    [LevelData] AudioClip[] m_clips = [];

    AudioSource? m_music;
    readonly List<AudioSource> m_sounds = new(PLAYERS_PREPARED * 2);
    // One-shot players that finished wait here, switched off, for the next effect of their scene.
    readonly Stack<AudioHelper> m_idle = new(PLAYERS_PREPARED * 2);
    // Players made for the scene that plays now: the idle stack has room for all of them, so taking one back never grows it.
    int m_scenePlayers;
    Scene? m_playersScene;
    readonly Dictionary<string, string> m_playerNames = new(StringComparer.Ordinal);
    bool m_musicOn = true;
    bool m_soundOn = true;

    static SoundManager() => StaticReset.Register(static () => s_api = null);

    /// <summary>The sound manager of the run: the one that exists, or a new one on its own object.</summary>
    public static SoundManager Create()
    {
        if (s_api is { IsDestroyed: false } existing) return existing;
        return SceneObject.Create(nameof(SoundManager)).AddComponent<SoundManager>();
    }

    protected override void Awake()
    {
        Runtime.Scenes.DontDestroyOnLoad(SceneObject);
        s_api ??= this;
        if (m_clips.Length == 0) m_clips = AudioSystem.Clips.Clips.ToArray();
        m_soundPlayer = UsableTemplate(m_soundPlayer);
        m_musicOn = PlayerPrefs.GetInt(GameConstant.PREF_MUSIC_SETTING, 1) == 1;
        m_soundOn = PlayerPrefs.GetInt(GameConstant.PREF_SOUND_SETTING, 1) == 1;
        GameSettings.Changed += ApplyVolumes;
    }

    // The volume sliders act at once on what plays.
    void ApplyVolumes()
    {
        if (LiveMusic() is { } music) music.Volume = MusicVolume(m_musicOn);
        ForgetEnded();
        foreach (var source in m_sounds) source.Volume = SoundVolume(m_soundOn);
    }

    protected override void OnApplicationQuit()
    {
        // A profile that never loaded holds defaults, which would overwrite the player's stored progress.
        if (s_api == this && MainModel.configLoaded) MainModel.SaveAllInfo();
    }

    protected override void OnDestroy()
    {
        GameSettings.Changed -= ApplyVolumes;
        if (s_api == this) s_api = null;
    }

    /// <summary>
    /// Music: the current scene's music player, made and started on the first request (later requests keep the
    /// track). Effect: a new player. Returns the player (destroy it to stop a loop), or null without a sound manager.
    /// </summary>
    public static SceneObject? PlaySound(string clipName, bool loop = false, bool music = false) =>
        s_api?.Play(clipName, loop, music);

    /// <summary>An effect played at (x, y), heard up to <paramref name="distance"/> away; returns its player, or null without a sound manager.</summary>
    public static SceneObject? PlaySound3D(string clipName, float distance, bool loop, Vector2 position) =>
        s_api?.Play3D(clipName, distance, loop, position);

    /// <summary>
    /// Readies the scene that plays now: idle players for its first effects and every clip's player name, so
    /// starting a sound during play copies nothing.
    /// </summary>
    public static void PreparePlayers() => s_api?.Prepare(PLAYERS_PREPARED);

    void Prepare(int count)
    {
        if (m_clips.Length == 0) m_clips = AudioSystem.Clips.Clips.ToArray();
        foreach (var clip in m_clips) PlayerName(clip.Name);
        // Also makes the filter's delegate before the first effect needs it.
        ForgetEnded();
        var scene = Runtime.Scenes.ActiveScene;
        var live = m_idle.Where(idle => !idle.IsDestroyed && idle.SceneObject.Scene == scene).ToArray();
        m_idle.Clear();
        foreach (var idle in live) m_idle.Push(idle);
        for (int i = live.Length; i < count; i++)
        {
            Made(scene);
            var player = SceneObject.Instantiate(m_soundPlayer!);
            player.Name = "Sound";
            player.SetActive(false);
            m_idle.Push(player.GetComponent<AudioHelper>()!);
        }
    }

    void Made(Scene? scene)
    {
        if (m_playersScene != scene)
        {
            m_playersScene = scene;
            m_scenePlayers = 0;
        }
        m_idle.EnsureCapacity(++m_scenePlayers);
    }

    string PlayerName(string clipName)
    {
        if (!m_playerNames.TryGetValue(clipName, out var name)) m_playerNames.Add(clipName, name = "Sound " + clipName);
        return name;
    }

    public static bool IsMusicOn() => s_api?.m_musicOn ?? Stored(GameConstant.PREF_MUSIC_SETTING);

    public static bool IsSoundOn() => s_api?.m_soundOn ?? Stored(GameConstant.PREF_SOUND_SETTING);

    /// <summary>Sets the music switch; a playing track is silenced or restored at once (it keeps playing) and the switches are saved.</summary>
    public static void MuteMusic(bool mute)
    {
        if (s_api is not { } api) return;
        api.m_musicOn = !mute;
        // Without a music player the switch stays in memory until the next save.
        if (api.LiveMusic() is not { } music) return;
        music.Volume = MusicVolume(api.m_musicOn);
        api.SaveSettings();
    }

    /// <summary>Sets the effects switch, saves both switches, and silences or restores every effect still playing.</summary>
    public static void MuteSound(bool mute)
    {
        if (s_api is not { } api) return;
        api.m_soundOn = !mute;
        api.SaveSettings();
        api.ForgetEnded();
        foreach (var source in api.m_sounds) source.Volume = SoundVolume(api.m_soundOn);
    }

    SceneObject Play(string clipName, bool loop, bool music)
    {
        if (music)
        {
            if (LiveMusic() is { } playing) return playing.SceneObject;
            var track = NewPlayer(clipName);
            m_music = track.Source;
            m_music.Volume = MusicVolume(m_musicOn);
            track.Play(FindClip(clipName), loop);
            return track.SceneObject;
        }
        var effect = NewPlayer(clipName);
        effect.Source.Volume = SoundVolume(m_soundOn);
        effect.Play(FindClip(clipName), loop);
        Track(effect.Source);
        return effect.SceneObject;
    }

    SceneObject Play3D(string clipName, float distance, bool loop, Vector2 position)
    {
        var effect = NewPlayer(clipName);
        effect.Source.Volume = SoundVolume(m_soundOn);
        effect.Play3D(FindClip(clipName), distance, loop, position);
        Track(effect.Source);
        return effect.SceneObject;
    }

    /// <summary>The music player of the scene that plays now; one from an earlier scene has ended with it.</summary>
    AudioSource? LiveMusic() =>
        m_music is { IsDestroyed: false } music && music.SceneObject.Scene == Runtime.Scenes.ActiveScene ? music : null;

    AudioHelper NewPlayer(string clipName)
    {
        var name = PlayerName(clipName);
        var scene = Runtime.Scenes.ActiveScene;
        while (m_idle.TryPop(out var idle))
        {
            // An idle player of a scene that has ended went with it.
            if (idle.IsDestroyed || idle.SceneObject.Scene != scene) continue;
            idle.SceneObject.Name = name;
            idle.SceneObject.SetActive(true);
            return idle;
        }
        // Players belong to the scene that plays now and end with it.
        Made(scene);
        var player = SceneObject.Instantiate(m_soundPlayer!);
        player.Name = name;
        if (!player.ActiveSelf) player.SetActive(true);
        return player.GetComponent<AudioHelper>()!;
    }

    /// <summary>
    /// Stops a looping sound this manager returned: its player is kept for the next effect of the scene, or
    /// removed when it cannot be. A player that is no loop (any more) is left alone: it ends by itself, and after
    /// ending it may already play someone else's effect.
    /// </summary>
    public static void StopLoop(SceneObject player)
    {
        if (player.IsDestroyed) return;
        if (player.GetComponent<AudioHelper>() is not { } helper)
        {
            SceneObject.Destroy(player);
            return;
        }
        if (!player.ActiveSelf || !helper.IsLoop) return;
        helper.Source.Stop();
        if (!Recycle(helper)) SceneObject.Destroy(player);
    }

    /// <summary>Takes back a one-shot player whose clip has ended; false when there is no manager to keep it.</summary>
    internal static bool Recycle(AudioHelper player)
    {
        if (s_api is not { IsDestroyed: false } api || player.SceneObject.Scene != Runtime.Scenes.ActiveScene) return false;
        // A music player without a clip goes, so the next music request starts a real one.
        if (ReferenceEquals(player.Source, api.m_music)) return false;
        player.SceneObject.SetActive(false);
        api.m_idle.Push(player);
        return true;
    }

    AudioClip? FindClip(string clipName)
    {
        // The host may install the sound bank after this manager woke up.
        if (m_clips.Length == 0) m_clips = AudioSystem.Clips.Clips.ToArray();
        foreach (var clip in m_clips)
            if (clip.Name == clipName) return clip;
        Log.WarnOnce("sound-unknown:" + clipName, $"There is no sound named \"{clipName}\"; nothing plays.");
        return null;
    }

    void Track(AudioSource source)
    {
        ForgetEnded();
        // By reference: the list's own search starts a comparer for the type on its first use, in play.
        foreach (var tracked in m_sounds)
            if (ReferenceEquals(tracked, source)) return;
        m_sounds.Add(source);
    }

    // Finished one-shots would otherwise pile up over a long session.
    void ForgetEnded() => m_sounds.RemoveAll(static s => s.IsDestroyed);

    void SaveSettings()
    {
        PlayerPrefs.SetInt(GameConstant.PREF_MUSIC_SETTING, m_musicOn ? 1 : 0);
        PlayerPrefs.SetInt(GameConstant.PREF_SOUND_SETTING, m_soundOn ? 1 : 0);
        PlayerPrefs.Save();
    }

    static float Volume(bool on) => on ? VOLUME_ON : VOLUME_OFF;

    /// <summary>The switch times the settings' slider (0–100 %).</summary>
    public static float MusicVolume(bool on) => Volume(on) * GameSettings.Current.musicVolume / GameSettings.MAX_VOLUME;

    public static float SoundVolume(bool on) => Volume(on) * GameSettings.Current.soundVolume / GameSettings.MAX_VOLUME;

    static bool Stored(string key) => PlayerPrefs.GetInt(key, 1) == 1;

    SceneObject UsableTemplate(SceneObject? given)
    {
        if (given != null && given.GetComponent<AudioSource>() != null && given.GetComponent<AudioHelper>() != null) return given;
        if (given != null)
            Log.Error($"{this}: the sound player template \"{given.Name}\" needs an AudioSource and an AudioHelper; a plain player is used instead.");
        var template = new SceneObject("Sound");
        // Level sounds fade with the distance to the listener; flat plays switch this off.
        template.AddComponent<AudioSource>().Spatial = true;
        template.AddComponent<AudioHelper>();
        return template;
    }
}
