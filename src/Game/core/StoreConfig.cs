namespace Pimo.Game;

/// <summary>The store catalogue: premium, coin and rescue skins, each group in display order.</summary>
public sealed class StoreConfig
{
    public List<PremiumSkinConfig> premium_skins = new();
    public List<CoinSkinConfig> coin_skins = new();
    public List<RescueSkinConfig> rescue_skins = new();

    /// <summary>A fresh catalogue from the text each call; throws <see cref="InvalidDataException"/> naming the catalogue when it is broken.</summary>
    public static StoreConfig Parse(string text)
    {
        var config = CatalogueJson.Parse(text, CatalogueJsonContext.Default.StoreConfig, "store catalogue");
        config.premium_skins = CatalogueJson.Clean(config.premium_skins);
        config.coin_skins = CatalogueJson.Clean(config.coin_skins);
        config.rescue_skins = CatalogueJson.Clean(config.rescue_skins);
        return config;
    }
}

/// <summary>What every store entry has: its number within the group and the skin it offers.</summary>
public class AllSkinConfig
{
    public int id;
    public int skin;
}

public sealed class PremiumSkinConfig : AllSkinConfig
{
    /// <summary>Coins shown on the store's coin-video button while this skin is selected.</summary>
    public int coin_ads;
}

public sealed class CoinSkinConfig : AllSkinConfig
{
    public int price;
    public int coin_ads;
}

public sealed class RescueSkinConfig : AllSkinConfig
{
    /// <summary>Index of the level whose completion earns the skin.</summary>
    public int level;
    public int coin_ads;
}
