using Pimo.Engine;

namespace Pimo.Game;

/// <summary>The skin catalogue: for each skin id, the skeleton skins that dress Red and Blue.</summary>
public sealed class SkinConfig
{
    public List<SkinInfo> skins = new();

    /// <summary>Parses the skin catalogue text; throws <see cref="InvalidDataException"/> naming the catalogue when it is broken.</summary>
    public static SkinConfig Parse(string text)
    {
        var config = CatalogueJson.Parse(text, CatalogueJsonContext.Default.SkinConfig, "skin catalogue");
        config.skins = CatalogueJson.Clean(config.skins);
        foreach (var skin in config.skins)
        {
            skin.red ??= "";
            skin.blue ??= "";
        }
        return config;
    }

    /// <summary>The first entry with this id, else the first entry of the catalogue.</summary>
    public SkinInfo GetSkin(int id)
    {
        foreach (var skin in skins)
            if (skin.id == id) return skin;
        if (skins.Count > 0) return skins[0];
        Log.WarnOnce("skin-catalogue-empty", "the skin catalogue has no skins; characters are drawn in their plain look");
        return new SkinInfo { id = id };
    }
}

/// <summary>One skin of the catalogue: its id and the skeleton skin names for Red and Blue.</summary>
public sealed class SkinInfo
{
    public int id;
    public string red = "";
    public string blue = "";
}
