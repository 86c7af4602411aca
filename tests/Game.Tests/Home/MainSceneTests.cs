/*
 * Checks what the home scene shows and does after a won level, a failed level or a plain visit,
 * including its wallet, popups, lucky-spin countdown and figures. A test that opens the scene
 * first puts its state into MainModel, PlayerPrefs, the wall clock or, through Completed, the
 * level result, and then calls OpenHome. Tick and TickSeconds move time on, and the checks read
 * texts and visibility by scene path, or lists such as Popups and Loads. A check before the first
 * tick sees the opening state; later ones see the delayed and animated parts.
 */
using System.Globalization;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.UI;

namespace Pimo.Game.Tests.Home;

public class MainSceneTests : HomeFixture
{
    const string COMPLETE = "Main/Canvas/Home/Complete";
    const string COIN_TEXT = "Main/Canvas/Wallet/Coins/Text";

    /// <summary>
    /// Strips comma, dot and space grouping, so "1,234", "1.234" and "1 234" give 1234 whichever
    /// separator the label uses. It suits whole numbers only, since "1.5" would read as 15, and
    /// other text makes int.Parse throw.
    /// </summary>
    static int Coins(string text) => int.Parse(text.Replace(",", "").Replace(".", "").Replace(" ", ""), CultureInfo.InvariantCulture);

    // If the rain were not capped or the counter jumped, a rich level would flood the screen or skip the count-up.
    [Fact]
    public void A_level_completed_with_37_coins_shows_185_rains_20_coins_and_counts_from_the_old_total_to_the_new()
    {
        // The level pays 5 for each coin picked up: 37 * 5 = 185 on the panel, and 100 + 185 = 285
        // as the final total.
        Completed(mapLevel: 3, oldCoin: 100, coin: 37);
        OpenHome();

        Assert.Equal("185", Text(COMPLETE + "/level-reward/text-level-value"));
        Assert.Equal(100, Coins(Text(COIN_TEXT)));
        Assert.True(Shown(COMPLETE));
        Assert.False(Shown("Main/Canvas/Home/ButtonPlay"));

        // Keeps the peak of coins alive in the same frame. Destroyed entries are left out of the
        // count, because m_coins may still hold them.
        int most = 0;
        var counts = new List<int>();
        for (int i = 0; i < 240; i++)
        {
            Tick();
            most = Math.Max(most, Home.m_coins.Count(c => !c.IsDestroyed));
            counts.Add(Coins(Text(COIN_TEXT)));
        }
        Assert.Equal(20, most);
        // The first sample is taken after one frame, so the count-up must not have moved the total
        // by then.
        Assert.Equal(100, counts[0]);
        // A value strictly between the two totals proves that the counter steps; a jump from 100
        // straight to 285 would satisfy the other checks.
        Assert.Contains(counts, c => c > 100 && c < 285);
        Assert.Equal(285, counts[^1]);
        // Pairs each sample with the next one. Equal neighbours are allowed, since the text may
        // stay the same for several frames.
        Assert.True(counts.Zip(counts.Skip(1)).All(p => p.Second >= p.First), "the counter went down on its way up");
        Assert.All(Home.m_coins, c => Assert.True(c.IsDestroyed));
    }

