using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Game.Tests.Core;

namespace Pimo.Game.Tests.App;

public class MainControllerTests : ProfileFixture
{
    readonly HubLog m_hub;
    readonly RecordingServices m_services;

    public MainControllerTests()
    {
        m_services = RecordingServices.Install();
        MainModel.LoadConfig(CatalogueTests.STORE, CatalogueTests.SKINS);
        m_hub = new HubLog();
    }

    public override void Dispose()
    {
        m_hub.Dispose();
        base.Dispose();
    }

    // If a purchase checks the price wrongly, a player buys a skin with too few coins or cannot take a free one.
    [Theory]
    [InlineData(99, 100, false)]
    [InlineData(100, 100, true)]
    [InlineData(0, 0, true)]
    [InlineData(5, 0, true)]
    public void BuyCoinSkin_pays_only_when_the_wallet_holds_the_price(int coins, int price, bool bought)
    {
        MainModel.totalCoin = coins;

        MainController.BuyCoinSkin(price, 20);

        if (!bought)
        {
            Assert.Equal(coins, MainModel.totalCoin);
            Assert.DoesNotContain(20, MainModel.unlockSkins);
            Assert.Empty(m_hub.Lines);
            Assert.Empty(m_services.Lines);
            Assert.False(Store.HasKey("user-coin"));
            return;
        }
        int left = coins - price;
        Assert.Equal(left, MainModel.totalCoin);
        Assert.Contains(20, MainModel.unlockSkins);
        Assert.Equal([$"updateCoinEvent({left})", "updateStoreSkinEvent(20)"], m_hub.Lines);
        Assert.Equal(["analytics UNLOCK_SKIN skin=20"], m_services.Lines);
        Assert.Equal((left, "1,20"), (Store.GetInt("user-coin"), Store.GetString("unlock-skins")));
    }

    // If selecting the worn skin fired nothing, a store tab would keep showing its old selection.
    [Fact]
    public void SelectSkin_of_the_current_skin_still_fires_both_and_saves_nothing()
    {
        MainModel.currentSkin = 4;

        MainController.SelectSkin(4);
        MainController.TrySkin(7);

        Assert.Equal(["changeSkinEvent(4,4)", "updateStoreSkinEvent(4)", "changeSkinEvent(4,7)", "updateStoreSkinEvent(7)"], m_hub.Lines);
        Assert.Equal(7, MainModel.currentSkin);
        Assert.False(Store.HasKey("current-skin"));
        Assert.Equal(["analytics WATCH_AD_TRY_SKIN skin=7"], m_services.Lines);
    }

    // If another popup received the catalogue, or the store did not, the store would show nothing to buy.
    [Fact]
    public void OpenPopup_passes_the_store_catalogue_to_the_store_only()
    {
        foreach (var type in Enum.GetValues<PopupType>()) MainController.OpenPopup(type);
        MainController.ClosePopup(PopupType.Treasure);

        Assert.Equal(
        [
            $"openPopupEvent(Store,{CatalogueTests.STORE})", "openPopupEvent(DailyReward,none)", "openPopupEvent(LuckySpin,none)",
            "openPopupEvent(RateUs,none)", "openPopupEvent(UnlockSkin,none)", "openPopupEvent(Treasure,none)", "openPopupEvent(Shop,none)",
            "closePopupEvent(Treasure)",
        ], m_hub.Lines);
    }

    // If the order changed, the home screen would draw the try-skin offer before it knows the worn skin.
    [Fact]
    public void UpdateUI_gives_the_whole_state_in_order_then_a_try_skin_offer()
    {
        MainModel.currentSkin = 4;
        MainModel.totalHeart = 3;
        MainModel.levelResult = new LevelResult { coin = 12 };
        MainModel.unlockSkins = [1, 10, 12];

        MainController.UpdateUI();

        Assert.Equal(
        [
            "changeSkinEvent(0,4)", "updateLevelResultEvent(coin 12)", "updateHeartEvent(3)", "updateSpinEvent", "updateKeyTreasureEvent",
            "trySkinUIEvent(11)",
        ], m_hub.Lines);
    }

