/*
 * Checks the treasure popup and the gift rules behind it. The gift tests call TreasureGifts
 * directly with seeded GameRandom instances, over many seeds or draws, because one random result
 * proves little. The popup tests set keys and wallet on MainModel first, then open the home scene
 * and the popup, click chests by path, and read the outcome from scene objects, MainModel, Store
 * and the counted events. Clicks change the key count at once, while the look of a chest is
 * checked only after ticking some time.
 */
using Pimo.Engine;
using Pimo.Engine.Input;
using Pimo.Engine.UI;

namespace Pimo.Game.Tests.Meta;

public class TreasureTests : PopupFixture
{
    const string PANEL = "Treasure/panel";

    bool Chest(int n, string child) => Popup($"{PANEL}/Chests/Chest{n}/{child}").ActiveSelf;
    bool Shows(string child) => Popup(PANEL + "/" + child).ActiveSelf;
    /// <summary>
    /// Icons count from 0 while chests count from 1, so with 2 keys left KeyIcon(2) is the third
    /// icon, the one just spent.
    /// </summary>
    UiImage KeyIcon(int i) => Popup($"{PANEL}/Keys/Key{i}").GetComponent<UiImage>()!;
    /// <summary>
    /// The reference colours come from the popup's own Looks objects, so restyling the keys there
    /// does not break the tests.
    /// </summary>
    Color Held => Popup("Treasure/Looks/KeyFull").GetComponent<UiImage>()!.color;
    Color Empty => Popup("Treasure/Looks/KeyEmpty").GetComponent<UiImage>()!.color;

    // If a row could hold no skin or two, the grand prize shown beside it would be a lie.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(30)]
    public void The_gift_row_always_holds_exactly_one_skin_and_hearts_or_coins_otherwise(int chests)
    {
        for (int seed = 0; seed < 200; seed++)
        {
            var gifts = TreasureGifts.Build(chests, new GameRandom(seed));
            Assert.Equal(chests, gifts.Count);
            Assert.Single(gifts, g => g == TreasureGifts.SKIN);
            // InRange includes both ends, so this relies on SKIN and COINS being the lowest and
            // highest gift values. With one chest the only gift has to be the skin.
            Assert.All(gifts, g => Assert.InRange(g, TreasureGifts.SKIN, TreasureGifts.COINS));
        }
    }

    [Fact]
    public void Chest_amounts_are_1_to_3_hearts_and_100_to_500_coins_in_hundreds()
    {
        var random = new GameRandom(7);
        // Comparing the set of 3000 draws with 1, 2, 3 fails both on a missing amount and on an
        // extra one.
        var hearts = Enumerable.Range(0, 3000).Select(_ => TreasureGifts.Hearts(random)).ToHashSet();
        var coins = Enumerable.Range(0, 20000).Select(_ => TreasureGifts.Coins(random)).ToList();
        Assert.Equal([1, 2, 3], hearts.Order());
        Assert.Equal([100, 200, 300, 400, 500], coins.Distinct().Order());
        // 500 must stay rare: 10 to 120 of 20000 draws is 0.05% to 0.6%, where an even split over
        // five amounts would give about 4000.
        Assert.InRange(coins.Count(c => c == 500), 10, 120);
    }

    [Theory]
    [InlineData(new[] { 3, 6, 11 }, new int[0], new[] { 3, 6, 11 })]
    [InlineData(new[] { 3, 6, 11 }, new[] { 3, 11 }, new[] { 6 })]
    [InlineData(new[] { 3, 6, 11 }, new[] { 3, 6, 11 }, new[] { 3 })]
    public void The_prize_skin_is_one_the_player_lacks_or_the_first_when_all_are_owned(int[] premium, int[] owned, int[] possible)
    {
        var store = premium.Select((s, i) => new PremiumSkinConfig { id = i + 1, skin = s }).ToList();
        for (int seed = 0; seed < 50; seed++)
            Assert.Contains(TreasureGifts.PickSkin(store, owned, new GameRandom(seed)), possible);
        // An empty store has no first skin to fall back on, so the result is -1.
        Assert.Equal(-1, TreasureGifts.PickSkin([], owned, new GameRandom(1)));
    }

    // If the keys did not run down one chest at a time, or the way on did not appear, a player would be stuck or paid twice.
    [Fact]
    public void A_player_with_3_keys_opens_3_chests_and_is_then_offered_the_video_and_the_way_back()
    {
        MainModel.keyQuantity = 3;
        // The wallet starts at zero so that any payout from the chests shows up in the check
        // below.
        MainModel.totalCoin = 0;
        MainModel.totalHeart = 0;
        OpenHome();
        Open(PopupType.Treasure);
        Assert.Equal(1, Events("TREASURE_OPEN"));
        Assert.False(Shows("ButtonBack") || Shows("ButtonGetKeys"));
        Assert.True(Shows("Keys"));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(Held, KeyIcon(i).color));