    // If an empty level still started the rain, its sound would loop with no coins to end it.
    [Fact]
    public void A_level_completed_with_0_coins_shows_0_and_rains_nothing()
    {
        Completed(mapLevel: 3, oldCoin: 100, coin: 0);
        OpenHome();
        TickSeconds(2);

        Assert.Equal("0", Text(COMPLETE + "/level-reward/text-level-value"));
        Assert.Empty(Home.m_coins);
        // CoinRain has one child even when nothing rains, so a count of 1 means that no coin was
        // added under it.
        Assert.Equal(1, Find("Main/Canvas/Home/CoinRain").Transform.ChildCount);
        Assert.Equal(100, Coins(Text(COIN_TEXT)));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void Three_treasure_keys_ask_for_the_treasure_popup_half_a_second_after_the_panel(int keys, bool asked)
    {
        // The key count is set before the scene opens. With 3 keys the request must fall between
        // the looks at 0.4 and 0.7 seconds, and its recorded time is held to 0.48-0.56 to leave
        // room for whole frames; with 2 keys no treasure request may appear.
        MainModel.keyQuantity = keys;
        Completed(mapLevel: 7, oldCoin: 0, coin: 1);
        OpenHome();
        TickSeconds(0.4);
        Assert.Empty(Popups);
        TickSeconds(0.3);

        var treasure = Popups.Where(p => p.Type == PopupType.Treasure).ToList();
        Assert.Equal(asked ? 1 : 0, treasure.Count);
        if (asked) Assert.InRange(treasure[0].At, 0.48, 0.56);
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(5, 0)]
    public void Map_level_4_asks_for_the_daily_reward(int mapLevel, int expected)
    {
        Completed(mapLevel, oldCoin: 0, coin: 1);
        OpenHome();
        // A full second leaves time for a delayed request, so the 0 expected for level 5 is not
        // just a look taken too early.
        TickSeconds(1);
        Assert.Equal(expected, DailyRewards);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void Up_to_levelShowX2Reward_the_x2_reward_is_free_and_past_it_takes_a_video(int mapLevel, bool free)
    {
        // The limit is inclusive: with 5, map level 5 gets the free button and map level 6 the one
        // with a video. The two buttons exclude each other, hence the check on both.
        MainModel.levelShowX2Reward = 5;
        Completed(mapLevel, oldCoin: 0, coin: 4);
        OpenHome();

        Assert.Equal(free, Shown(COMPLETE + "/button-x2-reward"));
        Assert.Equal(!free, Shown(COMPLETE + "/button-x2-reward-ads"));
        // The refusal text is hidden on opening and must be visible 0.2 seconds later, so a player
        // sees the reward button first.
        Assert.False(Shown(COMPLETE + "/text-nothanks"));
        TickSeconds(0.2);
        Assert.True(Shown(COMPLETE + "/text-nothanks"));
    }

    // If the hand showed past the first level, every free x2 would look like the tutorial.
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_free_x2_button_points_with_the_hand_only_after_the_tutorial(int mapLevel, bool hand)
    {
        Completed(mapLevel, oldCoin: 0, coin: 2);
        OpenHome();
        // Both rows must show the free button, which leaves the hand as the only difference
        // between them.
        Assert.True(Shown(COMPLETE + "/button-x2-reward"));
        Assert.Equal(hand, Shown(COMPLETE + "/button-x2-reward/hand"));
    }

    // If the free x2 paid and left its button, the player could collect the level's coins again and again.
    [Fact]
    public void The_free_x2_reward_pays_the_level_again_and_gives_back_the_Play_button()
    {
        // The 10 coins pay 50, taking 100 to 150, and the free x2 pays the same 50 again, which
        // gives 200.
        Completed(mapLevel: 3, oldCoin: 100, coin: 10);
        OpenHome();
        // Lets the first count-up run out before the click, so the final text reflects the second
        // payment and not an overlap of two counts.
        TickSeconds(3);
        Find(COMPLETE + "/button-x2-reward").GetComponent<UiButton>()!.Click();
        TickSeconds(3);

        Assert.Equal(200, MainModel.totalCoin);
        Assert.Equal(200, Coins(Text(COIN_TEXT)));
        Assert.False(Shown(COMPLETE + "/button-x2-reward"));
        Assert.True(Shown("Main/Canvas/Home/ButtonPlay"));
        Assert.False(Shown("Main/Canvas/Popups/BonusCoin"));
    }

    // If Play ran twice, the level would be opened twice and the second iris would run over the level.
    [Fact]
    public void Two_taps_on_Play_start_one_transition_that_opens_the_level()
    {
        MainModel.SaveMapLevel(2);
        OpenHome();
        var play = Find("Main/Canvas/Home/ButtonPlay").GetComponent<UiButton>()!;
        // The tween count stands for transitions: the first click must add exactly one, and the
        // second, five frames later, none. This works only while no other tween starts or ends in
        // those five frames.
        int before = Runtime.Tweens.Count;
        play.Click();
        int afterOne = Runtime.Tweens.Count;
        Tick(5);
        play.Click();

        Assert.Equal(before + 1, afterOne);
        Assert.Equal(afterOne, Runtime.Tweens.Count);
        Assert.True(Shown("Main/Canvas/Iris"));
        TickSeconds(0.85);
        // Looks at the iris partway through, when its hole is about 850 units wide. A changed
        // duration, easing or end size would move this value.
        Assert.InRange(Find("Main/Canvas/Iris/Hole").GetComponent<UiRect>()!.sizeDelta.X, 849, 851);
        TickSeconds(1.2);
        // "main" comes from opening home and "level" from Play; a second transition would add
        // another entry.
        Assert.Equal(["main", "level"], Loads);
    }

    [Fact]
    public void A_heart_bonus_of_2_counts_up_twice_two_tenths_apart_from_half_a_second()
    {
        MainModel.totalHeart = 3;
        MainModel.SaveMapLevel(2);
        OpenHome();
        Assert.Equal("3", Text("Main/Canvas/Wallet/Hearts/Text"));

        MainController.BonusHeart(2);
        // Taken right after the call without a tick between, so the recorded times count from the
        // bonus itself.
        double start = Runtime.Time.TimeAsDouble;
        Assert.True(Shown("Main/Canvas/Popups/BonusHeart"));
        Assert.Equal("+2", Text("Main/Canvas/Popups/BonusHeart/text-heart-value"));
        var changes = new List<(string Text, double At)>();
        string last = "3";
        for (int i = 0; i < 90; i++)
        {
            Tick();
            var now = Text("Main/Canvas/Wallet/Hearts/Text");
            // The assignment inside the tuple updates last while the change is recorded, so each
            // new text is stored once with its first time of appearance. From 3 hearts, a bonus of
            // 2 must give "4" and "5".
            if (now != last) changes.Add((last = now, Runtime.Time.TimeAsDouble - start));
        }

        Assert.Equal(["4", "5"], changes.Select(c => c.Text));
        Assert.InRange(changes[0].At, 0.5, 0.75);
        Assert.InRange(changes[1].At - changes[0].At, 0.18, 0.22);
        Assert.False(Shown("Main/Canvas/Popups/BonusHeart"));
    }

    // Regression shape: the last two seconds of a countdown, then the spin it grants.
    [Fact]
    public void A_countdown_started_11h59m58s_ago_shows_2_then_1_then_grants_a_spin_and_deletes_both_keys()
    {
        // One second before midnight UTC, so the two seconds left cross into the next day and a
        // calculation on time of day alone would fail.
        var now = new DateTimeOffset(2026, 3, 14, 23, 59, 59, TimeSpan.Zero);
        WallClock.Current = new ManualWallClock(now);
        // 11 h 59 m 58 s is 43198 seconds, which leaves 2 of the 43200 in twelve hours.
        double start = (now - DateTimeOffset.UnixEpoch).TotalSeconds - (11 * 3600 + 59 * 60 + 58);
        // The start is stored as Unix seconds in invariant round-trip form, so the same double can
        // be read back under another culture.
        PlayerPrefs.SetString(MainScene.PREF_LUCKY_SPIN_START, start.ToString("R", CultureInfo.InvariantCulture));
        PlayerPrefs.SetInt(GameConstant.PREF_SPIN_QUANTITY, 0);
        MainModel.LoadUserInfo();
        MainModel.SaveMapLevel(2);
        const string LABEL = "Main/Canvas/Home/ButtonLuckySpin/TimeLuckySpin";

        OpenHome();
        Assert.Equal("00:00:02", Text(LABEL));
        // The test stored only the start; opening the scene must add the length, 12 * 3600 =
        // 43200.
        Assert.Equal("43200", PlayerPrefs.GetString(MainScene.PREF_LUCKY_SPIN_LENGTH));
        TickSeconds(1);
        Assert.Equal("00:00:01", Text(LABEL));
        TickSeconds(1);

        Assert.Equal(1, MainModel.spinQuatity);
        Assert.Equal(MainScene.TEXT_LUCKY_SPIN, Text(LABEL));
        Assert.False(PlayerPrefs.HasKey(MainScene.PREF_LUCKY_SPIN_START));
        Assert.False(PlayerPrefs.HasKey(MainScene.PREF_LUCKY_SPIN_LENGTH));
    }

    // Regression: completing map level 5 with no spin started a second countdown beside the one the spin count
    // started, and the two granted 2 spins; with a spin in hand the schedule still granted one more.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void Completing_the_lucky_spin_level_runs_one_countdown_that_grants_one_spin_only_to_a_player_without_one(int spins, int after)
    {
        var now = new DateTimeOffset(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);
        WallClock.Current = new ManualWallClock(now);
        // Places the start 43197 seconds back, so 3 remain and the 8 seconds ticked below go well
        // past the end.
        double start = (now - DateTimeOffset.UnixEpoch).TotalSeconds - (43200 - 3);
        PlayerPrefs.SetString(MainScene.PREF_LUCKY_SPIN_START, start.ToString("R", CultureInfo.InvariantCulture));
        MainModel.spinQuatity = spins;
        MainModel.levelShowLuckySpin = 4;
        Completed(mapLevel: 5, oldCoin: 0, coin: 0);
        OpenHome();
        TickSeconds(8);

        Assert.Equal(after, MainModel.spinQuatity);
        Assert.Equal(MainScene.TEXT_LUCKY_SPIN, Text("Main/Canvas/Home/ButtonLuckySpin/TimeLuckySpin"));
        // Without a spin the finished countdown removes its start key; with a spin in hand the
        // stored start is left in place.
        Assert.Equal(spins == 0, !PlayerPrefs.HasKey(MainScene.PREF_LUCKY_SPIN_START));
    }

    // If a damaged stored start stopped the countdown, the player would never get a spin again.
    [Fact]
    public void A_damaged_countdown_start_is_reported_and_restarts_the_countdown_from_now()
    {
        WallClock.Current = new ManualWallClock(new DateTimeOffset(2026, 3, 14, 12, 0, 0, TimeSpan.Zero));
        PlayerPrefs.SetString(MainScene.PREF_LUCKY_SPIN_START, "yesterday");
        PlayerPrefs.SetInt(GameConstant.PREF_SPIN_QUANTITY, 0);
        MainModel.LoadUserInfo();
        OpenHome();

        Assert.Equal("12:00:00", Text("Main/Canvas/Home/ButtonLuckySpin/TimeLuckySpin"));
        // The warning must name both the key and the bad value, so the damaged entry can be found
        // from the log.
        Assert.Contains(Warnings, w => w.Contains("lucky-spin-start-time", StringComparison.Ordinal) && w.Contains("yesterday", StringComparison.Ordinal));
    }

    /// <summary>
    /// A stored level of -1 means that nothing is saved. The frame is then hidden, yet its label
    /// still reads "Complete Tutorial", the same as for level 0.
    /// </summary>
    [Theory]
    [InlineData(-1, false, "Complete Tutorial")]
    [InlineData(0, true, "Complete Tutorial")]
    [InlineData(3, true, "Level 3")]
    public void With_no_result_the_label_names_the_last_level_done_and_hides_before_the_tutorial(int storedLevel, bool frame, string label)
    {
        if (storedLevel >= 0) MainModel.SaveMapLevel(storedLevel);
        MainModel.totalCoin = 1234;
        OpenHome();

        Assert.Equal(frame, Shown("Main/Canvas/Home/LevelFrame"));
        Assert.Equal(label, Text("Main/Canvas/Home/LevelFrame/Text"));
        Assert.True(Shown("Main/Canvas/Home/ButtonPlay"));
        Assert.False(Shown(COMPLETE));
        Assert.False(Shown("Main/Canvas/Home/Fail"));
        Assert.Equal(1234, Coins(Text(COIN_TEXT)));
        Assert.Equal(1, Runtime.Input.Markers.Count(MainScene.MARKER_HOME_READY));
    }

    [Fact]
    public void A_failed_level_shows_the_failed_panel_instead_of_Play()
    {
        MainModel.SaveMapLevel(4);
        MainModel.totalCoin = 50;
        // The failed level is 5 while the saved one stays 4, so the label must follow the progress
        // and not the result.
        MainModel.levelResult = new LevelResult { isComplete = false, mapLevel = 5, realMapLevel = 5, oldCoin = 50 };
        OpenHome();

        Assert.True(Shown("Main/Canvas/Home/Fail"));
        Assert.False(Shown(COMPLETE));
        Assert.False(Shown("Main/Canvas/Home/ButtonPlay"));
        Assert.Equal("Level 4", Text("Main/Canvas/Home/LevelFrame/Text"));
        Assert.Equal(50, Coins(Text(COIN_TEXT)));
    }

    // If the notice stayed down, it would cover the wallet for the rest of the visit.
    [Fact]
    public void The_no_video_notice_slides_down_400_units_then_back_and_hides()
    {
        MainModel.SaveMapLevel(2);
        OpenHome();
        var notice = Find("Main/Canvas/Popups/NoVideo");
        // The resting height is read before the notice moves, as both later checks are relative to
        // it.
        float rest = notice.Transform.LocalPosition.Y;

        MainController.ShowNoVideoReward();
        TickSeconds(1);
        Assert.True(notice.ActiveSelf);
        Assert.Equal(rest - 400, notice.Transform.LocalPosition.Y, 0.5f);
        TickSeconds(2.2);
        Assert.False(notice.ActiveSelf);
        Assert.Equal(rest, notice.Transform.LocalPosition.Y, 0.5f);
    }

    /// <summary>
    /// Fractions are cut, not rounded: 1.9 gives 1 second. 11109 is 3 * 3600 + 5 * 60 + 9, hence
    /// 03:05:09.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(1.9, "00:00:01")]
    [InlineData(11109, "03:05:09")]
    [InlineData(43200, "12:00:00")]
    public void Countdown_text_is_two_digit_hours_minutes_and_seconds(double seconds, string expected) =>
        Assert.Equal(expected, MainScene.CountdownText(seconds));

    // If the skins hub event did not reach the figures, the home screen would show a skin the player does not wear.
    [Fact]
    public void The_figures_wear_the_offered_skin_after_opening_and_the_chosen_one_after_a_change()
    {
        MainModel.SaveMapLevel(2);
        OpenHome();
        var red = Find("Main/Canvas/Home/Red").GetComponent<SkeletonGraphic>()!;
        var blue = Find("Main/Canvas/Home/Blue").GetComponent<SkeletonGraphic>()!;
        Assert.Equal("cat-ears", red.Skeleton.Skin?.Look.Value("accessory", ""));

        MainController.SelectSkin(1);
        Assert.Equal("none", red.Skeleton.Skin?.Look.Value("accessory", ""));
        // Compares with the colour in the skeleton's own blue-default skin, so a change of artwork
        // does not break the test.
        Assert.Equal(blue.SkeletonData.FindSkin("blue-default")!.Look.Colors["body"], blue.Skeleton.Skin?.Look.Colors["body"]);
    }
}
