using System.Collections;
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The home screen's skin carousel: skins not owned first, then the current one, then the owned ones. Every 5 s it
/// jumps to a random entry other than the first and shows the fitting offer; the home figures wear each skin shown.
/// The arrows page through it and stop the jumping.
/// </summary>
public sealed class ChangeSkinUI : Component
{
    public const float CHANGE_SECONDS = 5f;

    /// <summary>The badge's answer to a press: it swells and springs back over this time.</summary>
    public const float BADGE_POP_SECONDS = 0.3f;
    /// <summary>After the pop, how long the new look is celebrated before the home screen is calm again.</summary>
    public const float BADGE_CELEBRATE_SECONDS = 0.9f;
    const float BADGE_POP_SCALE = 1.3f;
    const float BADGE_WOBBLE_DEGREES = 7f;
    const string RED_CELEBRATION = "win_2";
    const string BLUE_CELEBRATION = "win_4";

    /// <summary>The automatic jumping goes on; shared by every carousel and kept across scenes.</summary>
    public static bool ischangeSkin = true;

    static ChangeSkinUI() => StaticReset.Register(static () => ischangeSkin = true);

    public TrySkinPremium? m_premium;
    public TrySkinCoin? m_coin;
    public TrySkinRescue? m_rescue;
    /// <summary>The "NEW LOOK!" badge; by default the child named Badge.</summary>
    public SceneObject? m_badge;

    /// <summary>The carousel; a null entry stands for a current skin the store does not list.</summary>
    [RuntimeState] public List<AllSkinConfig?> m_skins = new();
    [RuntimeState] public int m_index;

    StoreConfig m_config = new();
    bool m_attached;
    SequenceHandle? m_timer;

    protected override void Awake()
    {
        MainController.updateStoreSkinEvent += OnUpdateStoreSkin;
        MainController.changeSkinEvent += OnChangeSkin;
        MainController.trySkinUIEvent += OnTrySkinUI;
        m_attached = true;
        UpdateSkins();
    }

    protected override void OnDestroy()
    {
        Tween.KillById(this);
        StopSequence(m_timer);
        if (!m_attached) return;
        m_attached = false;
        MainController.updateStoreSkinEvent -= OnUpdateStoreSkin;
        MainController.changeSkinEvent -= OnChangeSkin;
        MainController.trySkinUIEvent -= OnTrySkinUI;
    }

    protected override void Start()
    {
        m_badgeRotation = Badge?.Transform.LocalRotation;
        UpdateSkins();
        PrepareOffers();
    }

    // The carousel's jumps show each offer for the first time while the player waits: they are woken and their
    // prices written here, as the home screen opens, so a jump makes nothing.
    void PrepareOffers()
    {
        foreach (var panel in (ReadOnlySpan<Component?>)[m_premium, m_coin, m_rescue])
        {
            if (panel is not { SceneObject.ActiveSelf: false }) continue;
            panel.SceneObject.SetActive(true);
            panel.SceneObject.SetActive(false);
        }
        foreach (var record in m_config.coin_skins) GameUtils.CoinToString(record.price);
    }

    protected override void OnEnable()
    {
        StopSequence(m_timer);
        m_timer = StartSequence(AutoChange());
    }

    protected override void OnDisable() => StopSequence(m_timer);

    void OnUpdateStoreSkin(int skin) => UpdateSkins();

    void OnChangeSkin(int oldSkin, int newSkin) => UpdateSkins();

    /// <summary>Builds the carousel from the store catalogue and the skins owned.</summary>
    public void UpdateSkins()
    {
        try { m_config = StoreConfig.Parse(MainModel.storeConfig ?? ""); }
        catch (InvalidDataException e)
        {
            Log.WarnOnce("carousel-store", $"skin carousel: {e.Message}; it offers nothing");
            m_config = new StoreConfig();
        }
        var owned = MainModel.unlockSkins ?? [];
        var notOwned = new List<AllSkinConfig?>();
        var ownedGroup = new List<AllSkinConfig?>();
        AllSkinConfig? current = null;
        IEnumerable<AllSkinConfig> all = m_config.premium_skins.Cast<AllSkinConfig>().Concat(m_config.coin_skins).Concat(m_config.rescue_skins);
        foreach (var record in all)
        {
            if (record.skin == MainModel.currentSkin) current = record;
            else if (owned.Contains(record.skin)) ownedGroup.Add(record);
            else notOwned.Add(record);
        }
        m_skins = [.. notOwned, current, .. ownedGroup];
        m_index = Math.Max(0, m_skins.FindIndex(r => r != null && r.skin == MainModel.currentSkin));
    }

    /// <summary>Shows the entry at <see cref="m_index"/> and dresses the home figures in it.</summary>
    public void ChangeSkin()
    {
        HidePanels();
        if (m_index < 0 || m_index >= m_skins.Count || m_skins[m_index] is not { } record) return;
        ShowPanel(record);
        MainController.TrySkinUI(record.skin);
    }

    public void ChangeSkinTime() => ChangeSkin();

    void OnTrySkinUI(int skin)
    {
        HidePanels();
        foreach (var r in m_config.premium_skins) if (r.skin == skin) ShowPanel(r);
        foreach (var r in m_config.coin_skins) if (r.skin == skin) ShowPanel(r);
        foreach (var r in m_config.rescue_skins) if (r.skin == skin) ShowPanel(r);
        ischangeSkin = true;
    }

