/*
 * Drives the home screen as a listener: Awake subscribes to the static events of MainController,
 * Start calls UpdateUI, and the handlers copy values from MainModel into texts, panels and
 * figures. Button methods open popups, ask for rewards or start the Play transition. Timed work
 * runs as sequences and as tweens tagged with this component, so OnDestroy can kill the tweens
 * together. The coin counter is shared state: OnUpdateLevelResult sets it to the old wallet, and
 * the coin rain or a coin bonus later counts it up to MainModel.totalCoin. If Awake finds no
 * loaded config, nothing is subscribed, and Start does nothing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The home screen: wallet, the two characters, the level label, Play with its iris, the video buttons, the
/// treasure keys and the lucky-spin timer; after a level, the completed or failed panel with the coin rain,
/// the x2 reward and the follow-up popups. Everything it shows arrives through the app hub.
/// </summary>
public sealed class MainScene : Component
{
    public const string MARKER_HOME_READY = "home-ready";
    /// <summary>
    /// Both preferences hold seconds written as text, so a countdown goes on across visits to this
    /// screen. They are deleted together when the spin is granted.
    /// </summary>
    public const string PREF_LUCKY_SPIN_START = "lucky-spin-start-time";
    public const string PREF_LUCKY_SPIN_LENGTH = "lucky-spin-countdown-time";
    /// <summary>
    /// Used when no usable length is stored: 43200 / 3600 = 12 hours.
    /// </summary>
    public const string DEFAULT_LUCKY_SPIN_LENGTH = "43200";
    public const string TEXT_LUCKY_SPIN = "LUCKY SPIN";
    /// <summary>
    /// Limits the coin objects only. The counter still runs to the full total.
    /// </summary>
    public const int MAX_RAIN_COINS = 20;

    const string CHILD_X2_ADS = "button-x2-reward-ads";
    const string CHILD_X2_FREE = "button-x2-reward";
    const string CHILD_HAND = "hand";
    const string CHILD_NO_THANKS = "text-nothanks";
    const string CHILD_LEVEL_VALUE = "level-reward/text-level-value";
    const string CHILD_COIN_TEMPLATE = "coin";
    const string CHILD_ICON = "icon";
    const string CHILD_HEART_VALUE = "text-heart-value";
    const string CHILD_COIN_VALUE = "text-coin-value";

    const float FOLLOW_UP_DELAY = 0.5f;
    const float RAIN_INTERVAL = 0.05f;
    const float COIN_FLIGHT = 0.1f;
    /// <summary>
    /// A count-up lasts this long whatever the amount, so larger rewards count faster.
    /// </summary>
    const float COUNTER_SECONDS = 1f;
    /// <summary>
    /// Seconds between showing the result panel and MusicAndOffer, which brings back the home music
    /// and the skin offer.
    /// </summary>
    const float MUSIC_AFTER_WIN = 4f;
    const float MUSIC_AFTER_FAIL = 3.5f;
    /// <summary>
    /// Mask widths in the two-step Play transition: it shrinks from IRIS_OPEN to IRIS_HOLD, pauses,
    /// then closes from IRIS_HOLD to 0.
    /// </summary>
    const float IRIS_OPEN = 6270f;
    const float IRIS_HOLD = 850f;

    public Transform? m_heart;
    public SceneObject? m_maskObject;
    public UiRect? m_mask;
    public SceneObject? m_mainPanel;
    public UiText? m_textCoin;
    public UiText? m_textHeart;
    public SkeletonGraphic? m_playerRed;
    public SkeletonGraphic? m_playerBlue;
    public SceneObject? m_objComplete;
    public SceneObject? m_objFail;
    public SceneObject? m_buttonPlay;
    public Transform? m_coinCompletePos;
    public UiRect? m_coinCompleteHolder;
    public Transform? m_coinCompleteFinishPos;
    public UiText? m_textLevel;
    public SceneObject? m_noVideoAds;
    public SceneObject? m_bonusHeart;
    public SceneObject? m_bonusCoin;
    public SceneObject? m_effectWin;
    public SceneObject? m_trySkinUi;
    public UiText? m_textTimeLuckySpin;
    public SceneObject? m_objectKeys;

    /// <summary>[0] the look of a slot holding a key, [1] of an empty slot.</summary>
    public UiImage[] m_spriteKeys = [];

    /// <summary>The settings, opened by its button and by Escape.</summary>
    public PanelSettings? m_panelSettings;

    /// <summary>
    /// Set by the first Play press and cleared only in Awake, so further presses start no second
    /// transition.
    /// </summary>
    internal bool m_stop;
    /// <summary>
    /// The number the counter shows now, not the wallet. It trails MainModel.totalCoin while a
    /// count-up runs, and the next count-up starts from it.
    /// </summary>
    internal int m_currentCoins;
    internal Tween? m_coinTween;
    internal List<SceneObject> m_coins = new();
    /// <summary>
    /// Resting place of the no-video notice, taken once in Awake, because later the notice may be
    /// caught in mid-slide.
    /// </summary>
    internal Vector3 m_startPosNoVideo;

    /// <summary>
    /// True while the hub handlers are subscribed. Start and OnDestroy check it, so an instance
    /// that skipped Awake's setup neither asks for data nor unsubscribes.
    /// </summary>
    bool m_attached;
    /// <summary>
    /// Kept so that a repeated notice can stop the pending return of the one before it.
    /// </summary>
    SequenceHandle? m_noVideoSequence;
    SequenceHandle? m_luckySpinCountdown;

    protected override void Awake()
    {
        // Without the config the handlers would have no data to show, so the component stays
        // detached for its whole life.
        if (!MainController.ConfigLoaded()) return;
        m_stop = false;
        if (m_noVideoAds != null) m_startPosNoVideo = new Vector3(m_noVideoAds.Transform.LocalPosition, 0);
        // The events are static and would keep a destroyed screen reachable. Each subscription
        // here needs its matching removal in OnDestroy.
        MainController.openPopupEvent += OnOpenPopup;
        MainController.showMainUIEvent += OnShow;
        MainController.updateCoinEvent += OnUpdateCoin;
        MainController.changeSkinEvent += OnChangeSkin;
        MainController.updateHeartEvent += OnUpdateHeart;
        MainController.updateLevelResultEvent += OnUpdateLevelResult;
        MainController.noVideoRewardEvent += OnNoVideoAds;
        MainController.bonusHeartEvent += OnBonusHeart;
        MainController.bonusCoinEvent += OnBonusCoin;
        MainController.resetUiEvent += OnResetUi;
        MainController.trySkinUIEvent += OnTrySkin;
        MainController.updateSpinEvent += OnUpdateSpin;
        MainController.updateKeyTreasureEvent += OnUpdateKey;
        m_attached = true;
    }

    protected override void Start()
    {
        if (!m_attached) return;
        // Runs in Start because the handlers must be attached first. The marker is signalled only
        // after this call returns.
        MainController.UpdateUI();
        Runtime.Input.SignalMarker(MARKER_HOME_READY);
    }

    protected override void OnDestroy()
    {
        // Comes before the attached check, so tweens end even for a detached screen. It reaches
        // those given SetId(this), so a new tween needs that call too.
        Tween.KillById(this);
        if (!m_attached) return;
        m_attached = false;
        MainController.openPopupEvent -= OnOpenPopup;
        MainController.showMainUIEvent -= OnShow;
        MainController.updateCoinEvent -= OnUpdateCoin;
        MainController.changeSkinEvent -= OnChangeSkin;
        MainController.updateHeartEvent -= OnUpdateHeart;
        MainController.updateLevelResultEvent -= OnUpdateLevelResult;
        MainController.noVideoRewardEvent -= OnNoVideoAds;
        MainController.bonusHeartEvent -= OnBonusHeart;
        MainController.bonusCoinEvent -= OnBonusCoin;
        MainController.resetUiEvent -= OnResetUi;
        MainController.trySkinUIEvent -= OnTrySkin;
        MainController.updateSpinEvent -= OnUpdateSpin;
        MainController.updateKeyTreasureEvent -= OnUpdateKey;
    }

    // ---- hub handlers -----------------------------------------------------------------------

    void OnOpenPopup(PopupType type, object? data) => m_mainPanel?.SetActive(false);

    /// <summary>
    /// Undoes OnOpenPopup, which hides the main panel while a popup is up.
    /// </summary>
    void OnShow()
    {
        m_mainPanel?.SetActive(true);
        Log.Info("home screen: main panel shown");
    }

    void OnChangeSkin(int oldSkin, int newSkin) => Dress(newSkin);

    void OnTrySkin(int skin) => Dress(skin);

    void OnUpdateHeart(int heart) => SetText(m_textHeart, Decimal(heart));

    /// <summary>
    /// Counts from the number on screen to the new total. Each step writes m_currentCoins, so an
    /// interrupted count continues from where it stood: a run from 100 to 600 killed at 350 by a
    /// call with 700 goes on from 350 to 700.
    /// </summary>
    void OnUpdateCoin(int coin)
    {
        // The old count must end first, or two tweens would write the same text in turn.
        m_coinTween?.Kill();
        m_coinTween = null;
        if (coin == m_currentCoins)
        {
            SetText(m_textCoin, GameUtils.CoinToString(coin));
            return;
        }
        m_coinTween = Tween.Value(m_currentCoins, coin, COUNTER_SECONDS, v =>
        {
            m_currentCoins = (int)MathF.Round(v);
            SetText(m_textCoin, GameUtils.CoinToString(m_currentCoins));
        }).SetId(this);
    }

    /// <summary>
    /// A null result means a plain visit to the home screen, with Play shown and the wallet written
    /// without counting. Otherwise Play is hidden and the completed or failed panel opens.
    /// </summary>
    void OnUpdateLevelResult(LevelResult? result)
    {
        if (result == null)
        {
            int m = MainModel.GetMapLevel();
            SoundManager.PlaySound(GameConstant.AUDIO_MUSIC_HOME, true, true);
            // Hides the label with its parent object when the map level is 0 or less.
            m_textLevel?.Transform.Parent?.SceneObject.SetActive(m > 0);
            SetLevelLabel(m);
            m_objComplete?.SetActive(false);
            m_objFail?.SetActive(false);
            m_buttonPlay?.SetActive(true);
            m_currentCoins = MainModel.totalCoin;
            SetText(m_textCoin, GameUtils.CoinToString(m_currentCoins));
            m_trySkinUi?.SetActive(true);
            return;
        }

        m_buttonPlay?.SetActive(false);
        // Steps back to the wallet before the reward, so that the coin rain has a difference to
        // count up.
        m_currentCoins = result.oldCoin;
        SetLevelLabel(result.mapLevel);
        SetText(m_textCoin, GameUtils.CoinToString(m_currentCoins));
        // mapLevel is one ahead of the level just played, so 4 is logged as level 3.
        Log.Info($"home screen: level {Decimal(result.mapLevel - 1)} {(result.isComplete ? "completed" : "failed")}, {Decimal(result.coin)} coins collected, {Decimal(result.coin * GameConstant.COIN_RATIO)} paid");
        if (result.isComplete)
        {
            m_trySkinUi?.SetActive(false);
            m_objComplete?.SetActive(true);
            m_objFail?.SetActive(false);
            ShowLevelComplete(result);
        }
        else
        {
            m_trySkinUi?.SetActive(true);
            m_objComplete?.SetActive(false);
            m_objFail?.SetActive(true);
            SoundManager.PlaySound(GameConstant.AUDIO_GAMEOVER);
            StartSequence(After(MUSIC_AFTER_FAIL, MusicAndOffer));
        }
    }

    void OnResetUi()
    {
        FindIn(m_objComplete, CHILD_NO_THANKS)?.SetActive(false);
        FindIn(m_objComplete, CHILD_X2_FREE)?.SetActive(false);
        FindIn(m_objComplete, CHILD_X2_ADS)?.SetActive(false);
        m_buttonPlay?.SetActive(true);
    }

    void OnUpdateSpin()
    {
        // With no spin left the text becomes a timer. With one in hand it invites the player to
        // spin.
        if (MainModel.spinQuatity <= 0) StartLuckySpinCountdown();
        else SetText(m_textTimeLuckySpin, TEXT_LUCKY_SPIN);
    }

    // One countdown at a time, and only while the player has no spin: each elapsed countdown grants one spin.
    void StartLuckySpinCountdown()
    {
        m_textTimeLuckySpin?.SceneObject.SetActive(true);
        if (MainModel.spinQuatity > 0)
        {
            SetText(m_textTimeLuckySpin, TEXT_LUCKY_SPIN);
            return;
        }
        // Repeated hub updates leave a running countdown alone; a second one would write the same
        // text and grant a second spin.
        if (m_luckySpinCountdown is { IsRunning: true }) return;
        m_luckySpinCountdown = StartSequence(LuckySpinCountdown());
    }

    /// <summary>
    /// Fills slots in child order: with 2 keys and 3 slots the looks are held, held, empty. A slot
    /// without an image, or a look that isn't set, leaves that slot unchanged.
    /// </summary>
    void OnUpdateKey()
    {
        if (m_objectKeys == null) return;
        var slots = m_objectKeys.Transform.Children;
        for (int i = 0; i < slots.Count; i++)
        {
            var look = i < MainModel.keyQuantity ? KeyLook(0) : KeyLook(1);
            if (look != null && slots[i].SceneObject.GetComponent<UiImage>() is { } slot) slot.CopyLookFrom(look);
        }
    }

    void OnNoVideoAds()
    {
        if (m_noVideoAds == null) return;
        var notice = m_noVideoAds.Transform;
        // Both the slide and the waiting return of an earlier notice must stop before the reset,
        // or they would move or hide the new one too early.
        notice.KillTweens();
        StopSequence(m_noVideoSequence);
        var rest = new Vector2(m_startPosNoVideo.X, m_startPosNoVideo.Y);
        notice.LocalPosition = rest;
        m_noVideoAds.SetActive(true);
        notice.TweenLocalPositionY(rest.Y - 400f, 0.5f).SetId(this);
        m_noVideoSequence = StartSequence(NoVideoReturn(notice, rest));
    }

    void OnBonusCoin(int coin) => StartSequence(BonusCoinSequence(coin));

    void OnBonusHeart(int heart) => StartSequence(BonusHeartSequence(heart));

    // ---- buttons ----------------------------------------------------------------------------

    public void SettingsOnclick()
    {
        if (m_panelSettings != null) m_panelSettings.Show();
        else Log.Warn("the home screen has no settings panel (m_panelSettings)");
    }

    /// <summary>
    /// Shrinks the mask to its holding size in 0.8 seconds, then hands over to CloseIris, which
    /// opens the level scene.
    /// </summary>
    public void PlayOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        if (m_stop) return;
        m_stop = true;
        m_maskObject?.SetActive(true);
        // Sets the open size at once, so the mask doesn't show an older size before the tween's
        // first step. Height follows width in the ratio 3280 to 6270.
        SetMask(IRIS_OPEN, IRIS_OPEN / 6270f * 3280f);
        Tween.Value(IRIS_OPEN, IRIS_HOLD, 0.8f, v => { float w = MathF.Round(v); SetMask(w, w / 6270f * 3280f); })
            .SetEase(Ease.OutQuart).SetId(this)
            .OnComplete(() => StartSequence(CloseIris()));
    }

    public void ShopOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        MainController.OpenPopup(PopupType.Store);
    }

    public void DailyRewardOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        MainController.OpenPopup(PopupType.DailyReward);
    }

    public void LuckySpinOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        MainController.OpenPopup(PopupType.LuckySpin);
    }

    public void HeartAdsOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        TrackingManager.WatchAdsMenuLive();
        RewardedVideo(GameConstant.ADS_HEART);
    }

    public void CoinAdsOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        TrackingManager.WatchAdsMenuCoin();
        RewardedVideo(GameConstant.ADS_COINS_500);
    }

    public void SkipLevelOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        RewardedVideo(GameConstant.ADS_SKIP_LEVEL);
    }

    public void X2LevelRewardOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        // At map level 1, with activeAdsLevel0 off, the doubled reward comes without a video and
        // no ad is tracked.
        if (!MainModel.activeAdsLevel0 && MainModel.GetMapLevel() == 1)
        {
            MainController.X2LevelReward();
            return;
        }
        TrackingManager.WatchAdsX2Reward();
        RewardedVideo(GameConstant.ADS_X2_LEVEL_REWARD);
    }

    public void X2FreeLevelRewardOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        MainController.X2LevelReward();
    }

    // A development run grants the reward at once; otherwise the ads manager grants it when the video pays.
    static void RewardedVideo(string placement)
    {
        if (PlatformFacts.IsDevelopment)
        {
            AdsManager.GrantReward(placement, null);
            return;
        }
        if (AdsManager.Instance is { } ads) ads.ShowVideoReward(placement, null);
        else
        {
            Log.Warn($"no ads manager is running; the video \"{placement}\" cannot be shown");
            MainController.ShowNoVideoReward();
        }
    }

    // ---- the completed-level panel ----------------------------------------------------------

    void ShowLevelComplete(LevelResult result)
    {
        SoundManager.PlaySound(GameConstant.AUDIO_VICTORY);

        if (MainModel.GetUnlockRescueSkin() >= 0) FollowUp(() => MainController.OpenPopup(PopupType.UnlockSkin));
        if (MainModel.keyQuantity > 2) FollowUp(() => MainController.OpenPopup(PopupType.Treasure));
        if (result.mapLevel == 4) FollowUp(MainController.CheckAndShowDailyReward);
        if (MainModel.levelShowPopupRateUs == result.mapLevel - 1) FollowUp(() => MainController.OpenPopup(PopupType.RateUs));
        if (MainModel.levelShowLuckySpin == result.mapLevel - 1) StartLuckySpinCountdown();
        // The configured levels are strings, so the number is turned into the same plain digits
        // before the search. A null list counts as empty.
        if (Array.IndexOf(MainModel.levelsSpecialShop ?? [], Decimal(result.realMapLevel)) >= 0)
            FollowUp(() => MainController.OpenPopup(PopupType.Shop));

        ShowVictoryEffect();

        var ads = FindIn(m_objComplete, CHILD_X2_ADS);
        var free = FindIn(m_objComplete, CHILD_X2_FREE);
        FindIn(m_objComplete, CHILD_NO_THANKS)?.SetActive(false);
        // With levelShowX2Reward at 2, mapLevel 3 gets the video button, while 1 and 2 get the
        // free one. The hand and the missing "no thanks" text apply only at mapLevel 1 or below.
        if (MainModel.levelShowX2Reward < result.mapLevel)
        {
            ads?.SetActive(true);
            free?.SetActive(false);
            StartSequence(NoThanksDelay());
        }
        else
        {
            ads?.SetActive(false);
            free?.SetActive(true);
            FindIn(free, CHILD_HAND)?.SetActive(result.mapLevel < 2);
            if (result.mapLevel > 1) StartSequence(NoThanksDelay());
        }

        StartSequence(After(MUSIC_AFTER_WIN, MusicAndOffer));
        SetText(FindIn(m_objComplete, CHILD_LEVEL_VALUE)?.GetComponent<UiText>(), Decimal(result.coin * GameConstant.COIN_RATIO));
        CoinRain(result.coin);
    }

    /// <summary>
    /// Starts a sequence of its own and returns at once, so follow-ups don't wait for each other.
    /// </summary>
    void FollowUp(Action action) => StartSequence(After(FOLLOW_UP_DELAY, action));

    void ShowVictoryEffect()
    {
        m_effectWin?.SetActive(true);
        if (m_effectWin != null)
        {
            var t = m_effectWin.Transform;
            t.LocalScale = new Vector2(0.2f, 0.2f);
            t.TweenScale(1f, 0.6f).SetEase(Ease.OutBack).SetId(this);
            // One full turn takes 12 seconds and repeats without end. Linear easing keeps the
            // speed even where one turn meets the next, and OnDestroy's kill stops it.
            t.TweenLocalRotation(t.LocalRotation - 360f, 12f).SetEase(Ease.Linear).SetLoops(-1).SetId(this);
        }
        Celebrate(m_playerRed, GameConstant.PLAYER_ANIMATION_WIN_1);
        Celebrate(m_playerBlue, GameConstant.PLAYER_ANIMATION_WIN_3);
    }

    /// <summary>
    /// Plays the win animation once and queues the looping idle behind it, so the figure doesn't
    /// freeze on its last pose.
    /// </summary>
    static void Celebrate(SkeletonGraphic? figure, string animation)
    {
        if (figure == null) return;
        figure.AnimationState.SetAnimation(animation, false);
        figure.AnimationState.AddAnimation(GameConstant.PLAYER_ANIMATION_IDLE_IN_HOME, true, 0);
    }

    IEnumerator NoThanksDelay()
    {
        // The configured delay is in milliseconds: 2500 gives 2.5 seconds.
        yield return Wait.Seconds(MainModel.timeDelayNothanks / 1000f);
        FindIn(m_objComplete, CHILD_NO_THANKS)?.SetActive(true);
    }

    void MusicAndOffer()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_MUSIC_HOME, true, true);
        m_trySkinUi?.SetActive(true);
    }

    // ---- coin rain --------------------------------------------------------------------------

    void CoinRain(int count)
    {
        if (count <= 0) return;
        if (m_coinCompleteHolder == null || FindIn(m_coinCompleteHolder.SceneObject, CHILD_COIN_TEMPLATE) is not { } template)
        {
            Log.WarnOnce("home-coin-rain", $"the home screen has no coin rain holder with a \"{CHILD_COIN_TEMPLATE}\" child; the coins go straight to the counter");
            OnUpdateCoin(MainModel.totalCoin);
            return;
        }
        StartSequence(CoinRainSequence(Math.Min(count, MAX_RAIN_COINS), template));
    }

    /// <summary>
    /// Scatters copies of the template over the holder, then sends them to the wallet. With 20
    /// coins the last starts after 19 × 0.05 = 0.95 seconds and lands 0.1 seconds later.
    /// </summary>
    IEnumerator CoinRainSequence(int count, SceneObject template)
    {
        var holder = m_coinCompleteHolder!;
        var sound = SoundManager.PlaySound(GameConstant.AUDIO_RAIN_COIN, true);
        m_coins = new List<SceneObject>();
        var start = m_coinCompletePos != null ? LocalPointIn(holder.Transform, m_coinCompletePos, template) : Vector2.Zero;
        // Half extents around the centre: a 200 by 100 holder gives x from -100 to 100 and y from
        // -50 to 50. The laid-out size replaces sizeDelta when layout succeeds.
        var half = holder.sizeDelta * 0.5f;
        if (UiFrame.LayoutChain(holder)) half = holder.rect.size * 0.5f;
        var random = GameRandomSource.Effects;
        Tween? last = null;
        for (int i = 0; i < count; i++)
        {
            if (i > 0) yield return Wait.Seconds(RAIN_INTERVAL);
            var coin = SceneObject.Instantiate(template, holder.Transform);
            coin.Transform.LocalPosition = start;
            coin.SetActive(true);
            m_coins.Add(coin);
            var spot = new Vector2(random.Range(-half.X, half.X), random.Range(-half.Y, half.Y));
            last = coin.Transform.TweenLocalPosition(spot, COIN_FLIGHT).SetId(this);
        }
        // Waits on the last coin only, since it starts last and flights are equally long. An
        // inactive tween also ends the wait, so the looping sound is still removed.
        if (last is { } final) yield return Wait.Until(() => !final.IsActive || final.IsComplete);
        if (sound != null) SceneObject.Destroy(sound);
        yield return FlyCoinsHome(m_coins, template);
    }

    IEnumerator FlyCoinsHome(List<SceneObject> coins, SceneObject template)
    {
        // The count-up starts with the first coin and runs beside the flights, not after them.
        OnUpdateCoin(MainModel.totalCoin);
        var holder = m_coinCompleteHolder!;
        var home = m_coinCompleteFinishPos != null ? LocalPointIn(holder.Transform, m_coinCompleteFinishPos, template) : Vector2.Zero;
        for (int i = 0; i < coins.Count; i++)
        {
            if (i > 0) yield return Wait.Seconds(RAIN_INTERVAL);
            // Declared inside the loop, so each completion callback destroys its own coin.
            var coin = coins[i];
            if (coin.IsDestroyed) continue;
            SoundManager.PlaySound(GameConstant.AUDIO_EAT_COIN);
            coin.Transform.TweenLocalPosition(home, COIN_FLIGHT).SetId(this).OnComplete(() => SceneObject.Destroy(coin));
        }
    }

    // ---- bonuses ----------------------------------------------------------------------------

    IEnumerator BonusCoinSequence(int coin)
    {
        SoundManager.PlaySound(GameConstant.AUDIO_EAT_ITEM);
        m_bonusCoin?.SetActive(true);
        SetText(FindIn(m_bonusCoin, CHILD_COIN_VALUE)?.GetComponent<UiText>(), "+" + Decimal(coin));
        yield return Wait.Seconds(0.5f);
        var sound = SoundManager.PlaySound(GameConstant.AUDIO_RAIN_COIN, true);
        OnUpdateCoin(MainModel.totalCoin);
        Tween? last = null;
        if (FindIn(m_bonusCoin, CHILD_ICON) is { } icon && m_coinCompleteFinishPos != null)
        {
            for (int i = 0; i < 10; i++)
            {
                if (i > 0) yield return Wait.Seconds(0.1f);
                last = FlyCopy(icon, m_coinCompleteFinishPos, 0.1f, null);
            }
        }
        if (last is { } final) yield return Wait.Until(() => !final.IsActive || final.IsComplete);
        m_bonusCoin?.SetActive(false);
        if (sound != null) SceneObject.Destroy(sound);
    }

    IEnumerator BonusHeartSequence(int heart)
    {
        SoundManager.PlaySound(GameConstant.AUDIO_EAT_ITEM);
        m_bonusHeart?.SetActive(true);
        SetText(FindIn(m_bonusHeart, CHILD_HEART_VALUE)?.GetComponent<UiText>(), "+" + Decimal(heart));
        // Relies on totalHeart already including the bonus: with 8 in total and 3 new, before is 5
        // and the display steps through 6, 7 and 8.
        int before = MainModel.totalHeart - heart;
        yield return Wait.Seconds(0.5f);
        var icon = FindIn(m_bonusHeart, CHILD_ICON);
        Tween? last = null;
        for (int i = 0; i < heart; i++)
        {
            if (i > 0) yield return Wait.Seconds(0.2f);
            int shown = before + i + 1;
            SoundManager.PlaySound(GameConstant.AUDIO_BONUS_HEART);
            // The number rises when the icon lands. Without an icon or target it rises at once, so
            // the final count is still reached.
            if (icon != null && m_heart != null) last = FlyCopy(icon, m_heart, 0.2f, () => OnUpdateHeart(shown));
            else OnUpdateHeart(shown);
        }
        if (last is { } final) yield return Wait.Until(() => !final.IsActive || final.IsComplete);
        m_bonusHeart?.SetActive(false);
    }

    // A copy of the icon beside it, flown to the target and destroyed on arrival.
    Tween FlyCopy(SceneObject icon, Transform target, float seconds, Action? onArrival)
    {
        var parent = icon.Transform.Parent;
        var copy = SceneObject.Instantiate(icon, parent);
        copy.Transform.LocalPosition = icon.Transform.LocalPosition;
        var end = parent != null ? LocalPointIn(parent, target, icon) : target.Position;
        return copy.Transform.TweenLocalPosition(end, seconds).SetId(this).OnComplete(() =>
        {
            onArrival?.Invoke();
            SceneObject.Destroy(copy);
        });
    }

    // ---- no-video notice --------------------------------------------------------------------

    IEnumerator NoVideoReturn(Transform notice, Vector2 rest)
    {
        // Covers the 0.5 second slide down plus 2 seconds of rest before the slide back begins.
        yield return Wait.Seconds(0.5f + 2f);
        var back = notice.TweenLocalPositionY(rest.Y, 0.5f).SetId(this);
        yield return Wait.Until(() => !back.IsActive || back.IsComplete);
        m_noVideoAds?.SetActive(false);
    }

    // ---- lucky spin -------------------------------------------------------------------------

    IEnumerator LuckySpinCountdown()
    {
        m_textTimeLuckySpin?.SceneObject.SetActive(true);
        double now = WallClock.UnixSeconds;
        // A first run stores the present time as its start; later runs read the stored one back.
        // The "R" format and invariant culture let the text parse to the same number on any
        // system.
        double start = StoredSeconds(PREF_LUCKY_SPIN_START, now);
        double length = StoredSeconds(PREF_LUCKY_SPIN_LENGTH, double.Parse(DEFAULT_LUCKY_SPIN_LENGTH, CultureInfo.InvariantCulture));
        PlayerPrefs.SetString(PREF_LUCKY_SPIN_START, start.ToString("R", CultureInfo.InvariantCulture));
        PlayerPrefs.SetString(PREF_LUCKY_SPIN_LENGTH, length.ToString("R", CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
        // Time away from the screen counts: start 1000, length 43200 and clock 4600 leave 39600
        // seconds, shown as 11:00:00. If the time has already run out, the spin is granted without
        // waiting.
        double remaining = length - (now - start);
        while (true)
        {
            if (remaining <= 0)
            {
                // Cleared before UpdateSpin, because this sequence is still executing and a
                // restart asked for during that call could be turned away by the IsRunning check.
                m_luckySpinCountdown = null;
                PlayerPrefs.DeleteKey(PREF_LUCKY_SPIN_START);
                PlayerPrefs.DeleteKey(PREF_LUCKY_SPIN_LENGTH);
                PlayerPrefs.Save();
                MainController.UpdateSpin(1);
                yield break;
            }
            SetText(m_textTimeLuckySpin, CountdownText(remaining));
            yield return Wait.Seconds(1f);
            remaining -= 1;
        }
    }

    static double StoredSeconds(string key, double fallback)
    {
        if (!PlayerPrefs.HasKey(key)) return fallback;
        var text = PlayerPrefs.GetString(key);
        // The parser also accepts NaN and infinity. Either could keep the countdown from reaching
        // zero, so they fall back like unreadable text.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)) return value;
        Log.Warn($"preference \"{key}\" holds \"{text}\", not a number of seconds; using {fallback.ToString("R", CultureInfo.InvariantCulture)}");
        return fallback;
    }

    /// <summary>Seconds as two-digit hours, minutes and seconds: 11109 → "03:05:09".</summary>
    internal static string CountdownText(double seconds)
    {
        // Part seconds are dropped, so 59.9 gives 00:00:59. Hours don't wrap at 24: 360000 seconds
        // read 100:00:00.
        long total = (long)Math.Floor(seconds);
        long h = total / 3600, m = total / 60 % 60, s = total % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{h:00}:{m:00}:{s:00}");
    }

    // ---- Play transition --------------------------------------------------------------------

    IEnumerator CloseIris()
    {
        yield return Wait.Seconds(0.5f);
        // At width 850 this formula gives height 445, and the opening step ended at 850 / 6270 ×
        // 3280 ≈ 444.7, so the join shows no jump.
        var close = Tween.Value(IRIS_HOLD, 0f, 0.5f, v => { float w = MathF.Round(v); SetMask(w, w / IRIS_HOLD * 445f); })
            .SetEase(Ease.OutQuart).SetId(this);
        // The level scene is requested only once the mask has closed, which keeps the change out
        // of sight.
        yield return Wait.Until(() => !close.IsActive || close.IsComplete);
        if (GameAssetManager.api is { } assets) assets.OpenSceneLevel(false);
        else Log.Warn("Play was pressed with no asset manager to open the level scene");
    }

    void SetMask(float width, float height)
    {
        if (m_mask != null) m_mask.sizeDelta = new Vector2(width, height);
    }

    // ---- helpers ----------------------------------------------------------------------------

    /// <summary>The level label from a count of levels done: the last level done, or the tutorial.</summary>
    internal static string LevelLabel(int n) => n > 1 ? "Level " + Decimal(n - 1) : "Complete Tutorial";

    void SetLevelLabel(int n) => SetText(m_textLevel, LevelLabel(n));

    void Dress(int skin)
    {
        // Without a skin config both figures keep what they wear.
        if (MainModel.skinConfig is not { } skins) return;
        var info = skins.GetSkin(skin);
        m_playerRed?.SetSkin(info.red);
        m_playerBlue?.SetSkin(info.blue);
    }

    UiImage? KeyLook(int index) => index < m_spriteKeys.Length ? m_spriteKeys[index] : null;

    static SceneObject? FindIn(SceneObject? parent, string path) => parent?.Find(path);

    static void SetText(UiText? text, string value)
    {
        if (text != null) text.text = value;
    }

    /// <summary>
    /// The local position under <paramref name="parent"/> that puts a copy of <paramref name="child"/> (point
    /// anchors) on the pivot of <paramref name="target"/>, wherever the two sit in the canvas.
    /// </summary>
    static Vector2 LocalPointIn(Transform parent, Transform target, SceneObject child)
    {
        var p = parent.SceneObject.GetComponent<UiRect>();
        var t = target.SceneObject.GetComponent<UiRect>();
        // If either object has no UiRect, a layout fails or the parent's matrix can't be inverted,
        // the plain transform conversion is used instead.
        if (p == null || t == null || !UiFrame.LayoutChain(p) || !UiFrame.LayoutChain(t) || !Matrix3x2.Invert(p.CanvasMatrix, out var inverse))
            return parent.InverseTransformPoint(target.Position);
        var canvasPoint = Vector2.Transform(Vector2.Zero, t.CanvasMatrix);
        var own = Vector2.Transform(canvasPoint, inverse);
        var anchor = child.GetComponent<UiRect>()?.anchorMin ?? new Vector2(0.5f, 0.5f);
        // Local positions count from the child's anchor point in the parent, not from the parent's
        // pivot. For a parent rect with minimum (-100, -50) and size (200, 100), anchor (0, 0)
        // turns the point (30, 20) into (130, 70); a centred anchor leaves it at (30, 20).
        return own - (p.rect.min + anchor * p.rect.size);
    }

    static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    /// <summary>
    /// Invariant digits keep labels the same in every culture and let level numbers match the
    /// configured strings.
    /// </summary>
    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
