using Pimo.Engine;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;
using Pimo.Game.Tests.Ads;
using Pimo.Game.Tests.LevelPlay;

namespace Pimo.Game.Tests.LevelScreen;

/// <summary>The level screen of the real level scene: HUD, panels and the opening, on a flat test level.</summary>
public class LevelScreenTests : LevelPlayFixture
{
    const string CANVAS = "GamePlay/Canvas";

    readonly FakeVideoService m_video;

    public LevelScreenTests()
    {
        // The skip button first shows 3 s into the level, so it can be caught before and during its slide.
        UseLevels(("practice", FlatLevel("practice", "\"m_waitFirstTimeSkip\": 3")));
        m_video = FakeVideoService.Install();
        SceneObject.Create("Ads").AddComponent<AdsManager>();
    }

    GamePlayScene Screen => Find("GamePlay").GetComponent<GamePlayScene>()!;
    PanelRivive Revive => Find(CANVAS + "/PanelRivive").GetComponent<PanelRivive>()!;
    PanelPause Pause => Find(CANVAS + "/PanelPause").GetComponent<PanelPause>()!;
    PanelStory Story => Find(CANVAS + "/PanelStory").GetComponent<PanelStory>()!;
    bool Shown(string path) => Find(CANVAS + "/" + path).ActiveInHierarchy;
    string TextOf(string path) => Find(CANVAS + "/" + path).GetComponent<UiText>()!.text;
    float SkipX => Find(CANVAS + "/ButtonSkipLevel").Transform.LocalPosition.X;
    bool Failed => Services.AnalyticsEvents.Any(e => e.Name == "FAIL_LEVEL");

    void OpenReady(int mapLevel = 1)
    {
        OpenLevel(mapLevel);
        TickUntilReady();
    }

    void Die()
    {
        MainModel.totalHeart = 0;
        GameController.UpdateHealth(-100);
        GameController.RestartLevel();
    }

    // If the opening did not grow from nothing to the whole screen and then get out of the way, the level
    // would open on a black screen or never show its iris at all.
    [Fact]
    public void The_iris_grows_in_two_stages_then_hides_and_the_level_is_ready()
    {
        OpenLevel(1);
        Assert.True(Shown("Iris"));
        Assert.Equal(System.Numerics.Vector2.Zero, Screen.HoleSize);

        TickSeconds(GamePlayScene.IRIS_FIRST_SECONDS + 0.2);
        Assert.Equal(GamePlayScene.IRIS_FIRST_WIDTH, Screen.HoleSize.X, 1f);
        Assert.Equal(GamePlayScene.IRIS_FIRST_HEIGHT, Screen.HoleSize.Y, 1f);
        Assert.False(Screen.IsReady);

        TickUntilReady();
        Assert.True(Screen.IsReady);
        Assert.False(Shown("Iris"));
    }

    // If pausing left game-time waits or tweens running, the player could lose the level, or miss the skip
    // button's slide, while reading the pause panel.
    [Fact]
    public void Pause_stops_the_revive_countdown_the_skip_timing_and_tweens_and_they_resume_where_they_were()
    {
        OpenReady();
        float hiddenX = SkipX;
        Die();
        TickSeconds(0.5);
        Assert.Equal("(10)", TextOf("PanelRivive/Card/Time"));

        Screen.ShowPanelPauseOnclick();
        Tick();
        Assert.Equal(0f, Runtime.Time.TimeScale);
        TickSeconds(30);
        Assert.Equal("(10)", TextOf("PanelRivive/Card/Time"));
        Assert.Equal(hiddenX, SkipX);
        Assert.False(Failed);

        Pause.CloseOnclick();
        Assert.Equal(1f, Runtime.Time.TimeScale);
        // Game time 3.5 s into the level: the skip button is half-way through its slide.
        TickSeconds(1.0);
        float midSlide = SkipX;
        Assert.InRange(midSlide, hiddenX - GamePlayScene.SKIP_SLIDE + 1, hiddenX - 1);
        Assert.Equal("(9)", TextOf("PanelRivive/Card/Time"));

        Screen.ShowPanelPauseOnclick();
        TickSeconds(10);
        Assert.Equal(midSlide, SkipX);
        Pause.CloseOnclick();
        TickSeconds(1.0);
        Assert.Equal(hiddenX - GamePlayScene.SKIP_SLIDE, SkipX, 0.5f);
    }

