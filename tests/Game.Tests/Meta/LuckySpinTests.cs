/*
 * Checks the lucky spin popup from both sides: the arithmetic of SpinWheel alone, and the popup
 * opened from the home screen with its prizes, buttons and closing rules. A popup test sets the
 * spin count first, then opens the home screen and the popup, spins, and lets game time pass until
 * the wheel has stopped. Forced step counts make the stop predictable. Segments are numbered
 * clockwise from the top and prize names run one ahead of them, so segment 9 pays prize "10".
 */
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Input;
using Pimo.Engine.UI;

namespace Pimo.Game.Tests.Meta;

public class LuckySpinTests : PopupFixture
{
    const string RESULT = "LuckySpin/panel/Result";

    string Count => Popup("LuckySpin/panel/ButtonSpin/Count").GetComponent<UiText>()!.text;
    bool ResultShown => Popup(RESULT).ActiveSelf;
    string ResultText => Popup(RESULT + "/content/Text").GetComponent<UiText>()!.text;
    /// <summary>
    /// The names come in the order of SpinWheel.ICONS, not of the test data, so the prize test
    /// sorts both sides before comparing.
    /// </summary>
    string[] Icons => [.. SpinWheel.ICONS.Where(i => Popup(RESULT + "/content/" + i).ActiveSelf)];

    /// <summary>
    /// Replaces the random draw with a fixed number of segments and waits a little past the end of
    /// the turn, so the prize is paid and the result is open on return. The popup must be open with
    /// a spin left.
    /// </summary>
    void SpinWith(int steps)
    {
        Spin.m_forcedSteps = steps;
        Spin.SpinOnclick();
        TickSeconds(SpinWheel.SPIN_SECONDS + 0.2);
    }

    // If the wheel's layout and the pointer test disagreed, the player would see one prize and get another.
    [Theory]
    [InlineData(60, "1", 100, 0, new[] { "icon-coin" }, "YOU GOT\n+100 COINS")]
    [InlineData(61, "10", 0, 0, new[] { "icon-skin" }, "YOU GOT\n 1 SKIN")]
    [InlineData(62, "9", 1000, 0, new[] { "icon-coin" }, "YOU GOT\n+1000 COINS")]
    [InlineData(63, "8", 0, 1, new[] { "icon-heart" }, "YOU GOT\n+1 HEART")]
    [InlineData(64, "7", 500, 0, new[] { "icon-coin" }, "YOU GOT\n+500 COINS")]
    [InlineData(65, "6", 500, 2, new[] { "icon-heart", "icon-coin-big" }, "YOU GOT\n+2 HEART\n+500 COINS")]
    [InlineData(66, "5", 100, 0, new[] { "icon-coin" }, "YOU GOT\n+100 COINS")]
    [InlineData(67, "4", 0, 2, new[] { "icon-heart" }, "YOU GOT\n+2 HEART")]
    [InlineData(68, "3", 500, 0, new[] { "icon-coin" }, "YOU GOT\n+500 COINS")]
    [InlineData(69, "2", 0, 1, new[] { "icon-heart" }, "YOU GOT\n+1 HEART")]
    [InlineData(70, "1", 100, 0, new[] { "icon-coin" }, "YOU GOT\n+100 COINS")]
    public void A_spin_of_k_segments_stops_on_its_segment_and_pays_that_prize(int steps, string prize, int coins, int hearts, string[] icons, string text)
    {
        // Balances that are not zero show that a prize is added to what the player has and does
        // not overwrite it.
        MainModel.totalCoin = 50;
        MainModel.totalHeart = 3;
        MainModel.spinQuatity = 1;
        OpenHome();
        Open(PopupType.LuckySpin);
        SpinWith(steps);

        Assert.Equal(prize, Spin.m_reward);
        Assert.Equal(50 + coins, MainModel.totalCoin);
        Assert.Equal(3 + hearts, MainModel.totalHeart);
        Assert.True(ResultShown);
        Assert.Equal(icons.Order(), Icons.Order());
        Assert.Equal(text, ResultText);
        // Prize "10" is the only row with neither coins nor hearts to top up, so its result offers
        // a single button in place of the other two.
        bool skin = prize == "10";
        Assert.Equal(!skin, Popup(RESULT + "/content/ButtonX2").ActiveSelf);
        Assert.Equal(!skin, Popup(RESULT + "/content/ButtonNoThanks").ActiveSelf);
        Assert.Equal(skin, Popup(RESULT + "/content/ButtonGot").ActiveSelf);
        if (skin)
        {
            Assert.Contains(5, MainModel.unlockSkins);
            Assert.Equal(5, Popup(RESULT + "/content/icon-skin").GetComponent<SkinPreview>()!.Skin);
            Assert.Equal(1, Events("UNLOCK_SKIN"));
        }
    }