        foreach (var (chest, keysLeft) in new[] { (2, 2), (5, 1), (9, 0) })
        {
            Click($"{PANEL}/Chests/Chest{chest}");
            Assert.Equal(keysLeft, MainModel.keyQuantity);
            // The default of -1 tells a saved 0 from a key count that was never saved.
            Assert.Equal(keysLeft, Store.GetInt(GameConstant.PREF_KEY_QUANTITY, -1));
            Assert.False(Popup($"{PANEL}/Chests/Chest{chest}").GetComponent<UiButton>()!.interactable);
            // Keys empty from the last icon down. The final key is left out here, since the whole
            // Keys row is expected to be hidden by then.
            if (keysLeft > 0) Assert.Equal(Empty, KeyIcon(keysLeft).color);
        }
        TickSeconds(1);
        Assert.All(new[] { 2, 5, 9 }, n => Assert.True(Chest(n, "fx") && !Chest(n, "cover")));
        Assert.All(new[] { 1, 3, 4, 6, 7, 8 }, n => Assert.True(Chest(n, "cover") && !Chest(n, "fx")));
        // Which gifts the three chests hold is random, so any one kind of payout is enough; 5 is
        // the prize skin in this setup.
        Assert.True(MainModel.totalCoin > 0 || MainModel.totalHeart > 0 || MainModel.unlockSkins.Contains(5));
        Assert.Equal(6, Treasure.m_gifts.Count);
        Assert.True(Shows("ButtonBack"));
        Assert.True(Shows("ButtonGetKeys"));
        Assert.False(Shows("Keys"));

        // With no key left a chest only clicks.
        Click($"{PANEL}/Chests/Chest1");
        Assert.True(Chest(1, "cover"));
        Assert.Equal(6, Treasure.m_gifts.Count);
    }

    // If the video's keys left the get-keys button up, or took the way back away, the row would be confusing.
    [Fact]
    public void Three_keys_from_the_video_hide_the_get_keys_button_bring_the_keys_back_and_keep_the_back_button()
    {
        // Set before the popup opens; the three keys are then expected straight after the click,
        // with no video played to its end here.
        PlatformFacts.IsDevelopment = true;
        MainModel.keyQuantity = 0;
        OpenHome();
        Open(PopupType.Treasure);
        Assert.True(Shows("ButtonBack") && Shows("ButtonGetKeys"));

        Click(PANEL + "/ButtonGetKeys");
        Assert.Equal(3, MainModel.keyQuantity);
        Assert.Equal(1, Events("WATCH_AD_TREASURE_KEY"));
        Assert.False(Shows("ButtonGetKeys"));
        Assert.True(Shows("Keys"));
        Assert.True(Shows("ButtonBack"));
    }

    // If the skin chest did not pay the skin shown as the grand prize, the row would promise one thing and give another.
    [Fact]
    public void Opening_every_chest_finds_the_grand_prize_once_unlocks_it_and_leaves_only_the_way_back()
    {
        // More keys than chests: nine openings leave 11, so the popup must end because the row is
        // empty and not because the keys ran out.
        MainModel.keyQuantity = 20;
        OpenHome();
        Open(PopupType.Treasure);
        int prize = Treasure.m_skin;
        Assert.Equal(5, prize);
        Assert.Equal(prize, Popup(PANEL + "/Prize/Skin").GetComponent<SkinPreview>()!.Skin);

        for (int n = 1; n <= 9; n++) Click($"{PANEL}/Chests/Chest{n}");
        TickSeconds(1);
        Assert.Equal(11, MainModel.keyQuantity);
        Assert.Contains(prize, MainModel.unlockSkins);
        Assert.Single(Enumerable.Range(1, 9), n => Chest(n, "fx/skin"));
        Assert.Equal(1, Events("UNLOCK_SKIN"));
        Assert.Empty(Treasure.m_gifts);
        Assert.True(Shows("ButtonBack"));
        Assert.False(Shows("ButtonGetKeys"));

        Press(Key.Escape);
        TickSeconds(0.3);
        Assert.False(IsOpen("Treasure"));
        Assert.True(Shown(HOME_PANEL));
    }

    // If a new opening kept the last row, a player could reopen to see the prize chest again.
    [Fact]
    public void Each_opening_closes_the_chests_again_and_hides_the_back_button_until_the_keys_run_out()
    {
        // One chest leaves 3 keys, so the back button has to be hidden again on the second
        // opening.
        MainModel.keyQuantity = 4;
        OpenHome();
        Open(PopupType.Treasure);
        Click(PANEL + "/Chests/Chest1");
        // Called directly because the back button is not shown while keys remain.
        Treasure.BackOnclick();
        TickSeconds(0.3);
        Open(PopupType.Treasure);
        TickSeconds(0.2);
        Assert.True(Chest(1, "cover") && !Chest(1, "fx"));
        Assert.True(Popup(PANEL + "/Chests/Chest1").GetComponent<UiButton>()!.interactable);
        Assert.Equal(9, Treasure.m_gifts.Count);
        Assert.False(Shows("ButtonBack"));
    }
}
