/*
 * Drives the rate-us, special shop and unlock-skin popups on the real home scene by opening them
 * through the hub, clicking their elements and advancing time. Static state such as the platform,
 * the address opener or the owned skins is set before or between openings, and the outcome is then
 * read from the popup's fields, the wallet, the video double and the recorded analytics. Waits
 * matter throughout: a close plays an animation of up to 0.3 seconds, so the popup still counts as
 * open until that has run.
 */
using Pimo.Engine.UI;

namespace Pimo.Game.Tests.Meta;

public class SmallPopupTests : StoreFixture
{
    /// <summary>
    /// Stands in for the platform's opener, so an address is kept in a list in call order and
    /// nothing leaves the test.
    /// </summary>
    sealed class RecordingOpener : IAddressOpener
    {
        public List<string> Opened { get; } = new();
        public void Open(string address) => Opened.Add(address);
    }

    /// <summary>
    /// Looked up in the scene on each read, so the home scene must be open first.
    /// </summary>
    PopupRateUs RateUs => Popup("RateUs").GetComponent<PopupRateUs>()!;
    PopupShopSpecial Shop => Popup("Shop").GetComponent<PopupShopSpecial>()!;

    // If an earlier star's wait survived, a player correcting 5 stars to 2 would be sent to the store page.
    [Fact]
    public void Rate_us_star_5_then_star_2_closes_half_a_second_after_the_second_with_two_stars_lit()
    {
        OpenHome();
        Open(PopupType.RateUs);
        Click("RateUs/panel/content1/Stars/Star5");
        TickSeconds(0.3);
        Click("RateUs/panel/content1/Stars/Star2");
        Assert.Equal(2, RateUs.Lit);
        Assert.Equal(new[] { true, true, false, false, false }, RateUs.m_stars.Select(s => s.color == RateUs.m_starOn));
        // Now 0.7 s after star 5 but only 0.4 s after star 2: a surviving first wait would already
        // have swapped content1 for the invitation.
        TickSeconds(0.4);
        Assert.Equal(["RateUs"], OpenPopups());
        Assert.True(Popup("RateUs/panel/content1").ActiveSelf);
        // 0.8 s after star 2 covers the half-second wait plus the close animation.
        TickSeconds(0.4);
        Assert.Empty(OpenPopups());
    }

    // The store page exists only on Android; elsewhere OK must simply close.
    [Theory]
    [InlineData(PlatformKind.Desktop, 0)]
    [InlineData(PlatformKind.iOS, 0)]
    [InlineData(PlatformKind.Android, 1)]
    public void Rate_us_4_stars_invite_to_the_store_and_OK_opens_it_only_on_Android(PlatformKind kind, int opened)
    {
        var opener = new RecordingOpener();
        AddressServices.Opener = opener;
        PlatformFacts.Kind = kind;
        PlatformFacts.PackageId = "com.example.pimo";
        OpenHome();
        Open(PopupType.RateUs);
        Click("RateUs/panel/content1/Stars/Star4");
        // Outlasts the half-second wait after a star, when four stars swap content1 for content2
        // instead of closing.
        TickSeconds(0.6);
        Assert.False(Popup("RateUs/panel/content1").ActiveSelf);
        Assert.True(Popup("RateUs/panel/content2").ActiveSelf);
        Click("RateUs/panel/content2/ButtonOk");
        TickSeconds(0.4);
        Assert.Empty(OpenPopups());
        Assert.Equal(opened, opener.Opened.Count);
        if (opened > 0) Assert.Equal("market://details?id=com.example.pimo", opener.Opened[0]);
    }

