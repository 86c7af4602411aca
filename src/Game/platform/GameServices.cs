/*
 * Keeps one service set in a static field, which the rest of the game reads through Current. The
 * first read builds the offline set and stores it, so whatever is put into its in-memory services
 * lasts until another set is installed or the static reset runs. The single-service setters, here
 * and in AdsServices, install a copy of the current set with one member replaced; code still
 * holding the earlier set keeps the earlier service. The nested classes answer the offline calls
 * themselves, completing callbacks before they return.
 */
using Pimo.Engine;
using Pimo.Engine.Audio;
using Pimo.Engine.Storage;

namespace Pimo.Game;

/// <summary>
/// Where the game reaches its outside services: one <see cref="ServiceSet"/>, installed by the host. Until
/// it is, the game runs offline: events go nowhere, no video is available, preferences live in memory, the
/// remote configuration keeps its defaults and sound is silent. The static reset brings that back.
/// </summary>
public static class GameServices
{
    public const string ANALYTICS_FILE_NAME = "analytics.jsonl";

    static ServiceSet? s_current;

    static GameServices() => StaticReset.Register(static () => s_current = null);

    public static ServiceSet Current => s_current ??= Offline();

    /// <summary>
    /// A null argument throws before the assignment, so the set in use stays in place.
    /// </summary>
    public static void Install(ServiceSet services) => s_current = services ?? throw new ArgumentNullException(nameof(services));

    /// <summary>The services of a game with nothing outside it.</summary>
    public static ServiceSet Offline()
    {
        // One instance fills both roles, so initializing it through either interface makes
        // IsInitialized true for both.
        var events = new DroppedEvents();
        return new ServiceSet
        {
            Analytics = events,
            Social = events,
            Video = new NoVideoService(),
            Store = new MemoryPreferenceStore(),
            Clock = SystemWallClock.Instance,
            Decoder = WorkerContentDecoder.Instance,
            RemoteConfig = new DefaultsOnlyRemoteConfig(),
            OpenAudio = static () => new SilentAudioBackend(),
        };
    }

    public static IAnalyticsService Analytics
    {
        get => Current.Analytics;
        // Reads Current first, so with nothing installed the other services become the offline
        // ones. A later Install of a whole set replaces this choice too.
        set => Install(Current with { Analytics = value });
    }

    public static ISocialSdk Social
    {
        get => Current.Social;
        set => Install(Current with { Social = value });
    }

    sealed class DroppedEvents : IAnalyticsService, ISocialSdk
    {
        public bool IsInitialized { get; private set; }

        public void Initialize(Action onDone)
        {
            // Set before the callback, so code run by onDone already sees the service as
            // initialized.
            IsInitialized = true;
            onDone();
        }

        public void LogEvent(string name) { }

        public void LogEvent(string name, string parameterName, int value) { }

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) { }

        public void ActivateApp() { }

        public void LogAppEvent(string name) { }
    }

    internal sealed class NoVideoService : IRewardedVideoService
    {
        bool m_told;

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

        public void ShowRewardedVideo(string placement)
        {
            if (!m_told) Log.Info("No rewarded-video service is set; no video will be available.");
            m_told = true;
            // Raised on every call, though the log line appears once per instance; a caller
            // waiting for an outcome gets it before this method returns.
            RewardedVideoShowFailed?.Invoke("no rewarded-video service is set");
        }
    }

    /// <summary>A remote configuration out of reach: every fetch fails, every value is its default.</summary>
    sealed class DefaultsOnlyRemoteConfig : IRemoteConfigService
    {
        readonly Dictionary<string, object> m_defaults = new(StringComparer.Ordinal);

        public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
        {
            // Merges into earlier defaults: a repeated key takes the new value, and keys not
            // mentioned keep theirs.
            foreach (var (key, value) in defaults) m_defaults[key] = value;
        }

        public void FetchAsync(TimeSpan cacheExpiration, Action<bool> onDone) => onDone(false);

        public void ActivateAsync(Action<bool> onDone) => onDone(false);

        /// <summary>
        /// Only a stored int or long counts; a missing key, a double 2.5 or the text "5" gives 0.
        /// </summary>
        public long GetLong(string key) => m_defaults.GetValueOrDefault(key) switch
        {
            int i => i,
            long l => l,
            _ => 0,
        };

        public bool GetBool(string key) => m_defaults.GetValueOrDefault(key) is true;

        /// <summary>
        /// Booleans come out in lower case, unlike .NET's "True", and numbers ignore the system
        /// locale: 1.5 is "1.5" even where a comma is usual.
        /// </summary>
        public string GetString(string key) => m_defaults.GetValueOrDefault(key) switch
        {
            null => "",
            bool b => b ? "true" : "false",
            var v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
        };
    }
}
