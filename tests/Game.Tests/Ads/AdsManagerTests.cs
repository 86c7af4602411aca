using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.Ads;

public class AdsManagerTests : AdsFixture
{
    // If the flags were missing or set wrongly, networks would treat every player as a child (or the opposite).
    [Fact]
    public void Creation_claims_the_instance_turns_on_tracking_and_sets_the_five_flags_to_false()
    {
        Assert.Same(Ads, AdsManager.Instance);
        Assert.True(Video.NetworkTracking);
        Assert.Equal(5, Video.MetaData.Count);
        Assert.All(Video.MetaData.Values, v => Assert.Equal("false", v));
        Assert.False(Ads.adsShowing);
        Assert.Null(Ads.currentAds);
    }

    // If the manager died with a scene, or a second copy subscribed too, rewards would be lost or paid twice.
    [Fact]
    public void Survives_scene_changes_and_a_second_copy_removes_itself()
    {
        Runtime.Scenes.Register("Home", () => new Scene("Home"));
        Runtime.Scenes.LoadScene("Home");
        Runtime.Tick(FRAME);
        var second = SceneObject.Create("Ads (copy)").AddComponent<AdsManager>();
        Runtime.Tick(FRAME);

        Assert.False(Ads.IsDestroyed);
        Assert.Same(Runtime.Scenes.PersistentScene, Ads.SceneObject.Scene);
        Assert.True(second.IsDestroyed);
        Assert.Same(Ads, AdsManager.Instance);

        Assert.True(Ads.ShowVideoReward(GameConstant.ADS_COINS_500, null));
        Video.WatchToTheEnd();
        Assert.Equal(600, MainModel.totalCoin);
    }

    // If a second button press went through, two videos would be asked for and two rewards could be paid.
    [Fact]
    public void Two_reward_buttons_pressed_quickly_show_one_video()
    {
        Assert.True(Ads.ShowVideoReward(GameConstant.ADS_COINS_500, null));
        Assert.False(Ads.ShowVideoReward(GameConstant.ADS_HEART, null));
        Ads.ShowVideoRewardLate(GameConstant.ADS_TRY_SKIN, 7, () => Assert.Fail("the refused request's action ran"));

        Assert.Equal([GameConstant.ADS_COINS_500], Video.Shown);
        Assert.Equal(["activeLoadingEvent(True)"], Hub);
        Assert.Equal((GameConstant.ADS_COINS_500, (object?)null), (Ads.currentAds, Ads.adsData));

        Video.WatchToTheEnd();
        Assert.Equal((600, 2), (MainModel.totalCoin, MainModel.totalHeart));
    }

    // If the reward were paid per event or per handler, the wallet would grow by more than the offer.
    [Fact]
    public void A_completed_coin_video_adds_exactly_500_once_and_raises_the_bonus_with_500()
    {
        Ads.ShowVideoReward(GameConstant.ADS_COINS_500, null);
        Video.WatchToTheEnd();

        Assert.Equal(600, MainModel.totalCoin);
        Assert.Equal(600, Store.GetInt("user-coin"));
        Assert.Equal(
            ["activeLoadingEvent(True)", "activeLoadingEvent(False)", "activeLoadingEvent(False)", "bonusCoinEvent(500)", "activeLoadingEvent(False)"],
            Hub);
        Assert.False(Ads.adsShowing);
        Assert.Equal(GameConstant.ADS_COINS_500, Ads.currentAds);
    }

    // If closing early paid out, or left the guard up, players would get free rewards or no more videos.
    [Fact]
    public void Closing_early_grants_nothing_hides_the_spinner_and_accepts_the_next_request()
    {
        Ads.ShowVideoReward(GameConstant.ADS_COINS_500, null);
        Video.CloseEarly();

        Assert.Equal(100, MainModel.totalCoin);
        Assert.Equal(["activeLoadingEvent(True)", "activeLoadingEvent(False)"], Hub);
        Assert.False(Ads.adsShowing);

        Assert.True(Ads.ShowVideoReward(GameConstant.ADS_HEART, null));
        Video.WatchToTheEnd();
        Assert.Equal((100, 3), (MainModel.totalCoin, MainModel.totalHeart));
    }

