/*
 * Checks the player profile, wallet and level state that MainModel keeps in static members, and
 * how they are loaded from and saved to a key-value store. A typical test seeds the store or the
 * statics, calls a MainModel operation, then compares the statics through Profile or the written
 * values through Stored. Because the statics outlive a test, the tests rely on
 * GameStatics.ResetAll restoring each default, which one test here pins down. LoadUserInfo has to
 * run before a test can expect the new player's skin 1 and single spin, since the reset leaves
 * neither.
 */
using System.Numerics;
using Pimo.Engine;

namespace Pimo.Game.Tests.Core;

public class MainModelTests : ProfileFixture
{
    static int[] Owned => MainModel.unlockSkins.ToArray();

    // Owned skins as their stored text, so tuples compare by value.
    static (int skin, string owned, int heart, int coin, int spin, int key) Profile() =>
        (MainModel.currentSkin, string.Join(",", MainModel.unlockSkins), MainModel.totalHeart, MainModel.totalCoin, MainModel.spinQuatity, MainModel.keyQuantity);

    (int skin, string owned, int heart, int coin, int spin, int key) Stored() =>
        (Store.GetInt("current-skin", -99), Store.GetString("unlock-skins", "<none>"), Store.GetInt("user-heart", -99),
         Store.GetInt("user-coin", -99), Store.GetInt("spin-quantity", -99), Store.GetInt("key-quantity", -99));

    // If a fresh install does not start with skin 1 owned and one spin, the first home screen is wrong.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_stored_data_loads_the_new_player_profile(bool forcePlayBegin)
    {
        MainModel.forcePlayBegin = forcePlayBegin;
        MainModel.LoadUserInfo();

        Assert.Equal((1, "1", 0, 0, 1, 0), Profile());
        Assert.Equal(0, MainModel.GetMapLevel());
        Assert.Equal(forcePlayBegin, MainModel.CheckForcePlayTutorial());
        Assert.Empty(Warnings);
    }

    // If the reset misses a field, one test's profile leaks into the next.
    [Fact]
    public void Reset_restores_every_default()
    {
        // Fields get values unlike their defaults first, since one already at its default would
        // pass even if the reset skipped it. LoadConfig comes before the wallet values because it
        // also loads the profile and would overwrite them.
        MainModel.LoadConfig(CatalogueTests.STORE, CatalogueTests.SKINS);
        MainModel.activeAdsLevel0 = false;
        MainModel.forcePlayBegin = true;
        MainModel.timeDelayNothanks = 2;
        MainModel.mapSortOrder = ["a"];
        MainModel.levelsSpecialShop = ["3"];
        MainModel.levelShowPopupRateUs = 4;
        MainModel.levelShowLuckySpin = 9;
        MainModel.levelShowX2Reward = 9;
        MainModel.currentSkin = 4;
        MainModel.totalCoin = MainModel.totalHeart = MainModel.spinQuatity = MainModel.keyQuantity = MainModel.mapLevel = 8;
        // Creates the key list and the level result and sets health to 100, giving the reset
        // something to clear. It also zeroes the level counters, so those are set only afterwards.
        MainModel.InitGameInfo();
        MainModel.AddKey("gold");
        MainModel.redPoint = MainModel.bluePoint = MainModel.levelCoin = MainModel.levelTreasureKeys = 3;
        MainModel.savePointRed = MainModel.savePointBlue = new Vector2(1, 2);
        MainModel.pressedZoom = true;

        GameStatics.ResetAll();

        Assert.Equal((false, "{}", true, false, 0L), (MainModel.configLoaded, MainModel.storeConfig, MainModel.activeAdsLevel0, MainModel.forcePlayBegin, MainModel.timeDelayNothanks));
        Assert.Null(MainModel.skinConfig);
        Assert.Empty(MainModel.mapSortOrder);
        Assert.Empty(MainModel.levelsSpecialShop);
        Assert.Equal((-1L, 5L, 5L), (MainModel.levelShowPopupRateUs, MainModel.levelShowLuckySpin, MainModel.levelShowX2Reward));
        // The reset state is not the new player profile: no skin is owned and there are no spins
        // until LoadUserInfo grants them.
        Assert.Equal((1, "", 0, 0, 0, 0), Profile());
        Assert.Equal(0, MainModel.mapLevel);
        Assert.Equal((0, 0, 0, 0, 0), (MainModel.health, MainModel.redPoint, MainModel.bluePoint, MainModel.levelCoin, MainModel.levelTreasureKeys));
        Assert.Null(MainModel.keys);
        Assert.Null(MainModel.levelResult);
        Assert.Equal((Vector2.Zero, Vector2.Zero, false), (MainModel.savePointRed, MainModel.savePointBlue, MainModel.pressedZoom));
    }

