using Pimo.Engine.Audio;
using Pimo.Engine.Storage;

namespace Pimo.Game;

/// <summary>
/// Every outside service the game reaches, in one record. The host installs its set once at start-up
/// (<see cref="GameServices.Install"/>); a test swaps any of them in one line:
/// <c>GameServices.Install(GameServices.Current with { Video = fake })</c>.
/// </summary>
public sealed record ServiceSet
{
    public required IAnalyticsService Analytics { get; init; }
    public required ISocialSdk Social { get; init; }
    public required IRewardedVideoService Video { get; init; }
    public required IPreferenceStore Store { get; init; }
    public required IWallClock Clock { get; init; }
    public required IContentDecoder Decoder { get; init; }
    public required IRemoteConfigService RemoteConfig { get; init; }

    /// <summary>Opens the sound output; the host's loop calls it once its window (or none) is up.</summary>
    public required Func<IAudioBackend> OpenAudio { get; init; }
}
