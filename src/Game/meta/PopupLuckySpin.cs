using System.Globalization;
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The lucky-spin wheel: a free spin or a video turns it for 6 s onto one of ten segments, whose prize is granted
/// at once and shown in the result panel; most prizes can be topped up once by another video.
/// </summary>
public sealed class PopupLuckySpin : Component
{
    const string CHILD_CONTENT = "content";

    /// <summary>The wheel; it turns about the axis out of the screen. Its segments are among its children.</summary>
    public Transform? m_spin;
    public UiButton? m_buttonSpin;
    public UiButton? m_buttonSpinAds;
    public UiButton? m_buttonClose;
    public UiText? m_textSpinCount;

    /// <summary>The pointer, placed beside the wheel under the same parent.</summary>
    public Transform? m_arrow;

    /// <summary>The ten segments, children of the wheel named "1" to "10" (the prize ids), each at its segment's centre.</summary>
    public Transform[] m_rewards = [];

    public SceneObject? m_result;
    public UiText? m_textResult;
    public SceneObject? m_buttonX2Reward;
    public SceneObject? m_buttonNoThank;
    public SceneObject? m_buttonGot;

    [RuntimeState] internal bool m_spining;
    [RuntimeState] internal string? m_reward;
    [RuntimeState] internal SceneObject? m_soundSpin;
    [RuntimeState] int m_soundSpinPlay;

    /// <summary>Steps of the next spin chosen by a test instead of the random source.</summary>
    internal int? m_forcedSteps;

    Tween? m_spinTween;
    bool m_attached;

    protected override void OnEnable()
    {
        MainController.updateSpinEvent += OnUpdateSpin;
        MainController.doLuckySpinEvent += OnSpin;
        m_attached = true;
        m_spining = false;
        if (m_spin != null) m_spin.LocalRotation = 0f;
        m_result?.SetActive(false);
        SetInteractable(true);
        OnUpdateSpin();
    }

    protected override void OnDisable()
    {
        StopWheel();
        if (!m_attached) return;
        m_attached = false;
        MainController.updateSpinEvent -= OnUpdateSpin;
        MainController.doLuckySpinEvent -= OnSpin;
    }

    protected override void OnDestroy()
    {
        OnDisable();
        Tween.KillById(this);
    }

    /// <summary>
    /// A back key (Escape, B, Back), through the popup's focus scope: it first dismisses a shown result, and
    /// never closes the wheel while it turns.
    /// </summary>
    public void BackKeyOnclick()
    {
        if (!PopupKeys.BackAllowed) return;
        if (m_result is { ActiveSelf: true }) GotOnclick();
        else if (!m_spining) CloseOnclick();
    }

    public void SpinOnclick()
    {
        SoundManager.PlaySound("click");
        if (m_spining || MainModel.spinQuatity <= 0) return;
        MainController.UpdateSpin(-1);
        Spin();
    }

    public void SpinAdsOnclick()
    {
        SoundManager.PlaySound("click");
        if (m_spining) return;
        PopupVideo.Request(GameConstant.ADS_LUCKY_SPIN, null, MainController.DoLuckySpin);
        TrackingManager.LuckySpin();
    }

    public void X2RewardOnclick()
    {
        SoundManager.PlaySound("click");
        if (SpinWheel.PrizeOf(m_reward) is { TopUpPlacement: { } placement } prize)
        {
            int amount = prize.TopUp;
            Action grant = placement == GameConstant.ADS_HEART_ONLY ? () => MainController.UpdateHeart(amount) : () => MainController.UpdateCoin(amount);
            PopupVideo.Request(placement, amount, grant);
        }
        m_result?.SetActive(false);
        TrackingManager.LuckySpinX2();
    }

    public void GotOnclick()
    {
        SoundManager.PlaySound("click");
        m_result?.SetActive(false);
    }

    public void CloseOnclick()
    {
        // The wheel has to stop first: a spin already paid for must not vanish.
        if (m_spining) return;
        SoundManager.PlaySound("click");
        StopWheel();
        MainController.ClosePopup(PopupType.LuckySpin);
    }

    void OnSpin() => Spin();

    void OnUpdateSpin()
    {
        int count = MainModel.spinQuatity;
        if (m_textSpinCount != null) m_textSpinCount.text = "(" + count.ToString(CultureInfo.InvariantCulture) + ")";
        m_buttonSpin?.SceneObject.SetActive(count > 0);
        m_buttonSpinAds?.SceneObject.SetActive(count <= 0);
    }

