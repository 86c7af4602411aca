using System.Globalization;

namespace Pimo.Game.Tests.Meta;

[Parallel]
public class DailyCalendarTests
{
    static readonly TimeZoneInfo s_plus10 = TimeZoneInfo.CreateCustomTimeZone("test+10", TimeSpan.FromHours(10), "test+10", "test+10");
    static readonly TimeZoneInfo s_minus5 = TimeZoneInfo.CreateCustomTimeZone("test-5", TimeSpan.FromHours(-5), "test-5", "test-5");

    static double Unix(DateTimeOffset t) => (t - DateTimeOffset.UnixEpoch).TotalSeconds;

    static DateTimeOffset Local(string text, TimeZoneInfo zone)
    {
        var local = DateTime.ParseExact(text, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        return new DateTimeOffset(local, zone.BaseUtcOffset);
    }

    // If the claim followed 24 hours instead of the local calendar, a player claiming late at night would wait all next day.
    [Theory]
    [InlineData("2026-06-10 23:59", "2026-06-11 00:01", "+10", true)]
    [InlineData("2026-06-10 23:59", "2026-06-11 00:01", "-5", true)]
    [InlineData("2026-06-10 00:01", "2026-06-10 23:59", "+10", false)]
    [InlineData("2026-06-10 08:00", "2026-06-10 08:00", "-5", false)]
    [InlineData("2026-12-31 12:00", "2027-01-01 09:00", "+10", true)]
    [InlineData("2026-03-05 12:00", "2027-03-05 12:00", "-5", true)]
    [InlineData("2026-06-10 12:00", "2026-06-15 12:00", "+10", true)]
    public void A_claim_opens_when_the_local_calendar_day_changes(string last, string now, string zone, bool open)
    {
        var z = zone == "+10" ? s_plus10 : s_minus5;
        Assert.Equal(open, DailyCalendar.HasReward(Unix(Local(last, z)), Local(now, z), z));
    }

    // If the day were taken in UTC, a player ten hours ahead could claim twice in one of their mornings.
    [Fact]
    public void The_day_is_the_players_own_not_UT_cs()
    {
        // 23:00 UTC and 01:00 UTC next day are both 09:00 and 11:00 of one day at +10.
        var last = new DateTimeOffset(2026, 6, 10, 23, 0, 0, TimeSpan.Zero);
        var now = last.AddHours(2);
        Assert.False(DailyCalendar.HasReward(Unix(last), now, s_plus10));
        Assert.True(DailyCalendar.HasReward(Unix(last), now, TimeZoneInfo.Utc));
    }

    [Theory]
    [InlineData(0d)]
    [InlineData(double.NaN)]
    [InlineData(-1e300)]
    [InlineData(1e300)]
    public void A_profile_that_never_claimed_or_holds_a_wild_time_can_claim(double last) =>
        Assert.True(DailyCalendar.HasReward(last, new DateTimeOffset(2026, 6, 10, 12, 0, 0, TimeSpan.Zero), s_plus10));

    // If the calendar ran past day 7, every later claim would grant nothing.
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(-7, 0)]
    [InlineData(0, 1)]
    [InlineData(5, 6)]
    [InlineData(6, 0)]
    [InlineData(9, 0)]
    public void The_day_after_the_seventh_is_the_first_again(int lastClaimed, int next) =>
        Assert.Equal(next, DailyCalendar.NextDay(lastClaimed));

    [Theory]
    [InlineData(0, 1, 1000, 0, 0)]
    [InlineData(0, 2, 2000, 0, 0)]
    [InlineData(1, 2, 0, 0, 2)]
    [InlineData(2, 2, 0, 10, 0)]
    [InlineData(3, 1, 5000, 0, 0)]
    [InlineData(4, 2, 0, 0, 7)]
    [InlineData(5, 1, 0, 10, 0)]
    [InlineData(6, 2, 20000, 20, 4)]
    [InlineData(7, 1, 0, 0, 0)]
    [InlineData(-1, 1, 0, 0, 0)]
    public void Doubling_multiplies_coins_and_hearts_and_leaves_a_skin_alone(int day, int ratio, int coins, int hearts, int skin) =>
        Assert.Equal(new DailyCalendar.Gift(coins, hearts, skin), DailyCalendar.GiftOf(day, ratio));
}