    [Fact]
    public void Stored_profile_loads_and_saves_back_the_same_texts()
    {
        Store.SetInt("current-skin", 7);
        Store.SetString("unlock-skins", "3,1,7");
        Store.SetInt("user-heart", 2);
        Store.SetInt("user-coin", 1250);
        // A stored 0 must stay 0; only a missing key gives the new player's one spin.
        Store.SetInt("spin-quantity", 0);
        Store.SetInt("key-quantity", 3);
        Store.SetInt("map-level", 4);

        MainModel.LoadUserInfo();
        Assert.Equal((7, "3,1,7", 2, 1250, 0, 3), Profile());
        Assert.Equal([3, 1, 7], Owned);

        // Without emptying the store, the seeded values would satisfy the comparison below even if
        // SaveAllInfo wrote nothing.
        Store.DeleteAll();
        MainModel.SaveAllInfo();

        Assert.Equal((7, "3,1,7", 2, 1250, 0, 3), Stored());
        // SaveAllInfo leaves the level alone; that key is written through SaveMapLevel.
        Assert.False(Store.HasKey("map-level"));
        Assert.Equal(1, Store.FlushCount);
    }

    // If one damaged piece threw or emptied the list, the player would lose every skin they own.
    [Theory]
    [InlineData("3,x,7", new[] { 3, 7 }, 1)]
    [InlineData("5,,6", new[] { 5, 6 }, 1)]
    [InlineData("2,1.5,", new[] { 2 }, 2)]
    [InlineData("", new int[0], 1)]
    [InlineData("-4,12", new[] { -4, 12 }, 0)]
    public void DamagedUnlockSkins_SkipsBadPiecesAndKeepsTheRest(string stored, int[] expected, int warnings)
    {
        // The text is split at commas and each piece is judged alone: "2,1.5," gives "2", "1.5"
        // and "", so 2 is kept and two warnings follow. An empty text is one bad piece and leaves
        // no skins, not the new player's skin 1. "-4" is a valid number and passes without a
        // warning.
        Store.SetString("unlock-skins", stored);
        Store.SetInt("user-coin", 40);

        MainModel.LoadUserInfo();

        Assert.Equal(expected, Owned);
        Assert.Equal(40, MainModel.totalCoin);
        Assert.Equal(warnings, Warnings.Count);
        Assert.All(Warnings, w => Assert.Contains("\"unlock-skins\"", w));
    }

    [Fact]
    public void BuySkin_of_an_owned_skin_stores_it_twice()
    {
        // Loading an empty store supplies the leading 1. Each purchase then appends without
        // looking for a duplicate and flushes once, which makes two flushes.
        MainModel.LoadUserInfo();
        MainModel.BuySkin(4);
        MainModel.BuySkin(4);

        Assert.Equal([1, 4, 4], Owned);
        Assert.Equal("1,4,4", Store.GetString("unlock-skins"));
        Assert.Equal(2, Store.FlushCount);
    }

    // If an empty list were written, a glitch that cleared it would erase the owned skins from disk too.
    [Fact]
    public void SaveAllInfo_with_no_skins_leaves_the_stored_list()
    {
        // LoadUserInfo is not called, so the owned list in memory is still empty. Saving must skip
        // that one key yet write the others, as the 90 coins show.
        Store.SetString("unlock-skins", "3,1");
        MainModel.totalCoin = 90;

        MainModel.SaveAllInfo();

        Assert.Equal((1, "3,1", 0, 90, 0, 0), Stored());
    }

    /// <summary>
    /// The actions only run inside the test, after the profile is loaded, so building the rows
    /// changes nothing. Each wallet value starts at 0, so the expected number equals the change
    /// itself; the coin row also fixes BONUS_COIN_ADS at 500.
    /// </summary>
    public static TheoryData<string, Action, (int heart, int coin, int key)> WalletChanges => new()
    {
        { "heart below zero", () => MainModel.UpdateHeart(-1), (-1, 0, 0) },
        { "heart", () => MainModel.UpdateHeart(3), (3, 0, 0) },
        { "coin", () => MainModel.UpdateTotalCoin(GameConstant.BONUS_COIN_ADS), (0, 500, 0) },
        { "coin spent past zero", () => MainModel.UpdateTotalCoin(-20), (0, -20, 0) },
        { "treasure keys", () => MainModel.UpdateKeyTreasure(2), (0, 0, 2) },
    };

