using Pimo.Engine.Input;

namespace Pimo.Game.Tests.Meta;

public class StoreTests : StoreFixture
{
    const string COIN = "TabCoinSkins", PREMIUM = "TabPremiumSkins", RESCUE = "TabRescueSkins";

    // If the store opened on a skin tab, or the packages showed a raw or other amount, the coin offers would read wrong.
    [Fact]
    public void The_store_opens_on_the_packages_tab_with_three_500_coin_videos_and_the_coins_in_view()
    {
        MainModel.totalCoin = 12345;
        OpenHome();
        OpenStore();
        Assert.Equal(0, StorePopup.ShownTab);
        var packages = Popup(PAGES + "/TabPackage");
        for (int i = 1; i <= 3; i++) Assert.Equal(GameUtils.CoinToString(500), Text($"{DIALOGS}/{PAGES}/TabPackage/Package{i}/text-coin-ads"));
        Assert.Equal("12,345", Text(DIALOGS + "/" + STORE_PANEL + "/Coins/Text"));
        Assert.Equal(["Store"], OpenPopups());

        Click(PAGES + "/TabPackage/Package2");
        Assert.Equal([GameConstant.ADS_COINS_500], Video.Shown);
        Video.WatchToTheEnd();
        Assert.Equal(12845, MainModel.totalCoin);
    }

    // If the focus did not start on the skin worn, the player would not see what is current.
    [Theory]
    [InlineData(13, 13)]
    [InlineData(3, 2)]
    [InlineData(1, 2)]
    public void The_coin_tab_focuses_the_current_skin_or_else_its_first(int current, int focused)
    {
        MainModel.currentSkin = current;
        MainModel.unlockSkins = [1, current];
        OpenHome();
        OpenStore();
        ShowTab(COIN);
        var tab = Popup(PAGES + "/" + COIN).GetComponent<TabStoreCoinSkins>()!;
        Assert.Equal(focused, tab.Selected!.Skin);
        Assert.Equal(10, tab.Cells.Count);
        Assert.Single(tab.Cells, c => c.m_check!.ActiveSelf);
    }

    // The buy / select / try / video rules of one coin skin, from its owned and current state and the wallet.
    [Theory]
    [InlineData(false, false, 499, "buy try", false)]
    [InlineData(false, false, 500, "buy try", true)]
    [InlineData(true, false, 0, "select ads", false)]
    [InlineData(true, true, 0, "ads", false)]
    [InlineData(false, true, 0, "buy try", false)]  // tried: current but not owned
    public void A_coin_skin_shows_the_buttons_its_state_allows(bool owned, bool current, int coins, string buttons, bool canBuy)
    {
        MainModel.totalCoin = coins;
        if (owned) MainModel.unlockSkins.Add(2);
        if (current) MainModel.currentSkin = 2;
        OpenHome();
        OpenStore();
        ShowTab(COIN);
        ClickCell(COIN, 2);
        Assert.Equal(buttons, Buttons(COIN));
        if (!owned)
        {
            Assert.Equal(canBuy, ButtonOf(COIN, "ButtonBuy").interactable);
            Assert.Equal("500", ButtonText(COIN, "ButtonBuy", "text-price"));
        }
        else Assert.Equal("200", ButtonText(COIN, "ButtonAds", "text-coin-ads"));
    }

    // If buying left coins or selected the skin, or the buttons stayed as they were, the wallet or the look would be wrong.
    [Fact]
    public void Buying_with_exactly_the_price_leaves_0_coins_and_offers_select_and_video_instead()
    {
        MainModel.totalCoin = 600;
        OpenHome();
        OpenStore();
        ShowTab(COIN);
        ClickCell(COIN, 13);
        ClickButton(COIN, "ButtonBuy");
        Assert.Equal(0, MainModel.totalCoin);
        Assert.Contains(13, MainModel.unlockSkins);
        Assert.Equal(1, MainModel.currentSkin);
        Assert.Equal("select ads", Buttons(COIN));
        Assert.Equal("1,200", ButtonText(COIN, "ButtonAds", "text-coin-ads"));
        Assert.Equal("0", Text(DIALOGS + "/" + STORE_PANEL + "/Coins/Text"));
        Assert.Equal(1, Events("UNLOCK_SKIN"));
        Assert.Contains("13", Store.GetString(GameConstant.PREF_UNLOCK_SKINS, ""));

        ClickButton(COIN, "ButtonSelect");
        Assert.Equal(13, MainModel.currentSkin);
        Assert.Equal("ads", Buttons(COIN));
    }

    [Fact]
    public void Trying_a_coin_skin_by_video_wears_it_without_owning_it()
    {
        OpenHome();
        OpenStore();
        ShowTab(COIN);
        ClickCell(COIN, 4);
        ClickButton(COIN, "ButtonTry");
        Assert.Equal([GameConstant.ADS_TRY_SKIN], Video.Shown);
        Video.WatchToTheEnd();
        Tick();
        Assert.Equal(4, MainModel.currentSkin);
        Assert.DoesNotContain(4, MainModel.unlockSkins);
        Assert.Equal("buy try", Buttons(COIN));
        Assert.Equal(1, Events("WATCH_AD_TRY_SKIN"));
    }

