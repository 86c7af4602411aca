/*
 * Checks how the skin and store catalogues are read from JSON text: which entry a lookup picks,
 * what missing, null or undeclared data turns into, and how damaged text is reported. The tests
 * parse a text with SkinConfig.Parse or StoreConfig.Parse and inspect the result or the exception.
 * The two constant texts are also loaded by the MainModel tests, so a changed entry there alters
 * expected values in both classes.
 */
using System.Text.Json;

namespace Pimo.Game.Tests.Core;

[Parallel]
public class CatalogueTests
{
    /// <summary>
    /// The comment and the trailing commas are deliberate input: a strict JSON reader would reject
    /// this text. Id 4 appears twice to tell the first match from the last, and id 7 has no blue,
    /// which must read as "".
    /// </summary>
    internal const string SKINS = """
        {
          // the first entry is what an unknown id falls back to
          "skins": [
            { "id": 1, "red": "red-classic", "blue": "blue-classic" },
            { "id": 4, "red": "red-pirate", "blue": "blue-pirate" },
            { "id": 4, "red": "red-pirate-copy", "blue": "blue-pirate-copy" },
            { "id": 7, "red": "red-ninja" },
          ],
        }
        """;

    /// <summary>
    /// Some entries leave out coin_ads, which must read as 0. Two rescue skins share level 4, so
    /// their order decides which one a lookup by level finds.
    /// </summary>
    internal const string STORE = """
        {
          "premium_skins": [
            { "id": 1, "skin": 10, "coin_ads": 300 },
            { "id": 2, "skin": 11, "coin_ads": 300 },
            { "id": 3, "skin": 12 },
          ],
          "coin_skins": [ { "id": 1, "skin": 20, "price": 1500, "coin_ads": 200 } ],
          "rescue_skins": [
            { "id": 1, "skin": 30, "level": 4, "coin_ads": 100 },
            { "id": 2, "skin": 31, "level": 4 },
            { "id": 3, "skin": 32, "level": 7 },
          ],
        }
        """;

    // If GetSkin does not take the first match or fall back to the first entry, characters wear the wrong skin.
    [Theory]
    [InlineData(1, "red-classic", "blue-classic")]
    [InlineData(4, "red-pirate", "blue-pirate")]
    [InlineData(7, "red-ninja", "")]
    [InlineData(999, "red-classic", "blue-classic")]
    [InlineData(0, "red-classic", "blue-classic")]
    public void GetSkin_first_match_else_first_entry(int id, string red, string blue)
    {
        var skin = SkinConfig.Parse(SKINS).GetSkin(id);
        Assert.Equal((red, blue), (skin.red, skin.blue));
    }

    [Fact]
    public void Store_catalogue_reads_every_field()
    {
        var store = StoreConfig.Parse(STORE);

        Assert.Equal([10, 11, 12], store.premium_skins.Select(s => s.skin));
        Assert.Equal([300, 300, 0], store.premium_skins.Select(s => s.coin_ads));
        var coin = Assert.Single(store.coin_skins);
        Assert.Equal((1, 20, 1500, 200), (coin.id, coin.skin, coin.price, coin.coin_ads));
        Assert.Equal([(30, 4, 100), (31, 4, 0), (32, 7, 0)], store.rescue_skins.Select(s => (s.skin, s.level, s.coin_ads)));
    }

    // If undeclared or differently cased keys leak in, or missing ones are not defaulted, content changes break the store.
    [Fact]
    public void Store_catalogue_ignores_undeclared_keys_and_defaults_missing_ones()
    {
        // "Coin_Skins" differs from the declared key only in case, so skin 99 must not appear. The
        // empty object still counts as an entry, with zeros throughout, while the null group
        // becomes an empty list.
        const string text = """
            {
              "version": 3,
              "premium_skins": [ { "skin": 10, "rarity": "epic", "tags": ["a", { "b": 1 }] }, {} ],
              "Coin_Skins": [ { "id": 9, "skin": 99 } ],
              "rescue_skins": null
            }
            """;
        var store = StoreConfig.Parse(text);

        Assert.Equal([(0, 10, 0), (0, 0, 0)], store.premium_skins.Select(s => (s.id, s.skin, s.coin_ads)));
        Assert.Empty(store.coin_skins);
        Assert.Empty(store.rescue_skins);
    }

    [Fact]
    public void Empty_store_text_gives_three_empty_groups_and_each_parse_is_fresh()
    {
        var first = StoreConfig.Parse("{}");
        Assert.Empty(first.premium_skins);
        Assert.Empty(first.coin_skins);
        Assert.Empty(first.rescue_skins);

        // If parses shared one default list, skin 5 would turn up in the second result.
        first.premium_skins.Add(new PremiumSkinConfig { skin = 5 });
        Assert.Empty(StoreConfig.Parse("{}").premium_skins);
    }

    [Fact]
    public void Null_entries_and_texts_read_as_absent()
    {
        var skins = SkinConfig.Parse("""{ "skins": [ null, { "id": 2, "red": null } ] }""");

        var only = Assert.Single(skins.skins);
        Assert.Equal((2, "", ""), (only.id, only.red, only.blue));
    }

    /// <summary>
    /// The first value selects the parser and is also the name the message must carry. The typed
    /// rows fail without conversion: "10" in quotes is no number, 1.5 is no int, and 99999999999 is
    /// above the int maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, string> BrokenTexts => new()
    {
        { "skin", "" },
        { "store", "   " },
        { "skin", "not json" },
        { "store", "{ \"premium_skins\": [ { \"skin\": 10 }" },
        { "skin", "null" },
        { "store", "[]" },
        { "skin", """{ "skins": [ { "id": "one" } ] }""" },
        { "skin", """{ "skins": [ { "id": 1.5 } ] }""" },
        { "skin", """{ "skins": { "id": 1 } }""" },
        { "store", """{ "premium_skins": [ { "skin": "10" } ] }""" },
        { "store", """{ "rescue_skins": [ { "level": 99999999999 } ] }""" },
    };

    // If a broken catalogue fails without naming itself, the loading screen cannot tell the player what is damaged.
    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void Broken_text_throws_naming_the_catalogue(string catalogue, string text)
    {
        Action parse = catalogue == "skin" ? () => SkinConfig.Parse(text) : () => StoreConfig.Parse(text);

        // Assert.Throws accepts only this exact type, so a JsonException that escaped unwrapped
        // would fail the test.
        var error = Assert.Throws<InvalidDataException>(parse);

        Assert.StartsWith($"The {catalogue} catalogue ", error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void Wrong_type_error_says_line_and_path()
    {
        const string text = "{\n  \"skins\": [\n    { \"id\": \"one\" }\n  ]\n}";
        var error = Assert.Throws<InvalidDataException>(() => SkinConfig.Parse(text));

        Assert.Contains("line 3", error.Message);
        Assert.Contains("$.skins[0].id", error.Message);
        Assert.IsType<JsonException>(error.InnerException);
    }
}
