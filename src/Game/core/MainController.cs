using Pimo.Engine;

namespace Pimo.Game;

/// <summary>
/// The app hub of the home screen, the popups, the store and skin pieces, the ads rewards and the
/// level screen's wallet. Each operation changes the profile first and then raises its event; handlers
/// run synchronously in subscription order on the main thread and may call back into the hub.
/// A raise calls the handlers subscribed when it began, so one that unsubscribes itself disturbs nothing.
/// </summary>
public static class MainController
{
    public const string LOADING_SCENE = "Loading";

    public static event Action<PopupType, object?>? openPopupEvent;
    public static event Action<PopupType>? closePopupEvent;
    public static event Action? showMainUIEvent;

    /// <summary>The new coin total.</summary>
    public static event Action<int>? updateCoinEvent;

    /// <summary>The new heart total.</summary>
    public static event Action<int>? updateHeartEvent;

    public static event Action<int>? updateStoreSkinEvent;

    /// <summary>Previous skin, new skin.</summary>
    public static event Action<int, int>? changeSkinEvent;

    public static event Action<LevelResult?>? updateLevelResultEvent;
    public static event Action? claimX2DailyRewardEvent;
    public static event Action? showDailyRewardEvent;
    public static event Action? noVideoRewardEvent;

    /// <summary>The hearts granted, not the total.</summary>
    public static event Action<int>? bonusHeartEvent;

    /// <summary>The coins granted, not the total.</summary>
    public static event Action<int>? bonusCoinEvent;

    public static event Action? resetUiEvent;
    public static event Action<bool>? activeLoadingEvent;
    public static event Action<int>? trySkinUIEvent;
    public static event Action? updateSpinEvent;
    public static event Action? doLuckySpinEvent;
    public static event Action? updateKeyTreasureEvent;

    static MainController() => StaticReset.Register(DropSubscriptions);

    static void DropSubscriptions()
    {
        openPopupEvent = null;
        closePopupEvent = null;
        showMainUIEvent = null;
        updateCoinEvent = null;
        updateHeartEvent = null;
        updateStoreSkinEvent = null;
        changeSkinEvent = null;
        updateLevelResultEvent = null;
        claimX2DailyRewardEvent = null;
        showDailyRewardEvent = null;
        noVideoRewardEvent = null;
        bonusHeartEvent = null;
        bonusCoinEvent = null;
        resetUiEvent = null;
        activeLoadingEvent = null;
        trySkinUIEvent = null;
        updateSpinEvent = null;
        doLuckySpinEvent = null;
        updateKeyTreasureEvent = null;
    }

    /// <summary>Fills the catalogues and loads the profile.</summary>
    public static void LoadConfig(string storeConfig, string skinConfig) => MainModel.LoadConfig(storeConfig, skinConfig);

    public static void TakeConfig(string checkedStore, SkinConfig skins) => MainModel.TakeConfig(checkedStore, skins);

    /// <summary>Gives a freshly opened home screen its whole state, in a fixed order.</summary>
    public static void UpdateUI()
    {
        changeSkinEvent?.Invoke(0, MainModel.currentSkin);
        updateLevelResultEvent?.Invoke(MainModel.levelResult);
        updateHeartEvent?.Invoke(MainModel.totalHeart);
        updateSpinEvent?.Invoke();
        updateKeyTreasureEvent?.Invoke();
        TrySkinUI(MainModel.GetRandomSkin());
    }

    /// <summary>Asks for a popup; the store popup receives the store catalogue text.</summary>
    public static void OpenPopup(PopupType type)
    {
        // The home screen steps aside for a popup; with no popup to show, it would be left hiding for good.
        if (!HasPopupHandler())
        {
            Log.WarnOnce("popup-missing:" + type, $"there is no popup to show \"{type}\"; the home screen stays as it is");
            return;
        }
        openPopupEvent?.Invoke(type, type == PopupType.Store ? MainModel.storeConfig : null);
    }

    static bool HasPopupHandler()
    {
        if (openPopupEvent == null) return false;
        foreach (var handler in openPopupEvent.GetInvocationList())
            if (handler.Target is not MainScene) return true;
        return false;
    }

