/*
 * Runs FilePreferenceStore against real files in the folder each test gets from StorageFolder,
 * checking the text it writes, when it writes, and what opening does with damaged, missing or
 * unreadable files. Most tests plant prefs.json and perhaps its backup, open a store, check its
 * values, recovery state and warnings, then save. A second store on the same path shows what
 * reached the disk, because changes stay in memory until Flush. Disk failures come from
 * DyingFiles, passed in place of the real file layer. m_warnings gathers the warnings of every
 * store a test opens, so a count of one covers the whole test.
 */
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
        // The capital Z checks the sort order: ordinal comparison puts it before every lowercase
        // key, where a dictionary-style sort would put it last. The value is the lowest an int can
        // hold.
        store.SetInt("Z-min", int.MinValue);
        // Quotes and the line break must be escaped to keep the JSON valid, while the accented
        // letters are expected unescaped so that the file stays readable.
        store.SetString("note", "Đỏ \"quoted\"\nline");
        store.Flush();

        // Only the line ends between entries are normalised, since they may follow the platform.
        // The break inside the note is written as a backslash and an n, so the replacement can't
        // hide a mistake there.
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
        // The string "5" would convert to 5 if types were lost on disk, so getting the default -1
        // back proves that it was reloaded as a string. The read of map-level below checks the
        // other direction.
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
        // A new store has no changes, so this flush must not even create an empty file.
        store.Flush();
        Assert.False(File.Exists(Main));

        store.SetInt("map-level", 1);
        store.Flush();
        // With the file deleted behind the store's back, any needless write would bring it back.
        // Setting the stored value again and deleting an absent key must both count as no change.
        File.Delete(Main);
        store.Flush();
        store.SetInt("map-level", 1);
        store.DeleteKey("absent");
        store.Flush();
        Assert.False(File.Exists(Main));

        store.SetInt("map-level", 2);
        store.Flush();
        Assert.Equal(2, new FilePreferenceStore(Main).GetInt("map-level"));

        // An emptied store is a change like any other: the flush writes a file without the key,
        // and the previous file, which held 2, becomes the backup.
        store.DeleteAll();
        store.Flush();
        Assert.False(new FilePreferenceStore(Main).HasKey("map-level"));
        Assert.Equal(2, new FilePreferenceStore(Backup).GetInt("map-level"));
    }

    public static TheoryData<string?, string?, string, PreferenceRecovery, bool, string[]> Openings => new()
    {
        // main, backup, what the store reads, how it recovered, whether main was kept aside, what the one warning says (none when empty)
        { null, null, "", PreferenceRecovery.None, false, [] },
        { "{\"map-level\": 4}", "{\"map-level\": 3}", "map-level=4", PreferenceRecovery.None, false, [] },
        { "{\"map-level\": 4,\n\"user-coin\": 250\n\"user-heart\": 5}", "{\"map-level\": 3}", "map-level=3", PreferenceRecovery.RestoredFromBackup, true, ["prefs.json is damaged (invalid JSON at line 3); kept it as prefs.json.damaged-20261225-103000; using the backup prefs.json.bak"] },
        { "", "{\"map-level\": 3}", "map-level=3", PreferenceRecovery.RestoredFromBackup, true, ["prefs.json is damaged (the file is empty)", "using the backup"] },
        { " \n\t ", null, "", PreferenceRecovery.StartedFresh, true, ["the file is empty", "no backup", "starting with empty preferences"] },
        { "[4, 250]", "{\"map-level\": 3}", "map-level=3", PreferenceRecovery.RestoredFromBackup, true, ["the top level is an array, not an object", "using the backup"] },
        { "null", null, "", PreferenceRecovery.StartedFresh, true, ["the top level is null, not an object", "no backup"] },
        { "\u0000\u0001garbage", "{\"map-level\": 3}", "map-level=3", PreferenceRecovery.RestoredFromBackup, true, ["invalid JSON at line 1", "using the backup"] },
        { null, "{\"map-level\": 3}", "map-level=3", PreferenceRecovery.None, false, ["prefs.json is missing; using the backup prefs.json.bak"] },
        { "{\"map-level\"", null, "", PreferenceRecovery.StartedFresh, true, ["invalid JSON", "no backup", "starting with empty preferences"] },
        { "{\"map-level\"", "nope", "", PreferenceRecovery.StartedFresh, true, ["prefs.json is damaged (invalid JSON", "backup prefs.json.bak is unusable too", "starting with empty preferences"] },
        { "{\"map-level\": 4}", "nope", "map-level=4", PreferenceRecovery.None, false, [] },
        { "{\"map-level\": 4, \"user-coin\": true}", "{\"user-coin\": 90, \"map-level\": 1}", "map-level=4,user-coin=90", PreferenceRecovery.None, true, ["\"user-coin\" holds true", "took \"user-coin\" from the backup"] },
    };

    // If the main file is missing or damaged, then the backup is used, the damaged bytes are kept aside before any
    // save, and a save after it never replaces the good backup with the damaged file.
    [Theory, MemberData(nameof(Openings))]
    public void Opening_keeps_damage_aside_and_falls_back_to_the_backup(string? main, string? backup, string expected,
        PreferenceRecovery recovery, bool keptAside, string[] warning)
    {
        if (main != null) File.WriteAllText(Main, main);
        if (backup != null) File.WriteAllText(Backup, backup);

        // A fixed clock makes the time in the kept-aside name predictable, so the first damaged
        // row can expect the complete warning text.
        var store = new FilePreferenceStore(Main, SystemPreferenceFiles.Instance, static () => new DateTime(2026, 12, 25, 10, 30, 0, DateTimeKind.Utc));

        Assert.Equal(expected, string.Join(",", store.Snapshot().Select(e => $"{e.Key}={e.Value}")));
        Assert.Equal(recovery, store.Recovery);
        Assert.Equal(keptAside, store.KeptAside != null);
        // Checked before the save below, because the damaged text must already be preserved by the
        // time opening ends.
        if (keptAside) Assert.Equal(main, File.ReadAllText(store.KeptAside!));
        if (warning.Length == 0) Assert.Empty(m_warnings);
        else
        {
            // Everything found during one opening goes into a single line, so the expected parts
            // are all looked for in that line.
            var line = Assert.Single(m_warnings);
            foreach (var part in warning) Assert.Contains(part, line);
        }

        // No row uses this key, so the flush has a real change to write in each case.
        store.SetInt("saved-after", 1);
        store.Flush();
        Assert.Equal(1, new FilePreferenceStore(Main).GetInt("saved-after"));
        // After damage the backup must keep its exact text, since it may be the only good copy. A
        // sound main file does become the new backup, even when that replaces an unusable one such
        // as "nope".
        if (backup != null && main != null && keptAside) Assert.Equal(backup, File.ReadAllText(Backup));
        if (main != null && !keptAside) Assert.Equal(main, File.ReadAllText(Backup));
    }

    /// <summary>
    /// "denied" is a refusal simulated by DyingFiles, and "folder" is a real directory standing
    /// where the file should be.
    /// </summary>
    public static TheoryData<string, bool> Unreadables => new()
    {
        // how the file cannot be read, whether a backup exists
        { "denied", true },
        { "denied", false },
        { "folder", true },
        { "folder", false },
    };

    // If the file exists but cannot be read, then the run is read-only: the file is never written over, not even renamed.
    [Theory, MemberData(nameof(Unreadables))]
    public void An_unreadable_file_makes_the_run_read_only(string how, bool withBackup)
    {
        if (how == "folder") Directory.CreateDirectory(Main);
        else File.WriteAllText(Main, "{\"map-level\": 4}");
        if (withBackup) File.WriteAllText(Backup, "{\"map-level\": 3}");

        var store = new FilePreferenceStore(Main, new DyingFiles { UnreadablePath = how == "denied" ? Main : null });

        Assert.Equal(PreferenceRecovery.ReadOnly, store.Recovery);
        Assert.True(store.IsReadOnly);
        // Read-only stops saving, not reading: the backup's 3 is still served, and without a
        // backup the caller gets its default.
        Assert.Equal(withBackup ? 3 : -1, store.GetInt("map-level", -1));
        var line = Assert.Single(m_warnings);
        Assert.Contains(how == "folder" ? "prefs.json is a folder, not a file" : "prefs.json cannot be read (Access to the path is denied.)", line);
        Assert.Contains("saving nothing", line);

        // The change is accepted without an exception, but neither flush may write it. Flushing
        // twice also shows that a blocked save adds no warning to the one from opening.
        store.SetInt("map-level", 9);
        store.Flush();
        store.Flush();
        if (how == "folder") Assert.True(Directory.Exists(Main));
        else Assert.Equal("{\"map-level\": 4}", File.ReadAllText(Main));
        if (withBackup) Assert.Equal("{\"map-level\": 3}", File.ReadAllText(Backup));
        // A leftover temporary file would mean that a save had been started before it was refused.
        Assert.False(File.Exists(Temp));
        Assert.Single(m_warnings);
    }

    // If the damaged file cannot be copied aside, then nothing is written over it.
    [Fact]
    public void A_damaged_file_that_cannot_be_kept_aside_is_left_alone()
    {
        File.WriteAllText(Main, "{ broken");
        // Copying is the step that preserves damaged bytes. When it throws, the main file is their
        // only holder, so the store must turn read-only instead of saving over it.
        var store = new FilePreferenceStore(Main, new DyingFiles { FailCopies = new IOException("No space left on device") });

        Assert.Equal(PreferenceRecovery.ReadOnly, store.Recovery);
        store.SetInt("map-level", 1);
        store.Flush();
        Assert.Equal("{ broken", File.ReadAllText(Main));
    }

    // If one value has a type the store cannot hold, then only that key is dropped and the rest is kept.
    [Fact]
    public void Values_that_are_neither_int32_nor_string_are_skipped_alone()
    {
        // Each bad value misses in its own way; 2147483648, for example, is one more than the
        // largest int. The comma after the last entry is tolerated and must not be reported as
        // invalid JSON.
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
        // The backup has none of the bad keys, so nothing can be taken from it, and its older
        // map-level of 1 must not replace the valid 4.
        File.WriteAllText(Backup, "{\"map-level\": 1}");

        var store = new FilePreferenceStore(Main);

        Assert.Equal(Entries(("map-level", 4), ("unlock-skins", "1,4,12")), store.Snapshot());
        var line = Assert.Single(m_warnings);
        Assert.Contains("prefs.json is damaged", line);
        // Scalars are quoted as they stand in the file, 1e20 included, while an array is only
        // named by its kind.
        foreach (var part in new[] { "\"half\" holds 3.5", "\"huge\" holds 1e20", "\"past-int\" holds 2147483648", "\"flag\" holds true", "\"none\" holds null", "\"list\" holds an array" })
            Assert.Contains(part, line);
    }

    // If a file held thousands of bad values, then naming each would make a warning of megabytes.
    [Fact]
    public void Thousands_of_bad_values_are_summed_up_in_one_short_warning()
    {
        // Each generated entry ends with a comma, which lets the one good value follow as the last
        // entry.
        var bad = string.Concat(Enumerable.Range(0, 5000).Select(i => $"\"k{i}\": true, "));
        File.WriteAllText(Main, "{ " + bad + "\"map-level\": 4 }");

        var store = new FilePreferenceStore(Main);

        Assert.Equal(Entries(("map-level", 4)), store.Snapshot());
        var line = Assert.Single(m_warnings);
        Assert.Contains("\"k0\" holds true", line);
        // Of 5000 bad values eight are named and the rest counted: 5000 - 8 = 4992. Changing how
        // many are named changes this number.
        Assert.Contains("and 4992 more values of the wrong kind", line);
        Assert.True(line.Length < 1200, $"a warning of {line.Length} characters");
    }

    // If the player edited the file by hand, then a byte-order mark, comments and trailing commas do no harm.
    [Fact]
    public void A_hand_edited_file_is_read()
    {
        // Written as raw bytes so that the file really starts with the UTF-8 byte-order mark,
        // which File.WriteAllText leaves out by default.
        File.WriteAllBytes(Main, [0xEF, 0xBB, 0xBF, .. "{ // coins\n\"user-coin\": 900,\n}"u8]);
        Assert.Equal(900, new FilePreferenceStore(Main).GetInt("user-coin"));
        Assert.Empty(m_warnings);
    }

    // If the disk refuses a save, then the game goes on, the old file stays, and the next flush retries.
    [Fact]
    public void A_failed_flush_warns_once_keeps_the_values_and_retries_later()
    {
        var first = new FilePreferenceStore(Main);
        first.SetInt("map-level", 4);
        first.Flush();

        // The error is thrown when the temporary file is about to be created, before the main file
        // or its backup is touched.
        var files = new DyingFiles { FailWrites = new IOException("No space left on device") };
        var store = new FilePreferenceStore(Main, files);
        store.SetInt("map-level", 5);
        store.Flush();

        Assert.Contains("No space left on device", Assert.Single(m_warnings));
        // The change must stay marked as unsaved, or the later flush would find nothing to do and
        // the 5 would be lost.
        Assert.True(store.HasUnflushedChanges);
        Assert.Equal(5, store.GetInt("map-level"));
        Assert.Equal(4, new FilePreferenceStore(Main).GetInt("map-level"));

        // The store holds this same object, so clearing the error repairs its disk without
        // reopening it.
        files.FailWrites = null;
        store.Flush();
        Assert.False(store.HasUnflushedChanges);
        Assert.Equal(5, new FilePreferenceStore(Main).GetInt("map-level"));
        // Still only the warning from the failed flush: a successful retry logs none.
        Assert.Single(m_warnings);
    }

    [Fact]
    public void OpenDefault_uses_prefs_json_in_the_data_folder_and_creates_the_folder()
    {
        // Neither "data" nor "pimo" exists yet, so opening has to create nested folders.
        DataFolder.Override = Path.Combine(m_dir, "data", "pimo");

        var store = FilePreferenceStore.OpenDefault();

        Assert.Equal(Path.Combine(m_dir, "data", "pimo", "prefs.json"), store.FilePath);
        Assert.True(Directory.Exists(DataFolder.Override));
        store.SetInt("map-level", 2);
        store.Flush();
        Assert.Equal(2, new FilePreferenceStore(store.FilePath).GetInt("map-level"));
    }
}
