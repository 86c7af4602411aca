using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;
using Pimo.Game.Tests.Home;
using Pimo.Game.Tests.LevelPlay;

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

    /// <summary>Presses and releases a key, a frame each.</summary>
    protected void Press(Key key)
    {
        Devices.Keys.Add(key);
        Tick();
        Devices.Keys.Remove(key);
        Tick();
    }

    /// <summary>Presses and releases a gamepad button, a frame each.</summary>
    protected void Press(GamepadButton button)
    {
        Devices.Buttons.Add(button);
        Tick();
        Devices.Buttons.Remove(button);
        Tick();
    }

    /// <summary>Clicks the centre of a UI element below the dialogs as a player would, pointer down and up.</summary>
    protected void Click(string path)
    {
        var at = ClickTargets.Resolve(Runtime, DIALOGS + "/" + path, out var error) ?? throw new InvalidOperationException(error);
        Devices.Pointer = at;
        Devices.PointerDown = true;
        Tick();
        Devices.PointerDown = false;
        Tick();
        Devices.Pointer = null;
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