    // If a wallet change is not written and flushed at once, a crash loses coins the player earned.
    [Theory]
    [MemberData(nameof(WalletChanges))]
    public void Wallet_change_is_unclamped_and_saved_at_once(string change, Action apply, (int heart, int coin, int key) expected)
    {
        // The text only labels the row in the test results.
        _ = change;
        MainModel.LoadUserInfo();

        apply();

        Assert.Equal(expected, (MainModel.totalHeart, MainModel.totalCoin, MainModel.keyQuantity));
        Assert.Equal((1, "1", expected.heart, expected.coin, 1, expected.key), Stored());
        Assert.Equal(1, Store.FlushCount);
        Assert.False(Store.HasUnflushedChanges);
    }

    // If the level numbering were off by one, completing a level would skip or replay one.
    [Fact]
    public void Save_map_level_of_get_map_level_advances_by_exactly_one()
    {
        // The store holds the last completed level and GetMapLevel returns the one after it. With
        // nothing stored the answer is 0; saving 0 makes it 1, and saving 1 makes it 2.
        Assert.Equal(0, MainModel.GetMapLevel());

        MainModel.SaveMapLevel(MainModel.GetMapLevel());
        Assert.Equal(0, Store.GetInt("map-level", -99));
        // Saving does not advance mapLevel; the next GetMapLevel call does, as the 2 further down
        // shows.
        Assert.Equal(0, MainModel.mapLevel);
        Assert.Equal(1, MainModel.GetMapLevel());

        MainModel.SaveMapLevel(MainModel.GetMapLevel());
        Assert.Equal(2, MainModel.GetMapLevel());
        Assert.Equal(2, MainModel.mapLevel);
        Assert.Equal(2, Store.FlushCount);
        Assert.False(MainModel.CheckForcePlayTutorial());
    }

    [Fact]
    public void InitGameInfo_starts_a_level_from_the_wallet()
    {
        MainModel.keyQuantity = 2;
        MainModel.levelCoin = MainModel.redPoint = MainModel.bluePoint = 5;
        MainModel.savePointRed = new Vector2(3, 4);
        // A finished result from an earlier level must be replaced by a blank one, or its 9 coins
        // would show up in the new level.
        MainModel.levelResult = new LevelResult { isComplete = true, coin = 9 };

        MainModel.InitGameInfo();

        Assert.Equal((0, 0, 0, 100, 2), (MainModel.levelCoin, MainModel.redPoint, MainModel.bluePoint, MainModel.health, MainModel.levelTreasureKeys));
        Assert.NotNull(MainModel.keys);
        Assert.Empty(MainModel.keys);
        var result = Assert.IsType<LevelResult>(MainModel.levelResult);
        Assert.Equal((false, false, 0, 0, 0, 0, 0), (result.isComplete, result.isFinish, result.mapLevel, result.realMapLevel, result.oldCoin, result.coin, result.heart));
        Assert.Equal(1f, MainModel.GetRemainHealth());

        MainModel.health = 35;
        // Health is reported as a fraction of 100, so 35 gives 0.35; the comparison to five
        // decimals absorbs float rounding.
        Assert.Equal(0.35f, MainModel.GetRemainHealth(), 5);
        MainModel.ResetSavePoint();
        Assert.Equal(100, MainModel.health);
        // Despite its name, ResetSavePoint refills health and leaves the position alone;
        // InitGameInfo kept it too.
        Assert.Equal(new Vector2(3, 4), MainModel.savePointRed);

        MainModel.redPoint = 2;
        MainModel.bluePoint = 3;
        Assert.Equal(5, MainModel.GetRemainTotalPoint());
    }

    [Fact]
    public void Door_keys_remove_takes_one_copy()
    {
        // No key list exists before InitGameInfo, so a lookup must answer false and a removal must
        // do nothing instead of throwing.
        Assert.False(MainModel.HasKey("gold"));
        MainModel.RemoveKey("gold");

        MainModel.InitGameInfo();
        MainModel.AddKey("gold");
        MainModel.AddKey("silver");
        MainModel.AddKey("gold");

        MainModel.RemoveKey("gold");
        Assert.True(MainModel.HasKey("gold"));
        // The first copy goes: gold, silver, gold becomes silver, gold. Removing the last copy
        // would leave gold, silver.
        Assert.Equal(["silver", "gold"], MainModel.keys!);

        MainModel.RemoveKey("gold");
        Assert.False(MainModel.HasKey("gold"));
        Assert.True(MainModel.HasKey("silver"));
    }

