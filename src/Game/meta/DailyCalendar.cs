namespace Pimo.Game;

/// <summary>The seven-day login calendar: when a claim opens, which day comes next, and what each day gives.</summary>
public static class DailyCalendar
{
    public const int DAYS = 7;

    /// <summary>One day's gift before any doubling: coins, hearts and a skin (0 for none).</summary>
    public readonly record struct Gift(int Coins, int Hearts, int Skin);

    static readonly Gift[] s_gifts =
    [
        new(1000, 0, 0),
        new(0, 0, 2),
        new(0, 5, 0),
        new(5000, 0, 0),
        new(0, 0, 7),
        new(0, 10, 0),
        new(10000, 10, 4),
    ];

    /// <summary>
    /// True when the last claim (seconds since 1970 UTC) fell on another local calendar day than now: a claim
    /// opens at local midnight, and a profile that never claimed (0) always can.
    /// </summary>
    public static bool HasReward(double lastClaimUnixSeconds, DateTimeOffset now, TimeZoneInfo zone)
    {
        if (!double.IsFinite(lastClaimUnixSeconds)) return true;
        var last = TimeZoneInfo.ConvertTime(DateTimeOffset.UnixEpoch.AddSeconds(Math.Clamp(lastClaimUnixSeconds, -6e10, 2.5e11)), zone);
        var today = TimeZoneInfo.ConvertTime(now, zone);
        return last.Year != today.Year || last.DayOfYear != today.DayOfYear;
    }

    /// <summary>
    /// The day to claim after <paramref name="lastClaimed"/> (-1 when never claimed). After the seventh day the
    /// calendar starts again at the first, so a claim always pays something.
    /// </summary>
    public static int NextDay(int lastClaimed)
    {
        int next = Math.Max(lastClaimed, -1) + 1;
        return next >= DAYS ? 0 : next;
    }

    /// <summary>The gift of a day index, coins and hearts times <paramref name="ratio"/>; nothing outside the calendar.</summary>
    public static Gift GiftOf(int day, int ratio)
    {
        if (day < 0 || day >= DAYS) return default;
        var g = s_gifts[day];
        return new Gift(g.Coins * ratio, g.Hearts * ratio, g.Skin);
    }
}