    // If a failed show left the guard up, every reward button would stay dead for the rest of the run.
    [Fact]
    public void A_failed_show_grants_nothing_and_accepts_the_next_request()
    {
        Ads.ShowVideoReward(GameConstant.ADS_HEART, null);
        Video.FailToShow();

        Assert.Equal(["activeLoadingEvent(True)", "activeLoadingEvent(False)"], Hub);
        Assert.Equal(2, MainModel.totalHeart);
        Assert.True(Ads.ShowVideoReward(GameConstant.ADS_HEART, null));
    }

    // If no video were treated as a request, the spinner would turn for 30 s over nothing.
    [Fact]
    public void No_video_available_shows_the_notice_returns_false_and_changes_nothing()
    {
        Video.ChangeAvailability(false);

        Assert.False(Ads.ShowVideoReward(GameConstant.ADS_COINS_500, null));
        Ads.ShowVideoRewardLate(GameConstant.ADS_TRY_SKIN, 7, () => Assert.Fail("the action ran without a video"));

        Assert.Equal(["noVideoRewardEvent", "noVideoRewardEvent"], Hub);
        Assert.Empty(Video.Shown);
        Assert.Equal((false, (string?)null), (Ads.adsShowing, Ads.currentAds));
    }

    // If the service's own placement were trusted, or a stray event with no request paid out, rewards could be forged.
    [Fact]
    public void Only_the_remembered_placement_counts()
    {
        Video.Reward(GameConstant.ADS_COINS_500);
        Assert.Equal("", Effects());

        Ads.ShowVideoReward(GameConstant.ADS_HEART, null);
        Video.Reward(GameConstant.ADS_COINS_500);
        Assert.Equal("bonusHeartEvent(1) | hearts 3", Effects());
    }

    // If the level coin went to the wallet, it would be paid at once and again, five times over, at the level's end.
    [Fact]
    public void The_level_coin_video_adds_to_the_levels_coins_not_the_wallet()
    {
        MainModel.levelCoin = 4;

        Ads.ShowVideoReward(GameConstant.ADS_GAME_COIN, 10);
        Video.WatchToTheEnd();

        Assert.Equal((14, 100), (MainModel.levelCoin, MainModel.totalCoin));
        Assert.DoesNotContain(Hub, l => l.StartsWith("updateCoinEvent", StringComparison.Ordinal));
    }

    // On Android the try-skin panels must not run their action: the try would be reported twice.
    [Theory]
    [InlineData(PlatformKind.Android, false)]
    [InlineData(PlatformKind.Desktop, false)]
    [InlineData(PlatformKind.iOS, true)]
    public void The_late_variant_runs_its_action_after_3s_only_on_ios(PlatformKind kind, bool runs)
    {
        PlatformFacts.Kind = kind;
        int ran = 0;

        Ads.ShowVideoRewardLate(GameConstant.ADS_TRY_SKIN, 7, () => ran++);
        Assert.Equal([GameConstant.ADS_TRY_SKIN], Video.Shown);
        Assert.Equal((true, 7), (Ads.adsShowing, (int)Ads.adsData!));

        Seconds(2.9);
        Assert.Equal(0, ran);
        Seconds(0.2);
        Assert.Equal(runs ? 1 : 0, ran);
        Assert.Equal(!runs, Ads.adsShowing);
        Assert.Equal(runs ? ["activeLoadingEvent(True)", "activeLoadingEvent(False)"] : ["activeLoadingEvent(True)"], Hub);

        Seconds(5);
        Assert.Equal(runs ? 1 : 0, ran);
    }

    // If the old 3-s timer dropped the guard of a newer request, a second video could be asked for over the first.
    [Fact]
    public void The_late_timer_leaves_a_newer_requests_guard_alone()
    {
        PlatformFacts.Kind = PlatformKind.iOS;
        int ran = 0;
        Ads.ShowVideoRewardLate(GameConstant.ADS_TRY_SKIN, 7, () => ran++);
        Video.CloseEarly();
        Seconds(1);
        Assert.True(Ads.ShowVideoReward(GameConstant.ADS_COINS_500, null));

        Seconds(2.5);

        Assert.Equal(1, ran);
        Assert.True(Ads.adsShowing);
        Assert.False(Ads.ShowVideoReward(GameConstant.ADS_HEART, null));
    }

