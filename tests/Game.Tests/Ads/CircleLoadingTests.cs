using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.Ads;

public class CircleLoadingTests : AdsFixture
{
    readonly SceneObject m_fader;
    readonly CircleLoading m_loading;

    public CircleLoadingTests()
    {
        var root = new SceneObject("Loading");
        m_fader = new SceneObject("Fader");
        m_fader.Transform.SetParent(root.Transform, false);
        m_fader.SetActive(false);
        m_loading = root.AddComponent<CircleLoading>();
        m_loading.m_fader = m_fader;
        Runtime.Scenes.ActiveScene.Add(root);
    }

    // If a request never answered, the spinner would cover the screen and every reward button would stay dead.
    [Fact]
    public void An_unanswered_request_hides_after_30s_and_accepts_requests_again()
    {
        Assert.True(Ads.ShowVideoReward(GameConstant.ADS_HEART, null));
        Assert.True(m_fader.ActiveSelf);

        Seconds(29.9);
        Assert.True(m_fader.ActiveSelf);
        Assert.True(Ads.adsShowing);

        Seconds(0.2);
        Assert.False(m_fader.ActiveSelf);
        Assert.False(Ads.adsShowing);
        Assert.True(Ads.ShowVideoReward(GameConstant.ADS_HEART, null));
    }

    // A paused game (time scale 0) must not keep ads blocked for ever: the timeout counts real seconds.
    [Fact]
    public void The_timeout_runs_while_the_game_is_paused()
    {
        Runtime.Time.TimeScale = 0;
        Ads.ShowVideoReward(GameConstant.ADS_HEART, null);

        Seconds(30.1);

        Assert.False(m_fader.ActiveSelf);
        Assert.False(Ads.adsShowing);
    }

    // If each activation kept its own timer, the first one would cut the second request short.
    [Fact]
    public void Two_activations_leave_one_timeout_counted_from_the_second()
    {
        Ads.ShowVideoReward(GameConstant.ADS_HEART, null);
        Seconds(10);
        MainController.ActiveLoading(true);

        Seconds(25);
        Assert.True(m_fader.ActiveSelf);
        Assert.True(Ads.adsShowing);

        Seconds(5.1);
        Assert.False(m_fader.ActiveSelf);
        Assert.False(Ads.adsShowing);
    }

    // If hiding left the timer running, a later video would lose its guard in the middle of being shown.
    [Fact]
    public void Hiding_after_10s_cancels_the_timeout()
    {
        Ads.ShowVideoReward(GameConstant.ADS_HEART, null);
        Seconds(10);
        MainController.ActiveLoading(false);
        Assert.False(m_fader.ActiveSelf);

        Seconds(25);

        Assert.False(m_fader.ActiveSelf);
        Assert.True(Ads.adsShowing);
    }

    // If the indicator stayed subscribed after its scene went, the hub would call into a dead component.
    [Fact]
    public void Destroyed_stops_listening_and_cancels_its_timeout()
    {
        Ads.ShowVideoReward(GameConstant.ADS_HEART, null);
        SceneObject.Destroy(m_loading.SceneObject);

        MainController.ActiveLoading(false);
        Seconds(31);

        Assert.True(Ads.adsShowing);
    }

    [Fact]
    public void A_fader_holding_the_indicator_itself_is_named_in_a_warning()
    {
        var obj = new SceneObject("Spinner");
        obj.AddComponent<CircleLoading>().m_fader = obj;
        Runtime.Scenes.ActiveScene.Add(obj);

        Assert.Contains(Warnings, w => w.Contains("m_fader \"Spinner\" holds the indicator itself", StringComparison.Ordinal));
    }
}
