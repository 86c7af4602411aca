/*
 * Drives the desktop video service through a real runtime without a window and checks what it
 * reports to the game. The constructor turns the service's events into strings in one list, so a
 * test can compare their order, their values and their absence at once. A test asks for a video,
 * may add a script of clicks, then advances time with Seconds and reads the list and the card. The
 * last test puts the game's own ads module in front of the service and follows the reward into the
 * wallet.
 */
using System.Numerics;
using Pimo.Desktop.Ads;
using Pimo.Engine;
using Pimo.Engine.Input;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.Storage;
using Pimo.Engine.UI;
using Pimo.Game;

namespace Pimo.Desktop.Tests.Ads;

/// <summary>Analytics kept in memory, so no test writes into a data folder.</summary>
sealed class AnalyticsLines : IAnalyticsService
{
    /// <summary>
    /// One string an event, with parameters after the name, parted by spaces. Tests search these
    /// strings, so changing the format breaks their matches.
    /// </summary>
    public readonly List<string> Lines = new();
    public void LogEvent(string name) => Lines.Add(name);
    public void LogEvent(string name, string parameterName, int value) => Lines.Add($"{name} {parameterName}={value}");
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Lines.Add(name + " " + string.Join(" ", parameters));
}

/// <summary>
/// xUnit makes a new instance for each test, so the runtime, the service and the event list start
/// fresh; only static state has to be reset by hand.
/// </summary>
public class DesktopVideoServiceTests : IDisposable
{

    readonly Runtime m_runtime;
    readonly DesktopVideoService m_video = new();
    readonly List<string> m_events = new();

    public DesktopVideoServiceTests()
    {
        // Statics outlive a test in the same process, so they are cleared before the new runtime
        // is made, and again in Dispose once it has shut down.
        StaticReset.ResetAll();
        Screen.SetSize(1280, 720);
        m_runtime = new Runtime();
        // The scripts below name what they click by path, such as RewardedVideo/Card/Close, not by
        // screen position.
        ClickTargets.Install(m_runtime);
        m_video.RewardedVideoOpened += () => m_events.Add("opened");
        m_video.RewardedVideoStarted += () => m_events.Add("started");
        m_video.RewardedVideoEnded += () => m_events.Add("ended");
        m_video.RewardedVideoRewarded += p => m_events.Add($"rewarded {p}");
        m_video.RewardedVideoClosed += () => m_events.Add("closed");
        m_video.RewardedVideoClicked += p => m_events.Add($"clicked {p}");
        m_video.RewardedVideoShowFailed += why => m_events.Add($"failed: {why}");
        m_video.ImpressionSucceeded += i => m_events.Add($"impression {i!.AdNetwork} {i.AdUnit} {i.InstanceName} {i.Revenue}");
    }