    // If the countdown ran on real time or the wrong count, the player would get more or less than 10 s to decide.
    [Fact]
    public void The_revive_countdown_fails_the_level_ten_seconds_after_it_opened_and_goes_home()
    {
        OpenReady();
        Die();
        Assert.True(Shown("PanelRivive"));

        TickSeconds(MainModel.S_TIME_RIVIVE - 0.2);
        Assert.Equal("(1)", TextOf("PanelRivive/Card/Time"));
        Assert.False(Failed);

        TickSeconds(0.4);
        Assert.True(Failed);
        Assert.False(MainModel.levelResult!.isComplete);
        Tick(3);
        Assert.Equal("main", Runtime.Scenes.ActiveScene.Name);
    }

    // If a revive video closed early left the panel hidden, the characters would stand halted for good.
    [Fact]
    public void A_revive_video_closed_without_reward_reopens_the_countdown_where_it_stopped()
    {
        OpenReady();
        Die();
        TickSeconds(3.5);
        Assert.Equal("(7)", TextOf("PanelRivive/Card/Time"));

        Revive.RiviveOnclick();
        Assert.False(Shown("PanelRivive"));
        Assert.Equal([GameConstant.ADS_RIVIVE], m_video.Shown);
        TickSeconds(20);
        Assert.False(Failed);

        m_video.CloseEarly();
        Tick();
        Assert.True(Shown("PanelRivive"));
        Assert.Equal("(7)", TextOf("PanelRivive/Card/Time"));
        TickSeconds(7.2);
        Assert.True(Failed);
    }

    // If the reward did not revive, or the panel came back after it, the video would be watched for nothing.
    [Fact]
    public void A_revive_video_watched_to_the_end_revives_and_keeps_the_panel_closed()
    {
        OpenReady();
        Die();
        Revive.RiviveOnclick();
        m_video.WatchToTheEnd();
        TickSeconds(15);

        Assert.Equal(MainModel.S_MAX_HEALTH, MainModel.health);
        Assert.False(Shown("PanelRivive"));
        Assert.False(Failed);
    }

    // If a refused request hid the panel or kept counting, the player would lose without having chosen.
    [Fact]
    public void A_revive_with_no_video_ready_keeps_the_panel_open_with_its_countdown_stopped_and_shows_the_notice()
    {
        OpenReady();
        Die();
        m_video.IsRewardedVideoAvailable = false;
        Revive.RiviveOnclick();

        Assert.True(Shown("PanelRivive"));
        Assert.False(Revive.IsCounting);
        Assert.True(Shown("NoVideo"));
        TickSeconds(15);
        Assert.False(Failed);
        Assert.False(Shown("NoVideo"));

        Revive.CloseOnclick();
        Assert.True(Failed);
    }

    // If the counter lagged behind the keys held, a door would seem to need a key the player has.
    [Fact]
    public void The_key_counter_shows_X2_after_a_second_key_and_follows_keys_used()
    {
        OpenReady();
        GameController.PickupKey("gate");
        TickSeconds(GamePlayScene.EFFECT_SECONDS + 0.1);
        Assert.True(Shown("HUD/Keys/icon"));
        Assert.False(Shown("HUD/Keys/count"));

        GameController.PickupKey("gate");
        TickSeconds(GamePlayScene.EFFECT_SECONDS + 0.1);
        Assert.True(Shown("HUD/Keys/count"));
        Assert.Equal("X2", TextOf("HUD/Keys/count"));

        GameController.RemoveKey("gate");
        Assert.True(Shown("HUD/Keys/icon"));
        Assert.False(Shown("HUD/Keys/count"));
        GameController.RemoveKey("gate");
        Assert.False(Shown("HUD/Keys/icon"));
    }

    // If the button label or the end of the story were off, the player would not know how to get back to play.
    [Theory]
    [InlineData(1, "OK")]
    [InlineData(2, "Next>>>")]
    public void A_story_labels_its_button_by_what_follows_and_the_last_press_ends_it(int pages, string firstLabel)
    {
        OpenReady();
        int finished = 0;
        GameController.finishStoryEvent += () => finished++;
        var story = Enumerable.Range(0, pages)
            .Select(i => new StoryInfo { playerType = i % 2 == 0 ? PlayerType.Blue : PlayerType.Red, content = "page " + i }).ToArray();

        GameController.ShowStory(story);
        Assert.True(Shown("PanelStory"));
        Assert.True(Shown("PanelStory/Box/TitleBlue"));
        Assert.False(Shown("PanelStory/Box/TitleRed"));
        Assert.Equal("page 0", TextOf("PanelStory/Box/Content"));
        Assert.Equal(firstLabel, TextOf("PanelStory/Box/Next/label"));

        for (int i = 1; i < pages; i++) Story.NextOnclick();
        Assert.Equal("OK", TextOf("PanelStory/Box/Next/label"));
        Assert.Equal(0, finished);
        Story.NextOnclick();
        Assert.False(Shown("PanelStory"));
        Assert.Equal(1, finished);
    }

