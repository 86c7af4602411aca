/*
 * Turns moments of play, ad views and shop actions into named analytics events. Callers pass plain
 * numbers or an impression; the methods choose the event name, attach the parameters and hand both
 * to the analytics service held by GameServices. The level limits are applied here, so callers may
 * report at any level and events above a limit are dropped. Completing an early level also goes
 * through SocialManager to the social SDK. The one piece of state is the table of home door
 * parameters, filled by the static constructor before any method can read it.
 */
using System.Globalization;

namespace Pimo.Game;

/// <summary>Every analytics event of the game, one operation each, so event and parameter names live here only.</summary>
public static class TrackingManager
{
    /// <summary>The ads mediation service named in impression records: the game's own rewarded-video stand-in.</summary>
    public const string AD_PLATFORM = "pimo-local-ads";

    const string PARAM_LEVEL = "level";
    const string PARAM_SKIN = "skin";

    /// <summary>Levels up to this one also send a per-level completion event, to both services.</summary>
    const int TRACKED_LEVELS = 10;

    /// <summary>Levels up to this one report switches and home doors.</summary>
    const int TUTORIAL_LEVELS = 3;

    // A home door is reached in play: its records are built once, by colour and level.
    static readonly IReadOnlyList<AnalyticsParameter>[,] s_homeDoor = new IReadOnlyList<AnalyticsParameter>[2, TUTORIAL_LEVELS + 1];

    // Explicit, so the records are built when the first event of a level is sent, not at the first door.
    static TrackingManager()
    {
        // The level itself is the column, so the inclusive bound matches the size of
        // TUTORIAL_LEVELS + 1: levels 0 to 3 fill four columns. Row 0 is red and row 1 is blue,
        // the same order GoHomeDoor uses to look them up.
        for (int level = 0; level <= TUTORIAL_LEVELS; level++)
        {
            s_homeDoor[0, level] = HomeDoorParameters(PlayerType.Red, level);
            s_homeDoor[1, level] = HomeDoorParameters(PlayerType.Blue, level);
        }
    }

    /// <summary>
    /// Looked up again for each event, so an event goes to whichever service GameServices holds at
    /// that moment.
    /// </summary>
    static IAnalyticsService Analytics => GameServices.Analytics;

    public static void StartLevel(int level) => Analytics.LogEvent("LEVEL_START", PARAM_LEVEL, level);

    /// <summary>
    /// Level 10 sends COMPLETE_LEVEL_10 to both services and then COMPLETE_LEVEL with level 10 to
    /// analytics; level 11 sends just the last one.
    /// </summary>
    public static void CompleteLevel(int level)
    {
        if (level <= TRACKED_LEVELS)
        {
            Analytics.LogEvent("COMPLETE_LEVEL_" + Decimal(level));
            SocialManager.TrackingCompleteLevel(level);
        }
        Analytics.LogEvent("COMPLETE_LEVEL", PARAM_LEVEL, level);
    }

    public static void FailLevel(int level) => Analytics.LogEvent("FAIL_LEVEL", PARAM_LEVEL, level);

    public static void ReviveLevel(int level) => Analytics.LogEvent("REVIVE_LEVEL", PARAM_LEVEL, level);

    public static void Replay(int level) => Analytics.LogEvent("REPLAY_LEVEL", PARAM_LEVEL, level);

    public static void SkipLevel(int level) => Analytics.LogEvent("SKIP_LEVEL", PARAM_LEVEL, level);

    public static void PressSwitch(int level)
    {
        if (level <= TUTORIAL_LEVELS) Analytics.LogEvent("BUTTON_SWITCH_PRESS", PARAM_LEVEL, level);
    }

    public static void GoHomeDoor(PlayerType playerType, int level)
    {
        // Has to stay ahead of the lookup, because the table has no column above TUTORIAL_LEVELS.
        if (level > TUTORIAL_LEVELS) return;
        // Levels 0 to 3 reuse a prebuilt list. A negative level has no column, so its list is
        // built on the spot.
        var parameters = level >= 0 ? s_homeDoor[playerType == PlayerType.Red ? 0 : 1, level] : HomeDoorParameters(playerType, level);
        Analytics.LogEvent("GO_HOME_DOOR", parameters);
    }