    public void Dispose()
    {
        m_runtime.Shutdown();
        StaticReset.ResetAll();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Advances the runtime by whole frames, so expected times need some slack: 6.1 s is used where
    /// a video has to be over and its card gone.
    /// </summary>
    void Seconds(double seconds)
    {
        Headless.TickSeconds(m_runtime, seconds);
    }

    /// <summary>
    /// Call it right after ShowRewardedVideo, with no frame between, so that the script's times
    /// count from the start of the video.
    /// </summary>
    void Play(string script) => m_runtime.Input.AddSource(new ScriptInputSource(ScriptParser.Parse(script, "test script")));

    // If the order or the set of reports were off, the game would pay a reward for a video never seen, or none at all.
    [Fact]
    public void Watched_to_the_end_reports_ended_rewarded_one_impression_then_closed()
    {
        m_video.ShowRewardedVideo("ads-heart");
        var card = m_video.Card;
        Assert.NotNull(card);
        // In the persistent scene the card does not belong to the scene the game is showing.
        Assert.Same(m_runtime.Scenes.PersistentScene, card.SceneObject.Scene);
        Assert.Equal(VideoCard.SORTING_ORDER, card.GetComponent<Canvas>()!.sortingOrder);

        Seconds(2.5);
        Assert.Equal(["opened", "started"], m_events);
        // About 2.5 of 5 seconds are left and the countdown says 3, so it rounds up; progress is
        // near 2.5 / 5 = 0.5, with a margin for frame steps.
        Assert.Equal("Reward in 3", card.Countdown.text);
        Assert.InRange(card.Progress, 0.45f, 0.55f);

        Seconds(2.6);
        // At 5.1 s the reward is earned but the card is still up to say so; one second later, at
        // 6.1 s, it has closed.
        Assert.Equal("Reward earned!", card.Countdown.text);
        Seconds(1.0);

        Assert.Equal(
            ["opened", "started", "ended", "rewarded ads-heart", "impression local-demo rewarded-desktop desktop-video 0.0125", "closed"],
            m_events);
        Assert.Null(m_video.Card);
        Assert.True(card.IsDestroyed);
    }

    // If the ✕ could not be reached or paid out anyway, closing early would be a free reward or a trap.
    [Fact]
    public void Closed_early_with_the_cross_reports_closed_only()
    {
        m_video.ShowRewardedVideo("ads-coins-500");
        Play("at 2.00 click RewardedVideo/Card/Close");

        Seconds(2.2);
        Assert.Equal(["opened", "started", "closed"], m_events);
        Assert.Null(m_video.Card);

        // Runs on to 7.2 s, past the point where a watched video pays, to show that a closed one
        // leaves no late reward behind.
        Seconds(5);
        Assert.Equal(["opened", "started", "closed"], m_events);
    }

    // The pause panel stops game time; a video asked for from it must still play, and leave the game paused.
    [Fact]
    public void It_plays_on_real_time_holds_the_game_still_and_gives_the_time_scale_back()
    {
        m_video.ShowRewardedVideo("ads-skip-level");
        // Checked before any tick: the game is stopped within the call itself, not a frame later.
        Assert.Equal(0, m_runtime.Time.TimeScale);
        Seconds(6.1);
        Assert.Equal(1, m_runtime.Time.TimeScale);
        Assert.Contains("rewarded ads-skip-level", m_events);

        m_events.Clear();
        // The second round starts from a stopped game. A service that simply set the scale to 1 on
        // closing would pass the first round and fail here.
        m_runtime.Time.TimeScale = 0;
        m_video.ShowRewardedVideo("ads-skip-level");
        Seconds(6.1);
        Assert.Equal(0, m_runtime.Time.TimeScale);
        Assert.Contains("rewarded ads-skip-level", m_events);
    }

    // A click meant for the card must never reach the game's buttons below it.
    [Fact]
    public void While_shown_the_game_below_hears_no_pointer()
    {
        var clicks = 0;
        var canvas = SceneObject.Create("GameCanvas");
        canvas.AddComponent<Canvas>();
        var button = SceneObject.Create("Button", canvas.Transform);
        var rect = button.AddComponent<UiRect>();
        rect.anchorMin = new Vector2(0, 0.5f);
        rect.anchorMax = new Vector2(0, 0.5f);
        rect.sizeDelta = new Vector2(200, 200);
        rect.anchoredPosition = new Vector2(150, 0);
        button.AddComponent<UiImage>();
        button.AddComponent<UiButton>().Clicked += () => clicks++;

        m_video.ShowRewardedVideo("ads-heart");
        // The same click is played twice: at 1.00 under the video, and at 7.00 when the card has
        // gone. The second must count, otherwise zero clicks could just mean that the button or
        // its path does not work.
        Play("at 1.00 click GameCanvas/Button\nat 7.00 click GameCanvas/Button");

        Seconds(2);
        Assert.Equal(0, clicks);
        Seconds(6);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The click is reported with the placement that was asked for, and the video stays open: a
    /// click on the ad neither closes nor ends it.
    /// </summary>
    [Fact]
    public void A_click_on_the_picture_is_reported_as_a_click_on_the_ad()
    {
        m_video.ShowRewardedVideo("ads-heart");
        Play("at 1.00 click RewardedVideo/Card/Screen");
        Seconds(1.2);

        Assert.Equal(["opened", "started", "clicked ads-heart"], m_events);
        Assert.NotNull(m_video.Card);
    }

    // If --no-video still showed a card, the no-video notice of the screens could never be seen on the desktop.
    [Fact]
    public void With_no_video_nothing_is_available_and_a_show_fails_on_the_next_frame()
    {
        var available = new List<bool>();
        m_video.RewardedVideoAvailabilityChanged += available.Add;
        m_video.NoVideo = true;

        Assert.False(m_video.IsRewardedVideoAvailable);
        m_video.ShowRewardedVideo("ads-heart");
        // The failure must not arrive inside the call, where the caller may not be ready for it;
        // it comes with the tick below.
        Assert.Empty(m_events);
        m_runtime.Tick(FRAME);

        Assert.Equal(["failed: no video is available"], m_events);
        Assert.Null(m_video.Card);
        // Exactly one change is reported, from setting NoVideo; neither the failed show nor the
        // tick adds another.
        Assert.Equal([false], available);
        Assert.False(new DesktopVideoService(noVideo: true).IsRewardedVideoAvailable);
    }

    /// <summary>
    /// The refusal stands first in the list, ahead of "opened", so the first video had not yet
    /// reported itself when the second was asked for. The reward names ads-heart, so the refused
    /// request did not replace the placement of the running one.
    /// </summary>
    [Fact]
    public void A_second_show_while_one_is_on_screen_fails_and_the_first_plays_on()
    {
        m_video.ShowRewardedVideo("ads-heart");
        var first = m_video.Card;
        m_video.ShowRewardedVideo("ads-coins-500");
        Seconds(6.1);

        Assert.Equal(
            ["failed: a video is already showing", "opened", "started", "ended", "rewarded ads-heart", "impression local-demo rewarded-desktop desktop-video 0.0125", "closed"],
            m_events);
        Assert.True(first!.IsDestroyed);
    }

    // The whole desktop path: the game's ads module asks, the stand-in plays, the wallet gets its 500 coins.
    [Fact]
    public void The_games_ads_module_gets_its_reward_from_the_stand_in()
    {
        // With the store in memory no saved coins come in, so the 500 at the end is the reward
        // alone.
        PlayerPrefs.Store = new MemoryPreferenceStore();
        var analytics = new AnalyticsLines();
        GameServices.Analytics = analytics;
        AdsServices.Video = m_video;
        var ads = SceneObject.Create("Ads").AddComponent<AdsManager>();

        Assert.True(ads.ShowVideoReward(GameConstant.ADS_COINS_500, null));
        // Refused because the coin video is still showing; the module says so by its return value.
        Assert.False(ads.ShowVideoReward(GameConstant.ADS_HEART, null));
        Seconds(6.1);

        Assert.Equal(500, MainModel.totalCoin);
        Assert.False(ads.adsShowing);
        Assert.Equal(5, m_video.MetaData.Count);
        Assert.True(m_video.NetworkTracking);
        // A parameter holds either an int or a text, so the fraction 0.0125 can only travel as
        // text, hence the quotes in the match.
        Assert.Contains(analytics.Lines, l => l.StartsWith("ad_impression", StringComparison.Ordinal) && l.Contains("value=\"0.0125\"", StringComparison.Ordinal));
    }
}