    // A rescue skin opens only once its level is behind the player; before, it can only be tried.
    [Theory]
    [InlineData(5, true, "try")]
    [InlineData(6, false, "getfree try")]
    public void A_rescue_skin_of_level_5_is_locked_at_map_level_5_and_claimable_at_6(int mapLevel, bool locked, string buttons)
    {
        MainModel.SaveMapLevel(mapLevel - 1);
        OpenHome();
        OpenStore();
        ShowTab(RESCUE);
        var cell = CellPath(RESCUE, 7);
        Assert.Equal(locked, Popup(cell + "/lock").ActiveSelf);
        Assert.Equal(locked, Popup(cell + "/text-unlock").ActiveSelf);
        if (locked) Assert.Equal("UNLOCK AT LEVEL 5", Text(DIALOGS + "/" + cell + "/text-unlock"));
        Assert.Equal(buttons, Buttons(RESCUE));
        Assert.True(Popup(CellPath(RESCUE, 14) + "/lock").ActiveSelf);
    }

    // If the event waited for the video, the store's unlock offers could not be measured when videos are short.
    [Fact]
    public void Get_free_with_no_video_still_counts_the_offer_and_leaves_the_skin_locked()
    {
        MainModel.SaveMapLevel(5);
        Video.IsRewardedVideoAvailable = false;
        int notices = 0;
        MainController.noVideoRewardEvent += () => notices++;
        OpenHome();
        OpenStore();
        ShowTab(RESCUE);
        ClickButton(RESCUE, "ButtonGetFree");
        Assert.Equal(1, Events("WATCH_AD_UNLOCK_SKIN"));
        Assert.Equal(1, notices);
        Assert.DoesNotContain(7, MainModel.unlockSkins);

        Video.IsRewardedVideoAvailable = true;
        ClickButton(RESCUE, "ButtonGetFree");
        Video.WatchToTheEnd();
        Tick();
        Assert.Contains(7, MainModel.unlockSkins);
        Assert.Equal("select ads", Buttons(RESCUE));
    }

    [Fact]
    public void Every_premium_skin_can_be_selected_and_a_selection_elsewhere_refreshes_the_tab_that_shows_it()
    {
        OpenHome();
        OpenStore();
        ShowTab(PREMIUM);
        Assert.Equal(3, Popup(PAGES + "/" + PREMIUM).GetComponent<TabStorePremiumSkins>()!.Selected!.Skin);
        Assert.False(Popup(CellPath(PREMIUM, 3) + "/lock").ActiveSelf);
        Assert.Equal("select ads", Buttons(PREMIUM));
        ClickButton(PREMIUM, "ButtonSelect");
        Assert.Equal(3, MainModel.currentSkin);
        Assert.Equal("ads", Buttons(PREMIUM));
        // Chosen from another screen: the focused premium cell was the old current skin, so its select comes back.
        MainController.SelectSkin(13);
        Assert.Equal("select ads", Buttons(PREMIUM));
    }

    // If the list did not move with the focus, the wheel or a drag, the last skins could never be reached.
    [Fact]
    public void Ten_coin_skins_scroll_by_keys_gamepad_wheel_and_drag()
    {
        OpenHome();
        OpenStore();
        ShowTab(COIN);
        var tab = Popup(PAGES + "/" + COIN).GetComponent<TabStoreCoinSkins>()!;
        var scroll = tab.m_scroll!;
        Assert.True(scroll.MaxOffset > 0);

        // The focus walks down the list; the list follows it, and Enter chooses the cell.
        Pimo.Engine.UI.UiNavigation.Focus(tab.Cells[0].Button);
        // The first key only shows the focus ring.
        foreach (var _ in Enumerable.Range(0, 4)) Press(Key.Down);
        Assert.Same(tab.Cells[9].Button, Pimo.Engine.UI.UiNavigation.Focused);
        Assert.InRange(scroll.Offset, scroll.MaxOffset - 30, scroll.MaxOffset);
        Press(Key.Enter);
        Assert.Equal(19, tab.Selected!.Skin);
        Press(GamepadButton.DPadUp);
        Press(GamepadButton.DPadRight);
        Press(GamepadButton.A);
        Assert.Equal(12, tab.Selected!.Skin);

        Devices.Pointer = new System.Numerics.Vector2(700, 600);
        Devices.Scroll = 10;
        Tick();
        Assert.Equal(0, scroll.Offset);

        // A drag up the list moves it and is not a choice of the cell it ends on.
        Devices.PointerDown = true;
        Tick();
        for (int y = 600; y >= 400; y -= 40)
        {
            Devices.Pointer = new System.Numerics.Vector2(700, y);
            Tick();
        }
        Devices.PointerDown = false;
        Tick();
        Devices.Pointer = null;
        Assert.InRange(scroll.Offset, 150, 250);
        Assert.Equal(12, tab.Selected!.Skin);
    }

    [Fact]
    public void Tabs_follow_q_e_and_the_shoulders_and_escape_closes_the_store()
    {
        OpenHome();
        OpenStore();
        Press(Key.E);
        Assert.Equal(1, StorePopup.ShownTab);
        Press(GamepadButton.RightShoulder);
        Assert.Equal(2, StorePopup.ShownTab);
        Press(Key.Q);
        Press(GamepadButton.LeftShoulder);
        Press(GamepadButton.LeftShoulder);
        Assert.Equal(3, StorePopup.ShownTab);
        Press(Key.Escape);
        TickSeconds(0.4);
        Assert.Empty(OpenPopups());
        Assert.True(Shown(HOME_PANEL));
    }
}
