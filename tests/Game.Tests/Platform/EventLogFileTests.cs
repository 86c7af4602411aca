/*
 * Runs the file-backed analytics and social services against a real folder under the temp path and
 * reads back the lines they wrote. The constructor sets DataFolder.Override before
 * InstallFileServices builds the log, because the log's path is worked out from DataFolder at that
 * moment; a test that changes the override has to install again. Events then go in through
 * TrackingManager and SocialManager, and ReadLines and Describe turn each JSON line into one
 * string to compare.
 */
using System.Text.Json;
using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.Storage;
using Pimo.Platform;

namespace Pimo.Game.Tests.Platform;

public class EventLogFileTests : ProfileFixture
{
    /// <summary>
    /// The GUID gives each test case its own folder, since xUnit builds a new instance per case.
    /// The folder is only named here; a test that needs it beforehand creates it.
    /// </summary>
    readonly string m_folder = Path.Combine(Path.GetTempPath(), "pimo-events-" + Guid.NewGuid().ToString("N"));

    public EventLogFileTests()
    {
        DataFolder.Override = m_folder;
        InstallFileServices();
    }

    // As the desktop host installs them: both services share one log in the data folder.
    static void InstallFileServices()
    {
        var log = new JsonLinesEventLog(DataFolder.File(GameServices.ANALYTICS_FILE_NAME));
        // The with expression replaces just these two services and keeps the rest of the current
        // set. Sharing one log puts analytics and social lines in one file in the order of the
        // calls.
        GameServices.Install(GameServices.Current with { Analytics = new FileAnalyticsService(log), Social = new FileSocialSdk(log) });
    }

    public override void Dispose()
    {
        // Directory.Delete throws on a missing folder, so the check covers a test that ended
        // before anything was created.
        if (Directory.Exists(m_folder)) Directory.Delete(m_folder, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// Each line is parsed alone, so a blank line or an event spread over two lines throws here.
    /// Clone detaches the element from its JsonDocument.
    /// </summary>
    static JsonElement[] ReadLines(string path) =>
        File.ReadAllLines(path).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToArray();

    /// <summary>
    /// Includes the JSON kind of each value, so a number 3 gives "level:Number=3" while a text
    /// would give "level:String=3" and fail the comparison.
    /// </summary>
    static string Describe(JsonElement line)
    {
        var parameters = line.GetProperty("params").EnumerateObject()
            .Select(p => $"{p.Name}:{p.Value.ValueKind}={p.Value}");
        return $"{line.GetProperty("sink").GetString()} {line.GetProperty("event").GetString()} {{{string.Join(" ", parameters)}}}";
    }

    // If the file services wrote another shape, the desktop's analytics file could not be read back by tools.
    [Fact]
    public void File_services_append_one_typed_json_line_per_event()
    {
        var runtime = new Runtime();
        SceneObject.Create("Social").AddComponent<SocialManager>();
        TrackingManager.StartLevel(3);
        TrackingManager.GoHomeDoor(PlayerType.Blue, 2);
        TrackingManager.WatchAdsMenuLive();
        TrackingManager.AdsImpression(new AdImpression("local-network", "home \"x2\"", "Rewarded", 0.5));
        TrackingManager.CompleteLevel(4);
        // ActivateApp is last in the expected list although the SocialManager was created first,
        // so its line must not be written before this tick.
        runtime.Tick(FRAME);

        var lines = ReadLines(Path.Combine(m_folder, "analytics.jsonl"));

        Assert.Equal(
        [
            "analytics LEVEL_START {level:Number=3}",
            "analytics GO_HOME_DOOR {player_type:String=blue level:Number=2}",
            "analytics WATCH_AD_MENU_LIVE {}",
            $"analytics ad_impression {{ad_platform:String={TrackingManager.AD_PLATFORM} ad_source:String=local-network ad_unit_name:String=home \"x2\" ad_format:String=Rewarded currency:String=USD value:String=0.5}}",
            "analytics COMPLETE_LEVEL_4 {}",
            "social COMPLETE_LEVEL_4 {}",
            "analytics COMPLETE_LEVEL {level:Number=4}",
            "social ActivateApp {}",
        ], lines.Select(Describe));
        Assert.All(lines, l => Assert.Equal(["sink", "event", "params"], l.EnumerateObject().Select(p => p.Name)));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Appending_adds_to_an_existing_file()
    {
        Directory.CreateDirectory(m_folder);
        var path = Path.Combine(m_folder, "analytics.jsonl");
        // The closing newline matters: without it the appended event would join the OLD line and
        // ReadLines could not parse the result.
        File.WriteAllText(path, "{\"sink\":\"analytics\",\"event\":\"OLD\",\"params\":{}}\n");

        TrackingManager.TreasureOpen();

        Assert.Equal(["analytics OLD {}", "analytics TREASURE_OPEN {}"], ReadLines(path).Select(Describe));
    }

    // If an unwritable data folder threw, a full disk or a read-only home would crash the game on every event.
    [Fact]
    public void Unwritable_folder_warns_once_and_drops_events()
    {
        Directory.CreateDirectory(m_folder);
        var blocker = Path.Combine(m_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        // The data folder now points at an ordinary file, so no log can be created beneath it,
        // whatever rights the user running the tests has.
        DataFolder.Override = blocker;
        InstallFileServices();

        TrackingManager.StartLevel(1);
        TrackingManager.CompleteLevel(1);
        SocialManager.TrackingCompleteLevel(2);

        // The three calls attempt five lines, three of them from CompleteLevel(1), yet one warning
        // is allowed across both services.
        var warning = Assert.Single(Warnings);
        Assert.Contains("analytics.jsonl", warning);
        Assert.DoesNotContain('\n', warning);
    }
}
