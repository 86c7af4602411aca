/*
 * Pins the public names, types and values that other code reaches by spelling. Each theory row
 * gives an expected member, and the test looks it up by string through reflection, so renaming the
 * member in the game still compiles here and fails only when the tests run. The methods found are
 * never invoked; only their signatures are read, so the tests share no state and can run in any
 * order. A deliberate rename has to change the matching row as well.
 */
using System.Numerics;
using System.Reflection;

namespace Pimo.Game.Tests;

/// <summary>Other parts of the game and the content refer to these names as written, odd spellings included.</summary>
public class NamesTests
{
    /// <summary>
    /// Both flags are needed, since reflection finds nothing when the visibility or the
    /// static/instance half is left out. Inherited statics are not found either, so a member must
    /// be declared public and static on the named type itself.
    /// </summary>
    const BindingFlags ALL_STATIC = BindingFlags.Public | BindingFlags.Static;

    /// <summary>
    /// Pairs each field name with its exact declared type. Names are case sensitive and keep their
    /// spelling, as in "spinQuatity" and "S_TIME_RIVIVE".
    /// </summary>
    public static TheoryData<string, Type> MainModelFields => new()
    {
        { "configLoaded", typeof(bool) }, { "storeConfig", typeof(string) }, { "skinConfig", typeof(SkinConfig) },
        { "activeAdsLevel0", typeof(bool) }, { "forcePlayBegin", typeof(bool) }, { "timeDelayNothanks", typeof(long) },
        { "mapSortOrder", typeof(string[]) }, { "levelsSpecialShop", typeof(string[]) }, { "levelShowPopupRateUs", typeof(long) },
        { "levelShowLuckySpin", typeof(long) }, { "levelShowX2Reward", typeof(long) },
        { "currentSkin", typeof(int) }, { "unlockSkins", typeof(List<int>) }, { "totalCoin", typeof(int) },
        { "totalHeart", typeof(int) }, { "spinQuatity", typeof(int) }, { "keyQuantity", typeof(int) }, { "mapLevel", typeof(int) },
        { "health", typeof(int) }, { "redPoint", typeof(int) }, { "bluePoint", typeof(int) }, { "levelCoin", typeof(int) },
        { "levelTreasureKeys", typeof(int) }, { "keys", typeof(List<string>) }, { "savePointRed", typeof(Vector2) },
        { "savePointBlue", typeof(Vector2) }, { "levelResult", typeof(LevelResult) }, { "pressedZoom", typeof(bool) },
        { "S_MAX_HEALTH", typeof(int) }, { "S_TIME_RIVIVE", typeof(int) },
    };

    [Theory]
    [MemberData(nameof(MainModelFields))]
    public void MainModel_has_the_field(string name, Type type)
    {
        // GetField does not see properties, so turning one of these fields into a property gives
        // null here and fails the test. Constants count as static fields and are found.
        var field = typeof(MainModel).GetField(name, ALL_STATIC);
        Assert.NotNull(field);
        // The types must be identical, not merely convertible: a long such as levelShowX2Reward
        // fails if it becomes an int.
        Assert.Equal(type, field.FieldType);
    }

