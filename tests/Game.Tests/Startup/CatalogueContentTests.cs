/*
 * Runs CatalogueCheck on the skin and store catalogues, first on the shipped content, which must
 * give no errors, then on a temporary folder of deliberately broken files, whose messages must
 * match exactly. The first test also holds the shipped data to rules about ids, prices and levels.
 */
namespace Pimo.Game.Tests.Startup;

[Parallel]
public class CatalogueContentTests : IDisposable
{
    static readonly string s_content = Repository.Content;
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder name. Only the
    /// broken-catalogue test creates the folder, hence the existence check in Dispose.
    /// </summary>
    readonly string m_root = Path.Combine(Path.GetTempPath(), "pimo-catalogues-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_root)) Directory.Delete(m_root, recursive: true);
    }

    // If the shipped catalogues drifted from the skeleton or from each other, a skin would show as the default
    // look, or could be bought twice, or never.
    [Fact]
    public void The_shipped_catalogues_pass_the_packer_check_and_offer_every_skin_but_the_default_once()
    {
        var check = new CatalogueCheck(s_content);
        Assert.Empty(check.Run());

        var skins = check.Skins!.skins;
        Assert.Equal(Enumerable.Range(1, 23), skins.Select(s => s.id).Order());
        Assert.Equal(23, skins.Select(s => s.red).Distinct().Count());
        Assert.Equal(23, skins.Select(s => s.blue).Distinct().Count());

        var store = StoreConfig.Parse(File.ReadAllText(Path.Combine(s_content, "catalogues", "store.json")));
        var offered = store.premium_skins.Select(e => e.skin).Concat(store.coin_skins.Select(e => e.skin)).Concat(store.rescue_skins.Select(e => e.skin));
        // The range starts at 2 and has 22 entries, so it is skins 2 to 23. Joining the three
        // lists before sorting makes a skin offered in two of them fail as a duplicate.
        Assert.Equal(Enumerable.Range(2, 22), offered.Order());
        Assert.All(store.coin_skins, e => Assert.InRange(e.price, 300, 5000));
        // Prices must be listed in rising order, though equal neighbours pass.
        Assert.Equal(store.coin_skins.Select(e => e.price).Order(), store.coin_skins.Select(e => e.price));
        var levels = store.rescue_skins.Select(e => e.level).ToList();
        // Stricter than the price check: Distinct drops repeats, so levels 3, 3, 7 would be
        // compared with 3, 7 and fail.
        Assert.Equal(levels.Order().Distinct(), levels);
        Assert.True(levels[^1] - levels[0] >= 20, "rescue skins should be earned across the campaign, not in one stretch");
        Assert.All(store.premium_skins.Concat<AllSkinConfig>(store.coin_skins).Concat(store.rescue_skins),
            e => Assert.True(e is PremiumSkinConfig { coin_ads: > 0 } or CoinSkinConfig { coin_ads: > 0 } or RescueSkinConfig { coin_ads: > 0 }, $"skin {e.skin} has no coin_ads"));
    }

    // If a catalogue named a skin the skeleton lacks, the character would silently wear the default at play time.
    [Fact]
    public void Broken_catalogues_fail_with_file_line_entry_and_reason()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "skeletons"));
        Directory.CreateDirectory(Path.Combine(m_root, "catalogues"));
        File.Copy(Path.Combine(s_content, "skeletons", "ball.json"), Path.Combine(m_root, "skeletons", "ball.json"));
        File.WriteAllText(Path.Combine(m_root, "catalogues", "skins.json"), """
            {
              "skins": [
                {"id": 1, "red": "red-default", "blue": "blue-default"},
                {"id": 2, "red": "red-nope", "blue": "blue-cat"},
                {"id": 2, "red": "red-king", "blue": ""},
              ],
            }
            """);
        // The last entry breaks two rules and must yield two messages: skin 2 is already sold as
        // premium, and its price is 0. The trailing commas are accepted without a message.
        File.WriteAllText(Path.Combine(m_root, "catalogues", "store.json"), """
            {
              "premium_skins": [{"id": 1, "skin": 2}],
              "coin_skins": [
                {"id": 1, "skin": 1, "price": 100},
                {"id": 2, "skin": 99, "price": 100},
                {"id": 3, "skin": 2, "price": 0},
              ],
            }
            """);

        var errors = new CatalogueCheck(m_root).Run().Select(e => e.ToString()).ToList();

        // Order counts too: skins.json comes before store.json, and within each file the messages
        // follow the entries.
        Assert.Equal(
        [
            "catalogues/skins.json:4: skins[1]: \"red\": \"red-nope\" is not a skin of skeletons/ball.json",
            "catalogues/skins.json:5: skins[2]: skin id 2 is listed twice",
            "catalogues/skins.json:5: skins[2]: \"blue\" names no skin",
            "catalogues/store.json:4: coin_skins[0]: skin 1 is the default skin every player owns; it is not sold",
            "catalogues/store.json:5: coin_skins[1]: skin 99 is not in catalogues/skins.json",
            "catalogues/store.json:6: coin_skins[2]: skin 2 is offered twice (also premium_skins[0])",
            "catalogues/store.json:6: coin_skins[2]: \"price\" is a number of coins from 1 up, not 0",
        ], errors);
    }
}