    // If owned skins were offered, the try-skin popup would sell the player what they have.
    [Theory]
    [InlineData(new[] { 1, 10, 12 }, new[] { 11 })]
    [InlineData(new[] { 1 }, new[] { 10, 11, 12 })]
    [InlineData(new[] { 1, 10, 11, 12 }, new[] { 10 })]
    [InlineData(new[] { 12, 11, 10 }, new[] { 10 })]
    public void GetRandomSkin_OffersOnlySkinsNotOwned_ElseTheFirstPremium(int[] owned, int[] possible)
    {
        MainModel.storeConfig = CatalogueTests.STORE;
        MainModel.unlockSkins = owned.ToList();

        // Sixty picks make it practically certain that each candidate turns up: with three equally
        // likely skins, the chance of missing one is below one in ten billion. The set drops
        // repeats, and both sides are sorted because a set promises no order.
        var picks = Enumerable.Range(0, 60).Select(_ => MainModel.GetRandomSkin()).ToHashSet();

        Assert.Equal(possible.Order(), picks.Order());
    }

    // If the pick did not come from the run's seeded source, a replay would offer a different skin.
    [Fact]
    public void GetRandomSkin_draws_from_the_runs_random_source()
    {
        MainModel.storeConfig = CatalogueTests.STORE;
        MainModel.unlockSkins = [1];
        int[] Draw(int seed)
        {
            // Creating the runtime installs the seeded source that GetRandomSkin draws from, and
            // shutting it down ends that run before the next one begins.
            var runtime = new Runtime(seed);
            var picks = Enumerable.Range(0, 12).Select(_ => MainModel.GetRandomSkin()).ToArray();
            runtime.Shutdown();
            return picks;
        }

        var expected = new GameRandom(77);
        // None of the premium skins 10, 11 and 12 is owned, so an index from 0 to 2 added to 10
        // gives the skin. The sequences match only if each pick takes exactly one draw from the
        // source.
        Assert.Equal(Enumerable.Range(0, 12).Select(_ => 10 + expected.Range(0, 3)), Draw(77));
        Assert.Equal(Draw(5), Draw(5));
    }

    [Fact]
    public void GetRandomSkin_with_no_premium_skins_warns_and_offers_the_default_skin()
    {
        // The store text is still the default "{}", so there is no first premium skin to fall back
        // to and skin 1 is returned.
        Assert.Equal(1, MainModel.GetRandomSkin());
        Assert.Single(Warnings);
    }

    /// <summary>
    /// The stored level is the one just completed, so 4 matches the entries for level 4, although
    /// the level to play next is 5. When no entry has that level, the result is -1.
    /// </summary>
    [Theory]
    [InlineData(4, 30)]   // completed level 4: the first of two entries for it
    [InlineData(7, 32)]
    [InlineData(5, -1)]
    [InlineData(-1, -1)]
    public void GetUnlockRescueSkin_IsTheFirstEntryOfTheLevelJustCompleted(int storedMapLevel, int expected)
    {
        MainModel.storeConfig = CatalogueTests.STORE;
        Store.SetInt("map-level", storedMapLevel);
        // Owning all three shows that ownership is not considered here: skin 30 is returned even
        // so.
        MainModel.unlockSkins = [30, 31, 32];

        Assert.Equal(expected, MainModel.GetUnlockRescueSkin());
        // The lookup also refreshes mapLevel to the next level, a side effect callers can observe.
        Assert.Equal(storedMapLevel + 1, MainModel.mapLevel);
    }

    [Fact]
    public void LoadConfig_parses_the_skins_keeps_the_store_text_and_loads_the_profile()
    {
        Store.SetInt("user-coin", 70);

        MainModel.LoadConfig(CatalogueTests.STORE, CatalogueTests.SKINS);

        Assert.True(MainModel.configLoaded);
        // The store catalogue is kept as the very string passed in, while the skins are kept
        // parsed.
        Assert.Same(CatalogueTests.STORE, MainModel.storeConfig);
        Assert.Equal("red-pirate", MainModel.skinConfig!.GetSkin(4).red);
        Assert.Equal(70, MainModel.totalCoin);
    }

    // If a broken catalogue half-applied, the game would run on with a profile it never loaded.
    [Theory]
    [InlineData("{ broken", CatalogueTests.SKINS, "store")]
    [InlineData(CatalogueTests.STORE, "[1, 2]", "skin")]
    public void LoadConfig_WithABrokenCatalogueChangesNothing(string store, string skins, string named)
    {
        Store.SetInt("user-coin", 70);

        // In the second row the store text is valid and only the skins are broken, so both must be
        // parsed before either is assigned; otherwise storeConfig would already hold the new text.
        var error = Assert.Throws<InvalidDataException>(() => MainModel.LoadConfig(store, skins));

        Assert.Contains($"{named} catalogue", error.Message);
        Assert.False(MainModel.configLoaded);
        Assert.Equal("{}", MainModel.storeConfig);
        Assert.Null(MainModel.skinConfig);
        // The 70 stored coins must not have been loaded, which shows that the failure comes before
        // the profile is read.
        Assert.Equal(0, MainModel.totalCoin);
    }
}
