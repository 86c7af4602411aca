/*
 * Draws three offers each time the component is enabled and keeps them in fields until the next
 * opening. The skin and coin offers go through Request, and their button locks only when it
 * returns true. The heart is paid for directly in coins, so its button instead follows the coin
 * total, refreshed by the coin event while the popup is enabled.
 */
using System.Globalization;
using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// A one-time offer of three items, drawn anew at each opening: a premium skin the player lacks for a video,
/// 500 to 1,900 coins for a video, and a heart for 1,000 to 1,900 coins, which can be bought while the coins last.
/// </summary>
public sealed class PopupShopSpecial : Component
{
    public UiText? m_textTotalCoin;
    public UiImage? m_iconItem1;
    public UiText? m_textItem2;
    public UiText? m_priceItem3;
    public UiButton? m_buttonItem1;
    public UiButton? m_buttonItem2;
    public UiButton? m_buttonItem3;

    /// <summary>
    /// The skin on offer, or -1 when there is none; the first button is then disabled and
    /// Item1Onclick stops early.
    /// </summary>
    [RuntimeState] public int m_skin = -1;
    [RuntimeState] public int m_coin;
    [RuntimeState] public int m_heartPrice;
    bool m_attached;

    protected override void OnEnable()
    {
        var random = GameRandomSource.Current;
        m_skin = PickSkin(random);
        // Integer division drops the last two digits, so a draw of 1234 becomes 1200 and the
        // highest, 1999, becomes 1900.
        m_coin = random.Range(500, 2000) / 100 * 100;
        m_heartPrice = random.Range(1000, 2000) / 100 * 100;
        if (m_skin >= 0 && m_iconItem1 != null) GameAssetManager.api?.GetAvatar(m_skin, m_iconItem1, true);
        if (m_textItem2 != null) m_textItem2.text = "+" + m_coin.ToString(CultureInfo.InvariantCulture);
        if (m_priceItem3 != null) m_priceItem3.text = m_heartPrice.ToString(CultureInfo.InvariantCulture);
        if (m_buttonItem1 != null) m_buttonItem1.interactable = m_skin >= 0;
        if (m_buttonItem2 != null) m_buttonItem2.interactable = true;
        // Needs m_heartPrice to be drawn already, because it compares the coin total with it to
        // set the heart button.
        OnUpdateCoin(MainModel.totalCoin);
        MainController.updateCoinEvent += OnUpdateCoin;
        m_attached = true;
        TrackingManager.SpecialShopOpen();
    }

    protected override void OnDisable()
    {
        // OnDestroy calls this too, so the flag keeps the detaching to one run per enabling.
        if (!m_attached) return;
        m_attached = false;
        MainController.updateCoinEvent -= OnUpdateCoin;
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>
    /// Draws evenly among the premium skins not yet owned. When all are owned it falls back to the
    /// first in the list, and it returns -1 if the catalogue cannot be parsed or lists none.
    /// </summary>
    int PickSkin(GameRandom random)
    {
        List<PremiumSkinConfig> premium;
        try { premium = StoreConfig.Parse(MainModel.storeConfig ?? "").premium_skins; }
        catch (InvalidDataException e)
        {
            Log.Warn($"special shop: {e.Message}; no skin is offered");
            return -1;
        }
        var owned = MainModel.unlockSkins ?? [];
        var candidates = premium.Where(p => !owned.Contains(p.skin)).ToList();
        if (candidates.Count > 0) return candidates[random.Range(0, candidates.Count)].skin;
        if (premium.Count > 0) return premium[0].skin;
        Log.WarnOnce("special-shop-no-premium", "special shop: the store has no premium skin to offer");
        return -1;
    }

    public void Item1Onclick()
    {
        SoundManager.PlaySound("click");
        if (m_skin < 0) return;
        // The lambda captures this local, so a later opening that redraws m_skin cannot change
        // what it grants.
        int skin = m_skin;
        if (!Request(GameConstant.ADS_SPECIAL_SHOP_BUY_SKIN, skin, () => MainController.BuyCoinSkin(0, skin))) return;
        if (m_buttonItem1 != null) m_buttonItem1.interactable = false;
        TrackingManager.SpecialShopBuySkin();
    }

    public void Item2Onclick()
    {
        SoundManager.PlaySound("click");
        int coin = m_coin;
        if (!Request(GameConstant.ADS_SPECIAL_SHOP_BUY_COIN, coin, () => MainController.BonusCoin(coin))) return;
        if (m_buttonItem2 != null) m_buttonItem2.interactable = false;
        TrackingManager.SpecialShopBuyCoin();
    }

    public void Item3Onclick()
    {
        SoundManager.PlaySound("click");
        if (MainModel.totalCoin < m_heartPrice) return;
        MainController.UpdateCoin(-m_heartPrice);
        MainController.UpdateHeart(1);
        // The heart can be bought repeatedly: with 2500 coins at a price of 1200, two purchases
        // leave 100 and the button goes dark.
        if (m_buttonItem3 != null) m_buttonItem3.interactable = MainModel.totalCoin >= m_heartPrice;
        TrackingManager.SpecialShopBuyLive();
    }

    public void BackOnclick()
    {
        SoundManager.PlaySound("click");
        MainController.ClosePopup(PopupType.Shop);
    }

    /// <summary>A back key (Escape, B, Back), through the popup's focus scope: as the back button.</summary>
    public void BackKeyOnclick()
    {
        if (PopupKeys.BackAllowed) BackOnclick();
    }

    void OnUpdateCoin(int coin)
    {
        // Reads the total from the model and ignores the argument.
        if (m_textTotalCoin != null) m_textTotalCoin.text = GameUtils.CoinToString(MainModel.totalCoin);
        if (m_buttonItem3 != null) m_buttonItem3.interactable = MainModel.totalCoin >= m_heartPrice;
    }

    // A development run grants the reward at once and counts as shown.
    static bool Request(string placement, object data, Action developmentReward)
    {
        if (PlatformFacts.IsDevelopment)
        {
            developmentReward();
            return true;
        }
        // Here developmentReward is not run; the ads manager receives only the placement and its
        // data. A false result leaves the caller's button enabled for another try.
        if (AdsManager.Instance is { } ads) return ads.ShowVideoReward(placement, data);
        Log.Warn($"no ads manager is running; the video \"{placement}\" cannot be shown");
        MainController.ShowNoVideoReward();
        return false;
    }
}
