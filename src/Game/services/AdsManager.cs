using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Pimo.Engine;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// The game's one link to the rewarded-video service. A screen asks for a video under a placement and a payload;
/// when the service reports the reward, this grants the reward of the placement remembered at request time
/// through the hubs, and the screens learn of it from the hub events. Lives for the whole run: the first one
/// created owns <see cref="Instance"/>, later copies remove themselves.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>Seconds after a late request until its completion action runs (iOS only).</summary>
    public const float LATE_ACTION_SECONDS = 3f;

    /// <summary>Flags of the mediated networks, each set to "false": the user is neither age-restricted nor a child.</summary>
    public static readonly string[] META_DATA_KEYS =
        ["age_restricted_user", "child_directed", "under_age", "child_protection_a", "child_protection_b"];

    public const string META_DATA_VALUE = "false";

    IRewardedVideoService? m_service;
    GameConstant.GameCallback? m_doAction;
    SequenceHandle? m_lateAction;
    int m_requestCount;

    static AdsManager() => StaticReset.Register(static () => Instance = null);

    public static AdsManager? Instance { get; private set; }

    /// <summary>Placement of the last video request; kept after its reward, until the next request.</summary>
    public string? currentAds { get; private set; }

    /// <summary>Payload of the last video request: a boxed int, a <c>Dictionary&lt;string, int&gt;</c> for "ads-coin-heart", or null.</summary>
    public object? adsData { get; private set; }

    /// <summary>A video is being requested or shown; further requests are refused.</summary>
    public bool adsShowing { get; private set; }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            // A second copy would grant every reward twice.
            Destroy(this);
            return;
        }
        Instance = this;
        Runtime.Scenes.DontDestroyOnLoad(SceneObject);
        Initialize(AdsServices.Video);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // The subscriptions stay for the run; the handlers of a destroyed manager ignore what still arrives.
    void Initialize(IRewardedVideoService service)
    {
        m_service = service;
        service.RewardedVideoOpened += OnRewardedVideoOpened;
        service.RewardedVideoClicked += OnRewardedVideoClicked;
        service.RewardedVideoClosed += OnRewardedVideoClosed;
        service.RewardedVideoAvailabilityChanged += OnRewardedVideoAvailabilityChanged;
        service.RewardedVideoStarted += OnRewardedVideoStarted;
        service.RewardedVideoEnded += OnRewardedVideoEnded;
        service.RewardedVideoRewarded += OnRewardedVideoRewarded;
        service.RewardedVideoShowFailed += OnRewardedVideoShowFailed;
        service.ImpressionSucceeded += OnImpressionSucceeded;
        service.SetNetworkTracking(true);
        foreach (var key in META_DATA_KEYS) service.SetMetaData(key, META_DATA_VALUE);
        adsShowing = false;
    }

    /// <summary>Asks for a rewarded video; true when it was requested. With no video available the no-video notice is shown.</summary>
    public bool ShowVideoReward(string placement, object? data)
    {
        if (!CanRequest(out var service)) return false;
        adsShowing = true;
        m_requestCount++;
        MainController.ActiveLoading(true);
        currentAds = placement;
        adsData = data;
        service.ShowRewardedVideo(placement);
        return true;
    }

    /// <summary>
    /// The same request with a completion action. Only on iOS, 3 s later, the request ends and the action runs once;
    /// elsewhere the action never runs and the reward comes from the placement alone.
    /// </summary>
    public void ShowVideoRewardLate(string placement, object? data, GameConstant.GameCallback? doAction)
    {
        if (!CanRequest(out var service)) return;
        m_doAction = doAction;
        adsShowing = true;
        int request = ++m_requestCount;
        MainController.ActiveLoading(true);
        currentAds = placement;
        adsData = data;
        StopSequence(m_lateAction);
        m_lateAction = PlatformFacts.Kind == PlatformKind.iOS ? StartSequence(LateAction(request)) : null;
        service.ShowRewardedVideo(placement);
    }

    /// <summary>Accepts requests again; the loading indicator calls it when it gives up waiting.</summary>
    public void Reset() => adsShowing = false;

    bool CanRequest([NotNullWhen(true)] out IRewardedVideoService? service)
    {
        service = m_service;
        if (adsShowing) return false;
        if (service == null)
        {
            Log.Warn($"a video was asked of an AdsManager that was never started ({this}); ask AdsManager.Instance");
            return false;
        }
        if (!service.IsRewardedVideoAvailable)
        {
            MainController.ShowNoVideoReward();
            return false;
        }
        return true;
    }

    IEnumerator LateAction(int request)
    {
        yield return Wait.Seconds(LATE_ACTION_SECONDS);
        m_lateAction = null;
        // A newer request that began in the meantime keeps its own guard and spinner.
        if (request == m_requestCount)
        {
            adsShowing = false;
            MainController.ActiveLoading(false);
        }
        var action = m_doAction;
        m_doAction = null;
        action?.Invoke();
    }

    // ---- service events -----------------------------------------------------------------------

    bool Live => Instance == this;

    void OnRewardedVideoOpened()
    {
        if (Live) Log.Info($"Rewarded video \"{currentAds}\" opened.");
    }

    void OnRewardedVideoClicked(string placement)
    {
        if (Live) Log.Info($"Rewarded video \"{placement}\" clicked.");
    }

    void OnRewardedVideoAvailabilityChanged(bool available)
    {
        if (Live) Log.Info(available ? "A rewarded video is available." : "No rewarded video is available.");
    }

    void OnRewardedVideoStarted()
    {
        if (Live) Log.Info($"Rewarded video \"{currentAds}\" started.");
    }

    void OnRewardedVideoClosed()
    {
        if (!Live) return;
        MainController.ActiveLoading(false);
        adsShowing = false;
    }

    void OnRewardedVideoShowFailed(string reason)
    {
        if (!Live) return;
        Log.Info($"Rewarded video \"{currentAds}\" could not be shown: {reason}.");
        MainController.ActiveLoading(false);
        adsShowing = false;
    }

    void OnRewardedVideoEnded()
    {
        if (Live) MainController.ActiveLoading(false);
    }

    // The placement the service names is not trusted; the one remembered at request time decides.
    void OnRewardedVideoRewarded(string reportedPlacement)
    {
        if (!Live) return;
        adsShowing = false;
        MainController.ActiveLoading(false);
        GrantReward();
    }

    void OnImpressionSucceeded(AdImpression? impression)
    {
        if (Live) TrackingManager.AdsImpression(impression);
    }

    // ---- rewards ------------------------------------------------------------------------------

    void GrantReward()
    {
        if (currentAds != null) GrantReward(currentAds, adsData);
    }

    /// <summary>The reward of a placement, with the data its request carried; a development run grants it without a video.</summary>
    public static void GrantReward(string placement, object? data)
    {
        switch (placement)
        {
            case GameConstant.ADS_HEART:
                MainController.BonusHeart(GameConstant.BONUS_HEART_ADS);
                break;
            case GameConstant.ADS_COINS_500:
                MainController.BonusCoin(GameConstant.BONUS_COIN_ADS);
                break;
            case GameConstant.ADS_DAILY_REWARD_X2:
                MainController.ClaimX2DailyReward();
                break;
            case GameConstant.ADS_TRY_SKIN:
            case GameConstant.ADS_GAME_TRY_SKIN:
                if (Payload(placement, data, "a skin id") is int trySkin) MainController.TrySkin(trySkin);
                break;
            case GameConstant.ADS_GET_SKIN:
            case GameConstant.ADS_SPECIAL_SHOP_BUY_SKIN:
                if (Payload(placement, data, "a skin id") is int freeSkin) MainController.BuyCoinSkin(0, freeSkin);
                break;
            case GameConstant.ADS_RIVIVE:
                GameController.Rivive();
                break;
            case GameConstant.ADS_SKIP_LEVEL:
                MainController.SkipLevel();
                break;
            case GameConstant.ADS_X2_LEVEL_REWARD:
                MainController.X2LevelReward();
                break;
            case GameConstant.ADS_GAME_HEART:
            case GameConstant.ADS_HEART_ONLY:
                if (Payload(placement, data, "an amount") is int hearts) MainController.UpdateHeart(hearts);
                break;
            case GameConstant.ADS_GAME_COIN:
                if (Payload(placement, data, "an amount") is int levelCoins) GameController.UpdateCoin(levelCoins);
                break;
            case GameConstant.ADS_GAME_MAGNET:
                GameController.ActiveMagnet();
                break;
            case GameConstant.ADS_LUCKY_SPIN:
                MainController.DoLuckySpin();
                break;
            case GameConstant.ADS_COIN_ONLY:
            case GameConstant.ADS_SPECIAL_SHOP_BUY_COIN:
                if (Payload(placement, data, "an amount") is int coins) MainController.UpdateCoin(coins);
                break;
            case GameConstant.ADS_COIN_HEART:
                GrantCoinHeart(data);
                break;
            case GameConstant.ADS_GET_KEY_TREASURE:
                MainController.UpdateKeyTreasure(GameConstant.KEY_TREASURE_ADS);
                break;
            case GameConstant.ADS_GAME_BOOST_DAMAGE:
            case GameConstant.ADS_GAME_BOOST_HEALTH:
                break;
            default:
                Log.Warn($"a video of the unknown placement \"{placement}\" was watched to the end; it grants nothing");
                break;
        }
    }

    static int? Payload(string placement, object? data, string what)
    {
        if (data is int value) return value;
        Log.Warn($"the reward of \"{placement}\" needs {what} but the request carried {Describe(data)}; nothing granted");
        return null;
    }

    static void GrantCoinHeart(object? data)
    {
        if (data is not IReadOnlyDictionary<string, int> map)
        {
            Log.Warn($"the reward of \"{GameConstant.ADS_COIN_HEART}\" needs a map of \"coin\" and \"heart\" but the request carried {Describe(data)}; nothing granted");
            return;
        }
        if (map.TryGetValue(GameConstant.ADS_DATA_COIN, out int coin)) MainController.UpdateCoin(coin);
        else Log.Warn($"the reward of \"{GameConstant.ADS_COIN_HEART}\" has no \"coin\" entry; no coins granted");
        if (map.TryGetValue(GameConstant.ADS_DATA_HEART, out int heart)) MainController.UpdateHeart(heart);
        else Log.Warn($"the reward of \"{GameConstant.ADS_COIN_HEART}\" has no \"heart\" entry; no hearts granted");
    }

    static string Describe(object? data) => data == null ? "nothing" : $"a {data.GetType().Name} ({data})";
}