    public static TheoryData<string, Action, string[], string> Operations => new()
    {
        { "UpdateCoin", () => MainController.UpdateCoin(250), ["updateCoinEvent(1250)"], "coin 1250 heart 2 spin 1 key 0" },
        { "UpdateHeart", () => MainController.UpdateHeart(-1), ["updateHeartEvent(1)"], "coin 1000 heart 1 spin 1 key 0" },
        { "BonusCoin", () => MainController.BonusCoin(500), ["bonusCoinEvent(500)"], "coin 1500 heart 2 spin 1 key 0" },
        { "BonusHeart", () => MainController.BonusHeart(1), ["bonusHeartEvent(1)"], "coin 1000 heart 3 spin 1 key 0" },
        { "X2LevelReward", MainController.X2LevelReward, ["bonusCoinEvent(60)", "resetUiEvent"], "coin 1060 heart 2 spin 1 key 0" },
        { "UpdateSpin", () => MainController.UpdateSpin(2), ["updateSpinEvent"], "coin 1000 heart 2 spin 3 key 0" },
        { "UpdateKeyTreasure", () => MainController.UpdateKeyTreasure(3), ["updateKeyTreasureEvent"], "coin 1000 heart 2 spin 1 key 3" },
        { "ShowMainUI", MainController.ShowMainUI, ["showMainUIEvent"], "" },
        { "ClaimX2DailyReward", MainController.ClaimX2DailyReward, ["claimX2DailyRewardEvent"], "" },
        { "CheckAndShowDailyReward", MainController.CheckAndShowDailyReward, ["showDailyRewardEvent"], "" },
        { "ShowNoVideoReward", MainController.ShowNoVideoReward, ["noVideoRewardEvent"], "" },
        { "ActiveLoading", () => MainController.ActiveLoading(true), ["activeLoadingEvent(True)"], "" },
        { "TrySkinUI", () => MainController.TrySkinUI(11), ["trySkinUIEvent(11)"], "" },
        { "DoLuckySpin", MainController.DoLuckySpin, ["doLuckySpinEvent"], "" },
    };

    // If an operation announced the wrong figure (a total for a bonus, or the other way round), counters on screen would jump.
    [Theory]
    [MemberData(nameof(Operations))]
    public void Operation_changes_and_saves_the_profile_then_announces_it(string name, Action operation, string[] events, string savedProfile)
    {
        (MainModel.totalCoin, MainModel.totalHeart, MainModel.spinQuatity, MainModel.keyQuantity) = (1000, 2, 1, 0);
        MainModel.levelResult = new LevelResult { coin = 12 };

        operation();

        Assert.True(events.SequenceEqual(m_hub.Lines), $"{name}: {string.Join(" ", m_hub.Lines)}");
        var stored = $"coin {Store.GetInt("user-coin")} heart {Store.GetInt("user-heart")} spin {Store.GetInt("spin-quantity")} key {Store.GetInt("key-quantity")}";
        if (savedProfile.Length > 0) Assert.Equal(savedProfile, stored);
        else Assert.False(Store.HasKey("user-coin"), $"{name} saved the profile");
    }

    // If an operation needed a listener, the first scene without one (or a test) would crash on it.
    [Fact]
    public void Operations_with_no_handler_attached_do_nothing_beyond_the_profile()
    {
        m_hub.Dispose();
        MainModel.totalCoin = 100;

        foreach (var row in Operations) ((Action)row[1])();
        MainController.UpdateUI();
        MainController.BuyCoinSkin(100, 20);
        MainController.SelectSkin(7);
        foreach (var type in Enum.GetValues<PopupType>()) MainController.OpenPopup(type);

        Assert.Contains(20, MainModel.unlockSkins);
        Assert.Equal(7, MainModel.currentSkin);
    }

    // If a doubled reward without a result crashed, a stray video reward would take the home screen down.
    [Fact]
    public void X2LevelReward_without_a_result_pays_nothing_and_still_resets_the_screen()
    {
        MainModel.totalCoin = 40;

        MainController.X2LevelReward();

        Assert.Equal(40, MainModel.totalCoin);
        Assert.Equal(["resetUiEvent"], m_hub.Lines);
        Assert.Single(Warnings);
    }

