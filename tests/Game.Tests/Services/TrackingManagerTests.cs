/*
 * Pins the exact event names, parameters and order that TrackingManager sends to the analytics and
 * social services. RecordingServices turns each sent event into a text line starting with its
 * sink, and the tests compare the whole list, so an extra event fails as surely as a missing one.
 * Operations that send one unconditional event share a table; those with level limits, several
 * events or special formatting have their own theories.
 */
namespace Pimo.Game.Tests.Services;

public class TrackingManagerTests : ProfileFixture
{
    // Set in the constructor: field initialisers would run before the fixture's reset.
    readonly RecordingServices m_sent;

    public TrackingManagerTests() => m_sent = RecordingServices.Install();

    /// <summary>
    /// Maps an operation's name to a call and the one line it must produce. Arguments differ
    /// between related rows, so a fixed or mixed-up value shows. WatchAdMenuTrySkin is the odd one:
    /// its skin number is part of the event name instead of a parameter. A new operation with one
    /// event needs just a row here.
    /// </summary>
    static readonly Dictionary<string, (Action send, string line)> s_table = new()
    {
        ["StartLevel"] = (() => TrackingManager.StartLevel(5), "analytics LEVEL_START level=5"),
        ["FailLevel"] = (() => TrackingManager.FailLevel(6), "analytics FAIL_LEVEL level=6"),
        ["ReviveLevel"] = (() => TrackingManager.ReviveLevel(7), "analytics REVIVE_LEVEL level=7"),
        ["Replay"] = (() => TrackingManager.Replay(8), "analytics REPLAY_LEVEL level=8"),
        ["SkipLevel"] = (() => TrackingManager.SkipLevel(40), "analytics SKIP_LEVEL level=40"),
        ["WatchAdsMenuLive"] = (TrackingManager.WatchAdsMenuLive, "analytics WATCH_AD_MENU_LIVE"),
        ["WatchAdsMenuCoin"] = (TrackingManager.WatchAdsMenuCoin, "analytics WATCH_AD_MENU_COIN"),
        ["WatchAdsX2Reward"] = (TrackingManager.WatchAdsX2Reward, "analytics WATCH_AD_X2REWARD"),
        ["WatchAdsGameLive"] = (TrackingManager.WatchAdsGameLive, "analytics WATCH_AD_INGAME_LIVE"),
        ["WatchAdsGameCoin"] = (TrackingManager.WatchAdsGameCoin, "analytics WATCH_AD_INGAME_COIN"),
        ["WatchAdsGameMagnet"] = (TrackingManager.WatchAdsGameMagnet, "analytics WATCH_AD_INGAME_MAGNET"),
        ["TrySkinAdsInGame"] = (() => TrackingManager.TrySkinAdsInGame(3), "analytics WATCH_AD_INGAME_TRY_SKIN skin=3"),
        ["WatchAdsTrySkin"] = (() => TrackingManager.WatchAdsTrySkin(4), "analytics WATCH_AD_TRY_SKIN skin=4"),
        ["WatchAdMenuTrySkin"] = (() => TrackingManager.WatchAdMenuTrySkin(7), "analytics WATCH_AD_MENU_TRY_SKIN_7"),
        ["UnlockSkin"] = (() => TrackingManager.UnlockSkin(12), "analytics UNLOCK_SKIN skin=12"),
        ["WatchAdsUnlockSkin"] = (() => TrackingManager.WatchAdsUnlockSkin(13), "analytics WATCH_AD_UNLOCK_SKIN skin=13"),
        ["LuckySpin"] = (TrackingManager.LuckySpin, "analytics WATCH_AD_LUCKY_SPIN"),
        ["LuckySpinX2"] = (TrackingManager.LuckySpinX2, "analytics WATCH_AD_LUCKY_SPIN_X2"),
        ["KeyTreasure"] = (TrackingManager.KeyTreasure, "analytics WATCH_AD_TREASURE_KEY"),
        ["TreasureOpen"] = (TrackingManager.TreasureOpen, "analytics TREASURE_OPEN"),
        ["SpecialShopOpen"] = (TrackingManager.SpecialShopOpen, "analytics SPECIAL_SHOP_OPEN"),
        ["SpecialShopBuySkin"] = (TrackingManager.SpecialShopBuySkin, "analytics SPECIAL_SHOP_BUY_SKIN"),
        ["SpecialShopBuyCoin"] = (TrackingManager.SpecialShopBuyCoin, "analytics SPECIAL_SHOP_BUY_COIN"),
        ["SpecialShopBuyLive"] = (TrackingManager.SpecialShopBuyLive, "analytics SPECIAL_SHOP_BUY_LIVE"),
    };