    // If the odds drifted from 2/11 for the segment under the pointer and 1/11 for each other, the prizes would not be what the wheel promises.
    [Fact]
    public void Over_110000_seeded_spins_the_start_segment_comes_up_2_in_11_and_each_other_1_in_11()
    {
        // A fixed seed repeats the same draws on each run, so the ranges below cannot fail by
        // chance now and then.
        var random = new GameRandom(12345);
        // Segment 0 sits at 90 degrees, straight up under the pointer, and each next one 36
        // degrees further clockwise.
        var centres = Enumerable.Range(0, SpinWheel.SEGMENTS)
            .Select(i => { float a = (90f - 36f * i) * MathF.PI / 180f; return new Vector2(MathF.Cos(a), MathF.Sin(a)) * 160f; }).ToArray();
        var pointer = new Vector2(0, 256);
        var counts = new int[SpinWheel.SEGMENTS];
        float angle = 0;
        int before = SpinWheel.Winner(angle, Vector2.Zero, centres, pointer);
        const int SPINS = 110_000;
        for (int i = 0; i < SPINS; i++)
        {
            // The remainder keeps the angle within one turn either way, so float rounding does not
            // build up over the spins.
            angle = SpinWheel.SpinTarget(angle, SpinWheel.DrawSteps(random)) % 360f;
            int after = SpinWheel.Winner(angle, Vector2.Zero, centres, pointer);
            // This must come before the count: a miss of -1 would still give a valid index, such
            // as 9 from segment 0, and be counted unnoticed.
            Assert.True(after >= 0, $"spin {i} stopped between segments at {angle}");
            // Counts how far the winner moved, not which segment won. Adding SEGMENTS first keeps
            // the index from going negative: from 9 to 0 gives (0 - 9 + 10) % 10 = 1.
            counts[(after - before + SpinWheel.SEGMENTS) % SpinWheel.SEGMENTS]++;
            before = after;
        }
        // Of the eleven step counts 60 to 70, both 60 and 70 are whole turns, hence the double
        // share: 20000 expected, give or take 1100.
        Assert.InRange(counts[0], 2 * SPINS / 11 - SPINS / 100, 2 * SPINS / 11 + SPINS / 100);
        for (int offset = 1; offset < SpinWheel.SEGMENTS; offset++)
            Assert.InRange(counts[offset], SPINS / 11 - SPINS / 100, SPINS / 11 + SPINS / 100);
    }

    /// <summary>
    /// The border lies at 18 degrees. At -17 segment 0 is 17 from the pointer and segment 9 is 19
    /// away; at -19 the two distances swap and 9 wins.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-36f, 9)]
    [InlineData(-17f, 0)]
    [InlineData(-19f, 9)]
    [InlineData(-720f - 72f, 8)]
    [InlineData(36f * 3, 3)]
    public void The_pointer_reads_the_segment_whose_centre_is_nearest_within_half_a_segment(float wheel, int expected)
    {
        var centres = Enumerable.Range(0, 10).Select(i => { float a = (90f - 36f * i) * MathF.PI / 180f; return new Vector2(MathF.Cos(a), MathF.Sin(a)); }).ToArray();
        Assert.Equal(expected, SpinWheel.Winner(wheel, new Vector2(5, 5), centres.Select(c => c * 100).ToArray(), new Vector2(5, 300)));
        // With one centre at the top and the pointer below, the closest case is a wheel at 108
        // degrees, still 72 away, so no segment matches.
        Assert.Equal(-1, SpinWheel.Winner(wheel, Vector2.Zero, [centres[0] * 100], new Vector2(0, -300)));
    }

    // If the free spin were not spent or the button stayed, a player could spin forever.
    [Fact]
    public void A_free_spin_reads_1_and_once_spent_reads_0_with_the_video_button_in_its_place()
    {
        MainModel.spinQuatity = 1;
        OpenHome();
        Open(PopupType.LuckySpin);
        Assert.Equal("(1)", Count);
        Assert.True(Popup("LuckySpin/panel/ButtonSpin").ActiveSelf);
        Assert.False(Popup("LuckySpin/panel/ButtonSpinAds").ActiveSelf);

        Click("LuckySpin/panel/ButtonSpin");
        Assert.Equal("(0)", Count);
        // The default of -1 tells a stored 0 from a count that was never saved.
        Assert.Equal(0, Store.GetInt(GameConstant.PREF_SPIN_QUANTITY, -1));
        Assert.False(Popup("LuckySpin/panel/ButtonSpin").ActiveSelf);
        Assert.True(Popup("LuckySpin/panel/ButtonSpinAds").ActiveSelf);
        Assert.False(Popup("LuckySpin/panel/ButtonSpinAds").GetComponent<UiButton>()!.interactable);
        Assert.True(Spin.m_spining);
    }

