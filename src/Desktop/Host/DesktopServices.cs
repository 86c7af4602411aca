using Pimo.Desktop.Ads;
using Pimo.Desktop.Audio;
using Pimo.Desktop.Cli;
using Pimo.Engine.Audio;
using Pimo.Engine.Storage;
using Pimo.Game;
using Pimo.Platform;

namespace Pimo.Desktop.Host;

/// <summary>The desktop's outside services, chosen in one place from the command line.</summary>
public static class DesktopServices
{
    public static ServiceSet Create(CommandLineOptions options)
    {
        // Analytics and the social SDK share one log, so their lines keep the order the game sent them in.
        var events = new JsonLinesEventLog(DataFolder.File(GameServices.ANALYTICS_FILE_NAME));
        return new ServiceSet
        {
            Analytics = new FileAnalyticsService(events),
            Social = new FileSocialSdk(events),
            Video = new DesktopVideoService(noVideo: options.NoVideo),
            // Coins, skips, results and skins of a --play-level run stay in the run.
            Store = options.PlayLevel != null ? MemoryPreferenceStore.CopyOf(FilePreferenceStore.OpenDefault()) : FilePreferenceStore.OpenDefault(),
            Clock = SystemWallClock.Instance,
            Decoder = WorkerContentDecoder.Instance,
            RemoteConfig = new FileRemoteConfigService(),
            OpenAudio = options.Headless ? static () => new SilentAudioBackend() : RaylibAudioBackend.Create,
        };
    }
}
