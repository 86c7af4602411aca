using System.Globalization;
using Pimo.Engine.UI;
using Pimo.Game.Tests.Home;

namespace Pimo.Game.Tests.Meta;

public class DailyRewardTests : PopupFixture
{
    const string DAYS = "DailyReward/panel/Days/Day";
    readonly ManualWallClock m_clock = new(new DateTimeOffset(2026, 6, 10, 23, 59, 0, TimeSpan.Zero));

    public DailyRewardTests() => WallClock.Current = m_clock;

    static string Seconds(DateTimeOffset t) => (t - DateTimeOffset.UnixEpoch).TotalSeconds.ToString("R", CultureInfo.InvariantCulture);

    bool Glow(int day) => Popup(DAYS + day + "/glow").ActiveSelf;
    bool Check(int day) => Popup(DAYS + day + "/check").ActiveSelf;
    bool ClaimButtons => Popup("DailyReward/panel/ButtonClaim").ActiveSelf && Popup("DailyReward/panel/ButtonClaimX2").ActiveSelf;
    bool NoClaimButtons => !Popup("DailyReward/panel/ButtonClaim").ActiveSelf && !Popup("DailyReward/panel/ButtonClaimX2").ActiveSelf;

    // If a claim at 23:59 blocked the next one until 23:59 next day, or a second claim the same day paid again, the calendar would cheat one way or the other.
    [Fact]
    public void A_claim_at_23_59_and_one_at_00_01_both_pay_and_a_second_the_same_day_does_not()
    {
        MainModel.totalCoin = 10;
        OpenHome();
        Open(PopupType.DailyReward);
        Assert.True(Glow(1));
        Assert.False(Check(1));
        Assert.True(ClaimButtons);

        Daily.ClaimOnclick();
        Assert.Equal(1010, MainModel.totalCoin);
        Assert.Equal(0, Store.GetInt(PopupDailyReward.KEY_COUNT, -1));
        Assert.Equal(Seconds(m_clock.UtcNow), Store.GetString(PopupDailyReward.KEY_TIME, ""));
        Assert.True(Glow(1));
        Assert.True(Check(1));
        Assert.True(NoClaimButtons);

        Daily.ClaimOnclick();
        Assert.Equal(1010, MainModel.totalCoin);
        Assert.Equal(0, Store.GetInt(PopupDailyReward.KEY_COUNT, -1));

        m_clock.UtcNow = m_clock.UtcNow.AddMinutes(2);
        Daily.ClaimOnclick();
        Assert.Contains(2, MainModel.unlockSkins);
        Assert.Equal(1, Store.GetInt(PopupDailyReward.KEY_COUNT, -1));
        Assert.Equal(1, Events("UNLOCK_SKIN"));
    }

    // If reopening after a claim offered it again, the popup would promise a gift it then refuses.
    [Fact]
    public void Reopening_on_the_claimed_day_shows_its_glow_and_check_without_claim_buttons()
    {
        PlayerPrefs.SetInt(PopupDailyReward.KEY_COUNT, 2);
        PlayerPrefs.SetString(PopupDailyReward.KEY_TIME, Seconds(m_clock.UtcNow.AddHours(-3)));
        OpenHome();
        Open(PopupType.DailyReward);

        Assert.True(Glow(3));
        Assert.True(Check(3));
        Assert.True(Check(1) && Check(2));
        Assert.False(Check(4) || Glow(4) || Glow(1));
        Assert.True(NoClaimButtons);
    }

    // If the last day went gray with the others, the grand prize would look like it was already gone.
    [Fact]
    public void Passed_days_turn_gray_but_the_seventh_never_does()
    {
        PlayerPrefs.SetInt(PopupDailyReward.KEY_COUNT, 6);
        PlayerPrefs.SetString(PopupDailyReward.KEY_TIME, Seconds(m_clock.UtcNow.AddMinutes(-1)));
        OpenHome();
        var gray = Popup("DailyReward/Looks/Gray").GetComponent<UiImage>()!.color;
        var fresh = Popup(DAYS + "7").GetComponent<UiImage>()!.color;
        Open(PopupType.DailyReward);

        for (int d = 1; d <= 6; d++) Assert.Equal(gray, Popup(DAYS + d).GetComponent<UiImage>()!.color);
        Assert.Equal(fresh, Popup(DAYS + "7").GetComponent<UiImage>()!.color);
        Assert.True(Glow(7) && Check(7));
    }

