using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>The offer of a coin skin: select it when owned, else try it for a video; its price is shown.</summary>
public sealed class TrySkinCoin : TrySkinPanel<CoinSkinConfig>
{
    public SceneObject? m_buttonTry;
    public UiText? m_textPrice;

    protected override void Refresh(bool active, bool selected)
    {
        m_buttonSelect?.SetActive(false);
        m_buttonTry?.SetActive(false);
        if (!selected) (active ? m_buttonSelect : m_buttonTry)?.SetActive(true);
        if (m_textPrice != null && m_config != null) m_textPrice.text = GameUtils.CoinToString(m_config.price);
    }

    public void OnclickTry()
    {
        SoundManager.PlaySound("click");
        RequestTry();
    }

    public override SceneObject? PrimaryButton => m_buttonSelect is { ActiveSelf: true } ? m_buttonSelect : m_buttonTry;
}
