namespace Pimo.Game.Tests.Ads;

/// <summary>
/// A rewarded-video service that shows nothing by itself: it records what the game asked and answers only
/// when a test tells it to, as a real network does some time later.
/// </summary>
public sealed class FakeVideoService : IRewardedVideoService
{
    public event Action? RewardedVideoOpened;
    public event Action<string>? RewardedVideoClicked;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<string>? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoShowFailed;
    public event Action<AdImpression?>? ImpressionSucceeded;

    public bool IsRewardedVideoAvailable { get; set; } = true;

    /// <summary>The placements the game asked to show, in order.</summary>
    public List<string> Shown { get; } = new();

    public bool? NetworkTracking { get; private set; }
    public Dictionary<string, string> MetaData { get; } = new();

    /// <summary>Installs a fresh fake as the game's service.</summary>
    public static FakeVideoService Install()
    {
        var fake = new FakeVideoService();
        AdsServices.Video = fake;
        return fake;
    }

    public void SetNetworkTracking(bool enabled) => NetworkTracking = enabled;

    public void SetMetaData(string key, string value) => MetaData[key] = value;

    public void ShowRewardedVideo(string placement) => Shown.Add(placement);

    /// <summary>The user watched the last video to the end: opened, started, ended, rewarded, closed.</summary>
    public void WatchToTheEnd(string? reportedPlacement = null)
    {
        Open();
        Start();
        End();
        Reward(reportedPlacement);
        Close();
    }

    /// <summary>The user closed the video early: opened, started, closed.</summary>
    public void CloseEarly()
    {
        Open();
        Start();
        Close();
    }

    public void Open() => RewardedVideoOpened?.Invoke();
    public void Click() => RewardedVideoClicked?.Invoke(LastShown);
    public void Start() => RewardedVideoStarted?.Invoke();
    public void End() => RewardedVideoEnded?.Invoke();
    public void Reward(string? reportedPlacement = null) => RewardedVideoRewarded?.Invoke(reportedPlacement ?? LastShown);
    public void Close() => RewardedVideoClosed?.Invoke();
    public void FailToShow(string reason = "no fill") => RewardedVideoShowFailed?.Invoke(reason);
    public void Impression(AdImpression? impression) => ImpressionSucceeded?.Invoke(impression);

    public void ChangeAvailability(bool available)
    {
        IsRewardedVideoAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    string LastShown => Shown.Count > 0 ? Shown[^1] : "";
}
