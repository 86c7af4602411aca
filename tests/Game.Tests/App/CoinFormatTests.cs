/*
 * Checks how coin amounts are written for the device language, and how that language is read from
 * locale variables. The first theory sets the language and formats an amount; the second feeds
 * made-up variables to the reader, then maps its answer to one of the two supported language
 * strings.
 */
namespace Pimo.Game.Tests.App;

public class CoinFormatTests : ProfileFixture
{
    // If grouping or the sign went wrong, every wallet and price on screen would read wrong.
    [Theory]
    [InlineData(1234567, "en", "1,234,567")]
    [InlineData(1234567, "vi", "1.234.567")]
    [InlineData(-1500, "en", "-1,500")]
    [InlineData(-1500, "vi", "-1.500")]
    [InlineData(999, "en", "999")]
    [InlineData(1000, "en", "1,000")]
    [InlineData(-999, "en", "-999")]
    [InlineData(0, "vi", "0")]
    [InlineData(int.MaxValue, "en", "2,147,483,647")]
    [InlineData(int.MinValue, "en", "-2,147,483,648")]
    [InlineData(int.MinValue, "vi", "-2.147.483.648")]
    [InlineData(1234567, "fr", "1,234,567")]
    [InlineData(1234567, "en-US", "1,234,567")]
    public void CoinToString_groups_in_the_device_language(int coin, string language, string expected)
    {
        // CoinToString takes only the amount, so the language must be set before the call.
        PlatformFacts.DeviceLanguage = language;

        Assert.Equal(expected, GameUtils.CoinToString(coin));
    }

    // If a locale were misread, a Vietnamese player would see English grouping, or the other way round.
    [Theory]
    [InlineData("vi_VN.UTF-8", null, null, "vi")]
    [InlineData(null, "vi_VN", "en_US.UTF-8", "vi")]
    [InlineData(null, null, "fr_FR.UTF-8@euro", "fr")]
    [InlineData("", "", "vi", "vi")]
    [InlineData("en_GB.UTF-8", null, "vi_VN.UTF-8", "en")]
    [InlineData("C", null, "vi_VN.UTF-8", "en-US")]
    [InlineData("POSIX", null, null, "en-US")]
    [InlineData(null, null, null, "en-US")]
    public void DeviceLanguage_comes_from_the_first_set_locale_variable(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };

        // The lookup reads the dictionary, not the process environment. Empty values are passed
        // over, but "C" in LC_ALL ends the search: the result is en-US although LANG says vi_VN.
        var language = PlatformFacts.LanguageFromEnvironment(name => variables.GetValueOrDefault(name));

        Assert.Equal(expected, language);
        // "fr" is read as "fr" above, yet maps to "en-US" here.
        Assert.Equal(expected == "vi" ? "vi" : "en-US", GameUtils.GetLanguageString(language));
    }
}
