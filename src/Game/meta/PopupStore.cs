using System.Collections;
using Pimo.Engine;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The store: four tabs (packages, premium, coin and rescue skins) and the player's coins. Each opening parses the
/// store catalogue it is given, refreshes the coins and, two frames later, shows the packages tab. Besides the
/// focus moving over its controls, Q and E, Tab, or the gamepad's shoulders page through the tabs.
/// </summary>
public sealed class PopupStore : Component, IPopupPayload
{
    public UiToggle? m_togglePackage;
    public UiToggle? m_togglePremiumSkins;
    public UiToggle? m_toggleCoinSkins;
    public UiToggle? m_toggleRescueSkins;
    public SceneObject? m_tabPackage;
    public SceneObject? m_tabPremiumSkins;
    public SceneObject? m_tabCoinSkins;
    public SceneObject? m_tabRescueSkin;
    public UiText? m_textPackage;
    public UiText? m_textPremiumSkins;
    public UiText? m_textCoinSkins;
    public UiText? m_textRescueSkins;
    public UiText? m_textCoin;
    public Color m_activeColor = Color.white;
    public Color m_deactiveColor = new(1, 1, 1, 0.6f);

    [RuntimeState] internal StoreConfig m_config = new();
    bool m_attached;
    SequenceHandle? m_opening;

    public StoreConfig Config => m_config;

    /// <summary>The tab shown now: 0 packages, 1 premium, 2 coin, 3 rescue; -1 before the first.</summary>
    public int ShownTab
    {
        get
        {
            var pages = Pages;
            for (int i = 0; i < pages.Length; i++) if (pages[i] is { ActiveSelf: true }) return i;
            return -1;
        }
    }

    SceneObject?[] Pages => [m_tabPackage, m_tabPremiumSkins, m_tabCoinSkins, m_tabRescueSkin];
    UiText?[] Labels => [m_textPackage, m_textPremiumSkins, m_textCoinSkins, m_textRescueSkins];
    UiToggle?[] Toggles => [m_togglePackage, m_togglePremiumSkins, m_toggleCoinSkins, m_toggleRescueSkins];

    public void Init(object? data)
    {
        try { m_config = StoreConfig.Parse(data as string ?? ""); }
        catch (InvalidDataException e)
        {
            Log.Warn($"store: {e.Message}; the skin tabs stay empty");
            m_config = new StoreConfig();
        }
    }

    protected override void OnEnable()
    {
        MainController.updateCoinEvent += OnUpdateCoin;
        m_attached = true;
        MainController.UpdateCoin(0);
        StopSequence(m_opening);
        m_opening = StartSequence(ShowPackagesSoon());
    }

    protected override void OnDisable()
    {
        StopSequence(m_opening);
        if (!m_attached) return;
        m_attached = false;
        MainController.updateCoinEvent -= OnUpdateCoin;
    }

    protected override void OnDestroy() => OnDisable();

    IEnumerator ShowPackagesSoon()
    {
        yield return null;
        yield return null;
        if (m_togglePackage != null && !m_togglePackage.IsOn) m_togglePackage.IsOn = true;
        else TabPackageOnclick();
    }

    public void TabPackageOnclick() => ShowTab(0);
    public void TabPremiumSkinOnclick() => ShowTab(1);
    public void TabCoinSkinOnclick() => ShowTab(2);
    public void TabRescueSkinOnclick() => ShowTab(3);

    void ShowTab(int tab)
    {
        var pages = Pages;
        if (pages[tab] is not { } page)
        {
            Log.WarnOnce("store-page:" + tab, $"the store has no page for tab {tab}; it stays on the one shown");
            return;
        }
        if (page.ActiveSelf && ShownTab == tab)
        {
            SyncToggles(tab);
            return;
        }
        SoundManager.PlaySound("click");
        foreach (var label in Labels) if (label != null) label.color = m_deactiveColor;
        foreach (var p in pages) p?.SetActive(false);
        if (Labels[tab] is { } active) active.color = m_activeColor;
        page.SetActive(true);
        SyncToggles(tab);
        // Paging by Q or E carries the keyboard focus along the tab row.
        if ((UiNavigation.Focused is null || Array.IndexOf(Toggles, UiNavigation.Focused) >= 0) && Toggles[tab] is { } next) UiNavigation.Focus(next);
        switch (tab)
        {
            case 1: page.GetComponent<TabStorePremiumSkins>()?.Init(m_config.premium_skins); break;
            case 2: page.GetComponent<TabStoreCoinSkins>()?.Init(m_config.coin_skins); break;
            case 3: page.GetComponent<TabStoreRescueSkins>()?.Init(m_config.rescue_skins); break;
        }
    }

    // The toggles show the tab on screen; pressing the one already on keeps it on.
    void SyncToggles(int tab)
    {
        var toggles = Toggles;
        for (int i = 0; i < toggles.Length; i++) toggles[i]?.SetIsOnWithoutNotify(i == tab);
    }

    public void CloseOnclick()
    {
        SoundManager.PlaySound("click");
        MainController.ClosePopup(PopupType.Store);
    }

    /// <summary>A back key (Escape, B, Back), through the popup's focus scope: as the close button.</summary>
    public void BackKeyOnclick()
    {
        if (PopupKeys.BackAllowed) CloseOnclick();
    }

    void OnUpdateCoin(int coin)
    {
        if (m_textCoin != null) m_textCoin.text = GameUtils.CoinToString(coin);
    }

    protected override void Update()
    {
        if (Runtime.CurrentOrNull?.Input is not { } input || AdsManager.Instance is { adsShowing: true }) return;
        int shown = Math.Max(0, ShownTab);
        if (input.GetKeyDown(Key.E) || input.GetKeyDown(Key.Tab) || input.GetButtonDown(GamepadButton.RightShoulder)) ShowTab((shown + 1) % 4);
        else if (input.GetKeyDown(Key.Q) || input.GetButtonDown(GamepadButton.LeftShoulder)) ShowTab((shown + 3) % 4);
    }
}
