using System.Globalization;
using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Game.Tests.App;

namespace Pimo.Game.Tests.Ads;

/// <summary>
/// A headless runtime with the fake video service, recorded analytics, a log of the app hub, and the live
/// AdsManager; the profile starts at 100 coins, 2 hearts, health 40 and map level 5.
/// </summary>
public abstract class AdsFixture : ProfileFixture
{
    readonly HubLog m_hub;

    protected AdsFixture()
    {
        Game = new HeadlessGame();
        Sent = RecordingServices.Install();
        Video = FakeVideoService.Install();
        m_hub = new HubLog();
        GameController.activeMagnetEvent += () => GameEvents.Add("activeMagnetEvent");
        GameController.updateHealthEvent += f => GameEvents.Add($"updateHealthEvent({f.ToString(CultureInfo.InvariantCulture)})");
        GameController.loadSavePointEvent += (type, _) => GameEvents.Add($"loadSavePointEvent({type})");

        MainModel.totalCoin = 100;
        MainModel.totalHeart = 2;
        MainModel.health = 40;
        Store.SetInt(GameConstant.PREF_MAP_LEVEL, 4);

        Ads = SceneObject.Create("Ads").AddComponent<AdsManager>();
    }

    protected HeadlessGame Game { get; }
    protected Runtime Runtime => Game.Runtime;
    protected FakeVideoService Video { get; }
    protected RecordingServices Sent { get; }
    protected AdsManager Ads { get; }

    /// <summary>Every raise of the app hub, such as "bonusCoinEvent(500)".</summary>
    protected List<string> Hub => m_hub.Lines;

    protected List<string> GameEvents { get; } = new();

    protected int LoadingShown => Hub.Count(l => l == "activeLoadingEvent(True)");

    protected void Seconds(double seconds) => Game.TickSeconds(seconds);

    /// <summary>What a reward changed, in one line: hub and gameplay events (the spinner left out), analytics, then the profile.</summary>
    protected string Effects()
    {
        var parts = new List<string>();
        parts.AddRange(Hub.Where(l => !l.StartsWith("activeLoadingEvent", StringComparison.Ordinal)));
        parts.AddRange(GameEvents);
        parts.AddRange(Sent.Lines);
        if (MainModel.totalCoin != 100) parts.Add($"coins {MainModel.totalCoin}");
        if (MainModel.totalHeart != 2) parts.Add($"hearts {MainModel.totalHeart}");
        if (MainModel.levelCoin != 0) parts.Add($"levelCoin {MainModel.levelCoin}");
        if (MainModel.keyQuantity != 0) parts.Add($"keys {MainModel.keyQuantity}");
        if (MainModel.health != 40) parts.Add($"health {MainModel.health}");
        if (MainModel.currentSkin != 1) parts.Add($"skin {MainModel.currentSkin}");
        foreach (int skin in MainModel.unlockSkins) parts.Add($"owns {skin}");
        int mapLevel = Store.GetInt(GameConstant.PREF_MAP_LEVEL, -1);
        if (mapLevel != 4) parts.Add($"map-level {mapLevel}");
        return string.Join(" | ", parts);
    }

    public override void Dispose()
    {
        m_hub.Dispose();
        base.Dispose();
    }
}
