/*
 * Labels the coin buttons whenever the tab is enabled; a click requests a video whose callback
 * pays the bonus.
 */
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>The packages tab: three videos, each worth 500 coins.</summary>
public sealed class TabStorePackages : Component
{
    public const int PACKAGE_COINS = 500;

    public SceneObject[] m_buttons = [];

    protected override void OnEnable()
    {
        foreach (var button in m_buttons)
        {
            if (button == null) continue;
            button.SetActive(true);
            // PACKAGE_COINS feeds only this label; the payout is BONUS_COIN_ADS, so changing one
            // leaves the other as it was.
            if (button.Find("text-coin-ads")?.GetComponent<UiText>() is { } text) text.text = GameUtils.CoinToString(PACKAGE_COINS);
        }
    }

    public void OnclickAds() =>
        PopupVideo.Request(GameConstant.ADS_COINS_500, null, static () => MainController.BonusCoin(GameConstant.BONUS_COIN_ADS));
}