    void ShowPanel(AllSkinConfig record)
    {
        bool selected = record.skin == MainModel.currentSkin;
        bool owned = MainModel.unlockSkins?.Contains(record.skin) ?? false;
        switch (record)
        {
            case PremiumSkinConfig premium when m_premium != null:
                m_premium.SceneObject.SetActive(true);
                m_premium.Init(premium, true, selected);
                break;
            case CoinSkinConfig coin when m_coin != null:
                m_coin.SceneObject.SetActive(true);
                m_coin.Init(coin, owned, selected);
                break;
            case RescueSkinConfig rescue when m_rescue != null:
                m_rescue.SceneObject.SetActive(true);
                m_rescue.Init(rescue, owned, selected, false);
                break;
        }
    }

    void HidePanels()
    {
        m_premium?.SceneObject.SetActive(false);
        m_coin?.SceneObject.SetActive(false);
        m_rescue?.SceneObject.SetActive(false);
    }

    public void LeftOnclick()
    {
        if (m_skins.Count == 0) return;
        m_index = m_index <= 0 ? m_skins.Count - 1 : m_index - 1;
        ChangeSkin();
        ischangeSkin = false;
    }

    public void RightOnclick()
    {
        if (m_skins.Count == 0) return;
        m_index = m_index >= m_skins.Count - 1 ? 0 : m_index + 1;
        ChangeSkin();
        ischangeSkin = false;
    }

    /// <summary>
    /// The "NEW LOOK!" badge: takes the offer shown (select or try). It answers every press: it pops, and when the
    /// look is taken at once the figures celebrate it; with nothing to take it shakes its head. A try that needs a
    /// video leaves the rest to the video.
    /// </summary>
    public void BadgeOnclick()
    {
        SceneObject? primary = null;
        int skin = -1;
        if (m_premium is { SceneObject.ActiveSelf: true }) (primary, skin) = (m_premium.PrimaryButton, m_premium.Skin);
        else if (m_coin is { SceneObject.ActiveSelf: true }) (primary, skin) = (m_coin.PrimaryButton, m_coin.Skin);
        else if (m_rescue is { SceneObject.ActiveSelf: true }) (primary, skin) = (m_rescue.PrimaryButton, m_rescue.Skin);
        var badge = Badge;
        if (primary is not { ActiveSelf: true } || primary.GetComponent<UiButton>() is not { } button || !button.IsInteractable())
        {
            SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
            if (badge != null) Wobble(badge.Transform);
            return;
        }
        button.Click();
        bool taken = skin >= 0 && MainModel.currentSkin == skin;
        if (badge != null) Pop(badge.Transform);
        if (!taken) return;
        SoundManager.PlaySound(GameConstant.AUDIO_EAT_ITEM);
        foreach (var figure in SceneObject.Scene?.FindAll<BallUi>() ?? [])
            figure.Celebrate(figure.SceneObject.Name.Contains("Blue", StringComparison.Ordinal) ? BLUE_CELEBRATION : RED_CELEBRATION);
        // The new look is shown like a popup: open once the badge has popped, closed when the cheer is over.
        StopSequence(m_cheer);
        m_cheer = StartSequence(Cheer());
    }

    SceneObject? Badge => m_badge is { IsDestroyed: false } ? m_badge : Transform.Find("Badge")?.SceneObject;

    SequenceHandle? m_cheer;

    IEnumerator Cheer()
    {
        yield return Wait.Seconds(BADGE_POP_SECONDS);
        PopupManager.SignalOpen();
        yield return Wait.Seconds(BADGE_CELEBRATE_SECONDS);
        m_cheer = null;
        PopupManager.SignalOverlayClosed();
    }

    void Pop(Transform badge)
    {
        Tween.KillById(this);
        badge.LocalScale = Vector2.One;
        if (m_badgeRotation is { } rest) badge.LocalRotation = rest;
        badge.TweenScale(BADGE_POP_SCALE, BADGE_POP_SECONDS * 0.4f).SetEase(Ease.OutQuad).SetId(this)
            .OnComplete(() => badge.TweenScale(1f, BADGE_POP_SECONDS * 0.6f).SetEase(Ease.OutBack).SetId(this));
    }

    void Wobble(Transform badge)
    {
        Tween.KillById(this);
        badge.LocalScale = Vector2.One;
        float rest = m_badgeRotation ??= badge.LocalRotation;
        // Three swings to each side, dying away.
        Tween.Value(0f, 1f, BADGE_POP_SECONDS * 1.5f, u => badge.LocalRotation = rest + BADGE_WOBBLE_DEGREES * MathF.Sin(u * 6f * MathF.PI) * (1f - u))
            .SetEase(Ease.Linear).SetId(this).OnComplete(() => badge.LocalRotation = rest);
    }

    float? m_badgeRotation;

    IEnumerator AutoChange()
    {
        while (true)
        {
            yield return Wait.Seconds(CHANGE_SECONDS);
            if (!ischangeSkin) yield break;
            int count = m_skins.Count;
            m_index = count <= 1 ? 0 : GameRandomSource.Current.Range(1, count);
            ChangeSkinTime();
        }
    }
}
