/*
 * Picks the buttons a coin skin gets and carries out their clicks. Refresh sets them from the
 * owned and current flags, and the click handlers act on Selected, giving only the click sound
 * when it is null.
 */
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>The coin skins: bought for their price, or tried for a video; owned ones are selected.</summary>
public sealed class TabStoreCoinSkins : StoreSkinTab<CoinSkinConfig, StoreCoinSkinItem>
{
    public UiButton? m_buttonBuy;
    public SceneObject? m_buttonTry;

    protected override void InitItem(StoreCoinSkinItem cell, CoinSkinConfig record) => cell.Init(record);

    protected override void Refresh(StoreCoinSkinItem cell, bool owned, bool current)
    {
        var config = cell.config;
        Show(m_buttonSelect, owned && !current);
        if (m_buttonBuy != null)
        {
            m_buttonBuy.SceneObject.SetActive(!owned);
            // Having exactly the price is enough: with 300 coins a skin at 300 can be bought, one
            // at 301 cannot.
            m_buttonBuy.interactable = MainModel.totalCoin >= config.price;
            SetChildText(m_buttonBuy.SceneObject, "text-price", GameUtils.CoinToString(config.price));
        }
        Show(m_buttonTry, !owned);
        ShowAds(owned, config.coin_ads);
    }

    public void OnClickBuy()
    {
        SoundManager.PlaySound("click");
        if (Selected is { } cell) MainController.BuyCoinSkin(cell.config.price, cell.config.skin);
    }

    public void OnclickTry()
    {
        SoundManager.PlaySound("click");
        if (Selected is not { } cell) return;
        // Read before the request, so the callback tries the skin chosen at the click even if
        // Selected changes meanwhile.
        int skin = cell.config.skin;
        PopupVideo.Request(GameConstant.ADS_TRY_SKIN, skin, () => MainController.TrySkin(skin));
    }
}
