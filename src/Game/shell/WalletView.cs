using System.Globalization;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>Shows the coins, the hearts and the next level of the profile, and follows the app hub's changes.</summary>
public sealed class WalletView : Component
{
    public UiText? m_coinText;
    public UiText? m_heartText;
    public UiText? m_levelText;

    protected override void Awake()
    {
        MainController.updateCoinEvent += OnUpdateCoin;
        MainController.updateHeartEvent += OnUpdateHeart;
        MainController.bonusCoinEvent += OnBonusCoin;
        MainController.bonusHeartEvent += OnBonusHeart;
    }

    protected override void OnDestroy()
    {
        MainController.updateCoinEvent -= OnUpdateCoin;
        MainController.updateHeartEvent -= OnUpdateHeart;
        MainController.bonusCoinEvent -= OnBonusCoin;
        MainController.bonusHeartEvent -= OnBonusHeart;
    }

    protected override void Start()
    {
        OnUpdateCoin(MainModel.totalCoin);
        OnUpdateHeart(MainModel.totalHeart);
        if (m_levelText != null && MainModel.configLoaded)
            m_levelText.text = "Level " + (MainModel.GetMapLevel() + 1).ToString(CultureInfo.InvariantCulture);
    }

    void OnUpdateCoin(int total)
    {
        if (m_coinText != null) m_coinText.text = GameUtils.CoinToString(total);
    }

    void OnUpdateHeart(int total)
    {
        if (m_heartText != null) m_heartText.text = GameUtils.CoinToString(total);
    }

    // A bonus announces only the amount granted; the totals are already in the profile.
    void OnBonusCoin(int granted) => OnUpdateCoin(MainModel.totalCoin);

    void OnBonusHeart(int granted) => OnUpdateHeart(MainModel.totalHeart);
}
