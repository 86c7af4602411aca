/*
 * Drives the static SoundManager calls on a headless runtime and checks what reaches the audio
 * backend. The constructor makes the runtime, installs a recording backend with a bank of four
 * clips of known length, and loads an empty "home" scene. A test then usually creates the manager,
 * starts sounds, advances time with Frames and reads the recorded voices from m_audio. Checks made
 * without a Frames call in between require the effect to be immediate.
 */
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Audio;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.Sound;

public sealed class SoundManagerTests : ProfileFixture
{
    /// <summary>
    /// Spelled out instead of taken from GameConstant, so changing a constant cannot silently
    /// change which stored key these tests expect.
    /// </summary>
    const string MUSIC = "music-setting";
    const string EFFECTS = "sound-setting";

    readonly Runtime m_runtime;
    readonly RecordingAudioBackend m_audio = new();

    public SoundManagerTests()
    {
        // After the fixture's reset, which forgets any runtime made before it.
        m_runtime = new Runtime();
        var bank = new SoundBank();
        bank.Add(Clip(GameConstant.AUDIO_MUSIC_HOME, 2.0));
        bank.Add(Clip(GameConstant.AUDIO_MUSIC_GAME, 2.0));
        bank.Add(Clip(GameConstant.AUDIO_CLICK, 0.5));
        bank.Add(Clip(GameConstant.AUDIO_RAIN_COIN, 1.0));
        AudioSystem.Install(m_audio, bank);
        m_runtime.Scenes.Register("home", () => new Scene("home"));
        m_runtime.Scenes.Register("level", () => new Scene("level"));
        m_runtime.Scenes.LoadScene("home");
    }