    /// <summary>
    /// Hands xUnit the names alone, since strings can be listed and run as separate cases while
    /// delegates cannot be serialised. The test looks the delegate up again by name.
    /// </summary>
    public static TheoryData<string> Operations => new(s_table.Keys);

    // If an event or parameter name drifts, the dashboards silently lose that step of the funnel.
    [Theory]
    [MemberData(nameof(Operations))]
    public void Operation_sends_its_event_with_exact_names(string operation)
    {
        var (send, line) = s_table[operation];

        send();

        Assert.Equal([line], m_sent.Lines);
    }

    /// <summary>
    /// Level 10 is the last to get a numbered event, sent to analytics and then to social, before
    /// the general event with its level parameter. Level 11 sends the general event alone.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { "analytics COMPLETE_LEVEL_10", "social COMPLETE_LEVEL_10", "analytics COMPLETE_LEVEL level=10" })]
    [InlineData(1, new[] { "analytics COMPLETE_LEVEL_1", "social COMPLETE_LEVEL_1", "analytics COMPLETE_LEVEL level=1" })]
    [InlineData(11, new[] { "analytics COMPLETE_LEVEL level=11" })]
    public void CompleteLevel_ReportsTheFirstTenToBothServices(int level, string[] expected)
    {
        TrackingManager.CompleteLevel(level);

        Assert.Equal(expected, m_sent.Lines);
    }

    /// <summary>
    /// Level 3 is the last that reports: it gives "BUTTON_SWITCH_PRESS level=3", while level 4
    /// leaves the list empty. Level 0 counts as an early level.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void PressSwitch_only_in_the_first_levels(int level, bool sent)
    {
        TrackingManager.PressSwitch(level);

        Assert.Equal(sent ? [$"analytics BUTTON_SWITCH_PRESS level={level}"] : Array.Empty<string>(), m_sent.Lines);
    }

    /// <summary>
    /// A null expectation means that nothing may be sent, as for level 4; level 3 still reports.
    /// The recorded line puts text in quotes and leaves numbers bare, hence player_type="blue"
    /// beside level=2.
    /// </summary>
    [Theory]
    [InlineData(PlayerType.Blue, 2, "analytics GO_HOME_DOOR player_type=\"blue\" level=2")]
    [InlineData(PlayerType.Red, 3, "analytics GO_HOME_DOOR player_type=\"red\" level=3")]
    [InlineData(PlayerType.Red, 0, "analytics GO_HOME_DOOR player_type=\"red\" level=0")]
    [InlineData(PlayerType.Blue, 4, null)]
    public void GoHomeDoor_carries_the_colour_as_lower_case_text(PlayerType playerType, int level, string? expected)
    {
        TrackingManager.GoHomeDoor(playerType, level);

        Assert.Equal(expected == null ? [] : [expected], m_sent.Lines);
        // Index 0 is player_type, which comes before level in the expected line.
        if (expected != null) Assert.True(m_sent.AnalyticsEvents[0].Parameters[0].IsText);
    }

    /// <summary>
    /// Missing and NaN revenue both become "0". The 0.0000012 case guards the number format:
    /// default double formatting would give "1.2E-06", but the value has to go out in plain
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(null, "0")]
    [InlineData(0.0125, "0.0125")]
    [InlineData(0.0000012, "0.0000012")]
    [InlineData(double.NaN, "0")]
    public void AdsImpression_sends_six_texts_in_order(double? revenue, string value)
    {
        TrackingManager.AdsImpression(new AdImpression("local-network", "rewarded-home", "rewarded-video", revenue));

        var (name, parameters) = Assert.Single(m_sent.AnalyticsEvents);
        Assert.Equal("ad_impression", name);
        Assert.Equal(
            [("ad_platform", TrackingManager.AD_PLATFORM), ("ad_source", "local-network"), ("ad_unit_name", "rewarded-home"),
             ("ad_format", "rewarded-video"), ("currency", "USD"), ("value", value)],
            parameters.Select(p => (p.Name, p.TextValue)));
        // The revenue is sent as text too, so a switch to a numeric parameter would fail here even
        // if its digits matched.
        Assert.All(parameters, p => Assert.True(p.IsText));
    }

    /// <summary>
    /// A null impression is accepted and dropped: the call must neither throw nor send an event
    /// with empty fields.
    /// </summary>
    [Fact]
    public void AdsImpression_without_a_record_sends_nothing()
    {
        TrackingManager.AdsImpression(null);

        Assert.Empty(m_sent.Lines);
    }
}
