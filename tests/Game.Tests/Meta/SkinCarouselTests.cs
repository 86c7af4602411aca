using Pimo.Engine.Animation;

namespace Pimo.Game.Tests.Meta;

public class SkinCarouselTests : StoreFixture
{
    const string TRY = "Main/Canvas/Home/TrySkin";

    ChangeSkinUI Carousel => Find(TRY).GetComponent<ChangeSkinUI>()!;
    string ShownOffer() => string.Join(" ", new[] { "OfferPremium", "OfferCoin", "OfferRescue" }.Where(o => Find(TRY + "/" + o).ActiveSelf));
    string OfferButtons(string offer) => string.Join(" ", new[] { "ButtonSelect", "ButtonTry" }.Where(b => Find(TRY + "/" + offer).Find(b) is { ActiveSelf: true }));
    SkeletonGraphic Red => Find("Main/Canvas/Home/Red").GetComponent<SkeletonGraphic>()!;

    // If the figures did not wear the offer or the timer could pick the first entry, the carousel would sit still or lie.
    [Fact]
    public void The_home_screen_offers_a_premium_skin_worn_by_the_figures_and_jumps_every_5_seconds_never_to_the_first()
    {
        var dressed = new List<int>();
        MainController.trySkinUIEvent += dressed.Add;
        OpenHome();
        Assert.Equal("OfferPremium", ShownOffer());
        Assert.Equal("ButtonSelect", OfferButtons("OfferPremium"));
        int offered = Find(TRY + "/OfferPremium").GetComponent<TrySkinPremium>()!.Skin;
        Assert.Contains(offered, new[] { 3, 6 });
        Assert.True(Wears(Red, MainModel.skinConfig!.GetSkin(offered).red));
        Assert.True(ChangeSkinUI.ischangeSkin);

        // The 14 skins not owned, then the current skin 1, which no list holds: an empty entry.
        Assert.Equal(15, Carousel.m_skins.Count);
        Assert.Null(Carousel.m_skins[14]);
        var positions = new HashSet<int>();
        for (int jump = 1; jump <= 40; jump++)
        {
            TickSeconds(5);
            Assert.InRange(Carousel.m_index, 1, 14);
            positions.Add(Carousel.m_index);
        }
        Assert.True(positions.Count > 8);
        Assert.True(dressed.Count > 30);
    }

    void Arrow(string name) => Find(TRY + "/" + name).GetComponent<Pimo.Engine.UI.UiButton>()!.Click();

    // If an arrow left the timer running, the skin the player paged to would vanish 5 s later.
    [Fact]
    public void An_arrow_pages_round_the_carousel_and_stops_the_jumping()
    {
        OpenHome();
        Carousel.m_index = 0;
        Arrow("ArrowLeft");
        Assert.Equal(14, Carousel.m_index);
        Assert.False(ChangeSkinUI.ischangeSkin);
        Assert.Equal("", ShownOffer());  // the empty entry of skin 1 hides every card
        Arrow("ArrowRight");
        Assert.Equal(0, Carousel.m_index);
        int shown = Carousel.m_index;
        TickSeconds(11);
        Assert.Equal(shown, Carousel.m_index);
    }

    // An owned coin or rescue skin offers select unless worn; one not owned offers try, whatever the level.
    [Theory]
    [InlineData(2, "OfferCoin", false, false, "ButtonTry")]
    [InlineData(2, "OfferCoin", true, false, "ButtonSelect")]
    [InlineData(2, "OfferCoin", true, true, "")]
    [InlineData(7, "OfferRescue", false, false, "ButtonTry")]
    [InlineData(7, "OfferRescue", true, false, "ButtonSelect")]
    public void An_offer_shows_select_or_try_by_what_the_player_owns(int skin, string offer, bool owned, bool current, string buttons)
    {
        MainModel.SaveMapLevel(20);
        if (owned) MainModel.unlockSkins.Add(skin);
        if (current) MainModel.currentSkin = skin;
        OpenHome();
        MainController.TrySkinUI(skin);
        Assert.Equal(offer, ShownOffer());
        Assert.Equal(buttons, OfferButtons(offer));
        if (offer == "OfferCoin") Assert.Equal("500", Text($"{TRY}/OfferCoin/Price/text-price"));
    }

    // Trying by video makes the skin current without owning it; the carousel offers nothing more for it, the badge then does nothing.
    [Fact]
    public void Trying_an_offered_coin_skin_by_video_dresses_the_figures_and_leaves_no_button()
    {
        OpenHome();
        MainController.TrySkinUI(13);
        Find(TRY + "/Badge").GetComponent<Pimo.Engine.UI.UiButton>()!.Click();
        Assert.Equal([GameConstant.ADS_TRY_SKIN], Video.Shown);
        Video.WatchToTheEnd();
        Tick();
        Assert.Equal(13, MainModel.currentSkin);
        Assert.DoesNotContain(13, MainModel.unlockSkins);
        Assert.Equal("", OfferButtons("OfferCoin"));
        Assert.True(Wears(Red, MainModel.skinConfig!.GetSkin(13).red));
        Assert.Equal(1, Events("WATCH_AD_TRY_SKIN"));
    }

    // On iOS the try request reports back 3 s later: the carousel then stops on the tried skin and the menu try is counted.
    [Theory]
    [InlineData(PlatformKind.iOS, false, 1)]
    [InlineData(PlatformKind.Android, true, 0)]
    public void A_try_from_the_carousel_stops_it_and_is_counted_only_when_the_request_reports_back(PlatformKind kind, bool jumping, int counted)
    {
        PlatformFacts.Kind = kind;
        OpenHome();
        MainController.TrySkinUI(13);
        Find(TRY + "/OfferCoin/ButtonTry").GetComponent<Pimo.Engine.UI.UiButton>()!.Click();
        TickSeconds(3.2);
        Assert.Equal(jumping, ChangeSkinUI.ischangeSkin);
        Assert.Equal(counted, Events("WATCH_AD_MENU_TRY_SKIN_13"));
    }

    // If a celebration never ended, the figures would dance for good instead of resting between shows.
    [Fact]
    public void The_home_figures_rest_2_seconds_celebrate_once_and_rest_again()
    {
        OpenHome();
        string Playing() => Red.AnimationState.Current?.Name ?? "";
        Assert.Equal("idle", Playing());
        TickSeconds(1.9);
        Assert.Equal("idle", Playing());
        TickSeconds(0.2);
        var dance = Playing();
        Assert.Contains(dance, new[] { "win_1", "win_1_2", "win_2", "win_3", "win_4", "dance", "door_1" });
        TickSeconds(Red.SkeletonData.FindAnimation(dance)!.Duration);
        Assert.Equal("idle", Playing());
    }
}
