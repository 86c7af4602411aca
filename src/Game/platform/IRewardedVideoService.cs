namespace Pimo.Game;

/// <summary>
/// The ads mediation service's rewarded videos. AdsManager is its only caller. Every event is raised on the main
/// thread: an implementation whose network answers on other threads hands its events over with Runtime.Post.
/// </summary>
public interface IRewardedVideoService
{
    event Action? RewardedVideoOpened;

    /// <summary>The placement whose video was clicked.</summary>
    event Action<string>? RewardedVideoClicked;

    event Action? RewardedVideoClosed;

    /// <summary>Whether a video can be shown now.</summary>
    event Action<bool>? RewardedVideoAvailabilityChanged;

    event Action? RewardedVideoStarted;
    event Action? RewardedVideoEnded;

    /// <summary>The user earned the reward; the placement is the service's own account of it.</summary>
    event Action<string>? RewardedVideoRewarded;

    /// <summary>Why the video could not be shown.</summary>
    event Action<string>? RewardedVideoShowFailed;

    /// <summary>An ad was seen; the record may be missing when the network sends none.</summary>
    event Action<AdImpression?>? ImpressionSucceeded;

    /// <summary>Turns the service's watch of the network state on or off.</summary>
    void SetNetworkTracking(bool enabled);

    /// <summary>A setting of the mediated networks, such as a child-protection flag.</summary>
    void SetMetaData(string key, string value);

    bool IsRewardedVideoAvailable { get; }

    /// <summary>Shows a video; the outcome arrives through the events, possibly before this returns.</summary>
    void ShowRewardedVideo(string placement);
}
