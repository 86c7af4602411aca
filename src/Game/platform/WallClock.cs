using Pimo.Engine;

namespace Pimo.Game;

/// <summary>The game's wall clock: the one of <see cref="GameServices.Current"/>, the system clock unless a test or tool sets another.</summary>
public static class WallClock
{
    public static IWallClock Current
    {
        get => GameServices.Current.Clock;
        set => GameServices.Install(GameServices.Current with { Clock = value });
    }

    /// <summary>Seconds since 1970-01-01 00:00 UTC, with fraction.</summary>
    public static double UnixSeconds => (Current.UtcNow - DateTimeOffset.UnixEpoch).TotalSeconds;

    /// <summary>The player's time zone.</summary>
    public static TimeZoneInfo LocalZone => Current.LocalZone;
}

/// <summary>The operating system's clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

    SystemWallClock() { }

#pragma warning disable RS0030 // the one reading of the system clock
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
#pragma warning restore RS0030
}