    // On Android the try must still take effect, through the placement's own reward.
    [Fact]
    public void The_late_variant_on_Android_grants_through_the_dispatch()
    {
        PlatformFacts.Kind = PlatformKind.Android;
        Ads.ShowVideoRewardLate(GameConstant.ADS_TRY_SKIN, 7, () => Assert.Fail("the action ran on Android"));
        Video.WatchToTheEnd();
        Seconds(4);

        Assert.Equal(7, MainModel.currentSkin);
        Assert.False(Ads.adsShowing);
    }

    // If impressions were dropped, ad revenue would never reach analytics.
    [Fact]
    public void Impressions_go_to_analytics_and_a_missing_one_sends_nothing()
    {
        Video.Impression(null);
        Video.Impression(new AdImpression("local-demo", "rewarded-desktop", "desktop-video", 0.0125));

        Assert.Equal(
            ["analytics ad_impression ad_platform=\"pimo-local-ads\" ad_source=\"local-demo\" ad_unit_name=\"rewarded-desktop\" ad_format=\"desktop-video\" currency=\"USD\" value=\"0.0125\""],
            Sent.Lines);
    }

    // The screens, the analytics and the content name placements by these texts; a changed letter pays nothing.
    [Fact]
    public void The_placement_texts_are_the_systems_own()
    {
        Assert.Equal(
        [
            "ads-heart", "ads-coins-500", "ads-coins-daily-x2", "ads-try-skin", "ads-get-skin", "ads-rivive", "ads-skip-level",
            "ads-x2-level-reward", "ads-game-heart", "ads-game-coin", "ads-game-magnet", "ads-game-try-skin", "ads-lucky-spin",
            "ads-heart-only", "ads-coin-only", "ads-coin-heart", "ads-get-key-treasure", "ads-special-shop-buy-skin",
            "ads-special-shop-buy-coin", "ads-game-boost-damage", "ads-game-boost-health",
        ],
        [
            GameConstant.ADS_HEART, GameConstant.ADS_COINS_500, GameConstant.ADS_DAILY_REWARD_X2, GameConstant.ADS_TRY_SKIN,
            GameConstant.ADS_GET_SKIN, GameConstant.ADS_RIVIVE, GameConstant.ADS_SKIP_LEVEL, GameConstant.ADS_X2_LEVEL_REWARD,
            GameConstant.ADS_GAME_HEART, GameConstant.ADS_GAME_COIN, GameConstant.ADS_GAME_MAGNET, GameConstant.ADS_GAME_TRY_SKIN,
            GameConstant.ADS_LUCKY_SPIN, GameConstant.ADS_HEART_ONLY, GameConstant.ADS_COIN_ONLY, GameConstant.ADS_COIN_HEART,
            GameConstant.ADS_GET_KEY_TREASURE, GameConstant.ADS_SPECIAL_SHOP_BUY_SKIN, GameConstant.ADS_SPECIAL_SHOP_BUY_COIN,
            GameConstant.ADS_GAME_BOOST_DAMAGE, GameConstant.ADS_GAME_BOOST_HEALTH,
        ]);
    }