    /// <summary>
    /// The last value lists the parameter names in declaration order, joined by commas without
    /// spaces, as in "playerType,level" for GoHomeDoor.
    /// </summary>
    [Theory]
    [InlineData(typeof(MainModel), "LoadConfig", "store,skins")]
    [InlineData(typeof(MainModel), "LoadUserInfo", "")]
    [InlineData(typeof(MainModel), "SaveAllInfo", "")]
    [InlineData(typeof(MainModel), "GetMapLevel", "")]
    [InlineData(typeof(MainModel), "SaveMapLevel", "level")]
    [InlineData(typeof(MainModel), "InitGameInfo", "")]
    [InlineData(typeof(MainModel), "GetRemainHealth", "")]
    [InlineData(typeof(MainModel), "ResetSavePoint", "")]
    [InlineData(typeof(MainModel), "UpdateHeart", "heart")]
    [InlineData(typeof(MainModel), "UpdateTotalCoin", "coin")]
    [InlineData(typeof(MainModel), "UpdateKeyTreasure", "count")]
    [InlineData(typeof(MainModel), "BuySkin", "skin")]
    [InlineData(typeof(MainModel), "HasKey", "key")]
    [InlineData(typeof(MainModel), "AddKey", "key")]
    [InlineData(typeof(MainModel), "RemoveKey", "key")]
    [InlineData(typeof(MainModel), "CheckForcePlayTutorial", "")]
    [InlineData(typeof(MainModel), "GetRemainTotalPoint", "")]
    [InlineData(typeof(MainModel), "GetUnlockRescueSkin", "")]
    [InlineData(typeof(MainModel), "GetRandomSkin", "")]
    [InlineData(typeof(TrackingManager), "StartLevel", "level")]
    [InlineData(typeof(TrackingManager), "CompleteLevel", "level")]
    [InlineData(typeof(TrackingManager), "FailLevel", "level")]
    [InlineData(typeof(TrackingManager), "ReviveLevel", "level")]
    [InlineData(typeof(TrackingManager), "Replay", "level")]
    [InlineData(typeof(TrackingManager), "SkipLevel", "level")]
    [InlineData(typeof(TrackingManager), "PressSwitch", "level")]
    [InlineData(typeof(TrackingManager), "GoHomeDoor", "playerType,level")]
    [InlineData(typeof(TrackingManager), "WatchAdsMenuLive", "")]
    [InlineData(typeof(TrackingManager), "WatchAdsMenuCoin", "")]
    [InlineData(typeof(TrackingManager), "WatchAdsX2Reward", "")]
    [InlineData(typeof(TrackingManager), "WatchAdsGameLive", "")]
    [InlineData(typeof(TrackingManager), "WatchAdsGameCoin", "")]
    [InlineData(typeof(TrackingManager), "WatchAdsGameMagnet", "")]
    [InlineData(typeof(TrackingManager), "TrySkinAdsInGame", "skin")]
    [InlineData(typeof(TrackingManager), "WatchAdsTrySkin", "skinId")]
    [InlineData(typeof(TrackingManager), "WatchAdMenuTrySkin", "skinID")]
    [InlineData(typeof(TrackingManager), "UnlockSkin", "skinId")]
    [InlineData(typeof(TrackingManager), "WatchAdsUnlockSkin", "skinId")]
    [InlineData(typeof(TrackingManager), "LuckySpin", "")]
    [InlineData(typeof(TrackingManager), "LuckySpinX2", "")]
    [InlineData(typeof(TrackingManager), "KeyTreasure", "")]
    [InlineData(typeof(TrackingManager), "TreasureOpen", "")]
    [InlineData(typeof(TrackingManager), "SpecialShopOpen", "")]
    [InlineData(typeof(TrackingManager), "SpecialShopBuySkin", "")]
    [InlineData(typeof(TrackingManager), "SpecialShopBuyCoin", "")]
    [InlineData(typeof(TrackingManager), "SpecialShopBuyLive", "")]
    [InlineData(typeof(TrackingManager), "AdsImpression", "impression")]
    [InlineData(typeof(SocialManager), "TrackingCompleteLevel", "level")]
    public void Static_operation_exists_with_its_parameters(Type owner, string name, string parameters)
    {
        // The lookup is by name alone, so a second public static overload of a listed method makes
        // GetMethod throw an ambiguous match instead of choosing one.
        var method = owner.GetMethod(name, ALL_STATIC);
        Assert.NotNull(method);
        // Only names and their order are compared, not parameter types or the return type. Case
        // counts: WatchAdsTrySkin takes skinId but WatchAdMenuTrySkin takes skinID.
        Assert.Equal(parameters, string.Join(",", method.GetParameters().Select(p => p.Name)));
    }

    [Fact]
    public void Constants_have_their_values()
    {
        Assert.Equal((100, 10), (MainModel.S_MAX_HEALTH, MainModel.S_TIME_RIVIVE));
        Assert.Equal((5, 1, 500), (GameConstant.COIN_RATIO, GameConstant.BONUS_HEART_ADS, GameConstant.BONUS_COIN_ADS));
        // The casts pin the numbers behind the enum, so reordering its members fails here even
        // though the names stay.
        Assert.Equal((0, 1), ((int)PlayerType.Red, (int)PlayerType.Blue));
        // The two lists are compared position by position, so swapping the values of two keys
        // fails just as a changed spelling does.
        Assert.Equal(
            ["map-level", "current-skin", "unlock-skins", "user-heart", "user-coin", "spin-quantity", "key-quantity"],
            [GameConstant.PREF_MAP_LEVEL, GameConstant.PREF_CURRENT_SKIN, GameConstant.PREF_UNLOCK_SKINS, GameConstant.PREF_USER_HEART,
             GameConstant.PREF_USER_COIN, GameConstant.PREF_SPIN_QUANTITY, GameConstant.PREF_KEY_QUANTITY]);
    }

    // The catalogue keys are these field names, so a rename would silently empty the store.
    [Theory]
    [InlineData(typeof(LevelResult), "isComplete,isFinish,mapLevel,realMapLevel,oldCoin,coin,heart")]
    [InlineData(typeof(SkinConfig), "skins")]
    [InlineData(typeof(SkinInfo), "id,red,blue")]
    [InlineData(typeof(StoreConfig), "premium_skins,coin_skins,rescue_skins")]
    [InlineData(typeof(AllSkinConfig), "id,skin")]
    [InlineData(typeof(PremiumSkinConfig), "coin_ads,id,skin")]
    [InlineData(typeof(CoinSkinConfig), "price,coin_ads,id,skin")]
    [InlineData(typeof(RescueSkinConfig), "level,coin_ads,id,skin")]
    public void Record_has_its_fields_in_order(Type record, string fields)
    {
        // Fields declared on the type come before inherited ones. PremiumSkinConfig therefore
        // reads "coin_ads,id,skin": coin_ads is its own, while id and skin come from
        // AllSkinConfig. Moving a field between the base and a derived type changes this order.
        Assert.Equal(fields, string.Join(",", record.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name)));
    }

    [Fact]
    public void Entry_records_extend_all_skin_config()
    {
        // BaseType is the direct parent only, so putting another class between an entry record and
        // AllSkinConfig fails this check.
        Assert.All([typeof(PremiumSkinConfig), typeof(CoinSkinConfig), typeof(RescueSkinConfig)],
            t => Assert.Equal(typeof(AllSkinConfig), t.BaseType));
        Assert.NotNull(typeof(SocialManager).GetProperty("Instance", ALL_STATIC));
        // Giving the parameter type selects the overload that takes one int, so further GetSkin
        // overloads do not disturb the lookup.
        Assert.NotNull(typeof(SkinConfig).GetMethod("GetSkin", [typeof(int)]));
    }
}
