using System.Runtime.CompilerServices;

namespace Pimo.Game.Tests.App;

public sealed class ContentSettingsTests : IDisposable
{
    readonly string m_folder = Directory.CreateTempSubdirectory("pimo-settings-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    string Settings(string json)
    {
        var path = Path.Combine(m_folder, "pimo.settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    static string SourceSettings([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Game", "pimo.settings.json"));

    // If the build did not copy the settings file beside the binaries, the game and the packer would have no pass phrase.
    [Fact]
    public void Settings_beside_the_binaries_are_the_checked_in_ones()
    {
        var shipped = ContentSettings.ReadPassPhrase(null, ContentSettings.SettingsFile);

        Assert.Equal(ContentSettings.ReadPassPhrase(null, SourceSettings()), shipped);
    }

    // If the environment did not win, a packer run with another pass phrase would write texts the game cannot read.
    [Theory]
    [InlineData("from the environment", """{ "contentPassPhrase": "from the file" }""", "from the environment")]
    [InlineData(null, """{ "contentPassPhrase": "from the file" }""", "from the file")]
    [InlineData("", """{ /* the default */ "contentPassPhrase": "from the file", }""", "from the file")]
    public void Environment_comes_first_then_the_file(string? variable, string json, string expected)
    {
        Assert.Equal(expected, ContentSettings.ReadPassPhrase(variable, Settings(json)));
    }

    // If a missing or broken setting fell back to some built-in text, a wrong pass phrase would surface later as "damaged data".
    [Theory]
    [InlineData(null, "is missing and PIMO_CONTENT_PASSPHRASE is not set")]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("""{ "contentPassPhrase": 7 }""", "has no non-empty text \"contentPassPhrase\"")]
    [InlineData("""{ "contentPassPhrase": "" }""", "has no non-empty text \"contentPassPhrase\"")]
    [InlineData("[]", "has no non-empty text \"contentPassPhrase\"")]
    public void MissingOrBrokenSettings_FailWithWhatToFix(string? json, string message)
    {
        var path = json == null ? Path.Combine(m_folder, "absent.json") : Settings(json);

        var e = Assert.Throws<ContentSettingsException>(() => ContentSettings.ReadPassPhrase(null, path));

        Assert.Contains(path, e.Message);
        Assert.Contains(message, e.Message);
    }
}
