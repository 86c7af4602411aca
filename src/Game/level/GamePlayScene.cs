using System.Collections;
using System.Globalization;
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The level screen. It starts the level on its first frame, opens the iris around Red and then declares the
/// level ready (controls on, the "level-ready" marker for a playing script), and keeps the HUD current: level
/// label, health, point markers, door keys, treasure keys, hearts, the skip button, the guide text and the
/// no-video notice. It hosts the pause, revive and story panels.
/// </summary>
public sealed class GamePlayScene : Component
{
    /// <summary>The script marker of a level whose controls are enabled.</summary>
    public const string MARKER_LEVEL_READY = "level-ready";

    /// <summary>The script marker of a level whose opening iris starts.</summary>
    public const string MARKER_LEVEL_OPEN = "level-open";

    /// <summary>Signalled when the revive panel opens, so a script can answer it.</summary>
    public const string MARKER_REVIVE_OFFER = "revive-offer";

    /// <summary>Seconds of the opening before the controls are enabled: both iris stages and the pause between.</summary>
    public const float OPENING_SECONDS = IRIS_FIRST_SECONDS + IRIS_PAUSE_SECONDS + IRIS_SECOND_SECONDS;

    public const float IRIS_FIRST_SECONDS = 1f;
    public const float IRIS_PAUSE_SECONDS = 0.5f;
    public const float IRIS_SECOND_SECONDS = 0.5f;
    public const float IRIS_FIRST_WIDTH = 850f;
    public const float IRIS_FIRST_HEIGHT = 445f;
    public const float IRIS_FULL_WIDTH = 6270f;
    public const float IRIS_FULL_HEIGHT = 3280f;

    /// <summary>The iris centres this far from Red, in world units.</summary>
    public static readonly Vector2 IRIS_OFFSET = new(1f, 1f);

    public const float GUIDE_SECONDS = 4f;
    public const float SKIP_SLIDE = 500f;
    public const float SKIP_SLIDE_SECONDS = 1f;
    public const float NO_VIDEO_DROP = 400f;
    public const float NO_VIDEO_SLIDE_SECONDS = 0.5f;
    public const float NO_VIDEO_STAY_SECONDS = 2f;

    /// <summary>How long a HUD effect (a point taken, a key found) pops.</summary>
    public const float EFFECT_SECONDS = 0.45f;

    const string LABEL_TUTORIAL = "TUTORIAL";
    const string LABEL_LEVEL = "LEVEL ";
    const string KEY_PREFIX = "X";
    const int KEY_TEXTS_KEPT = 10;
    const string TREASURE_SLOTS = "keys";
    const string TREASURE_EFFECT = "effect";

    /// <summary>The door-key icon: keys flying to a door start from it.</summary>
    public static SceneObject? keyTarget;

    static GamePlayScene() => StaticReset.Register(static () => keyTarget = null);

    [LevelData] SceneObject? m_panelPause = null;
    [LevelData] SceneObject? m_panelRivive = null;
    [LevelData] SceneObject? m_maskObject = null;
    [LevelData] UiRect? m_mask = null;
    [LevelData] UiImage? m_healthProgress = null;

    const float HEALTH_FLASH_SECONDS = 0.35f;
    const float HEALTH_SHAKE = 10f;
    static readonly Color HEALTH_FLASH_COLOR = new(1f, 0.93f, 0.86f);
    Tween? m_healthFlash;
    Color? m_healthColor;
    float? m_healthBarX;
    [LevelData] SceneObject? m_redPoint = null;
    [LevelData] SceneObject? m_bluePoint = null;
    [LevelData] SceneObject? m_redEffectPoint = null;
    [LevelData] SceneObject? m_blueEffectPoint = null;
    [LevelData] SceneObject? m_keyTarget = null;
    [LevelData] SceneObject? m_effectKey = null;
    [LevelData] UiText? m_textKey = null;
    [LevelData] UiText? m_textHeart = null;
    [LevelData] SceneObject? m_noVideoAds = null;
    [LevelData] UiText? m_textLevel = null;
    [LevelData] SceneObject? m_objectTreasureKeys = null;

    /// <summary>[0] the look of a key found, [1] of an empty slot.</summary>
    [LevelData] UiImage?[] m_spriteKeys = [];

    [LevelData] SceneObject? m_buttonSkipLevel = null;
    [LevelData] UiText? m_textGuide = null;
    [LevelData] PanelStory? m_panelStory = null;