    void Spin()
    {
        if (m_spining || !IsActiveAndEnabled) return;
        m_soundSpin = SoundManager.PlaySound("spin-start");
        m_soundSpinPlay = m_soundSpin?.GetComponent<AudioHelper>()?.Plays ?? 0;
        SetInteractable(false);
        m_spining = true;
        int steps = m_forcedSteps ?? SpinWheel.DrawSteps(GameRandomSource.Current);
        m_forcedSteps = null;
        if (m_spin == null)
        {
            Log.WarnOnce("lucky-spin-wheel", $"{this} has no wheel; the spin stops at once");
            SpinComplete();
            return;
        }
        m_spinTween = m_spin.TweenLocalRotation(SpinWheel.SpinTarget(m_spin.LocalRotation, steps), SpinWheel.SPIN_SECONDS)
            .SetEase(Ease.InOutQuint).SetId(this).OnComplete(SpinComplete);
    }

    void SpinComplete()
    {
        m_spinTween = null;
        m_spining = false;
        SetInteractable(true);
        // Whole turns are kept off the angle so it never grows past what a float holds exactly.
        if (m_spin != null) m_spin.LocalRotation %= 360f;
        if (SegmentUnderPointer() is { } won) m_reward = won;
        ShowResult(m_reward);
    }

    /// <summary>The prize id of the segment under the pointer, or null when no segment is under it.</summary>
    internal string? SegmentUnderPointer()
    {
        if (m_spin == null || m_arrow == null || m_rewards.Length == 0) return null;
        var centres = new Vector2[m_rewards.Length];
        for (int i = 0; i < m_rewards.Length; i++) centres[i] = m_rewards[i] != null ? m_rewards[i].LocalPosition : Vector2.Zero;
        int index = SpinWheel.Winner(m_spin.LocalRotation, m_spin.LocalPosition, centres, m_arrow.LocalPosition);
        return index >= 0 ? m_rewards[index].SceneObject.Name : null;
    }

    void ShowResult(string? reward)
    {
        SoundManager.PlaySound("spin-win");
        m_result?.SetActive(true);
        var content = m_result?.Find(CHILD_CONTENT);
        if (content != null)
        {
            content.Transform.KillTweens();
            content.Transform.LocalScale = Vector2.Zero;
            content.Transform.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetId(this);
            foreach (var icon in SpinWheel.ICONS) content.Find(icon)?.SetActive(false);
        }
        m_buttonX2Reward?.SetActive(true);
        m_buttonNoThank?.SetActive(true);
        m_buttonGot?.SetActive(false);
        SetResultText("");
        if (SpinWheel.PrizeOf(reward) is not { } prize) return;
        Log.Info($"lucky spin: prize {prize.Id}");

        if (prize.Skin)
        {
            m_buttonX2Reward?.SetActive(false);
            m_buttonNoThank?.SetActive(false);
            m_buttonGot?.SetActive(true);
            int skin = UnlockRandomSkin();
            if (skin < 0) return;
            if (content?.Find(SpinWheel.ICON_SKIN) is { } icon)
            {
                icon.SetActive(true);
                icon.GetComponent<SkinPreview>()?.Show(skin);
            }
            SetResultText(prize.Text);
            return;
        }
        if (prize.Hearts > 0) MainController.UpdateHeart(prize.Hearts);
        if (prize.Coins > 0) MainController.UpdateCoin(prize.Coins);
        foreach (var name in prize.Icons) content?.Find(name)?.SetActive(true);
        SetResultText(prize.Text);
    }

    /// <summary>Unlocks one premium skin drawn uniformly from the store, owned ones included; -1 when the store has none.</summary>
    internal static int UnlockRandomSkin()
    {
        List<PremiumSkinConfig> premium;
        try { premium = StoreConfig.Parse(MainModel.storeConfig ?? "").premium_skins; }
        catch (InvalidDataException e)
        {
            Log.Warn($"lucky spin: {e.Message}; the skin prize gives nothing");
            return -1;
        }
        if (premium.Count == 0)
        {
            Log.WarnOnce("lucky-spin-no-premium", "lucky spin: the store has no premium skin; the skin prize gives nothing");
            return -1;
        }
        int skin = premium[GameRandomSource.Current.Range(0, premium.Count)].skin;
        MainController.BuyCoinSkin(0, skin);
        return skin;
    }

    void StopWheel()
    {
        m_spinTween?.Kill();
        m_spinTween = null;
        m_spining = false;
        if (m_soundSpin != null)
        {
            // A finished one-shot's player may play another effect by now; that one is not ours to stop.
            if (!m_soundSpin.IsDestroyed && m_soundSpin.GetComponent<AudioHelper>()?.Plays == m_soundSpinPlay) SceneObject.Destroy(m_soundSpin);
            m_soundSpin = null;
        }
    }

    void SetInteractable(bool on)
    {
        if (m_buttonSpin != null) m_buttonSpin.interactable = on;
        if (m_buttonSpinAds != null) m_buttonSpinAds.interactable = on;
        if (m_buttonClose != null) m_buttonClose.interactable = on;
    }

    void SetResultText(string text)
    {
        if (m_textResult != null) m_textResult.text = text;
    }
}
