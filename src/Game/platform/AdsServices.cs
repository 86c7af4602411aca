namespace Pimo.Game;

/// <summary>Where the game reaches the rewarded-video service: the one of <see cref="GameServices.Current"/>.</summary>
public static class AdsServices
{
    public static IRewardedVideoService Video
    {
        get => GameServices.Current.Video;
        set => GameServices.Install(GameServices.Current with { Video = value });
    }
}
