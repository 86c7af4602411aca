using Pimo.Engine;

namespace Pimo.Game;

/// <summary>
/// Where the game reaches the rewarded-video service. The composition root sets it before the first scene;
/// unset, the game runs as on a device without an ads network: no video is ever available.
/// </summary>
public static class AdsServices
{
    static IRewardedVideoService? s_video;

    static AdsServices() => StaticReset.Register(static () => s_video = null);

    public static IRewardedVideoService Video
    {
        get => s_video ??= new NoVideoService();
        set => s_video = value;
    }

    sealed class NoVideoService : IRewardedVideoService
    {
        public NoVideoService() => Log.Info("No rewarded-video service is set; no video will be available.");

#pragma warning disable CS0067 // a service without videos never reports one
        public event Action? RewardedVideoOpened;
        public event Action<string>? RewardedVideoClicked;
        public event Action? RewardedVideoClosed;
        public event Action<bool>? RewardedVideoAvailabilityChanged;
        public event Action? RewardedVideoStarted;
        public event Action? RewardedVideoEnded;
        public event Action<string>? RewardedVideoRewarded;
        public event Action<AdImpression?>? ImpressionSucceeded;
#pragma warning restore CS0067
        public event Action<string>? RewardedVideoShowFailed;

        public bool IsRewardedVideoAvailable => false;

        public void SetNetworkTracking(bool enabled) { }

        public void SetMetaData(string key, string value) { }

        public void ShowRewardedVideo(string placement) => RewardedVideoShowFailed?.Invoke("no rewarded-video service is set");
    }
}
