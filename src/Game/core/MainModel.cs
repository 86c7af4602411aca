using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text;
using Pimo.Engine;

namespace Pimo.Game;

/// <summary>
/// The player profile of the whole process: wallet, skins, progress, the level being played and its result,
/// and the tuning values start-up and remote configuration put in. It never raises events; the hubs wrap it.
/// </summary>
public static class MainModel
{
    public const int S_MAX_HEALTH = 100;

    /// <summary>Seconds of the revive countdown offered when no heart is left.</summary>
    public const int S_TIME_RIVIVE = 10;

    // Configuration

    public static bool configLoaded;
    public static string storeConfig;
    public static SkinConfig? skinConfig;
    public static bool activeAdsLevel0;
    public static bool forcePlayBegin;
    public static long timeDelayNothanks;
    public static string[] mapSortOrder;
    public static string[] levelsSpecialShop;
    public static long levelShowPopupRateUs;
    public static long levelShowLuckySpin;
    public static long levelShowX2Reward;

    // Wallet, skins and progress

    public static int currentSkin;
    public static List<int> unlockSkins;
    public static int totalCoin;
    public static int totalHeart;
    public static int spinQuatity;
    public static int keyQuantity;
    public static int mapLevel;

    // The level being played

    public static int health;
    public static int redPoint;
    public static int bluePoint;
    public static int levelCoin;
    public static int levelTreasureKeys;
    public static List<string>? keys;
    public static Vector2 savePointRed;
    public static Vector2 savePointBlue;
    public static LevelResult? levelResult;
    public static bool pressedZoom;

    static MainModel()
    {
        ResetDefaults();
        StaticReset.Register(ResetDefaults);
    }

    [MemberNotNull(nameof(storeConfig), nameof(mapSortOrder), nameof(levelsSpecialShop), nameof(unlockSkins))]
    static void ResetDefaults()
    {
        configLoaded = false;
        storeConfig = "{}";
        skinConfig = null;
        activeAdsLevel0 = true;
        forcePlayBegin = false;
        timeDelayNothanks = 0;
        mapSortOrder = [];
        levelsSpecialShop = [];
        levelShowPopupRateUs = -1;
        levelShowLuckySpin = 5;
        levelShowX2Reward = 5;

        currentSkin = 1;
        unlockSkins = new List<int>();
        totalCoin = 0;
        totalHeart = 0;
        spinQuatity = 0;
        keyQuantity = 0;
        mapLevel = 0;

        health = 0;
        redPoint = 0;
        bluePoint = 0;
        levelCoin = 0;
        levelTreasureKeys = 0;
        keys = null;
        savePointRed = Vector2.Zero;
        savePointBlue = Vector2.Zero;
        levelResult = null;
        pressedZoom = false;
    }

    /// <summary>Takes the two catalogue texts, then loads the profile. A broken catalogue throws before anything changes.</summary>
    public static void LoadConfig(string store, string skins)
    {
        // The store text is kept raw, but a broken one should stop start-up here rather than a home screen later.
        StoreConfig.Parse(store);
        TakeConfig(store, SkinConfig.Parse(skins));
    }

    /// <summary>Takes a store text already checked and the skins already read, then loads the profile.</summary>
    public static void TakeConfig(string checkedStore, SkinConfig skins)
    {
        storeConfig = checkedStore;
        skinConfig = skins;
        configLoaded = true;
        LoadUserInfo();
    }

    public static void LoadUserInfo()
    {
        currentSkin = ProfileValues.ReadInt(GameConstant.PREF_CURRENT_SKIN, 1);
        unlockSkins = ParseSkinList(ProfileValues.ReadText(GameConstant.PREF_UNLOCK_SKINS, "1"));
        totalHeart = ProfileValues.ReadInt(GameConstant.PREF_USER_HEART, 0);
        totalCoin = ProfileValues.ReadInt(GameConstant.PREF_USER_COIN, 0);
        spinQuatity = ProfileValues.ReadInt(GameConstant.PREF_SPIN_QUANTITY, 1);
        keyQuantity = ProfileValues.ReadInt(GameConstant.PREF_KEY_QUANTITY, 0);
        ProfileNotice.Read(PlayerPrefs.Store);
    }

    /// <summary>Writes every profile key except "map-level" and flushes the store.</summary>
    public static void SaveAllInfo()
    {
        // A death in play saves too: only what changed is written, and the skin list is joined again only
        // when it changed, so a save of one new heart count allocates next to nothing.
        WriteInt(GameConstant.PREF_CURRENT_SKIN, currentSkin);
        var skins = SkinListText(unlockSkins);
        // An empty list would otherwise erase the owned skins for good.
        if (skins.Length > 0 && !(PlayerPrefs.HasKey(GameConstant.PREF_UNLOCK_SKINS) && PlayerPrefs.GetString(GameConstant.PREF_UNLOCK_SKINS) == skins))
            PlayerPrefs.SetString(GameConstant.PREF_UNLOCK_SKINS, skins);
        WriteInt(GameConstant.PREF_USER_HEART, totalHeart);
        WriteInt(GameConstant.PREF_USER_COIN, totalCoin);
        WriteInt(GameConstant.PREF_SPIN_QUANTITY, spinQuatity);
        WriteInt(GameConstant.PREF_KEY_QUANTITY, keyQuantity);
        PlayerPrefs.Save();
    }