    // If the popup closed mid-turn, the spin the player paid for would vanish without a prize.
    [Fact]
    public void The_wheel_cannot_be_closed_while_it_turns_and_Escape_first_dismisses_the_result()
    {
        MainModel.spinQuatity = 1;
        OpenHome();
        Open(PopupType.LuckySpin);
        Spin.m_forcedSteps = 68;
        Spin.SpinOnclick();
        TickSeconds(1);
        Press(Key.Escape);
        Spin.CloseOnclick();
        Click("LuckySpin/panel/ButtonClose");
        // Longer than the 0.3 s the other tests allow for closing, so a close wrongly started by
        // any of the three attempts would show here.
        TickSeconds(0.5);
        Assert.True(IsOpen("LuckySpin"));

        TickSeconds(SpinWheel.SPIN_SECONDS);
        Assert.Equal("3", Spin.m_reward);
        Assert.True(ResultShown);
        Press(Key.Escape);
        Assert.False(ResultShown);
        Assert.True(IsOpen("LuckySpin"));
        Press(Key.Escape);
        TickSeconds(0.3);
        Assert.False(IsOpen("LuckySpin"));
        Assert.True(Shown(HOME_PANEL));
    }

    // If the next spin started from angle 0 again, the odds would be relative to the wrong segment.
    [Fact]
    public void A_second_spin_starts_where_the_first_stopped_and_a_new_opening_starts_at_rest()
    {
        MainModel.spinQuatity = 2;
        OpenHome();
        Open(PopupType.LuckySpin);
        SpinWith(61);
        Assert.Equal("10", Spin.m_reward);
        Spin.GotOnclick();
        SpinWith(61);
        // 61 steps are six turns and one segment: from segment 0 to 9, then from 9 to 8. A restart
        // from rest would give "10" twice.
        Assert.Equal("9", Spin.m_reward);

        Spin.CloseOnclick();
        TickSeconds(0.3);
        Open(PopupType.LuckySpin);
        Assert.Equal(0f, Popup("LuckySpin/panel/SpinArea/Wheel").Transform.LocalRotation);
        Assert.False(ResultShown);
    }

    // If x2 asked for the wrong top-up, the video would pay the base amount instead of the advertised one.
    [Theory]
    [InlineData(66, 700, 0)]
    [InlineData(63, 0, 3)]
    [InlineData(60, 100, 0)]
    [InlineData(65, 0, 0)]
    public void X2_in_a_development_run_adds_the_top_up_of_the_prize(int steps, int coins, int hearts)
    {
        PlatformFacts.IsDevelopment = true;
        MainModel.spinQuatity = 1;
        OpenHome();
        Open(PopupType.LuckySpin);
        SpinWith(steps);
        // Read after the base prize is paid, so only the top-up is compared: 63 steps pay 1 heart,
        // then X2 adds 3.
        int c = MainModel.totalCoin, h = MainModel.totalHeart;

        Click("LuckySpin/panel/Result/content/ButtonX2");
        Assert.Equal(c + coins, MainModel.totalCoin);
        Assert.Equal(h + hearts, MainModel.totalHeart);
        Assert.False(ResultShown);
        Assert.Equal(1, Events("WATCH_AD_LUCKY_SPIN_X2"));
    }

    // If a spin bought by video were refused, the player would watch for nothing.
    [Fact]
    public void With_no_free_spin_the_video_button_spins_in_a_development_run_and_reports_it()
    {
        PlatformFacts.IsDevelopment = true;
        MainModel.spinQuatity = 0;
        OpenHome();
        Open(PopupType.LuckySpin);
        Click("LuckySpin/panel/ButtonSpinAds");
        Assert.True(Spin.m_spining);
        Assert.Equal(1, Events("WATCH_AD_LUCKY_SPIN"));
        // A spin by video leaves the free count at 0 and does not take it to -1.
        Assert.Equal(0, MainModel.spinQuatity);
    }
}
