namespace Pimo.Game;

/// <summary>The premium skins: every one is the player's to select.</summary>
public sealed class TabStorePremiumSkins : StoreSkinTab<PremiumSkinConfig, StorePremiumSkinItem>
{
    protected override void InitItem(StorePremiumSkinItem cell, PremiumSkinConfig record) => cell.Init(record);

    protected override void Refresh(StorePremiumSkinItem cell, bool owned, bool current)
    {
        Show(m_buttonSelect, !current);
        ShowAds(true, cell.config.coin_ads);
    }
}