    /// <summary>
    /// Wrapped as read-only because one list is handed out again for each door of the same colour
    /// and level; a receiver that could change it would alter later events.
    /// </summary>
    static IReadOnlyList<AnalyticsParameter> HomeDoorParameters(PlayerType playerType, int level) =>
        Array.AsReadOnly(
        [
            AnalyticsParameter.Text("player_type", playerType == PlayerType.Red ? "red" : "blue"),
            AnalyticsParameter.Int(PARAM_LEVEL, level),
        ]);

    public static void WatchAdsMenuLive() => Analytics.LogEvent("WATCH_AD_MENU_LIVE");

    public static void WatchAdsMenuCoin() => Analytics.LogEvent("WATCH_AD_MENU_COIN");

    public static void WatchAdsX2Reward() => Analytics.LogEvent("WATCH_AD_X2REWARD");

    public static void WatchAdsGameLive() => Analytics.LogEvent("WATCH_AD_INGAME_LIVE");

    public static void WatchAdsGameCoin() => Analytics.LogEvent("WATCH_AD_INGAME_COIN");

    public static void WatchAdsGameMagnet() => Analytics.LogEvent("WATCH_AD_INGAME_MAGNET");

    public static void TrySkinAdsInGame(int skin) => Analytics.LogEvent("WATCH_AD_INGAME_TRY_SKIN", PARAM_SKIN, skin);

    public static void WatchAdsTrySkin(int skinId) => Analytics.LogEvent("WATCH_AD_TRY_SKIN", PARAM_SKIN, skinId);

    /// <summary>
    /// The skin is part of the event name here and there is no parameter: skin 7 sends
    /// WATCH_AD_MENU_TRY_SKIN_7.
    /// </summary>
    public static void WatchAdMenuTrySkin(int skinID) => Analytics.LogEvent("WATCH_AD_MENU_TRY_SKIN_" + Decimal(skinID));

    public static void UnlockSkin(int skinId) => Analytics.LogEvent("UNLOCK_SKIN", PARAM_SKIN, skinId);

    public static void WatchAdsUnlockSkin(int skinId) => Analytics.LogEvent("WATCH_AD_UNLOCK_SKIN", PARAM_SKIN, skinId);

    public static void LuckySpin() => Analytics.LogEvent("WATCH_AD_LUCKY_SPIN");

    public static void LuckySpinX2() => Analytics.LogEvent("WATCH_AD_LUCKY_SPIN_X2");

    public static void KeyTreasure() => Analytics.LogEvent("WATCH_AD_TREASURE_KEY");

    public static void TreasureOpen() => Analytics.LogEvent("TREASURE_OPEN");

    public static void SpecialShopOpen() => Analytics.LogEvent("SPECIAL_SHOP_OPEN");

    public static void SpecialShopBuySkin() => Analytics.LogEvent("SPECIAL_SHOP_BUY_SKIN");

    public static void SpecialShopBuyCoin() => Analytics.LogEvent("SPECIAL_SHOP_BUY_COIN");

    public static void SpecialShopBuyLive() => Analytics.LogEvent("SPECIAL_SHOP_BUY_LIVE");

    /// <summary>The "ad_impression" record, six texts; nothing when there is no impression.</summary>
    public static void AdsImpression(AdImpression? impression)
    {
        if (impression == null) return;
        // Missing texts are sent as empty strings, so the record keeps the same six parameters for
        // every impression.
        Analytics.LogEvent("ad_impression",
        [
            AnalyticsParameter.Text("ad_platform", AD_PLATFORM),
            AnalyticsParameter.Text("ad_source", impression.AdNetwork ?? ""),
            AnalyticsParameter.Text("ad_unit_name", impression.AdUnit ?? ""),
            AnalyticsParameter.Text("ad_format", impression.InstanceName ?? ""),
            AnalyticsParameter.Text("currency", "USD"),
            AnalyticsParameter.Text("value", RevenueText(impression.Revenue)),
        ]);
    }

    /// <summary>
    /// Event names must not vary with the device's language settings, which can change how a
    /// number's sign is written.
    /// </summary>
    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    static string RevenueText(double? revenue)
    {
        // No revenue, NaN and the infinities all read "0"; the conversion to decimal below could
        // not represent them.
        if (revenue is not double value || !double.IsFinite(value)) return "0";
        // Through decimal so tiny revenues read 0.0000012, never 1.2E-06.
        try
        {
            // The cast throws OverflowException for amounts beyond the range of decimal, about
            // 7.9E28 either side of zero.
            return ((decimal)value).ToString(CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            // F0 writes such a huge amount as whole digits, again without an exponent.
            return value.ToString("F0", CultureInfo.InvariantCulture);
        }
    }
}
