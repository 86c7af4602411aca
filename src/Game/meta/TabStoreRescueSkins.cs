/*
 * Offers rescue skins by ownership and map progress. Refresh chooses the buttons, and both video
 * handlers act on Selected, passing the skin number into a callback that claims or tries it.
 */
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>The rescue skins: claimed free for a video once their level is passed, tried for a video before.</summary>
public sealed class TabStoreRescueSkins : StoreSkinTab<RescueSkinConfig, StoreRescueSkinItem>
{
    public SceneObject? m_buttonGetFree;
    public SceneObject? m_buttonTry;

    protected override void InitItem(StoreRescueSkinItem cell, RescueSkinConfig record) => cell.Init(record);

    protected override void Refresh(StoreRescueSkinItem cell, bool owned, bool current)
    {
        // The comparison is strict: a skin with level 5 counts as passed from map level 6, not at
        // 5.
        bool passed = cell.config.level < MainModel.GetMapLevel();
        Show(m_buttonSelect, owned && !current);
        Show(m_buttonGetFree, !owned && passed);
        // Does not depend on passed, so an unowned skin past its level shows this beside the free
        // button.
        Show(m_buttonTry, !owned);
        ShowAds(owned, cell.config.coin_ads);
    }

    public void OnClickGetFree()
    {
        SoundManager.PlaySound("click");
        if (Selected is not { } cell) return;
        int skin = cell.config.skin;
        // The claim uses the coin skins' purchase call with a price of 0.
        PopupVideo.Request(GameConstant.ADS_GET_SKIN, skin, () => MainController.BuyCoinSkin(0, skin));
        TrackingManager.WatchAdsUnlockSkin(skin);
    }

    public void OnclickTry()
    {
        SoundManager.PlaySound("click");
        if (Selected is not { } cell) return;
        int skin = cell.config.skin;
        PopupVideo.Request(GameConstant.ADS_TRY_SKIN, skin, () => MainController.TrySkin(skin));
    }
}