    /// <summary>
    /// If the fallback failed once both premium skins were owned, the shop would have no skin to
    /// offer. The amounts vary between openings, so many openings are sampled.
    /// </summary>
    [Fact]
    public void The_special_shop_offers_a_premium_skin_not_owned_or_the_first_and_draws_its_amounts_in_hundreds()
    {
        OpenHome();
        var skins = new HashSet<int>();
        var coins = new HashSet<int>();
        var prices = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            // The first 30 openings collect offers while 3 and 6 are still not owned; from here
            // both are, so the offer must fall back to 3.
            if (i == 30) MainModel.unlockSkins = [1, 3, 6];
            Open(PopupType.Shop);
            if (i >= 30) Assert.Equal(3, Shop.m_skin);
            else skins.Add(Shop.m_skin);
            coins.Add(Shop.m_coin);
            prices.Add(Shop.m_heartPrice);
            Assert.Equal("+" + Shop.m_coin, Text(DIALOGS + "/Shop/panel/Items/Item2/text-coins"));
            Assert.Equal(Shop.m_heartPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(DIALOGS + "/Shop/panel/Items/Item3/Price/text-price"));
            MainController.ClosePopup(PopupType.Shop);
            // Lets the close finish; otherwise the next request would wait in the queue and the
            // old amounts would be read again.
            TickSeconds(0.3);
        }
        Assert.Equal([3, 6], skins.Order());
        Assert.All(coins, c => Assert.True(c is >= 500 and <= 1900 && c % 100 == 0, $"coins {c}"));
        Assert.All(prices, p => Assert.True(p is >= 1000 and <= 1900 && p % 100 == 0, $"price {p}"));
        // Guards against a fixed draw: at least 9 of the 15 possible coin amounts and 7 of the 10
        // possible prices must turn up.
        Assert.True(coins.Count > 8 && prices.Count > 6);
        Assert.Equal(60, Events("SPECIAL_SHOP_OPEN"));
    }

    // If the heart stayed on sale with too few coins left, the wallet could go below 0.
    [Fact]
    public void A_heart_bought_with_exactly_its_price_leaves_0_coins_and_turns_the_offer_off()
    {
        OpenHome();
        Open(PopupType.Shop);
        // Enough for exactly two hearts: at a price of 1200, 2400 falls to 1200, which still buys
        // one, and then to 0.
        MainModel.totalCoin = Shop.m_heartPrice * 2;
        MainController.UpdateCoin(0);
        int hearts = MainModel.totalHeart;
        var item3 = Popup("Shop/panel/Items/Item3").GetComponent<UiButton>()!;
        Click("Shop/panel/Items/Item3");
        Assert.True(item3.interactable);
        Click("Shop/panel/Items/Item3");
        Assert.Equal(0, MainModel.totalCoin);
        Assert.Equal(hearts + 2, MainModel.totalHeart);
        Assert.False(item3.interactable);
        Assert.Equal("0", Text(DIALOGS + "/Shop/panel/Coins/Text"));
        Assert.Equal(2, Events("SPECIAL_SHOP_BUY_LIVE"));
    }

    // A refused video must leave the offer to take later, count nothing and say why.
    [Theory]
    [InlineData("Item1", GameConstant.ADS_SPECIAL_SHOP_BUY_SKIN, "SPECIAL_SHOP_BUY_SKIN")]
    [InlineData("Item2", GameConstant.ADS_SPECIAL_SHOP_BUY_COIN, "SPECIAL_SHOP_BUY_COIN")]
    public void A_video_offer_turns_off_only_when_its_video_is_shown(string item, string placement, string analytics)
    {
        int notices = 0;
        MainController.noVideoRewardEvent += () => notices++;
        OpenHome();
        Open(PopupType.Shop);
        var button = Popup("Shop/panel/Items/" + item).GetComponent<UiButton>()!;
        Video.IsRewardedVideoAvailable = false;
        Click("Shop/panel/Items/" + item);
        Assert.True(button.interactable);
        Assert.Equal(0, Events(analytics));
        Assert.Equal(1, notices);

        Video.IsRewardedVideoAvailable = true;
        // Read before the click, because the reward changes the wallet and is checked against
        // these values.
        int coins = MainModel.totalCoin, skin = Shop.m_skin, offered = Shop.m_coin;
        Click("Shop/panel/Items/" + item);
        Assert.Equal([placement], Video.Shown);
        // The offer turns off and is counted as soon as the video is shown; the reward itself is
        // checked only after it has been watched to the end.
        Assert.False(button.interactable);
        Assert.Equal(1, Events(analytics));
        Video.WatchToTheEnd();
        Tick();
        if (item == "Item1") Assert.Contains(skin, MainModel.unlockSkins);
        else Assert.Equal(coins + offered, MainModel.totalCoin);
    }

    // If the popup waited for a video, a player without one would be stuck; the skin stays for the store's rescue tab.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unlock_skin_closes_after_get_free_and_unlocks_only_with_a_watched_video(bool video)
    {
        Completed(6, 0, 0);  // level 5 done: it earns rescue skin 7
        MainModel.levelResult = null;
        Video.IsRewardedVideoAvailable = video;
        OpenHome();
        Open(PopupType.UnlockSkin);
        Assert.Equal(7, Popup("UnlockSkin").GetComponent<PopupUnlockSkin>()!.m_skinId);
        Click("UnlockSkin/panel/ButtonGetFree");
        // Counted on the press, so the event appears even when no video is available.
        Assert.Equal(1, Events("WATCH_AD_UNLOCK_SKIN"));
        if (video) Video.WatchToTheEnd();
        TickSeconds(0.4);
        Assert.Empty(OpenPopups());
        Assert.Equal(video, MainModel.unlockSkins.Contains(7));
    }

    /// <summary>
    /// If get free closed the popup or counted an event with no skin to give, the analytics would
    /// report a video nobody was offered. Escape must remain a way out.
    /// </summary>
    [Fact]
    public void Unlock_skin_with_no_skin_earned_stays_open_on_get_free_and_closes_by_escape()
    {
        OpenHome();
        Open(PopupType.UnlockSkin);
        Click("UnlockSkin/panel/ButtonGetFree");
        TickSeconds(0.4);
        Assert.Equal(["UnlockSkin"], OpenPopups());
        Assert.Equal(0, Events("WATCH_AD_UNLOCK_SKIN"));
        Press(Pimo.Engine.Input.Key.Escape);
        TickSeconds(0.4);
        Assert.Empty(OpenPopups());
    }
}
