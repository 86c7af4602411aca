using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;
using Pimo.Game.Tests.Ads;

namespace Pimo.Game.Tests.Meta;

/// <summary>
/// The home scene's store and skin popups over a small store catalogue, the game's real skin catalogue, the live
/// ads manager on a fake video service, and a mouse wheel.
/// </summary>
public abstract class StoreFixture : PopupFixture
{
    /// <summary>Premium 3 and 6; coin skins 2 (500), 13 (600) and eight more; rescue 7 earned by level 5, 14 by level 12.</summary>
    protected const string STORE = """
        {
          "premium_skins": [ { "id": 1, "skin": 3, "coin_ads": 500 }, { "id": 2, "skin": 6, "coin_ads": 1500 } ],
          "coin_skins": [
            { "id": 1, "skin": 2, "price": 500, "coin_ads": 200 }, { "id": 2, "skin": 13, "price": 600, "coin_ads": 1200 },
            { "id": 3, "skin": 4, "price": 800, "coin_ads": 250 }, { "id": 4, "skin": 10, "price": 1000, "coin_ads": 300 },
            { "id": 5, "skin": 8, "price": 1200, "coin_ads": 300 }, { "id": 6, "skin": 9, "price": 1500, "coin_ads": 400 },
            { "id": 7, "skin": 20, "price": 1800, "coin_ads": 400 }, { "id": 8, "skin": 12, "price": 2000, "coin_ads": 500 },
            { "id": 9, "skin": 16, "price": 2500, "coin_ads": 500 }, { "id": 10, "skin": 19, "price": 3000, "coin_ads": 600 }
          ],
          "rescue_skins": [ { "id": 1, "skin": 7, "level": 5, "coin_ads": 300 }, { "id": 2, "skin": 14, "level": 12, "coin_ads": 400 } ]
        }
        """;

    protected const string STORE_PANEL = "Store/panel";
    protected const string PAGES = STORE_PANEL + "/Pages";

    protected StoreFixture()
    {
        MainModel.LoadConfig(STORE, File.ReadAllText(Repository.ContentFile("catalogues/skins.json")));
        MainModel.unlockSkins = [1];
        MainModel.currentSkin = 1;
        Video = FakeVideoService.Install();
        Ads = SceneObject.Create("Ads").AddComponent<AdsManager>();
    }

    protected FakeVideoService Video { get; }
    protected AdsManager Ads { get; }

    protected PopupStore StorePopup => Popup("Store").GetComponent<PopupStore>()!;

    /// <summary>Opens the store from the home screen's shop button and waits for the packages tab.</summary>
    protected void OpenStore()
    {
        Home.ShopOnclick();
        TickSeconds(0.3);
    }

    /// <summary>Shows a tab by clicking its toggle: 0 packages, 1 premium, 2 coin, 3 rescue.</summary>
    protected void ShowTab(string toggle) => Click(STORE_PANEL + "/" + toggle);

    protected bool Button(string tab, string name) => Shown(DIALOGS + "/" + PAGES + "/" + tab + "/Preview/" + name);

    protected string ButtonText(string tab, string name, string child) => Text(DIALOGS + "/" + PAGES + "/" + tab + "/Preview/" + name + "/" + child);

    protected UiButton ButtonOf(string tab, string name) => Popup(PAGES + "/" + tab + "/Preview/" + name).GetComponent<UiButton>()!;

    protected string CellPath(string tab, int skin) => PAGES + "/" + tab + "/List/Content/item-" + skin;

    protected void ClickCell(string tab, int skin) => Click(CellPath(tab, skin));

    protected void ClickButton(string tab, string name) => Click(PAGES + "/" + tab + "/Preview/" + name);

    /// <summary>The shown buttons of a skin tab's preview, by name, in a fixed order.</summary>
    protected string Buttons(string tab) => string.Join(" ",
        new[] { "ButtonSelect", "ButtonBuy", "ButtonGetFree", "ButtonTry", "ButtonAds" }
            .Where(b => Popup(PAGES + "/" + tab + "/Preview").Find(b) is { ActiveSelf: true })
            .Select(b => b["Button".Length..].ToLowerInvariant()));

    /// <summary>True when a skeleton is dressed in the look of the named skin (a dressed skeleton's skin is a copy).</summary>
    protected static bool Wears(Pimo.Engine.Animation.SkeletonGraphic figure, string skinName)
    {
        var look = figure.Skeleton.Skin?.Look;
        var want = figure.Skeleton.Data.FindSkin(skinName)?.Look ?? throw new InvalidOperationException("no skin " + skinName);
        return look != null && look.Colors.Count == want.Colors.Count && look.Values.Count == want.Values.Count
            && want.Colors.All(c => look.Colors.TryGetValue(c.Key, out var v) && v == c.Value)
            && want.Values.All(c => look.Values.TryGetValue(c.Key, out var v) && v == c.Value);
    }
}