    // If the first point of one colour lit both markers, the player could not tell whose stars are left.
    [Fact]
    public void A_point_taken_by_Blue_shows_the_Blue_marker_only()
    {
        OpenReady();
        Assert.False(Shown("HUD/Points/Blue/marker"));
        // The test level has no stars: taking one counts below zero, which is still a point taken.
        GameController.UpdatePoint(1, PlayerType.Blue);
        TickSeconds(GamePlayScene.EFFECT_SECONDS + 0.1);
        Assert.True(Shown("HUD/Points/Blue/marker"));
        Assert.False(Shown("HUD/Points/Red/marker"));
    }

    [Theory]
    [InlineData(0, "TUTORIAL")]
    [InlineData(12, "LEVEL 12")]
    public void The_level_label_names_the_map_level(int mapLevel, string label)
    {
        OpenLevel(mapLevel);
        Assert.Equal(label, TextOf("TextLevel"));
    }

    // If the guide stayed, it would cover the level for good; if the zoom hint's hiding hid the level's
    // message, the player would never read it.
    [Fact]
    public void The_guide_text_shows_the_level_message_and_hides_four_seconds_later()
    {
        UseLevels(("practice", FlatLevel("practice", "\"m_message\": \"Find the key\"")));
        OpenLevel(2);
        Tick();
        Assert.True(Shown("TextGuide"));
        Assert.Equal("Find the key", TextOf("TextGuide"));
        TickSeconds(GamePlayScene.GUIDE_SECONDS + 0.1);
        Assert.False(Shown("TextGuide"));
    }