    SceneObject? m_player;
    bool m_configLoaded;
    bool m_ready;
    int m_keyQuantity;
    int m_maxPoint;
    Vector2 m_startPosNoVideo;
    float m_startXButtonSkipLevel;
    Tween? m_skipTween;
    Tween? m_irisTween;
    SequenceHandle? m_guideSequence;
    PanelRivive? m_reviveWaiting;
    int m_reviveSecondsLeft;

    // Made once at load, so a pickup during play allocates no callback or text.
    Action m_showRedPoint = null!;
    Action m_showBluePoint = null!;
    Action m_keyShown = null!;
    Action m_hideTreasureEffect = null!;
    Func<Color> m_getHealthColor = null!;
    Action<Color> m_setHealthColor = null!;
    SceneObject? m_treasureSlots;
    SceneObject? m_treasureEffect;
    readonly string[] m_keyTexts = new string[KEY_TEXTS_KEPT];

    /// <summary>The opening has finished and the level is playable.</summary>
    public bool IsReady => m_ready;

    /// <summary>Door keys the HUD shows.</summary>
    public int KeyQuantity => m_keyQuantity;

    /// <summary>A revive video was accepted and has not ended yet.</summary>
    public bool IsWaitingForReviveVideo => m_reviveWaiting != null;

    protected override void Awake()
    {
        m_configLoaded = MainController.ConfigLoaded();
        if (!m_configLoaded) return;
        m_showRedPoint = ShowRedPoint;
        m_showBluePoint = ShowBluePoint;
        m_keyShown = ActiveKey;
        m_hideTreasureEffect = HideTreasureEffect;
        m_getHealthColor = () => m_healthProgress?.color ?? default;
        m_setHealthColor = c => { if (m_healthProgress != null) m_healthProgress.color = c; };
        for (int i = 0; i < m_keyTexts.Length; i++) m_keyTexts[i] = KEY_PREFIX + i.ToString(CultureInfo.InvariantCulture);
        TreasurePart(ref m_treasureSlots, TREASURE_SLOTS);
        TreasurePart(ref m_treasureEffect, TREASURE_EFFECT);
        GameController.initUIEvent += InitUI;
        GameController.updatePointEvent += OnUpdatePoint;
        GameController.updateHealthEvent += OnUpdateHealth;
        GameController.keyPickupEvent += OnActiveKey;
        GameController.levelLoadedEvent += OnReady;
        GameController.reviveEvent += OnShowRevive;
        GameController.updateTreasureKeyEvent += OnUpdateTreasureKey;
        GameController.showSkipLevelEvent += OnShowSkipLevel;
        GameController.showLevelGuideEvent += OnLevelGuide;
        GameController.showStoryEvent += OnShowStory;
        MainController.updateHeartEvent += OnUpdateHeart;
        MainController.noVideoRewardEvent += OnNoVideoAds;

        m_ready = false;
        keyTarget = m_keyTarget;
        m_keyQuantity = 0;
        if (m_noVideoAds != null) m_startPosNoVideo = m_noVideoAds.Transform.LocalPosition;
        if (m_buttonSkipLevel != null) m_startXButtonSkipLevel = m_buttonSkipLevel.Transform.LocalPosition.X;
        m_panelPause?.SetActive(false);
        m_panelRivive?.SetActive(false);
        m_panelStory?.SceneObject.SetActive(false);
        m_noVideoAds?.SetActive(false);
        WarnMissing();
    }

    protected override void OnDestroy()
    {
        if (!m_configLoaded) return;
        GameController.initUIEvent -= InitUI;
        GameController.updatePointEvent -= OnUpdatePoint;
        GameController.updateHealthEvent -= OnUpdateHealth;
        GameController.keyPickupEvent -= OnActiveKey;
        GameController.levelLoadedEvent -= OnReady;
        GameController.reviveEvent -= OnShowRevive;
        GameController.updateTreasureKeyEvent -= OnUpdateTreasureKey;
        GameController.showSkipLevelEvent -= OnShowSkipLevel;
        GameController.showLevelGuideEvent -= OnLevelGuide;
        GameController.showStoryEvent -= OnShowStory;
        MainController.updateHeartEvent -= OnUpdateHeart;
        MainController.noVideoRewardEvent -= OnNoVideoAds;
        m_skipTween?.Kill();
        m_healthFlash?.Kill();
        if (m_healthProgress != null) Tween.KillTarget(m_healthProgress.Transform.Parent ?? m_healthProgress.Transform);
        if (m_buttonSkipLevel != null) Tween.KillTarget(m_buttonSkipLevel.Transform);
        if (m_noVideoAds != null) Tween.KillTarget(m_noVideoAds.Transform);
        if (keyTarget == m_keyTarget) keyTarget = null;
    }

