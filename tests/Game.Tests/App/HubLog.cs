/*
 * Builds one delegate per event, keeps it in a field, subscribes it in the constructor and removes
 * the same instance in Dispose. Each delegate formats its arguments into a single line and passes
 * it to Add, so Lines holds the raises in the order in which they reached this log. The events are
 * reached through the MainController type and not through an instance, so a log that is not
 * disposed goes on receiving raises caused by later tests.
 */
namespace Pimo.Game.Tests.App;

/// <summary>Listens to every event of MainController and writes each raise as a line such as "changeSkinEvent(0,4)".</summary>
internal sealed class HubLog : IDisposable
{
    /// <summary>
    /// The delegates are kept in fields because "-=" removes a handler only when it is given an
    /// equal delegate. Writing the lambda out again in Dispose would create a different one and
    /// leave the first subscribed.
    /// </summary>
    readonly Action<PopupType, object?> m_openPopup;
    readonly Action<PopupType> m_closePopup;
    readonly Action m_showMainUI, m_claimX2, m_showDaily, m_noVideo, m_resetUi, m_updateSpin, m_doSpin, m_updateKey;
    readonly Action<int> m_updateCoin, m_updateHeart, m_updateStoreSkin, m_bonusHeart, m_bonusCoin, m_trySkinUI;
    readonly Action<int, int> m_changeSkin;
    readonly Action<LevelResult?> m_levelResult;
    readonly Action<bool> m_activeLoading;

    public HubLog()
    {
        // A null payload prints as "none", so opening DailyReward without data gives
        // "openPopupEvent(DailyReward,none)".
        m_openPopup = (t, d) => Add($"openPopupEvent({t},{d ?? "none"})");
        m_closePopup = t => Add($"closePopupEvent({t})");
        m_showMainUI = () => Add("showMainUIEvent");
        m_updateCoin = v => Add($"updateCoinEvent({v})");
        m_updateHeart = v => Add($"updateHeartEvent({v})");
        m_updateStoreSkin = v => Add($"updateStoreSkinEvent({v})");
        m_changeSkin = (a, b) => Add($"changeSkinEvent({a},{b})");
        // The inner parentheses are required: without them the colon of the conditional would be
        // read as the start of a format specifier. A result with coin 12 prints "coin 12".
        m_levelResult = r => Add($"updateLevelResultEvent({(r == null ? "none" : "coin " + r.coin)})");
        m_claimX2 = () => Add("claimX2DailyRewardEvent");
        m_showDaily = () => Add("showDailyRewardEvent");
        m_noVideo = () => Add("noVideoRewardEvent");
        m_bonusHeart = v => Add($"bonusHeartEvent({v})");
        m_bonusCoin = v => Add($"bonusCoinEvent({v})");
        m_resetUi = () => Add("resetUiEvent");
        m_activeLoading = v => Add($"activeLoadingEvent({v})");
        m_trySkinUI = v => Add($"trySkinUIEvent({v})");
        m_updateSpin = () => Add("updateSpinEvent");
        m_doSpin = () => Add("doLuckySpinEvent");
        m_updateKey = () => Add("updateKeyTreasureEvent");

        // Handlers run in subscription order, so one that a test adds later runs after this log.
        // That is why a nested raise made by such a handler appears below the line of the outer
        // raise.
        MainController.openPopupEvent += m_openPopup;
        MainController.closePopupEvent += m_closePopup;
        MainController.showMainUIEvent += m_showMainUI;
        MainController.updateCoinEvent += m_updateCoin;
        MainController.updateHeartEvent += m_updateHeart;
        MainController.updateStoreSkinEvent += m_updateStoreSkin;
        MainController.changeSkinEvent += m_changeSkin;
        MainController.updateLevelResultEvent += m_levelResult;
        MainController.claimX2DailyRewardEvent += m_claimX2;
        MainController.showDailyRewardEvent += m_showDaily;
        MainController.noVideoRewardEvent += m_noVideo;
        MainController.bonusHeartEvent += m_bonusHeart;
        MainController.bonusCoinEvent += m_bonusCoin;
        MainController.resetUiEvent += m_resetUi;
        MainController.activeLoadingEvent += m_activeLoading;
        MainController.trySkinUIEvent += m_trySkinUI;
        MainController.updateSpinEvent += m_updateSpin;
        MainController.doLuckySpinEvent += m_doSpin;
        MainController.updateKeyTreasureEvent += m_updateKey;
    }

    /// <summary>
    /// This is the live list, and Dispose does not clear it, so lines can still be read after
    /// unsubscribing.
    /// </summary>
    public List<string> Lines { get; } = new();

    void Add(string line) => Lines.Add(line);

    /// <summary>
    /// Calling this twice is harmless, since removing an absent handler does nothing; a test may
    /// dispose the log early and leave the teardown to do it again.
    /// </summary>
    public void Dispose()
    {
        MainController.openPopupEvent -= m_openPopup;
        MainController.closePopupEvent -= m_closePopup;
        MainController.showMainUIEvent -= m_showMainUI;
        MainController.updateCoinEvent -= m_updateCoin;
        MainController.updateHeartEvent -= m_updateHeart;
        MainController.updateStoreSkinEvent -= m_updateStoreSkin;
        MainController.changeSkinEvent -= m_changeSkin;
        MainController.updateLevelResultEvent -= m_levelResult;
        MainController.claimX2DailyRewardEvent -= m_claimX2;
        MainController.showDailyRewardEvent -= m_showDaily;
        MainController.noVideoRewardEvent -= m_noVideo;
        MainController.bonusHeartEvent -= m_bonusHeart;
        MainController.bonusCoinEvent -= m_bonusCoin;
        MainController.resetUiEvent -= m_resetUi;
        MainController.activeLoadingEvent -= m_activeLoading;
        MainController.trySkinUIEvent -= m_trySkinUI;
        MainController.updateSpinEvent -= m_updateSpin;
        MainController.doLuckySpinEvent -= m_doSpin;
        MainController.updateKeyTreasureEvent -= m_updateKey;
    }
}