    /// <summary>
    /// The samples are all zero, since these tests look at length and requested volume, not at the
    /// waveform.
    /// </summary>
    static AudioClip Clip(string name, double seconds) => new(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]);

    /// <summary>
    /// Sixty frames make one second, so the 0.5 s click lasts 30 frames and the 1 s rain clip 60.
    /// </summary>
    void Frames(int n)
    {
        Headless.Tick(m_runtime, n);
    }

    /// <summary>Plays through the sound manager and hands back the player with the voice it started.</summary>
    (SceneObject player, RecordingAudioBackend.Voice voice) Start(Func<SceneObject?> play)
    {
        // The count must rise by exactly one within the call. A sound that starts no voice, or
        // starts it a frame later, fails here instead of handing back an older voice.
        int before = m_audio.Played.Count;
        var player = play()!;
        Assert.Equal(before + 1, m_audio.Played.Count);
        return (player, m_audio.Played[^1]);
    }

    /// <summary>
    /// Counts only switched-on players in the active scene, so one that is parked for reuse is left
    /// out.
    /// </summary>
    List<SceneObject> Players() =>
        m_runtime.Scenes.ActiveScene.Roots.Where(r => !r.IsDestroyed && r.ActiveSelf && r.GetComponent<AudioHelper>() != null).ToList();

    [Theory]
    [InlineData(-1, -1, true, true)]   // fresh install
    [InlineData(0, 1, false, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 0, false, false)]
    public void The_switches_start_from_the_store_and_are_on_when_absent(int music, int effects, bool musicOn, bool effectsOn)
    {
        // A negative argument leaves the key unwritten, which is how the rows test an absent
        // setting.
        if (music >= 0) Store.SetInt(MUSIC, music);
        if (effects >= 0) Store.SetInt(EFFECTS, effects);
        SoundManager.Create();
        Assert.Equal((musicOn, effectsOn), (SoundManager.IsMusicOn(), SoundManager.IsSoundOn()));
    }

    [Fact]
    public void Muted_music_plays_silently_and_switching_it_on_raises_the_same_track()
    {
        // If unmuting restarted the track, the home tune would jump back to its first bar.
        Store.SetInt(MUSIC, 0);
        SoundManager.Create();
        var player = SoundManager.PlaySound(GameConstant.AUDIO_MUSIC_HOME, true, true)!;
        Frames(30);
        var voice = Assert.Single(m_audio.Played);
        Assert.Equal((GameConstant.AUDIO_MUSIC_HOME, true, 0f), (voice.Clip.Name, voice.Loop, voice.Volume));

        SoundManager.MuteMusic(false);
        // Still one recorded voice, so unmuting changed the volume of the running track instead of
        // starting another.
        Assert.Single(m_audio.Played);
        Assert.True(m_audio.IsPlaying(voice.Handle));
        Assert.Equal(1f, voice.Volume);
        Assert.False(player.IsDestroyed);
        Assert.True(SoundManager.IsMusicOn());
    }

    [Fact]
    public void Music_is_one_track_per_scene_and_every_player_ends_with_its_scene()
    {
        var manager = SoundManager.Create();
        var first = SoundManager.PlaySound(GameConstant.AUDIO_MUSIC_HOME, true, true);
        var again = SoundManager.PlaySound(GameConstant.AUDIO_MUSIC_HOME, true, true);
        var other = SoundManager.PlaySound(GameConstant.AUDIO_MUSIC_GAME, true, true);
        // Not flagged as music, so it gets a player of its own beside the track; that makes the
        // two players counted below.
        var rain = SoundManager.PlaySound(GameConstant.AUDIO_RAIN_COIN, loop: true)!;
        Assert.Same(first, again);
        Assert.Same(first, other);
        Assert.Equal(2, Players().Count);
        // The game tune was requested while the home tune held the scene's music player. The
        // request returned that player and never reached the backend.
        Assert.Equal([GameConstant.AUDIO_MUSIC_HOME, GameConstant.AUDIO_RAIN_COIN], m_audio.Played.Select(v => v.Clip.Name));

        m_runtime.Scenes.LoadScene("level");
        Assert.True(first!.IsDestroyed);
        Assert.True(rain.IsDestroyed);
        Assert.Empty(m_audio.Playing);
        Assert.False(manager.IsDestroyed);
        // Living in the persistent scene is what lets the manager outlast the scene change that
        // destroyed its players.
        Assert.Same(m_runtime.Scenes.PersistentScene, manager.SceneObject.Scene);

        // With the old music player gone, the same request that was turned down before the scene
        // change now starts its track.
        var next = SoundManager.PlaySound(GameConstant.AUDIO_MUSIC_GAME, true, true);
        Assert.NotSame(first, next);
        Assert.Equal(GameConstant.AUDIO_MUSIC_GAME, Assert.Single(m_audio.Playing).Clip.Name);
    }

    [Fact]
    public void A_one_shot_player_goes_right_after_its_clip_and_a_looping_one_stays_until_destroyed()
    {
        SoundManager.Create();
        var shot = SoundManager.PlaySound(GameConstant.AUDIO_CLICK)!;                          // 0.5 s
        var placedShot = SoundManager.PlaySound3D(GameConstant.AUDIO_CLICK, 10, false, new Vector2(2, 0))!;
        var loop = SoundManager.PlaySound(GameConstant.AUDIO_RAIN_COIN, loop: true)!;
        // 29 frames are about 0.48 s, just inside the 0.5 s click; the two after the checks bring
        // it to about 0.52 s, just past its end.
        Frames(29);
        Assert.False(Idle(shot));
        Assert.False(Idle(placedShot));
        Frames(2);
        Assert.True(Idle(shot));
        Assert.True(Idle(placedShot));

        // Five more seconds are five rounds of the 1 s clip, enough to show that the looping
        // player is not retired at the end of a round.
        Frames(300);
        Assert.False(loop.IsDestroyed);
        var voice = Assert.Single(m_audio.Playing);
        SceneObject.Destroy(loop);
        // No frame runs after Destroy, so destroying the player has to stop its voice at once.
        Assert.False(m_audio.IsPlaying(voice.Handle));
        Assert.Empty(Players());
    }

    // A finished one-shot's player is switched off and kept for the next effect of its scene, so a level's sounds
    // make no garbage.
    static bool Idle(SceneObject player) => player.IsDestroyed || !player.ActiveSelf;

    [Fact]
    public void A_finished_one_shot_player_plays_the_next_effect_and_a_handle_to_its_old_play_is_told_apart()
    {
        SceneObject.Create("Ears").AddComponent<AudioListener>();
        SoundManager.Create();
        var flat = SoundManager.PlaySound(GameConstant.AUDIO_CLICK)!;
        // After reuse the old and the new play share one SceneObject, so a reference alone cannot
        // tell them apart. Plays differs between them, and a holder can compare it with the value
        // it noted.
        int firstPlay = flat.GetComponent<AudioHelper>()!.Plays;
        Frames(40);
        Assert.True(Idle(flat));

        var placed = SoundManager.PlaySound3D(GameConstant.AUDIO_CLICK, 8, false, new Vector2(3, 0))!;
        Assert.Same(flat, placed);
        Assert.True(placed.ActiveSelf);
        Assert.NotEqual(firstPlay, placed.GetComponent<AudioHelper>()!.Plays);
        // The flat play before it must not leave the placed one heard flat.
        Assert.True(placed.GetComponent<AudioSource>()!.Spatial);
        // The name is set for the new play, and its being the same click here does not hide the
        // reuse, which the checks above establish.
        Assert.Equal("Sound " + GameConstant.AUDIO_CLICK, placed.Name);
        Assert.Single(m_audio.Playing);

        // Two at once need two players; both come back and the next two reuse them.
        var other = SoundManager.PlaySound(GameConstant.AUDIO_CLICK)!;
        Assert.NotSame(placed, other);
        Frames(40);
        Assert.Empty(Players());
        var again = new[] { SoundManager.PlaySound(GameConstant.AUDIO_CLICK)!, SoundManager.PlaySound(GameConstant.AUDIO_CLICK)! };
        // Which player is reused first is not part of the rule. Sorting both sides by hash code
        // compares them as sets.
        Assert.Equal(new[] { placed, other }.OrderBy(p => p.GetHashCode()), again.OrderBy(p => p.GetHashCode()));
    }

    // If a level's first sounds copied their players, its first jump and pickups would hitch; a prepared player
    // must play like a new one and must not outlive the scene it was made for.
    [Fact]
    public void Players_prepared_for_a_scene_play_its_first_effects_like_new_ones_and_end_with_it()
    {
        SceneObject.Create("Ears").AddComponent<AudioListener>();
        SoundManager.Create();
        SoundManager.PreparePlayers();
        // Unlike Players, this includes switched-off players, which is the state prepared ones
        // wait in. It reads the active scene on every call, so after a scene change it looks at
        // the new one.
        List<SceneObject> All() => m_runtime.Scenes.ActiveScene.Roots.Where(r => !r.IsDestroyed && r.GetComponent<AudioHelper>() != null).ToList();
        var prepared = All();
        Assert.NotEmpty(prepared);
        Assert.All(prepared, p => Assert.False(p.ActiveSelf));

        // Even positions play a flat click, odd ones a placed rain clip. ToList runs them all now,
        // and with no frame in between no player comes free, so each shot needs a different one.
        // An unchanged total below then means that no player was added.
        var shots = prepared.Select((_, i) => i % 2 == 0
            ? Start(() => SoundManager.PlaySound(GameConstant.AUDIO_CLICK))
            : Start(() => SoundManager.PlaySound3D(GameConstant.AUDIO_RAIN_COIN, 8, false, new Vector2(i, 0)))).ToList();
        Assert.Equal(prepared.Count, All().Count);
        Assert.All(shots, s => Assert.Contains(s.player, prepared));
        // Flat shots must be at full volume. The placed ones below are checked for Spatial alone,
        // because their volume depends on the distance, which grows with i.
        Assert.All(shots.Where((_, i) => i % 2 == 0), s =>
            Assert.Equal(("Sound " + GameConstant.AUDIO_CLICK, false, 1f), (s.player.Name, s.player.GetComponent<AudioSource>()!.Spatial, s.voice.Volume)));
        Assert.All(shots.Where((_, i) => i % 2 == 1), s => Assert.True(s.player.GetComponent<AudioSource>()!.Spatial));

        // One more than were prepared still plays, on a player of its own.
        Start(() => SoundManager.PlaySound(GameConstant.AUDIO_CLICK));
        Assert.Equal(prepared.Count + 1, All().Count);

        m_runtime.Scenes.LoadScene("level");
        Frames(1);
        Assert.Empty(All());
        // The new scene was not prepared, so this also shows that a sound can still start there
        // and that its player belongs to that scene.
        var next = Start(() => SoundManager.PlaySound(GameConstant.AUDIO_CLICK)).player;
        Assert.Same(m_runtime.Scenes.ActiveScene, next.Scene);
    }

    [Fact]
    public void Switching_effects_off_silences_those_playing_and_those_to_come_but_not_the_music()
    {
        SceneObject.Create("Ears").AddComponent<AudioListener>();
        SoundManager.Create();
        var music = Start(() => SoundManager.PlaySound(GameConstant.AUDIO_MUSIC_HOME, true, true)).voice;
        var loop = Start(() => SoundManager.PlaySound(GameConstant.AUDIO_RAIN_COIN, loop: true)).voice;
        var placed = Start(() => SoundManager.PlaySound3D(GameConstant.AUDIO_RAIN_COIN, 8, true, new Vector2(3, 1))).voice;
        var shot = Start(() => SoundManager.PlaySound(GameConstant.AUDIO_CLICK)).voice;
        // Six frames are 0.1 s of the 0.5 s click.
        Frames(6); // the shot is still playing
        SoundManager.MuteSound(true);
        // No frame has passed since the switch, so it must set the volume of running voices
        // directly.
        Assert.Equal([0f, 0f, 0f], new[] { loop, placed, shot }.Select(v => v.Volume));
        Assert.Equal(1f, music.Volume);

        var (later, laterVoice) = Start(() => SoundManager.PlaySound(GameConstant.AUDIO_CLICK));
        var (laterPlaced, laterPlacedVoice) = Start(() => SoundManager.PlaySound3D(GameConstant.AUDIO_CLICK, 8, false, Vector2.Zero));
        // Muted effects still start a voice, at volume 0; Start would have failed had they been
        // skipped.
        Assert.Equal((0f, 0f), (laterVoice.Volume, laterPlacedVoice.Volume));
        Assert.False(later.IsDestroyed || laterPlaced.IsDestroyed);   // still playing, silently

        SoundManager.MuteSound(false);
        Assert.Equal(1f, loop.Volume);
        // The listener stands at the origin, so the expected volume is worked out from there.
        // Unmuting must bring a placed sound back to the volume for its distance, not to 1 like
        // the flat loop.
        var (nearby, _) = SpatialAudio.Compute(new Vector2(3, 1), Vector2.Zero, 8);
        Assert.Equal(nearby, placed.Volume, 3);
        Assert.True(m_audio.IsPlaying(placed.Handle));
    }

    [Fact]
    public void The_switches_reach_the_store_together_and_flushed()
    {
        SoundManager.Create();
        // Music off with no track playing stays in memory until the next save.
        SoundManager.MuteMusic(true);
        Assert.False(Store.HasKey(MUSIC) || Store.HasKey(EFFECTS));
        Assert.False(SoundManager.IsMusicOn());

        SoundManager.MuteSound(true);   // no effect has played yet
        // Switching effects writes both keys, which also saves the music switch that was only in
        // memory. The default of -1 would reveal a key that is still missing.
        Assert.Equal((0, 0), (Store.GetInt(MUSIC, -1), Store.GetInt(EFFECTS, -1)));
        Assert.False(Store.HasUnflushedChanges);

        SoundManager.PlaySound(GameConstant.AUDIO_MUSIC_HOME, true, true);
        // Taken after the track has started, so only flushes made by MuteMusic count. With a track
        // playing it saves straight away, both switches in a single flush.
        int flushes = Store.FlushCount;
        SoundManager.MuteMusic(false);
        Assert.Equal((1, 0), (Store.GetInt(MUSIC, -1), Store.GetInt(EFFECTS, -1)));
        Assert.Equal(flushes + 1, Store.FlushCount);
    }

    [Fact]
    public void An_unknown_sound_plays_nothing_and_its_player_is_removed()
    {
        SoundManager.Create();
        var shot = SoundManager.PlaySound("no-such-sound")!;
        var loop = SoundManager.PlaySound("no-such-sound", loop: true)!;
        var placed = SoundManager.PlaySound3D("no-such-sound", 5, true, Vector2.One)!;
        var music = SoundManager.PlaySound("no-such-music", true, true)!;
        Assert.Empty(m_audio.Played);
        // The players of unknown sounds are given one frame to go away before they are checked.
        Frames(1);
        Assert.All(new[] { shot, loop, placed }, p => Assert.True(Idle(p)));
        // Idle accepts an effect player that is either parked or destroyed, but the music player
        // must be destroyed.
        Assert.True(music.IsDestroyed);
        // Three requests used this name, yet it is reported once.
        Assert.Single(Warnings, w => w.Contains("\"no-such-sound\""));

        // The broken request left no music player behind, so the real one still starts.
        SoundManager.PlaySound(GameConstant.AUDIO_MUSIC_HOME, true, true);
        Assert.Equal(GameConstant.AUDIO_MUSIC_HOME, Assert.Single(m_audio.Playing).Clip.Name);
    }

    [Fact]
    public void A_placed_sound_is_heard_from_its_point_and_a_flat_one_from_everywhere()
    {
        SceneObject.Create("Ears").AddComponent<AudioListener>();
        SoundManager.Create();
        var (placed, placedVoice) = Start(() => SoundManager.PlaySound3D(GameConstant.AUDIO_RAIN_COIN, 8, true, new Vector2(4, 0)));
        var (flat, flatVoice) = Start(() => SoundManager.PlaySound(GameConstant.AUDIO_RAIN_COIN, loop: true));
        var source = placed.GetComponent<AudioSource>()!;
        Assert.Equal(new Vector2(4, 0), placed.Transform.Position);
        Assert.Equal((true, 8f), (source.Spatial, source.HearingDistance));
        var expected = SpatialAudio.Compute(new Vector2(4, 0), Vector2.Zero, 8);
        Assert.Equal(expected.volume, placedVoice.Volume, 3);
        // The source is at x = 4, to the right of the listener at the origin, so the pan is
        // positive.
        Assert.True(placedVoice.Pan > 0);
        Assert.False(flat.GetComponent<AudioSource>()!.Spatial);
        Assert.Equal((1f, 0f), (flatVoice.Volume, flatVoice.Pan));
    }

    [Fact]
    public void The_first_manager_owns_the_api_and_create_hands_it_back()
    {
        var first = SoundManager.Create();
        Assert.Same(first, SoundManager.Create());
        var extra = new SceneObject("Another");
        extra.AddComponent<SoundManager>();
        // A second manager joining a scene must not take over s_api. Nor does it inherit it: once
        // the first is destroyed, s_api is null although another was added.
        m_runtime.Scenes.ActiveScene.Add(extra);
        Assert.Same(first, SoundManager.s_api);
        SceneObject.Destroy(first.SceneObject);
        Assert.Null(SoundManager.s_api);
    }

    [Fact]
    public void Without_a_sound_manager_nothing_plays_and_the_stored_switches_answer()
    {
        Store.SetInt(MUSIC, 0);
        Assert.Null(SoundManager.PlaySound(GameConstant.AUDIO_CLICK));
        Assert.Null(SoundManager.PlaySound3D(GameConstant.AUDIO_CLICK, 5, false, Vector2.Zero));
        // Without a manager the call leaves the store alone, so effects still answer on, the
        // default for an absent key, while music answers off from the 0 stored above.
        SoundManager.MuteSound(true);
        Assert.Equal((false, true), (SoundManager.IsMusicOn(), SoundManager.IsSoundOn()));
        Assert.Empty(m_audio.Played);
    }

    [Fact]
    public void Quitting_saves_a_loaded_profile_and_never_one_that_did_not_load()
    {
        // A quit on a broken start-up would otherwise write a zero wallet over the player's coins.
        SoundManager.Create();
        MainModel.totalCoin = 1234;
        m_runtime.ApplicationQuit();
        Assert.False(Store.HasKey(GameConstant.PREF_USER_COIN));

        // The flag is all that changes between the two quits, so it alone decides whether the
        // wallet is written.
        MainModel.configLoaded = true;
        m_runtime.ApplicationQuit();
        Assert.Equal(1234, Store.GetInt(GameConstant.PREF_USER_COIN));
        Assert.False(Store.HasUnflushedChanges);
    }

    [Fact]
    public void Every_effect_of_the_game_plays_through_the_manager_and_its_player_goes_when_it_ends()
    {
        // Replaces the bank of four test clips with the shipped sounds but keeps the same
        // recorder, so m_audio still sees each voice.
        AudioSystem.Install(m_audio, SoundBank.LoadFolder(SoundContentTests.Folder));
        SoundManager.Create();
        // The two tunes are left out because they play as music, not as effects that end by
        // themselves.
        var effects = SoundContentTests.Names.Where(n => n is not (GameConstant.AUDIO_MUSIC_HOME or GameConstant.AUDIO_MUSIC_GAME)).ToList();
        var players = effects.Select(n => SoundManager.PlaySound(n)!).ToList();
        Assert.Equal(effects, m_audio.Played.Select(v => v.Clip.Name));
        double longest = m_audio.Played.Max(v => v.Clip.Length);
        // Converts the longest clip to whole frames, rounded up, with two to spare: 1.01 s gives
        // 60.6, then 61, then 63 frames.
        Frames((int)Math.Ceiling(longest * 60) + 2);
        Assert.All(players, p => Assert.True(Idle(p), p.Name));
        Assert.Empty(Warnings);
    }

    // If the sliders only changed the stored number, a player who turned the music down would still hear it.
    [Fact]
    public void The_volume_sliders_reach_the_mixer_at_once_and_zero_is_silence()
    {
        SoundManager.Create();
        var (_, music) = Start(() => SoundManager.PlaySound(GameConstant.AUDIO_MUSIC_HOME, loop: true, music: true));
        var (_, effect) = Start(() => SoundManager.PlaySound(GameConstant.AUDIO_RAIN_COIN, loop: true));
        Frames(1);
        GameSettings.Change(s => s.musicVolume = 0);
        Frames(1);
        Assert.Equal(0f, music.Volume);
        // Each slider governs its own kind, so music at 0 leaves the effect at full volume.
        Assert.Equal(1f, effect.Volume);

        // The slider counts in hundredths, so 40 means volume 0.4. The running loop follows by the
        // next frame, and the click below starts at that level.
        GameSettings.Change(s => s.soundVolume = 40);
        Frames(1);
        Assert.Equal(0.4f, effect.Volume, 3);
        var (_, later) = Start(() => SoundManager.PlaySound(GameConstant.AUDIO_CLICK));
        Assert.Equal(0.4f, later.Volume, 3);

        // The switch and the slider multiply: music switched back on stays at the slider's 0.
        SoundManager.MuteMusic(false);
        Frames(1);
        Assert.Equal(0f, music.Volume);
    }
}