    protected override void Start()
    {
        if (m_configLoaded) GameController.Init();
    }

    void WarnMissing()
    {
        if (m_maskObject == null || m_mask == null)
            Log.Warn($"the level screen \"{SceneObject.Path}\" has no opening mask (m_maskObject, m_mask); the level opens without the iris");
        if (m_panelPause == null || m_panelRivive == null || m_panelStory == null)
            Log.Warn($"the level screen \"{SceneObject.Path}\" is missing a panel (pause, revive or story); that panel never shows");
    }

    // ---- the opening ------------------------------------------------------------------------

    void OnReady()
    {
        if (GameCamera.Main == null) Log.Warn("the level has no main camera; the opening iris cannot follow Red");
        m_player = null;
        bool anyPlayer = false;
        foreach (var player in Runtime.Scenes.ActiveScene.FindAll<Player>())
        {
            if (!player.CompareTag(GameConstant.TAG_PLAYER)) continue;
            anyPlayer = true;
            if (player.playerType == PlayerType.Red) { m_player = player.SceneObject; break; }
        }
        // A level without characters cannot be played, but it still opens (around the centre) rather than hang.
        if (!anyPlayer) Log.Warn("the level has no object tagged \"Player\"; the opening centres on the screen");
        else if (m_player == null)
        {
            Log.Warn("the level has characters but no Red one; back to the home screen");
            GameController.QuitLevel();
            return;
        }

        SetHole(0, 0);
        m_maskObject?.SetActive(true);
        FollowRed();
        Runtime.Input.SignalMarker(MARKER_LEVEL_OPEN);
        // The hole grows in whole canvas units, as an integer tween would.
        m_irisTween = Tween.Value(0f, IRIS_FIRST_WIDTH, IRIS_FIRST_SECONDS, v =>
            {
                int x = (int)v;
                SetHole(x, x / IRIS_FIRST_WIDTH * IRIS_FIRST_HEIGHT);
            })
            .SetEase(Ease.InQuart).SetTarget(this).OnComplete(IrisSecondStage);
    }

    void IrisSecondStage()
    {
        m_irisTween = Tween.Value(IRIS_FIRST_WIDTH, IRIS_FULL_WIDTH, IRIS_SECOND_SECONDS, v =>
            {
                int x = (int)v;
                SetHole(x, x / IRIS_FULL_WIDTH * IRIS_FULL_HEIGHT);
            })
            .SetEase(Ease.InQuart).SetDelay(IRIS_PAUSE_SECONDS).SetTarget(this).OnComplete(OpeningDone);
    }

    void OpeningDone()
    {
        m_irisTween = null;
        SoundManager.PlaySound(GameConstant.AUDIO_MUSIC_GAME, true, true);
        m_maskObject?.SetActive(false);
        m_ready = true;
        GameController.Ready();
        Runtime.Input.SignalMarker(MARKER_LEVEL_READY);
    }

    void SetHole(float width, float height)
    {
        if (m_mask != null) m_mask.sizeDelta = new Vector2(width, height);
    }

    /// <summary>The hole's size in canvas units.</summary>
    public Vector2 HoleSize => m_mask?.sizeDelta ?? Vector2.Zero;

    protected override void LateUpdate()
    {
        if (!m_ready && m_irisTween != null) FollowRed();
        WatchReviveVideo();
    }

    void FollowRed()
    {
        if (m_mask == null) return;
        var canvas = m_mask.SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var screen = new Vector2(Screen.Width, Screen.Height) * 0.5f;
        if (m_player is { IsDestroyed: false } && GameCamera.Main is { } camera)
            screen = camera.WorldToScreenPoint(m_player.Transform.Position + IRIS_OFFSET);
        float s = canvas.ScaleFactor;
        // The hole is anchored at the lower left of a full-screen parent.
        m_mask.anchoredPosition = new Vector2(screen.X / s, (Screen.Height - screen.Y) / s);
    }

    // ---- HUD --------------------------------------------------------------------------------

    void InitUI(int maxPoint)
    {
        m_maxPoint = maxPoint;
        m_redPoint?.SetActive(false);
        m_bluePoint?.SetActive(false);
        m_redEffectPoint?.SetActive(false);
        m_blueEffectPoint?.SetActive(false);
        m_keyTarget?.SetActive(false);
        m_effectKey?.SetActive(false);
        m_textKey?.SceneObject.SetActive(false);
        if (m_textLevel != null)
        {
            int level = MainModel.mapLevel;
            m_textLevel.text = level <= 0 ? LABEL_TUTORIAL : LABEL_LEVEL + level.ToString(CultureInfo.InvariantCulture);
        }
    }