    public static TheoryData<string, object?, string> Placements => new()
    {
        { GameConstant.ADS_HEART, null, "bonusHeartEvent(1) | hearts 3" },
        { GameConstant.ADS_COINS_500, null, "bonusCoinEvent(500) | coins 600" },
        { GameConstant.ADS_DAILY_REWARD_X2, null, "claimX2DailyRewardEvent" },
        { GameConstant.ADS_TRY_SKIN, 7, "changeSkinEvent(1,7) | updateStoreSkinEvent(7) | analytics WATCH_AD_TRY_SKIN skin=7 | skin 7" },
        { GameConstant.ADS_GET_SKIN, 20, "updateCoinEvent(100) | updateStoreSkinEvent(20) | analytics UNLOCK_SKIN skin=20 | owns 20" },
        { GameConstant.ADS_RIVIVE, null, "updateHealthEvent(1) | loadSavePointEvent(Red) | loadSavePointEvent(Blue) | analytics REVIVE_LEVEL level=5 | health 100" },
        { GameConstant.ADS_SKIP_LEVEL, null, "map-level 5" },
        { GameConstant.ADS_X2_LEVEL_REWARD, null, "bonusCoinEvent(35) | resetUiEvent | coins 135" },
        { GameConstant.ADS_GAME_HEART, 2, "updateHeartEvent(4) | hearts 4" },
        { GameConstant.ADS_GAME_COIN, 3, "levelCoin 3" },
        { GameConstant.ADS_GAME_MAGNET, 99, "activeMagnetEvent" },
        { GameConstant.ADS_GAME_MAGNET, null, "activeMagnetEvent" },
        { GameConstant.ADS_GAME_TRY_SKIN, 8, "changeSkinEvent(1,8) | updateStoreSkinEvent(8) | analytics WATCH_AD_TRY_SKIN skin=8 | skin 8" },
        { GameConstant.ADS_LUCKY_SPIN, null, "doLuckySpinEvent" },
        { GameConstant.ADS_HEART_ONLY, 3, "updateHeartEvent(5) | hearts 5" },
        { GameConstant.ADS_COIN_ONLY, 250, "updateCoinEvent(350) | coins 350" },
        { GameConstant.ADS_COIN_HEART, new Dictionary<string, int> { ["coin"] = 40, ["heart"] = 2 }, "updateCoinEvent(140) | updateHeartEvent(4) | coins 140 | hearts 4" },
        { GameConstant.ADS_GET_KEY_TREASURE, null, "updateKeyTreasureEvent | keys 3" },
        { GameConstant.ADS_SPECIAL_SHOP_BUY_SKIN, 21, "updateCoinEvent(100) | updateStoreSkinEvent(21) | analytics UNLOCK_SKIN skin=21 | owns 21" },
        { GameConstant.ADS_SPECIAL_SHOP_BUY_COIN, 1000, "updateCoinEvent(1100) | coins 1100" },
        { GameConstant.ADS_GAME_BOOST_DAMAGE, null, "" },
        { GameConstant.ADS_GAME_BOOST_HEALTH, null, "" },
        { "ADS-HEART", null, "" },
    };

    // Each placement's reward is what its offer promised: a wrong row pays the wrong thing, silently.
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_watched_video_grants_the_placements_reward(string placement, object? payload, string effects)
    {
        MainModel.unlockSkins = [];
        MainModel.levelResult = new LevelResult { coin = 7 };
        MainModel.GetMapLevel();   // as the level manager does when a level starts

        Assert.True(Ads.ShowVideoReward(placement, payload));
        Video.WatchToTheEnd();

        Assert.Equal(effects, Effects());
        Assert.False(Ads.adsShowing);
    }

    // A request with the wrong payload is a bug of its screen: it is named in one line and pays nothing it cannot read.
    [Theory]
    [InlineData(GameConstant.ADS_GAME_COIN, null, "", "needs an amount but the request carried nothing")]
    [InlineData(GameConstant.ADS_TRY_SKIN, "7", "", "needs a skin id but the request carried a String (7)")]
    [InlineData(GameConstant.ADS_COIN_HEART, 5, "", "needs a map of \"coin\" and \"heart\"")]
    [InlineData("ads-free-lunch", null, "", "unknown placement \"ads-free-lunch\"")]
    public void An_unreadable_payload_warns_and_grants_nothing(string placement, object? payload, string effects, string warning)
    {
        Ads.ShowVideoReward(placement, payload);
        Video.WatchToTheEnd();

        Assert.Equal(effects, Effects());
        Assert.Contains(Warnings, w => w.Contains(warning, StringComparison.Ordinal));
        Assert.False(Ads.adsShowing);
    }

    [Fact]
    public void A_coin_heart_map_without_hearts_grants_the_coins_and_names_the_missing_entry()
    {
        Ads.ShowVideoReward(GameConstant.ADS_COIN_HEART, new Dictionary<string, int> { ["coin"] = 40 });
        Video.WatchToTheEnd();

        Assert.Equal("updateCoinEvent(140) | coins 140", Effects());
        Assert.Contains(Warnings, w => w.Contains("has no \"heart\" entry", StringComparison.Ordinal));
    }
}