    // If the eighth day paid nothing, the automatic check would open a popup whose claim is empty every day from then on.
    [Fact]
    public void The_claim_after_the_seventh_day_pays_day_one_and_clears_the_gray_days()
    {
        MainModel.totalCoin = 0;
        PlayerPrefs.SetInt(PopupDailyReward.KEY_COUNT, 5);
        PlayerPrefs.SetString(PopupDailyReward.KEY_TIME, Seconds(m_clock.UtcNow.AddDays(-1)));
        OpenHome();
        Open(PopupType.DailyReward);
        var gray = Popup("DailyReward/Looks/Gray").GetComponent<UiImage>()!.color;
        Daily.ClaimOnclick();
        Assert.Equal(10000, MainModel.totalCoin);
        Assert.Equal(gray, Popup(DAYS + "2").GetComponent<UiImage>()!.color);

        m_clock.UtcNow = m_clock.UtcNow.AddDays(1);
        Daily.ClaimOnclick();
        Assert.Equal(11000, MainModel.totalCoin);
        Assert.Equal(0, Store.GetInt(PopupDailyReward.KEY_COUNT, -1));
        Assert.True(Glow(1) && Check(1));
        Assert.False(Check(2) || Check(7));
        Assert.NotEqual(gray, Popup(DAYS + "2").GetComponent<UiImage>()!.color);
    }

    // If the doubled claim skipped the video's reward path, or doubled the day-7 skin, x2 would pay wrongly.
    [Fact]
    public void A_doubled_day_seven_gives_20_hearts_20000_coins_and_the_skin_once()
    {
        MainModel.totalCoin = 0;
        MainModel.totalHeart = 1;
        PlayerPrefs.SetInt(PopupDailyReward.KEY_COUNT, 5);
        PlayerPrefs.SetString(PopupDailyReward.KEY_TIME, Seconds(m_clock.UtcNow.AddDays(-2)));
        OpenHome();
        Open(PopupType.DailyReward);

        MainController.ClaimX2DailyReward();
        Assert.Equal(20000, MainModel.totalCoin);
        Assert.Equal(21, MainModel.totalHeart);
        Assert.Single(MainModel.unlockSkins, s => s == 4);
        Assert.Equal(6, Store.GetInt(PopupDailyReward.KEY_COUNT, -1));
        Assert.True(NoClaimButtons);
    }

    // If the popup kept listening after it closed, a late video would pay a second claim.
    [Fact]
    public void A_doubling_video_that_completes_after_the_popup_closed_pays_nothing()
    {
        MainModel.totalCoin = 0;
        OpenHome();
        Open(PopupType.DailyReward);
        Daily.CloseOnclick();
        TickSeconds(0.3);
        MainController.ClaimX2DailyReward();
        Assert.Equal(0, MainModel.totalCoin);
        Assert.False(PlayerPrefs.HasKey(PopupDailyReward.KEY_COUNT));
    }

    // If the home screen did not mark a waiting gift, players would only find the calendar by chance.
    [Fact]
    public void The_daily_button_is_marked_while_a_gift_waits_and_again_after_midnight()
    {
        const string BADGE = HOME_PANEL + "/ButtonDailyReward/Badge";
        OpenHome();
        Assert.True(Shown(BADGE));
        Open(PopupType.DailyReward);
        Daily.ClaimOnclick();
        Daily.CloseOnclick();
        TickSeconds(0.3);
        Assert.False(Shown(BADGE));

        m_clock.UtcNow = m_clock.UtcNow.AddMinutes(2);
        TickSeconds(1.1);
        Assert.True(Shown(BADGE));
    }

    // If a back key did nothing, a keyboard or gamepad player would be trapped in the popup.
    [Theory]
    [InlineData("Escape")]
    [InlineData("B")]
    [InlineData("Back")]
    public void Escape_or_the_gamepads_B_or_Back_closes_the_calendar(string key)
    {
        OpenHome();
        Open(PopupType.DailyReward);
        if (key == "Escape") Press(Pimo.Engine.Input.Key.Escape);
        else Press(Enum.Parse<Pimo.Engine.Input.GamepadButton>(key));
        TickSeconds(0.3);
        Assert.False(IsOpen("DailyReward"));
        Assert.True(Shown(HOME_PANEL));
        Assert.False(Shown("Main/Canvas/PanelSettings"));   // the key closed the popup only, not the home screen's Escape too
    }

    [Fact]
    public void A_damaged_claim_time_is_reported_and_today_can_be_claimed()
    {
        PlayerPrefs.SetInt(PopupDailyReward.KEY_COUNT, 1);
        PlayerPrefs.SetString(PopupDailyReward.KEY_TIME, "yesterday");
        OpenHome();
        Open(PopupType.DailyReward);
        Assert.True(Glow(3));
        Assert.True(ClaimButtons);
        Assert.Contains(Warnings, w => w.Contains(PopupDailyReward.KEY_TIME, StringComparison.Ordinal));
    }
}