    void OnUpdatePoint(int remainTotal, int remain, PlayerType type)
    {
        if (m_maxPoint - remainTotal <= 0) return;
        var (effect, shown) = type switch
        {
            PlayerType.Red => (m_redEffectPoint, m_showRedPoint),
            PlayerType.Blue => (m_blueEffectPoint, m_showBluePoint),
            _ => (null, null),
        };
        if (effect == null || shown == null) return;
        PlayEffect(effect, shown);
    }

    void ShowRedPoint() => m_redPoint?.SetActive(true);

    void ShowBluePoint() => m_bluePoint?.SetActive(true);

    void OnUpdateHealth(float fraction)
    {
        if (m_healthProgress == null) return;
        bool hurt = fraction < m_healthProgress.fillAmount;
        m_healthProgress.fillAmount = fraction;
        if (hurt) FlashHealth(m_healthProgress);
    }

    /// <summary>A hurt shows on the bar too: its fill flashes pale and shakes a little.</summary>
    void FlashHealth(UiImage fill)
    {
        m_healthColor ??= fill.color;
        var normal = m_healthColor.Value;
        m_healthFlash?.Kill();
        fill.color = HEALTH_FLASH_COLOR;
        m_healthFlash = Tween.To(m_getHealthColor, m_setHealthColor, normal, HEALTH_FLASH_SECONDS).SetEase(Ease.OutQuad).SetTarget(this);
        var bar = fill.Transform.Parent ?? fill.Transform;
        m_healthBarX ??= bar.LocalPosition.X;
        float x = m_healthBarX.Value;
        Tween.KillTarget(bar);
        bar.LocalPosition = new Vector2(x + HEALTH_SHAKE, bar.LocalPosition.Y);
        bar.TweenLocalPositionX(x, HEALTH_FLASH_SECONDS).SetEase(Ease.OutElastic);
    }

    void OnActiveKey(int count)
    {
        if (count < m_keyQuantity) ShowKeys(count);
        else if (m_effectKey != null) PlayEffect(m_effectKey, m_keyShown);
        else ShowKeys(count);
        m_keyQuantity = count;
    }

    /// <summary>The door-key effect has ended: the counter shows the keys held.</summary>
    public void ActiveKey()
    {
        m_effectKey?.SetActive(false);
        ShowKeys(m_keyQuantity);
    }

    void ShowKeys(int count)
    {
        m_keyTarget?.SetActive(count > 0);
        if (m_textKey == null) return;
        m_textKey.SceneObject.SetActive(count > 1);
        m_textKey.text = count >= 0 && count < m_keyTexts.Length ? m_keyTexts[count] : KEY_PREFIX + count.ToString(CultureInfo.InvariantCulture);
    }

