using Pimo.Engine;
using Pimo.Engine.Storage;
using Pimo.Game.Tests.Ads;

namespace Pimo.Game.Tests.Platform;

public class GameServicesTests
{
    // If a swap replaced more than its one service, or a reset kept the host's services, a test would write the
    // player's real preferences or show another test's video.
    [Fact]
    public void One_line_swaps_one_service_and_a_reset_brings_back_the_offline_game()
    {
        StaticReset.ResetAll();
        var offline = GameServices.Current;
        var video = new FakeVideoService();

        GameServices.Install(GameServices.Current with { Video = video });
        var store = new MemoryPreferenceStore();
        PlayerPrefs.Store = store;

        Assert.Same(video, AdsServices.Video);
        Assert.Same(store, GameServices.Current.Store);
        Assert.Same(offline.Analytics, GameServices.Analytics);
        Assert.Same(offline.RemoteConfig, RemoteConfig.Service);

        StaticReset.ResetAll();

        Assert.False(AdsServices.Video.IsRewardedVideoAvailable);
        Assert.IsType<MemoryPreferenceStore>(PlayerPrefs.Store);
        Assert.NotSame(store, PlayerPrefs.Store);
    }

    // If the offline remote configuration lost a default, a run without the service would start with a zero level order.
    [Theory]
    [InlineData(RemoteConfig.KEY_SHOW_LUCKY_SPIN, "5")]
    [InlineData(RemoteConfig.KEY_FORCE_PLAY_BEGIN, "true")]
    public void The_offline_remote_configuration_answers_its_defaults(string key, string value)
    {
        StaticReset.ResetAll();
        var service = GameServices.Current.RemoteConfig;
        bool? fetched = null;
        service.SetDefaults(RemoteConfig.Defaults);
        service.FetchAsync(TimeSpan.Zero, ok => fetched = ok);

        Assert.False(fetched);
        Assert.Equal(value, service.GetString(key));
        if (long.TryParse(value, out var number)) Assert.Equal(number, service.GetLong(key));
        else Assert.True(service.GetBool(key));
    }
}
