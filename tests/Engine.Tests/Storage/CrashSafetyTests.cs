using Pimo.Engine.Storage;

namespace Pimo.Engine.Tests.Storage;

/// <summary>A save killed after any one of its steps leaves the old values or the new ones, never a mix or nothing.</summary>
public class CrashSafetyTests : StorageFolder
{
    static readonly List<KeyValuePair<string, object>> A =
        Entries(("map-level", 4), ("unlock-skins", "1,4,12"), ("user-coin", 250), ("spin-quantity", 1));
    static readonly List<KeyValuePair<string, object>> B =
        Entries(("map-level", 5), ("unlock-skins", "1,4,12,15"), ("user-coin", "250"), ("key-quantity", 2));

    public static TheoryData<string, bool> Kills()
    {
        var data = new TheoryData<string, bool>();
        foreach (var point in DyingFiles.KillPoints)
        {
            data.Add(point, false);
            data.Add(point, true);
        }
        return data;
    }

    static void MakeB(IPreferenceStore store)
    {
        store.SetInt("map-level", 5);
        store.SetString("unlock-skins", "1,4,12,15");
        store.SetString("user-coin", "250");
        store.DeleteKey("spin-quantity");
        store.SetInt("key-quantity", 2);
    }

    // damagedMain: A survives only in the backup and prefs.json is junk, so a save must not promote the junk to backup.
    [Theory, MemberData(nameof(Kills))]
    public void A_save_killed_at_any_step_reads_back_as_exactly_the_old_or_the_new_values(string killPoint, bool damagedMain)
    {
        var setup = new FilePreferenceStore(Main);
        foreach (var (key, value) in A)
        {
            if (value is int i) setup.SetInt(key, i);
            else setup.SetString(key, (string)value);
        }
        setup.Flush();
        if (damagedMain)
        {
            File.Move(Main, Backup);
            File.WriteAllText(Main, "{\"map-level\": 9, \"user-co");
        }

        var files = new DyingFiles { DieAfter = killPoint };
        var store = new FilePreferenceStore(Main, files);
        Assert.Equal(A, store.Snapshot());
        MakeB(store);
        store.Flush();

        var read = new FilePreferenceStore(Main).Snapshot();
        Assert.True(read.SequenceEqual(A) || read.SequenceEqual(B), $"read back {string.Join(",", read)}");
        // Until the final rename the old file or its backup is what a reader finds.
        Assert.Equal(files.Died && killPoint != DyingFiles.RENAMED ? A : B, read);

        // If a crash left a temporary file behind, then the next save overwrites it and opening never reads it.
        var next = new FilePreferenceStore(Main);
        next.SetInt("map-level", 6);
        next.Flush();
        Assert.False(File.Exists(Temp));
        Assert.Equal(6, new FilePreferenceStore(Main).GetInt("map-level"));
    }
}