    void OnUpdateTreasureKey(int value)
    {
        var slots = TreasurePart(ref m_treasureSlots, TREASURE_SLOTS);
        if (slots == null) return;
        Transform? lastFound = null;
        var children = slots.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var image = children[i].SceneObject.GetComponent<UiImage>();
            var look = m_spriteKeys.Length > (i < value ? 0 : 1) ? m_spriteKeys[i < value ? 0 : 1] : null;
            if (image != null && look != null) image.CopyLookFrom(look);
            if (i < value) lastFound = children[i];
        }
        var effect = TreasurePart(ref m_treasureEffect, TREASURE_EFFECT);
        if (lastFound == null || effect == null) return;
        // Placed on the slot, in the row's own coordinates.
        effect.Transform.LocalPosition = slots.Transform.LocalPosition + lastFound.LocalPosition;
        PlayEffect(effect, m_hideTreasureEffect);
    }

    SceneObject? TreasurePart(ref SceneObject? kept, string name)
    {
        if (kept is { IsDestroyed: false }) return kept;
        kept = m_objectTreasureKeys?.Find(name);
        return kept;
    }

    void HideTreasureEffect() => m_treasureEffect?.SetActive(false);

    void OnUpdateHeart(int value)
    {
        if (m_textHeart != null) m_textHeart.text = value.ToString(CultureInfo.InvariantCulture);
    }

    void OnShowSkipLevel(bool active)
    {
        if (m_buttonSkipLevel == null) return;
        m_skipTween?.Kill();
        float x = active ? m_startXButtonSkipLevel - SKIP_SLIDE : m_startXButtonSkipLevel;
        m_skipTween = m_buttonSkipLevel.Transform.TweenLocalPositionX(x, SKIP_SLIDE_SECONDS);
    }

    void OnLevelGuide(string message)
    {
        if (m_textGuide == null) return;
        m_textGuide.text = message ?? "";
        // The zoom hint may have hidden the shared text; a level's own message is always shown.
        if (!string.IsNullOrEmpty(message)) m_textGuide.SceneObject.SetActive(true);
        StopSequence(m_guideSequence);
        m_guideSequence = StartSequence(HideGuide());
    }

    IEnumerator HideGuide()
    {
        yield return Wait.Seconds(GUIDE_SECONDS);
        m_guideSequence = null;
        m_textGuide?.SceneObject.SetActive(false);
    }

    void OnShowStory(StoryInfo[] story) => m_panelStory?.Show(story);

    void OnShowRevive(int seconds)
    {
        if (m_panelRivive == null) return;
        m_panelRivive.SetActive(true);
        m_panelRivive.GetComponent<PanelRivive>()?.SetTime(seconds);
        Runtime.Input.SignalMarker(MARKER_REVIVE_OFFER);
    }

    // On real time: the notice must also slide while the pause panel holds game time.
    void OnNoVideoAds()
    {
        if (m_noVideoAds == null) return;
        var t = m_noVideoAds.Transform;
        Tween.KillTarget(t);
        t.LocalPosition = m_startPosNoVideo;
        m_noVideoAds.SetActive(true);
        var notice = m_noVideoAds;
        t.TweenLocalPositionY(m_startPosNoVideo.Y - NO_VIDEO_DROP, NO_VIDEO_SLIDE_SECONDS).SetUpdate(true).OnComplete(() =>
            t.TweenLocalPositionY(m_startPosNoVideo.Y, NO_VIDEO_SLIDE_SECONDS).SetDelay(NO_VIDEO_STAY_SECONDS).SetUpdate(true)
                .OnComplete(() => notice.SetActive(false)));
    }

    // A pop standing in for an effect's "animation": shown, grown with a little overshoot, then done.
    static void PlayEffect(SceneObject effect, Action onComplete)
    {
        var t = effect.Transform;
        Tween.KillTarget(t);
        effect.SetActive(true);
        t.LocalScale = new Vector2(0.2f, 0.2f);
        t.TweenScale(1f, EFFECT_SECONDS).SetEase(Ease.OutBack).OnComplete(onComplete);
    }

    // ---- revive video -----------------------------------------------------------------------

    /// <summary>
    /// The revive panel hid itself for an accepted video: if the video ends without reviving (closed early, or
    /// never answered), the panel opens again with its countdown where it stopped, so the player is never stuck.
    /// </summary>
    public void WaitForReviveVideo(PanelRivive panel, int secondsLeft)
    {
        m_reviveWaiting = panel;
        m_reviveSecondsLeft = secondsLeft;
    }

    void WatchReviveVideo()
    {
        if (m_reviveWaiting is not { } panel) return;
        if (AdsManager.Instance is { adsShowing: true }) return;
        m_reviveWaiting = null;
        if (MainModel.health > 0 || panel.IsDestroyed) return;
        panel.SceneObject.SetActive(true);
        panel.SetTime(m_reviveSecondsLeft);
    }

    // ---- buttons ----------------------------------------------------------------------------

    public void ShowPanelPauseOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        m_panelPause?.SetActive(true);
    }

    public void RestartOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        ReloadLevel();
        TrackingManager.Replay(MainModel.mapLevel);
    }

    public void SkipLevelOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        SkipLevel();
    }

    /// <summary>Reloads the level scene: a fresh attempt at the same map level.</summary>
    public static void ReloadLevel()
    {
        if (GameAssetManager.api is { } assets) assets.OpenSceneLevel(false);
        else Log.Warn("the level was restarted but there is no GameAssetManager to reload it; staying in the level");
    }

    /// <summary>Skips the level for a video, or at once in a development run; the pause panel shares it.</summary>
    public static void SkipLevel()
    {
        if (PlatformFacts.IsDevelopment) AdsManager.GrantReward(GameConstant.ADS_SKIP_LEVEL, null);
        else AdsManager.Instance?.ShowVideoReward(GameConstant.ADS_SKIP_LEVEL, null);
        TrackingManager.SkipLevel(MainModel.mapLevel);
    }
}