    // If leaving a paused level kept time stopped, the next level would open frozen.
    [Fact]
    public void Restart_or_home_from_the_pause_panel_leaves_the_level_with_game_time_running()
    {
        OpenReady();
        var first = Screen;
        Screen.ShowPanelPauseOnclick();
        Tick();
        Pause.RestartOnclick();
        Tick(3);
        Assert.NotSame(first, Screen);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        TickUntilReady();

        Screen.ShowPanelPauseOnclick();
        Tick();
        Pause.HomeOnclick();
        Tick(3);
        Assert.Equal("main", Runtime.Scenes.ActiveScene.Name);
        Assert.Null(MainModel.levelResult);
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    // If the switches did not start from the stored settings or did not show their state, the player could
    // not tell whether music and sound are on.
    [Fact]
    public void The_pause_switches_start_from_the_settings_and_show_the_off_look()
    {
        Store.SetInt(GameConstant.PREF_MUSIC_SETTING, 0);
        SoundManager.Create();
        OpenReady();
        Screen.ShowPanelPauseOnclick();
        Tick();
        float OffLook(string toggle) => Find(CANVAS + "/PanelPause/Card/" + toggle + "/Background").GetComponent<UiImage>()!.color.a;
        Assert.False(Pause.Music!.IsOn);
        Assert.True(Pause.Sound!.IsOn);
        Assert.Equal((1f, 0f), (OffLook("Music"), OffLook("Sound")));

        Pause.Music.IsOn = true;
        Pause.Sound.IsOn = false;
        Pause.Vibration!.IsOn = false;
        Assert.True(SoundManager.IsMusicOn());
        Assert.False(SoundManager.IsSoundOn());
        Assert.Equal((0f, 1f, 1f), (OffLook("Music"), OffLook("Sound"), OffLook("Vibration")));
    }

    // If the row ignored the keys already owned, the player would think the chest keys were lost.
    [Fact]
    public void The_treasure_key_row_shows_the_keys_owned_at_load_with_the_effect_on_the_last_one()
    {
        MainModel.keyQuantity = 2;
        OpenLevel(1);
        var found = Find(CANVAS + "/HUD/TreasureKeys/looks/found").GetComponent<UiImage>()!.color;
        var empty = Find(CANVAS + "/HUD/TreasureKeys/looks/empty").GetComponent<UiImage>()!.color;
        Color Slot(int i) => Find(CANVAS + "/HUD/TreasureKeys/keys/slot-" + i).GetComponent<UiImage>()!.color;
        Assert.Equal([found, found, empty], [Slot(0), Slot(1), Slot(2)]);
        Assert.True(Shown("HUD/TreasureKeys/effect"));
        Assert.Equal(Find(CANVAS + "/HUD/TreasureKeys/keys/slot-1").Transform.LocalPosition,
            Find(CANVAS + "/HUD/TreasureKeys/effect").Transform.LocalPosition);

        TickSeconds(GamePlayScene.EFFECT_SECONDS + 0.1);
        Assert.False(Shown("HUD/TreasureKeys/effect"));
    }

    void Tap(Key key)
    {
        Devices.Keys.Add(key);
        Tick();
        Devices.Keys.Remove(key);
        Tick();
    }

    void Tap(GamepadButton button)
    {
        Devices.Buttons.Add(button);
        Tick();
        Devices.Buttons.Remove(button);
        Tick();
    }

    // If Escape or Start did not pause, a keyboard or gamepad player could not stop the level without the mouse.
    [Theory]
    [InlineData(Key.Escape, null)]
    [InlineData(null, GamepadButton.Start)]
    [InlineData(null, GamepadButton.B)]
    public void Escape_or_the_gamepad_pauses_and_resumes(Key? key, GamepadButton? button)
    {
        OpenReady();
        void Press() { if (key is { } k) Tap(k); else Tap(button!.Value); }
        Press();
        Assert.True(Shown("PanelPause"));
        Assert.Equal(0f, Runtime.Time.TimeScale);
        Assert.False(Shown("PanelPause/Card/Vibration"));      // nothing vibrates on a desktop
        Assert.True(Shown("PanelPause/Card/Settings"));
        Press();
        Assert.False(Shown("PanelPause"));
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    // If the pause panel's buttons could not be reached by keys, Escape would pause a level the player cannot leave.
    [Fact]
    public void The_pause_panel_and_its_settings_work_from_the_keyboard()
    {
        OpenReady();
        Tap(Key.Escape);
        Assert.Equal("Close", UiNavigation.Focused?.SceneObject.Name);
        Tap(Key.Down);
        Tap(Key.Right);                                        // nothing further right
        Assert.Equal("Settings", UiNavigation.Focused?.SceneObject.Name);
        Tap(Key.Enter);
        Assert.True(Shown("PanelSettings"));
        Assert.Equal("Music", UiNavigation.Focused?.SceneObject.Name);
        Tap(Key.Left);
        Assert.Equal(95, GameSettings.Current.musicVolume);
        Tap(Key.Escape);                                       // closes the settings, not the pause
        Assert.False(Shown("PanelSettings"));
        Assert.True(Shown("PanelPause"));
        Assert.Equal("Settings", UiNavigation.Focused?.SceneObject.Name);   // the focus is back where it was
        Tap(Key.Escape);
        Assert.False(Shown("PanelPause"));
    }

    // If the HUD's restart button sent nothing, a stuck player would have to go through the pause panel.
    [Fact]
    public void The_restart_button_reloads_the_level_and_reports_the_replay()
    {
        OpenReady(3);
        var first = Screen;
        Find(CANVAS + "/HUD/ButtonRestart").GetComponent<UiButton>()!.Click();
        Tick(3);
        Assert.NotSame(first, Screen);
        Assert.Contains(Services.AnalyticsEvents, e => e.Name == "REPLAY_LEVEL");
    }

    // If a story needed the mouse, the controls of level 3 would stay hidden for a keyboard player.
    [Fact]
    public void A_story_pages_on_Enter_and_Escape_skips_the_rest()
    {
        OpenReady();
        int finished = 0;
        GameController.finishStoryEvent += () => finished++;
        GameController.ShowStory([new StoryInfo { content = "one" }, new StoryInfo { content = "two" }, new StoryInfo { content = "three" }]);
        Tick();
        Tap(Key.Enter);                                        // the first key shows the focus on Next
        Tap(Key.Enter);
        Assert.Equal("two", TextOf("PanelStory/Box/Content"));
        Tap(Key.Escape);
        Assert.False(Shown("PanelStory"));
        Assert.Equal(1, finished);
        Assert.False(Shown("PanelPause"));                     // the same Escape does not pause as well
    }

    // If the zoom hint shared the guide's text, the first press of Z would hide the level's own message.
    [Fact]
    public void The_zoom_hint_has_its_own_text_and_Z_leaves_the_guide_alone()
    {
        UseLevels(("practice", FlatLevel("practice", "\"m_message\": \"Find the key\"")));
        OpenReady(1);
        Assert.True(Shown("ZoomHint"));
        Assert.Equal("Hold Z to see the whole level", TextOf("ZoomHint"));
        GameController.ShowLevelGuide("Find the key");
        Tick();
        Devices.Keys.Add(Key.Z);
        Tick(2);
        Devices.Keys.Remove(Key.Z);
        Tick(2);
        Assert.False(Shown("ZoomHint"));
        Assert.True(Shown("TextGuide"));
        Assert.Equal("Find the key", TextOf("TextGuide"));
    }
}
