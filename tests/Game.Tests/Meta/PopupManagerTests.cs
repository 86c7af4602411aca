using Pimo.Engine.Scenes;
using Pimo.Engine.UI;
using Pimo.Game.Tests.Home;

namespace Pimo.Game.Tests.Meta;

public class PopupManagerTests : PopupFixture
{
    sealed class PayloadProbe : Component, IPopupPayload
    {
        public List<object?> Received { get; } = new();
        public void Init(object? data) => Received.Add(data);
    }

    // If a queued popup opened before the previous one had finished closing, two would share the screen.
    [Fact]
    public void Three_quick_requests_open_one_after_the_other_each_after_the_previous_close_and_the_main_panel_returns_once()
    {
        OpenHome();
        MainController.OpenPopup(PopupType.DailyReward);
        MainController.OpenPopup(PopupType.LuckySpin);
        MainController.OpenPopup(PopupType.Treasure);
        Tick();
        Assert.Equal(["DailyReward"], OpenPopups());
        Assert.False(Shown(HOME_PANEL));
        TickSeconds(1);

        foreach (var (closing, next) in new[] { (PopupType.DailyReward, "LuckySpin"), (PopupType.LuckySpin, "Treasure") })
        {
            MainController.ClosePopup(closing);
            TickSeconds(0.2);
            Assert.Equal([closing.ToString()], OpenPopups());
            TickSeconds(0.1);
            Assert.Equal([next], OpenPopups());
            Assert.Equal(0, MainUiShown);
            TickSeconds(1);
        }

        MainController.ClosePopup(PopupType.Treasure);
        TickSeconds(0.3);
        Assert.Empty(OpenPopups());
        Assert.Equal(1, MainUiShown);
        Assert.True(Shown(HOME_PANEL));
        Assert.True(Manager.IsIdle);
    }

    // If the open animation scaled the root, the dim behind the popup would grow with it.
    [Fact]
    public void The_panel_scales_in_with_an_overshoot_and_out_to_nothing()
    {
        OpenHome();
        MainController.OpenPopup(PopupType.DailyReward);
        var panel = Popup("DailyReward/panel").Transform;
        var root = Popup("DailyReward").Transform;
        float most = 0;
        for (int i = 0; i < 15; i++)
        {
            Tick();
            most = Math.Max(most, panel.LocalScale.X);
        }
        Assert.True(most > 1.02f, $"no overshoot: {most}");
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.Equal(1f, root.LocalScale.X, 3);

        MainController.ClosePopup(PopupType.DailyReward);
        TickSeconds(0.3);
        Assert.False(IsOpen("DailyReward"));
        Assert.Equal(0f, panel.LocalScale.X, 3);
    }

    // If a second request for the open popup were dropped, a reward shown twice by the rules would be shown once.
    [Fact]
    public void Requesting_the_open_popup_again_shows_it_a_second_time_after_it_closes()
    {
        OpenHome();
        Open(PopupType.LuckySpin);
        MainController.OpenPopup(PopupType.LuckySpin);
        Tick();
        Assert.Single(Manager.m_queue);

        MainController.ClosePopup(PopupType.LuckySpin);
        TickSeconds(0.6);
        Assert.Equal(["LuckySpin"], OpenPopups());
        Assert.Equal(1f, Popup("LuckySpin/panel").Transform.LocalScale.X, 3);
        Assert.Equal(0, MainUiShown);
    }

    // If a stray close stopped short, nothing would give the home screen its panel back.
    [Fact]
    public void A_close_for_a_popup_that_is_not_open_still_gives_back_the_main_panel()
    {
        OpenHome();
        Find(HOME_PANEL).SetActive(false);
        MainController.ClosePopup(PopupType.Treasure);
        TickSeconds(0.3);
        Assert.Equal(1, MainUiShown);
        Assert.True(Shown(HOME_PANEL));
    }

