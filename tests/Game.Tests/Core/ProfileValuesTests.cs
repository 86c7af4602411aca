/*
 * Checks how a player's profile loads from a JSON preference file and its ".bak" copy, and how the
 * wallet counters behave at the limits of int. The two theories write the files through one
 * helper, which also points the global PlayerPrefs.Store at them, and only then call
 * MainModel.LoadUserInfo. Results are read back from static state in MainModel and ProfileNotice,
 * so the order of calls within a test matters. The wallet test writes no files and drives
 * MainController directly.
 */
using Pimo.Engine;
using Pimo.Engine.Storage;

namespace Pimo.Game.Tests.Core;

public class ProfileValuesTests : ProfileFixture
{
    /// <summary>
    /// Only a unique name at this point; the folder appears when a test calls Files, which is why
    /// Dispose checks that it exists.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pimo-profile-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
        base.Dispose();
    }

    void Files(string main, string? backup)
    {
        Directory.CreateDirectory(m_dir);
        var path = Path.Combine(m_dir, "prefs.json");
        // A folder in the file's place gives a path that exists but cannot be read as a file,
        // which the read-only case relies on.
        if (main == "<folder>") Directory.CreateDirectory(path);
        else File.WriteAllText(path, main);
        if (backup != null) File.WriteAllText(path + ".bak", backup);
        PlayerPrefs.Store = new FilePreferenceStore(path);
    }

    // main file, backup, coins loaded, map level, what the warning says
    public static TheoryData<string, string?, int, int, string> BadValues => new()
    {
        { """{"user-coin": "5000"}""", null, 5000, 0, "\"user-coin\" holds the text \"5000\", not a number; using the number it spells, 5000" },
        { """{"user-coin": "5000"}""", """{"user-coin": 700}""", 700, 0, "using the backup's value, 700" },
        { """{"user-coin": "lots"}""", null, 0, 0, "using the value of a new profile, 0" },
        { """{"map-level": -4}""", null, 0, 0, "\"map-level\" holds -4, outside -1..10000000; using the nearest allowed value, -1" },
        { """{"map-level": 2147483647}""", """{"map-level": 6}""", 0, 7, "using the backup's value, 6" },
        { """{"map-level": 2147483647}""", null, 0, 10_000_001, "using the nearest allowed value, 10000000" },
        { """{"map-level": "12"}""", null, 0, 13, "using the number it spells, 12" },
    };

    // If a wrong-typed or out-of-range value reset silently, a player would lose coins or be stuck on Play.
    [Theory, MemberData(nameof(BadValues))]
    public void A_bad_value_warns_and_takes_the_backup_or_its_nearest_sense(string main, string? backup, int coins, int mapLevel, string warning)
    {
        // The rows fix an order of preference: a usable backup value wins even over text that
        // spells a number (700 over "5000"), then the spelled number or nearest limit, then the
        // new-profile value.
        Files(main, backup);
        MainModel.LoadUserInfo();

        Assert.Equal(coins, MainModel.totalCoin);
        // The level read here is one above the stored one: -4 is clamped to -1 and gives 0, and a
        // stored 6 gives 7.
        Assert.Equal(mapLevel, MainModel.GetMapLevel());
        Assert.Contains(Warnings, w => w.Contains(warning));
    }

    // If the wallet wrapped past the top, a rich player would suddenly owe two billion coins.
    [Fact]
    public void Wallet_and_key_arithmetic_saturates_at_the_ends_of_int()
    {
        // Ten below the top, so adding 500 would wrap to a negative number without saturation.
        MainModel.totalCoin = int.MaxValue - 10;
        MainModel.totalHeart = int.MaxValue;
        MainModel.keyQuantity = int.MaxValue;
        MainModel.spinQuatity = int.MaxValue;

        MainController.UpdateCoin(500);
        MainController.BonusHeart(1);
        MainController.UpdateKeyTreasure(3);
        MainController.UpdateSpin(1);
        MainModel.levelResult = new LevelResult { coin = int.MaxValue };
        MainController.X2LevelReward();

        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue), (MainModel.totalCoin, MainModel.totalHeart, MainModel.keyQuantity, MainModel.spinQuatity));
        Assert.Equal(int.MaxValue, Store.GetInt("user-coin"));
        // Two calls are needed: the first only brings int.MaxValue down to -1, and the second
        // would pass the bottom and wrap back to int.MaxValue.
        MainController.UpdateCoin(int.MinValue);
        MainController.UpdateCoin(int.MinValue);
        Assert.Equal(int.MinValue, MainModel.totalCoin);
    }

    // If the profile came back damaged or read-only, the player must hear it once, on the home screen, not in the tutorial.
    [Theory]
    [InlineData("{ broken", null, ProfileNotice.TEXT_STARTED_FRESH, false)]
    [InlineData("[1]", """{"map-level": 2}""", ProfileNotice.TEXT_RESTORED, false)]
    [InlineData("""{"map-level": 2}""", null, null, false)]
    [InlineData("<folder>", """{"map-level": 2}""", ProfileNotice.TEXT_READ_ONLY, true)]
    public void A_damaged_profile_leaves_one_notice_for_the_home_screen(string main, string? backup, string? notice, bool persistent)
    {
        Files(main, backup);
        MainModel.forcePlayBegin = true;
        MainModel.LoadUserInfo();

        Assert.Equal(notice, ProfileNotice.Text);
        Assert.Equal(persistent, ProfileNotice.Persistent);
        // Must be read before Take, which clears NeedsHome even for a persistent notice whose text
        // stays available.
        Assert.Equal(notice != null, ProfileNotice.NeedsHome);
        Assert.Equal(notice, ProfileNotice.Take());
        // A read-only run says so on every home visit; the other notices once.
        Assert.Equal(persistent ? notice : null, ProfileNotice.Take());
        Assert.False(ProfileNotice.NeedsHome);
    }
}
