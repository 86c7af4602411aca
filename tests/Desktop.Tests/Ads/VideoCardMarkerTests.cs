using Pimo.Desktop.Ads;
using Pimo.Engine;
using Pimo.Engine.Rendering;
using Pimo.Engine.UI;
using Pimo.Game;

namespace Pimo.Desktop.Tests.Ads;

/// <summary>The video card tells a playing script when it has opened and when it has gone, as the home popups do.</summary>
public sealed class VideoCardMarkerTests : IDisposable
{
    readonly Runtime m_runtime;
    readonly DesktopVideoService m_video = new();

    public VideoCardMarkerTests()
    {
        StaticReset.ResetAll();
        Screen.SetSize(1280, 720);
        m_runtime = new Runtime();
        ClickTargets.Install(m_runtime);
    }

    public void Dispose()
    {
        m_runtime.Shutdown();
        StaticReset.ResetAll();
    }

    int Opened => m_runtime.Input.Markers.Count(PopupManager.MARKER_POPUP_OPEN);
    int Closed => m_runtime.Input.Markers.Count(PopupManager.MARKER_POPUP_CLOSED);

    void Seconds(double seconds)
    {
        for (int i = 0, n = (int)Math.Round(seconds / FRAME); i < n; i++) m_runtime.Tick(FRAME);
    }

    // If the card said nothing, a script could not wait for it to open, nor for the screen to be back.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_card_signals_open_once_it_has_popped_and_closed_when_it_goes(bool watched)
    {
        m_video.ShowRewardedVideo("ads-heart");
        Seconds(0.2);
        Assert.Equal(0, Opened);
        Seconds(0.3);
        Assert.Equal(1, Opened);
        Assert.Equal(0, Closed);

        if (watched) Seconds(DesktopVideoService.DEFAULT_VIDEO_SECONDS + VideoCard.LINGER_SECONDS + 0.5);
        else m_video.Card!.CloseButton.Click();
        m_runtime.Tick(FRAME);
        Assert.Null(m_video.Card);
        Assert.Equal((1, 1), (Opened, Closed));
    }
}