    // If a handler that calls back into the hub broke the outer raise, the rest of its listeners would miss it.
    [Fact]
    public void Handler_reentering_the_hub_runs_inside_and_the_outer_raise_carries_on()
    {
        MainModel.totalCoin = 100;
        var order = new List<string>();
        void SelectOnPurchase(int total)
        {
            order.Add("first");
            MainController.SelectSkin(20);
        }
        void After(int total) => order.Add($"second saw {total}, skin {MainModel.currentSkin}");
        MainController.updateCoinEvent += SelectOnPurchase;
        MainController.updateCoinEvent += After;
        try
        {
            MainController.BuyCoinSkin(100, 20);
        }
        finally
        {
            MainController.updateCoinEvent -= SelectOnPurchase;
            MainController.updateCoinEvent -= After;
        }

        Assert.Equal(["updateCoinEvent(0)", "changeSkinEvent(1,20)", "updateStoreSkinEvent(20)", "updateStoreSkinEvent(20)"], m_hub.Lines);
        Assert.Equal(["first", "second saw 0, skin 20"], order);
    }

    // If unsubscribing during a raise shifted the handler list, the next listener would be skipped.
    [Fact]
    public void Handler_unsubscribing_itself_during_the_raise_leaves_the_others_called()
    {
        var calls = new List<string>();
        void A() => calls.Add("A");
        void B()
        {
            calls.Add("B");
            MainController.showMainUIEvent -= B;
        }
        void C() => calls.Add("C");
        MainController.showMainUIEvent += A;
        MainController.showMainUIEvent += B;
        MainController.showMainUIEvent += C;

        MainController.ShowMainUI();
        MainController.ShowMainUI();

        Assert.Equal(["A", "B", "C", "A", "C"], calls);
        MainController.showMainUIEvent -= A;
        MainController.showMainUIEvent -= C;
    }

    // If the reset kept subscriptions, a handler of a finished test would run in the next one.
    [Fact]
    public void Reset_drops_every_subscription()
    {
        GameStatics.ResetAll();
        PlayerPrefs.Store = Store;

        MainController.UpdateCoin(5);
        MainController.ShowMainUI();

        Assert.Empty(m_hub.Lines);
    }

    // If a scene opened before start-up stayed, it would run with no catalogues and no profile.
    [Fact]
    public void ConfigLoaded_before_start_up_sends_the_app_to_the_loading_scene()
    {
        GameStatics.ResetAll();
        PlayerPrefs.Store = Store;
        var runtime = new Runtime();
        runtime.Scenes.Register("Loading", static () => new Scene("Loading"));
        runtime.Scenes.Register("main", static () => new Scene("main"));
        runtime.Scenes.LoadScene("main");

        Assert.False(MainController.ConfigLoaded());
        runtime.Tick(FRAME);
        Assert.Equal("Loading", runtime.Scenes.ActiveScene.Name);

        MainController.LoadConfig(CatalogueTests.STORE, CatalogueTests.SKINS);
        runtime.Scenes.LoadScene("main");
        Assert.True(MainController.ConfigLoaded());
        runtime.Tick(FRAME);
        Assert.Equal("main", runtime.Scenes.ActiveScene.Name);
        Assert.Empty(Warnings);
    }

    // If a missing "Loading" scene threw, a tool or test without the start-up scene would crash instead of being told.
    [Fact]
    public void ConfigLoaded_with_no_loading_scene_warns_once_and_stays()
    {
        GameStatics.ResetAll();
        var runtime = new Runtime();
        runtime.Scenes.Register("main", static () => new Scene("main"));
        runtime.Scenes.LoadScene("main");

        Assert.False(MainController.ConfigLoaded());
        runtime.Tick(FRAME);

        Assert.Equal("main", runtime.Scenes.ActiveScene.Name);
        var warning = Assert.Single(Warnings);
        Assert.Contains("\"Loading\"", warning);
    }
}
