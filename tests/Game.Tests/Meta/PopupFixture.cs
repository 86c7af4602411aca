using Pimo.Engine.Scenes;
using Pimo.Game.Tests.Home;

namespace Pimo.Game.Tests.Meta;

/// <summary>The real home scene with its popups, a recorder for analytics, and the hub's popup traffic counted.</summary>
public abstract class PopupFixture : HomeFixture
{
    protected const string DIALOGS = "Main/Canvas/Dialogs";
    protected const string HOME_PANEL = "Main/Canvas/Home";

    protected PopupFixture()
    {
        Analytics = RecordingServices.Install();
        MainController.showMainUIEvent += () => MainUiShown++;
    }

    protected RecordingServices Analytics { get; }

    protected int MainUiShown { get; private set; }

    protected PopupManager Manager => Find(DIALOGS).GetComponent<PopupManager>()!;
    protected PopupDailyReward Daily => Find(DIALOGS + "/DailyReward").GetComponent<PopupDailyReward>()!;
    protected PopupLuckySpin Spin => Find(DIALOGS + "/LuckySpin").GetComponent<PopupLuckySpin>()!;
    protected PopupTreasure Treasure => Find(DIALOGS + "/Treasure").GetComponent<PopupTreasure>()!;

    protected bool IsOpen(string popup) => Shown(DIALOGS + "/" + popup);

    /// <summary>The popups on screen now, by name.</summary>
    protected string[] OpenPopups() =>
        [.. Find(DIALOGS).Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name)];

    protected int Events(string name) => Analytics.AnalyticsEvents.Count(e => e.Name == name);

    /// <summary>Opens a popup through the hub and lets its open animation finish.</summary>
    protected void Open(PopupType type)
    {
        MainController.OpenPopup(type);
        TickSeconds(0.3);
    }

    /// <summary>The popup of the home scene in the folder below the dialogs, for tests that reach into it.</summary>
    protected SceneObject Popup(string path) => Find(DIALOGS + "/" + path);
}