    // If Escape pressed twice during the close animation drained the queue twice, two popups would open at once.
    [Fact]
    public void A_second_close_during_the_close_animation_opens_the_next_popup_once()
    {
        OpenHome();
        Open(PopupType.DailyReward);
        MainController.OpenPopup(PopupType.LuckySpin);
        MainController.OpenPopup(PopupType.Treasure);
        MainController.ClosePopup(PopupType.DailyReward);
        TickSeconds(0.1);
        MainController.ClosePopup(PopupType.DailyReward);
        TickSeconds(0.5);
        Assert.Equal(["LuckySpin"], OpenPopups());
        Assert.Single(Manager.m_queue);
    }

    // If a popup the scene lacks left the panel hidden, the player would face an empty screen with no way back.
    [Theory]
    [InlineData(PopupType.Store)]
    [InlineData(PopupType.RateUs)]
    [InlineData(PopupType.UnlockSkin)]
    [InlineData(PopupType.Shop)]
    public void A_popup_the_scene_lacks_opens_nothing_and_the_main_panel_comes_back_with_one_warning(PopupType type)
    {
        OpenHome();
        Forget(type);
        MainController.OpenPopup(type);
        Tick(2);
        MainController.OpenPopup(type);
        Tick(2);
        Assert.Empty(OpenPopups());
        Assert.True(Shown(HOME_PANEL));
        Assert.True(Manager.IsIdle);
        Assert.Single(Warnings, w => w.Contains(type.ToString(), StringComparison.Ordinal));
    }

    // The home scene has every popup; these tests take one away.
    void Forget(PopupType type)
    {
        var m = Manager;
        switch (type)
        {
            case PopupType.Store: m.m_store = null; break;
            case PopupType.RateUs: m.m_rateUs = null; break;
            case PopupType.UnlockSkin: m.m_unlockSkin = null; break;
            case PopupType.Shop: m.m_shop = null; break;
        }
    }

    // If a missing popup in the queue stalled it, every popup behind it would never show.
    [Fact]
    public void A_queued_popup_the_scene_lacks_is_skipped_for_the_next_one()
    {
        OpenHome();
        Forget(PopupType.RateUs);
        Open(PopupType.DailyReward);
        MainController.OpenPopup(PopupType.RateUs);
        MainController.OpenPopup(PopupType.Treasure);
        MainController.ClosePopup(PopupType.DailyReward);
        TickSeconds(0.3);
        Assert.Equal(["Treasure"], OpenPopups());
    }

    // If the store lost its payload when it waited in the queue, it would open with no catalogue.
    [Fact]
    public void A_popup_added_in_code_gets_the_store_catalogue_also_from_the_queue()
    {
        OpenHome();
        var store = SceneObject.Create("Store", Find(DIALOGS).Transform);
        store.AddComponent<UiRect>();
        var probe = store.AddComponent<PayloadProbe>();
        SceneObject.Create(PopupManager.CHILD_PANEL, store.Transform).AddComponent<UiRect>();
        store.SetActive(false);
        Forget(PopupType.Store);
        Manager.Register(PopupType.Store, store);

        Open(PopupType.DailyReward);
        MainController.OpenPopup(PopupType.Store);
        MainController.ClosePopup(PopupType.DailyReward);
        TickSeconds(0.3);
        Assert.Equal(["Store"], OpenPopups());
        Assert.Equal([MainModel.storeConfig], probe.Received);
    }

    // If the daily check opened the calendar with nothing to claim, players would be nagged every visit.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_daily_check_opens_the_calendar_only_when_a_claim_is_open(bool claimable, int opened)
    {
        var now = new DateTimeOffset(2026, 5, 2, 15, 0, 0, TimeSpan.Zero);
        WallClock.Current = new ManualWallClock(now);
        double last = (now - DateTimeOffset.UnixEpoch).TotalSeconds - (claimable ? 86400 : 3600);
        PlayerPrefs.SetInt(PopupDailyReward.KEY_COUNT, 2);
        PlayerPrefs.SetString(PopupDailyReward.KEY_TIME, last.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        OpenHome();

        MainController.CheckAndShowDailyReward();
        TickSeconds(0.3);
        Assert.Equal(opened, OpenPopups().Count(p => p == "DailyReward"));
        Assert.Equal(opened == 0, Manager.IsIdle);
    }
}
