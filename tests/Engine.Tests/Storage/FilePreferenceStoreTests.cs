using Pimo.Engine.Storage;

namespace Pimo.Engine.Tests.Storage;

public class FilePreferenceStoreTests : StorageFolder
{
    // If values cross the disk, then ints stay ints and strings stay strings, even a string that looks like a number.
    [Fact]
    public void A_round_trip_keeps_types_and_writes_a_sorted_readable_object()
    {
        var store = new FilePreferenceStore(Main);
        store.SetString("unlock-skins", "1,4,12");
        store.SetInt("map-level", 4);
        store.SetString("current-skin", "5");
        store.SetInt("Z-min", int.MinValue);
        store.SetString("note", "Đỏ \"quoted\"\nline");
        store.Flush();

        Assert.Equal(
            "{\n" +
            "  \"Z-min\": -2147483648,\n" +
            "  \"current-skin\": \"5\",\n" +
            "  \"map-level\": 4,\n" +
            "  \"note\": \"Đỏ \\\"quoted\\\"\\nline\",\n" +
            "  \"unlock-skins\": \"1,4,12\"\n" +
            "}\n",
            Read(Main).ReplaceLineEndings("\n"));

        var reopened = new FilePreferenceStore(Main);
        Assert.Equal(store.Snapshot(), reopened.Snapshot());
        Assert.Equal(-1, reopened.GetInt("current-skin", -1));
        Assert.Equal("5", reopened.GetString("current-skin"));
        Assert.Equal("none", reopened.GetString("map-level", "none"));
        Assert.Empty(m_warnings);
    }

    // If nothing changed since the last flush, then a flush touches no file.
    [Fact]
    public void Flush_writes_only_when_something_changed()
    {
        var store = new FilePreferenceStore(Main);
        store.Flush();
        Assert.False(File.Exists(Main));

        store.SetInt("map-level", 1);
        store.Flush();
        File.Delete(Main);
        store.Flush();
        store.SetInt("map-level", 1);
        store.DeleteKey("absent");
        store.Flush();
        Assert.False(File.Exists(Main));

        store.SetInt("map-level", 2);
        store.Flush();
        Assert.Equal(2, new FilePreferenceStore(Main).GetInt("map-level"));

        store.DeleteAll();
        store.Flush();
        Assert.False(new FilePreferenceStore(Main).HasKey("map-level"));
        Assert.Equal(2, new FilePreferenceStore(Backup).GetInt("map-level"));
    }

    public static TheoryData<string?, string?, string, string[]> Openings => new()
    {
        // main, backup, what the store reads, what the one warning says (none when empty)
        { null, null, "", [] },
        { "{\"map-level\": 4}", "{\"map-level\": 3}", "map-level=4", [] },
        { "{\"map-level\": 4,\n\"user-coin\": 250\n\"user-heart\": 5}", "{\"map-level\": 3}", "map-level=3", ["prefs.json is damaged (invalid JSON at line 3); using the backup prefs.json.bak"] },
        { "", "{\"map-level\": 3}", "map-level=3", ["prefs.json is damaged (the file is empty)", "using the backup"] },
        { "[4, 250]", "{\"map-level\": 3}", "map-level=3", ["the top level is an array, not an object", "using the backup"] },
        { "\u0000\u0001garbage", "{\"map-level\": 3}", "map-level=3", ["invalid JSON at line 1", "using the backup"] },
        { null, "{\"map-level\": 3}", "map-level=3", ["prefs.json is missing; using the backup prefs.json.bak"] },
        { "{\"map-level\"", null, "", ["invalid JSON", "no backup", "starting with empty preferences"] },
        { "{\"map-level\"", "nope", "", ["prefs.json is damaged (invalid JSON", "backup prefs.json.bak is damaged too", "starting with empty preferences"] },
        { "{\"map-level\": 4}", "nope", "map-level=4", [] },
    };

