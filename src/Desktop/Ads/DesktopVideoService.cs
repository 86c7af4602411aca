using Pimo.Engine;
using Pimo.Game;

namespace Pimo.Desktop.Ads;

/// <summary>
/// The desktop's rewarded videos: no network, a local "video" card (<see cref="VideoCard"/>) drawn over the game.
/// Watched to the end it reports ended, rewarded, one impression, then closed; closed early it reports closed
/// only (opened and started come when the card appears). With <see cref="NoVideo"/> no video is available.
/// Every event is raised on the main thread, from the card's frames or at the start of the next frame.
/// </summary>
public sealed class DesktopVideoService : IRewardedVideoService
{
    public const float DEFAULT_VIDEO_SECONDS = 5f;

    /// <summary>The impression every watched video reports: a made-up local network and a small revenue.</summary>
    public static readonly AdImpression WatchedImpression = new("local-demo", "rewarded-desktop", "desktop-video", 0.0125);

    readonly Dictionary<string, string> m_metaData = new(StringComparer.Ordinal);
    VideoCard? m_card;

    /// <param name="noVideo">No video is ever available (the --no-video option).</param>
    public DesktopVideoService(bool noVideo = false) => NoVideo = noVideo;

    public event Action? RewardedVideoOpened;
    public event Action<string>? RewardedVideoClicked;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<string>? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoShowFailed;
    public event Action<AdImpression?>? ImpressionSucceeded;

    /// <summary>When set, no video is available and a show fails.</summary>
    public bool NoVideo
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            RewardedVideoAvailabilityChanged?.Invoke(!value);
        }
    }

    /// <summary>Real seconds a video plays before its reward.</summary>
    public float VideoSeconds { get; init; } = DEFAULT_VIDEO_SECONDS;

    public bool IsRewardedVideoAvailable => !NoVideo;

    public bool NetworkTracking { get; private set; }
    public IReadOnlyDictionary<string, string> MetaData => m_metaData;

    /// <summary>The card on screen, or null.</summary>
    public VideoCard? Card => m_card is { IsDestroyed: false } ? m_card : null;

    public void SetNetworkTracking(bool enabled) => NetworkTracking = enabled;

    public void SetMetaData(string key, string value) => m_metaData[key] = value;

    public void ShowRewardedVideo(string placement)
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime == null)
        {
            Log.Warn($"a rewarded video \"{placement}\" was asked for with no game running; it is not shown");
            return;
        }
        string? refusal = NoVideo ? "no video is available" : Card != null ? "a video is already showing" : null;
        if (refusal != null)
        {
            // As from a network: the answer comes later, never inside the request.
            runtime.Post(() => RewardedVideoShowFailed?.Invoke(refusal));
            return;
        }
        Log.Info($"Showing the rewarded video \"{placement}\".");
        m_card = VideoCard.Open(runtime, this, placement, VideoSeconds);
    }

    internal void OnCardShown()
    {
        RewardedVideoOpened?.Invoke();
        RewardedVideoStarted?.Invoke();
    }

    internal void OnCardClicked(string placement) => RewardedVideoClicked?.Invoke(placement);

    internal void OnCardWatched(string placement)
    {
        RewardedVideoEnded?.Invoke();
        RewardedVideoRewarded?.Invoke(placement);
        ImpressionSucceeded?.Invoke(WatchedImpression);
    }

    internal void OnCardClosed(VideoCard card)
    {
        if (m_card == card) m_card = null;
        RewardedVideoClosed?.Invoke();
    }
}
