namespace Pimo.Game;

/// <summary>The time of day for rules that follow the calendar (the lucky-spin countdown, daily rewards).</summary>
public interface IWallClock
{
    /// <summary>The current instant in UTC.</summary>
    DateTimeOffset UtcNow { get; }

    /// <summary>The player's time zone, which decides where a calendar day begins.</summary>
    TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}
