using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>A coin skin's cell in the store.</summary>
public sealed class StoreCoinSkinItem : StoreSkinItem
{
    /// <summary>The price written on the cell.</summary>
    public UiText? m_textPrice;

    [RuntimeState] public CoinSkinConfig config = new();

    public override int Skin => config.skin;

    public void Init(CoinSkinConfig record)
    {
        config = record;
        Dress();
        if (m_textPrice != null) m_textPrice.text = GameUtils.CoinToString(record.price);
    }
}