    // If the main file is missing or damaged, then the backup is used, and nothing readable is lost silently.
    [Theory, MemberData(nameof(Openings))]
    public void Opening_falls_back_to_the_backup_with_one_warning(string? main, string? backup, string expected, string[] warning)
    {
        if (main != null) File.WriteAllText(Main, main);
        if (backup != null) File.WriteAllText(Backup, backup);

        var store = new FilePreferenceStore(Main);

        Assert.Equal(expected, string.Join(",", store.Snapshot().Select(e => $"{e.Key}={e.Value}")));
        if (warning.Length == 0)
        {
            Assert.Empty(m_warnings);
            return;
        }
        var line = Assert.Single(m_warnings);
        foreach (var part in warning) Assert.Contains(part, line);
    }

    // If one value has a type the store cannot hold, then only that key is dropped and the rest is kept.
    [Fact]
    public void Values_that_are_neither_int32_nor_string_are_skipped_alone()
    {
        File.WriteAllText(Main, """
            {
              "map-level": 4,
              "half": 3.5,
              "huge": 1e20,
              "past-int": 2147483648,
              "flag": true,
              "none": null,
              "list": [1],
              "unlock-skins": "1,4,12",
            }
            """);
        File.WriteAllText(Backup, "{\"map-level\": 1}");

        var store = new FilePreferenceStore(Main);

        Assert.Equal(Entries(("map-level", 4), ("unlock-skins", "1,4,12")), store.Snapshot());
        var line = Assert.Single(m_warnings);
        Assert.Contains("prefs.json is damaged", line);
        foreach (var part in new[] { "\"half\" holds 3.5", "\"huge\" holds 1e20", "\"past-int\" holds 2147483648", "\"flag\" holds true", "\"none\" holds null", "\"list\" holds an array" })
            Assert.Contains(part, line);
    }

    // If the player edited the file by hand, then a byte-order mark, comments and trailing commas do no harm.
    [Fact]
    public void A_hand_edited_file_is_read()
    {
        File.WriteAllBytes(Main, [0xEF, 0xBB, 0xBF, .. "{ // coins\n\"user-coin\": 900,\n}"u8]);
        Assert.Equal(900, new FilePreferenceStore(Main).GetInt("user-coin"));
        Assert.Empty(m_warnings);
    }

    [Fact]
    public void An_unreadable_main_file_falls_back_to_the_backup()
    {
        File.WriteAllText(Main, "{\"map-level\": 4}");
        File.WriteAllText(Backup, "{\"map-level\": 3}");

        var store = new FilePreferenceStore(Main, new DyingFiles { UnreadablePath = Main });

        Assert.Equal(3, store.GetInt("map-level"));
        Assert.Contains("prefs.json is damaged (cannot be read: Access to the path is denied.); using the backup", Assert.Single(m_warnings));
    }

    // If the disk refuses a save, then the game goes on, the old file stays, and the next flush retries.
    [Fact]
    public void A_failed_flush_warns_once_keeps_the_values_and_retries_later()
    {
        var first = new FilePreferenceStore(Main);
        first.SetInt("map-level", 4);
        first.Flush();

        var files = new DyingFiles { FailWrites = new IOException("No space left on device") };
        var store = new FilePreferenceStore(Main, files);
        store.SetInt("map-level", 5);
        store.Flush();

        Assert.Contains("No space left on device", Assert.Single(m_warnings));
        Assert.True(store.HasUnflushedChanges);
        Assert.Equal(5, store.GetInt("map-level"));
        Assert.Equal(4, new FilePreferenceStore(Main).GetInt("map-level"));

        files.FailWrites = null;
        store.Flush();
        Assert.False(store.HasUnflushedChanges);
        Assert.Equal(5, new FilePreferenceStore(Main).GetInt("map-level"));
        Assert.Single(m_warnings);
    }

    [Fact]
    public void OpenDefault_uses_prefs_json_in_the_data_folder_and_creates_the_folder()
    {
        DataFolder.Override = Path.Combine(m_dir, "data", "pimo");

        var store = FilePreferenceStore.OpenDefault();

        Assert.Equal(Path.Combine(m_dir, "data", "pimo", "prefs.json"), store.FilePath);
        Assert.True(Directory.Exists(DataFolder.Override));
        store.SetInt("map-level", 2);
        store.Flush();
        Assert.Equal(2, new FilePreferenceStore(store.FilePath).GetInt("map-level"));
    }
}
