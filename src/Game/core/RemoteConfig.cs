using System.Globalization;
using Pimo.Engine;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// Registers the remote keys with their defaults, fetches once on its first frame, activates, and copies
/// the active values into the profile. Lives for the whole run; the first one created owns <see cref="Instance"/>.
/// </summary>
public sealed class RemoteConfig : Component
{
    public const string KEY_MAP_SORT_ORDER = "MAP_SORT_ORDER";
    public const string KEY_SHOW_SPECIAL_SHOP = "SHOW_SPECIAL_SHOP";
    public const string KEY_TIME_DELAY_NOTHANKS = "TIME_DELAY_NOTHANKS";
    public const string KEY_FORCE_PLAY_BEGIN = "FORCE_PLAY_BEGIN";
    public const string KEY_ACTIVE_ADS_LEVEL_0 = "ACTIVE_ADS_LEVEL_0";
    public const string KEY_SHOW_POPUP_RATE_US = "LEVEL_SHOW_POPUP_RATE_US";
    public const string KEY_SHOW_LUCKY_SPIN = "LEVEL_SHOW_LUCKY_SPIN";
    public const string KEY_SHOW_X2_LEVEL_REWARD = "LEVEL_SHOW_X2_LEVEL_REWARD";

    static RemoteConfig() => StaticReset.Register(static () => Instance = null);

    public static RemoteConfig? Instance { get; private set; }

    /// <summary>The service of <see cref="GameServices.Current"/>; without one, the defaults alone.</summary>
    public static IRemoteConfigService Service
    {
        get => GameServices.Current.RemoteConfig;
        set => GameServices.Install(GameServices.Current with { RemoteConfig = value });
    }

    /// <summary>The values registered with the service, which the profile receives when it has none of its own.</summary>
    public static IReadOnlyDictionary<string, object> Defaults { get; } = new Dictionary<string, object>
    {
        [KEY_MAP_SORT_ORDER] = "",
        [KEY_SHOW_SPECIAL_SHOP] = "",
        [KEY_TIME_DELAY_NOTHANKS] = 2L,
        [KEY_FORCE_PLAY_BEGIN] = true,
        [KEY_ACTIVE_ADS_LEVEL_0] = false,
        [KEY_SHOW_POPUP_RATE_US] = -1L,
        [KEY_SHOW_LUCKY_SPIN] = 5L,
        [KEY_SHOW_X2_LEVEL_REWARD] = 5L,
    };

    protected override void Awake()
    {
        Instance ??= this;
        Runtime.Scenes.DontDestroyOnLoad(SceneObject);
        if (Instance == this) Service.SetDefaults(Defaults);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        var service = Service;
        service.FetchAsync(TimeSpan.Zero, _ => OnMainThread(() =>
        {
            // A failed fetch still activates: the profile then receives the defaults.
            service.ActivateAsync(_ => OnMainThread(() => CopyValues(service)));
        }));
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A text list: blank text gives no items; otherwise the pieces between commas, untrimmed.</summary>
    public static string[] ToTextList(string text) => text.Trim().Length == 0 ? [] : text.Split(',');

    /// <summary>The longest "No, thanks" may wait, in milliseconds; more would look like a panel with no way out.</summary>
    public const long MAX_TIME_DELAY_NOTHANKS = 10_000;

    static void CopyValues(IRemoteConfigService service)
    {
        MainModel.mapSortOrder = ToTextList(service.GetString(KEY_MAP_SORT_ORDER));
        MainModel.levelsSpecialShop = ToTextList(service.GetString(KEY_SHOW_SPECIAL_SHOP));
        MainModel.timeDelayNothanks = Clamped(service, KEY_TIME_DELAY_NOTHANKS, 0, MAX_TIME_DELAY_NOTHANKS);
        MainModel.forcePlayBegin = service.GetBool(KEY_FORCE_PLAY_BEGIN);
        MainModel.activeAdsLevel0 = service.GetBool(KEY_ACTIVE_ADS_LEVEL_0);
        MainModel.levelShowPopupRateUs = Clamped(service, KEY_SHOW_POPUP_RATE_US, -1, ProfileValues.MAX_MAP_LEVEL);
        MainModel.levelShowLuckySpin = Clamped(service, KEY_SHOW_LUCKY_SPIN, -1, ProfileValues.MAX_MAP_LEVEL);
        MainModel.levelShowX2Reward = Clamped(service, KEY_SHOW_X2_LEVEL_REWARD, -1, ProfileValues.MAX_MAP_LEVEL);
    }

    /// <summary>A remote number kept inside the range the game can use, with one warning when it was not.</summary>
    static long Clamped(IRemoteConfigService service, string key, long min, long max)
    {
        long value = service.GetLong(key);
        long clamped = Math.Clamp(value, min, max);
        if (clamped != value)
            Log.Warn($"remote configuration \"{key}\" is {value.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; using {clamped.ToString(CultureInfo.InvariantCulture)}");
        return clamped;
    }

    // A service may answer on its own thread; the profile is touched on the main thread only.
    void OnMainThread(Action step)
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime == null) return;
        void Guarded()
        {
            if (!IsDestroyed) step();
        }
        if (runtime.IsMainThread) Guarded();
        else runtime.Post(Guarded);
    }
}