    public static void ClosePopup(PopupType type) => closePopupEvent?.Invoke(type);

    /// <summary>True once start-up has loaded the profile; otherwise sends the app back to the "Loading" scene.</summary>
    public static bool ConfigLoaded()
    {
        if (MainModel.configLoaded) return true;
        var scenes = Runtime.CurrentOrNull?.Scenes;
        if (scenes == null || !scenes.IsRegistered(LOADING_SCENE))
        {
            Log.Warn($"the profile is not loaded and no \"{LOADING_SCENE}\" scene is registered to load it; staying in the current scene");
            return false;
        }
        scenes.LoadScene(LOADING_SCENE);
        return false;
    }

    public static void UpdateCoin(int coin)
    {
        MainModel.UpdateTotalCoin(coin);
        updateCoinEvent?.Invoke(MainModel.totalCoin);
    }

    public static void UpdateHeart(int heart)
    {
        MainModel.UpdateHeart(heart);
        updateHeartEvent?.Invoke(MainModel.totalHeart);
    }

    /// <summary>Buys a skin for <paramref name="coin"/> coins; with too few coins nothing happens at all.</summary>
    public static void BuyCoinSkin(int coin, int skin)
    {
        if (MainModel.totalCoin < coin) return;
        MainModel.BuySkin(skin);
        UpdateCoin(-coin);
        updateStoreSkinEvent?.Invoke(skin);
        TrackingManager.UnlockSkin(skin);
    }

    public static void TrySkin(int skin)
    {
        SelectSkin(skin);
        TrackingManager.WatchAdsTrySkin(skin);
    }

    /// <summary>Dresses the characters in a skin; not saved, so a tried skin lasts until the next load.</summary>
    public static void SelectSkin(int skin)
    {
        int previous = MainModel.currentSkin;
        MainModel.currentSkin = skin;
        changeSkinEvent?.Invoke(previous, skin);
        updateStoreSkinEvent?.Invoke(skin);
    }

    public static void ShowMainUI() => showMainUIEvent?.Invoke();

    public static void ClaimX2DailyReward() => claimX2DailyRewardEvent?.Invoke();

    /// <summary>Counts the current level as done and opens the level scene on the next one.</summary>
    public static void SkipLevel()
    {
        MainModel.SaveMapLevel(MainModel.GetMapLevel());
        GameAssetManager.api?.OpenSceneLevel(false);
    }

    /// <summary>Pays the last level's coins once more.</summary>
    public static void X2LevelReward()
    {
        var result = MainModel.levelResult;
        if (result == null) Log.Warn("a doubled level reward was asked for with no level result; nothing paid");
        else BonusCoin(Saturating.Multiply(result.coin, GameConstant.COIN_RATIO));
        resetUiEvent?.Invoke();
    }

    public static void CheckAndShowDailyReward() => showDailyRewardEvent?.Invoke();

    public static void ShowNoVideoReward() => noVideoRewardEvent?.Invoke();

    public static void BonusHeart(int heart)
    {
        MainModel.UpdateHeart(heart);
        bonusHeartEvent?.Invoke(heart);
    }

    public static void BonusCoin(int coin)
    {
        MainModel.UpdateTotalCoin(coin);
        bonusCoinEvent?.Invoke(coin);
    }

    public static void ActiveLoading(bool active) => activeLoadingEvent?.Invoke(active);

    public static void TrySkinUI(int skin) => trySkinUIEvent?.Invoke(skin);

    public static void UpdateSpin(int quantity)
    {
        MainModel.spinQuatity = Saturating.Add(MainModel.spinQuatity, quantity);
        MainModel.SaveAllInfo();
        updateSpinEvent?.Invoke();
    }

    public static void DoLuckySpin() => doLuckySpinEvent?.Invoke();

    public static void UpdateKeyTreasure(int key)
    {
        MainModel.UpdateKeyTreasure(key);
        updateKeyTreasureEvent?.Invoke();
    }
}
