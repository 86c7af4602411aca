using Pimo.Engine;

namespace Pimo.Game;

/// <summary>How a popup asks for a rewarded video: a development run grants the reward at once, otherwise the ads manager plays one.</summary>
public static class PopupVideo
{
    public static void Request(string placement, object? data, Action developmentReward)
    {
        if (PlatformFacts.IsDevelopment)
        {
            developmentReward();
            return;
        }
        if (AdsManager.Instance is { } ads) ads.ShowVideoReward(placement, data);
        else
        {
            Log.Warn($"no ads manager is running; the video \"{placement}\" cannot be shown");
            MainController.ShowNoVideoReward();
        }
    }
}
