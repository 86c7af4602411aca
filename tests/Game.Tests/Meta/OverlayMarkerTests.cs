using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game.Tests.Meta;

/// <summary>
/// The home screen's other overlays tell a playing script when they are open and when they have gone, as the
/// popups do, and the "NEW LOOK!" badge answers every press.
/// </summary>
public class OverlayMarkerTests : StoreFixture
{
    const string TRY = "Main/Canvas/Home/TrySkin";
    const string SETTINGS = "Main/Canvas/PanelSettings";

    int Opened => Runtime.Input.Markers.Count(PopupManager.MARKER_POPUP_OPEN);
    int Closed => Runtime.Input.Markers.Count(PopupManager.MARKER_POPUP_CLOSED);
    SceneObject Badge => Find(TRY + "/Badge");
    void PressBadge() => Badge.GetComponent<UiButton>()!.Click();
    string RedAnimation => Find("Main/Canvas/Home/Red").GetComponent<SkeletonGraphic>()!.AnimationState.GetCurrent(0)!.Value.Animation.Name;

    // If the settings panel said nothing, a script or a timed screenshot waiting for it would wait for ever.
    [Fact]
    public void The_settings_panel_signals_open_when_shown_and_closed_when_closed()
    {
        OpenHome();
        int opened = Opened, closed = Closed;
        Home.SettingsOnclick();
        Tick();
        Assert.True(Shown(SETTINGS));
        Assert.Equal(opened + 1, Opened);
        Assert.Equal(closed, Closed);

        Find(SETTINGS).GetComponent<PanelSettings>()!.CloseOnclick();
        Tick();
        Assert.False(Shown(SETTINGS));
        Assert.Equal(closed + 1, Closed);
    }

    // If a closing overlay said "closed" while a home popup was still up, a script would click through that popup.
    [Fact]
    public void A_closing_overlay_over_an_open_popup_leaves_the_closed_signal_to_the_popup()
    {
        OpenHome();
        Open(PopupType.Store);
        TickSeconds(0.5);
        int closed = Closed;
        PopupManager.SignalOverlayClosed();
        Assert.Equal(closed, Closed);

        MainController.ClosePopup(PopupType.Store);
        TickSeconds(0.5);
        Assert.Equal(closed + 1, Closed);
    }

    // If taking the offer changed nothing a player could see, the badge would look broken.
    [Fact]
    public void The_badge_takes_a_premium_offer_pops_cheers_and_signals_like_a_popup()
    {
        OpenHome();
        var offer = Find(TRY + "/OfferPremium").GetComponent<TrySkinPremium>()!;
        Assert.True(offer.SceneObject.ActiveSelf);
        int opened = Opened, closed = Closed;

        PressBadge();
        Assert.Equal(offer.Skin, MainModel.currentSkin);
        Tick(3);
        Assert.True(Badge.Transform.LocalScale.X > 1.05f, "the badge did not swell");
        Assert.Contains(RedAnimation, new[] { "win_2" });
        Assert.Equal(opened, Opened);

        TickSeconds(ChangeSkinUI.BADGE_POP_SECONDS);
        Assert.Equal(opened + 1, Opened);
        Assert.Equal(1f, Badge.Transform.LocalScale.X, 0.01f);
        Assert.Equal(closed, Closed);

        TickSeconds(ChangeSkinUI.BADGE_CELEBRATE_SECONDS + 0.1);
        Assert.Equal(closed + 1, Closed);
    }

    // If a press on an offer already worn did nothing at all, the player could not tell a dead badge from a done one.
    [Fact]
    public void With_nothing_to_take_the_badge_shakes_and_signals_nothing()
    {
        OpenHome();
        MainModel.currentSkin = 13;
        MainController.TrySkinUI(13);
        float rest = Badge.Transform.LocalRotation;
        int opened = Opened, closed = Closed;

        PressBadge();
        Tick(6);
        Assert.True(MathF.Abs(Badge.Transform.LocalRotation - rest) > 0.5f, "the badge did not shake");
        TickSeconds(1.5);
        Assert.Equal(rest, Badge.Transform.LocalRotation, 0.01f);
        Assert.Equal(13, MainModel.currentSkin);
        Assert.Equal((opened, closed), (Opened, Closed));
    }

    // A try that needs a video is the video's to signal: the badge must not claim a popup the player has not seen.
    [Fact]
    public void A_try_by_video_from_the_badge_leaves_the_signals_to_the_video()
    {
        OpenHome();
        MainController.TrySkinUI(13);
        int opened = Opened;
        PressBadge();
        TickSeconds(1.5);
        Assert.Equal([GameConstant.ADS_TRY_SKIN], Video.Shown);
        Assert.Equal(opened, Opened);
    }
}