    static void WriteInt(string key, int value)
    {
        if (PlayerPrefs.HasKey(key) && PlayerPrefs.GetInt(key, ~value) == value) return;
        PlayerPrefs.SetInt(key, value);
    }

    /// <summary>The number of levels done, which is also the index of the next level to play.</summary>
    public static int GetMapLevel()
    {
        // -1 is "no level done yet"; the top leaves room for the +1.
        mapLevel = ProfileValues.ReadInt(GameConstant.PREF_MAP_LEVEL, -1, -1, ProfileValues.MAX_MAP_LEVEL) + 1;
        return mapLevel;
    }

    /// <summary>Stores the index of the last level completed or skipped.</summary>
    public static void SaveMapLevel(int level)
    {
        PlayerPrefs.SetInt(GameConstant.PREF_MAP_LEVEL, level);
        PlayerPrefs.Save();
    }

    public static void InitGameInfo()
    {
        levelCoin = 0;
        redPoint = 0;
        bluePoint = 0;
        keys = new List<string>(4);
        health = S_MAX_HEALTH;
        levelTreasureKeys = keyQuantity;
        levelResult = new LevelResult { isComplete = false, isFinish = false };
    }

    /// <summary>Health as a fraction: 1 is full.</summary>
    public static float GetRemainHealth() => health / 100f;

    /// <summary>Heals for a revive; the save points stay where the characters last stood on ground.</summary>
    public static void ResetSavePoint() => health = S_MAX_HEALTH;

    public static void UpdateHeart(int heart)
    {
        totalHeart = Saturating.Add(totalHeart, heart);
        SaveAllInfo();
    }

    public static void UpdateTotalCoin(int coin)
    {
        totalCoin = Saturating.Add(totalCoin, coin);
        SaveAllInfo();
    }

    public static void UpdateKeyTreasure(int count)
    {
        keyQuantity = Saturating.Add(keyQuantity, count);
        SaveAllInfo();
    }

    /// <summary>Adds a skin to the owned ones; the caller has paid for it.</summary>
    public static void BuySkin(int skin)
    {
        unlockSkins.Add(skin);
        SaveAllInfo();
    }

    public static bool HasKey(string key) => keys != null && keys.Contains(key);

    public static void AddKey(string key) => (keys ??= new List<string>()).Add(key);

    public static void RemoveKey(string key) => keys?.Remove(key);

    public static bool CheckForcePlayTutorial() => forcePlayBegin && GetMapLevel() == 0;

    public static int GetRemainTotalPoint() => redPoint + bluePoint;

    /// <summary>The rescue skin earned by the level just completed, or -1.</summary>
    public static int GetUnlockRescueSkin()
    {
        var store = StoreConfig.Parse(storeConfig);
        int m = GetMapLevel();
        foreach (var entry in store.rescue_skins)
            if (entry.level + 1 == m) return entry.skin;
        return -1;
    }

    /// <summary>A premium skin the player does not own, at random; the first premium skin when all are owned.</summary>
    public static int GetRandomSkin()
    {
        var store = StoreConfig.Parse(storeConfig);
        var candidates = new List<PremiumSkinConfig>();
        foreach (var entry in store.premium_skins)
            if (!unlockSkins.Contains(entry.skin)) candidates.Add(entry);

        int r = GameRandomSource.Current.Range(0, candidates.Count);
        if (r < candidates.Count) return candidates[r].skin;
        if (store.premium_skins.Count > 0) return store.premium_skins[0].skin;

        Log.WarnOnce("store-no-premium-skins", "the store catalogue has no premium_skins; offering the default skin 1");
        return 1;
    }

    const int MAX_SKIN_WARNINGS = 5;

    static List<int> ParseSkinList(string text)
    {
        var list = new List<int>();
        int bad = 0;
        foreach (var piece in text.Split(','))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                list.Add(id);
                continue;
            }
            // Short lines, and only a few: a damaged file must not flood the log.
            if (++bad <= MAX_SKIN_WARNINGS)
                Log.Warn($"preference \"{GameConstant.PREF_UNLOCK_SKINS}\" holds {ProfileValues.Quote(piece)}, which is not a skin id; skipped it and kept the rest");
        }
        if (bad > MAX_SKIN_WARNINGS)
            Log.Warn($"preference \"{GameConstant.PREF_UNLOCK_SKINS}\" holds {bad - MAX_SKIN_WARNINGS} more pieces that are not skin ids; skipped them too");
        return list;
    }

    // The list last joined and its text.
    static readonly List<int> s_joinedSkins = new();
    static string s_joinedSkinsText = "";

    static string SkinListText(List<int> skins)
    {
        if (SameSkins(skins, s_joinedSkins)) return s_joinedSkinsText;
        s_joinedSkins.Clear();
        s_joinedSkins.AddRange(skins);
        s_joinedSkinsText = FormatSkinList(skins);
        return s_joinedSkinsText;
    }

    static bool SameSkins(List<int> a, List<int> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    static string FormatSkinList(List<int> skins)
    {
        var text = new StringBuilder();
        foreach (int id in skins) text.Append(id.ToString(CultureInfo.InvariantCulture)).Append(',');
        if (text.Length > 0) text.Length--;
        return text.ToString();
    }
}
