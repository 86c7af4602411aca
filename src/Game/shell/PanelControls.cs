using Pimo.Engine;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The controls list of the settings: each level action with its keys and gamepad buttons. Pressing one waits
/// for the new key or button (Escape gives up); a key that already does another action is refused with a
/// message, and reset brings the defaults back. Changes are saved at once.
/// </summary>
public sealed class PanelControls : Component
{
    public const string TEXT_WAIT_KEY = "Press a key for {0}   (Esc: keep it)";
    public const string TEXT_WAIT_BUTTON = "Press a gamepad button for {0}   (Esc: keep it)";

    /// <summary>One text per action, in <see cref="LevelAction"/> order.</summary>
    [LevelData] UiText?[] m_keyTexts = [];
    [LevelData] UiText?[] m_padTexts = [];
    [LevelData] UiText? m_textStatus = null;

    LevelAction? m_waiting;
    bool m_waitingForPad;
    int m_waitFrom;

    /// <summary>The action waiting for its new key or button, if any.</summary>
    public LevelAction? Waiting => m_waiting;

    protected override void OnEnable()
    {
        StopWaiting("");
        Refresh();
    }

    protected override void OnDisable()
    {
        if (m_waiting != null) UiNavigation.Suspended = false;
        m_waiting = null;
    }

    /// <summary>Waits for a key for action number <paramref name="action"/>.</summary>
    public void KeyOnclick(int action) => Wait(action, pad: false);

    public void PadOnclick(int action) => Wait(action, pad: true);

    public void ResetOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        GameSettings.Change(s => s.controls = ControlBindings.CreateDefault());
        StopWaiting("The default controls are back.");
        Refresh();
    }

    public void BackOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        SceneObject.SetActive(false);
    }

    void Wait(int action, bool pad)
    {
        if (!Enum.IsDefined((LevelAction)action)) return;
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        m_waiting = (LevelAction)action;
        m_waitingForPad = pad;
        // The key that pressed the button is not the answer.
        m_waitFrom = Runtime.Input.FrameCount + 1;
        UiNavigation.Suspended = true;
        SetStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture, pad ? TEXT_WAIT_BUTTON : TEXT_WAIT_KEY, ControlBindings.ActionName(m_waiting.Value)));
        Refresh();
    }

    protected override void Update()
    {
        if (m_waiting is not { } action) return;
        var input = Runtime.Input;
        if (input.FrameCount < m_waitFrom) return;
        if (input.GetKeyDown(Key.Escape)) { StopWaiting(""); Refresh(); return; }
        string? refused = null;
        bool answered = false;
        if (m_waitingForPad)
        {
            foreach (var b in Enum.GetValues<GamepadButton>())
            {
                if (!input.GetButtonDown(b)) continue;
                refused = GameSettings.Current.controls.BindButton(action, b);
                answered = true;
                break;
            }
        }
        else
        {
            foreach (var k in Enum.GetValues<Key>())
            {
                if (!input.GetKeyDown(k)) continue;
                refused = GameSettings.Current.controls.BindKey(action, k);
                answered = true;
                break;
            }
        }
        if (!answered) return;
        if (refused == null) GameSettings.Change(static _ => { });
        StopWaiting(refused == null ? "" : "Not changed: " + refused + ".");
        Refresh();
    }

    void StopWaiting(string status)
    {
        if (m_waiting != null) UiNavigation.Suspended = false;
        m_waiting = null;
        SetStatus(status);
    }

    void SetStatus(string text)
    {
        if (m_textStatus != null) m_textStatus.text = text;
    }

    void Refresh()
    {
        var c = GameSettings.Current.controls;
        foreach (var a in ControlBindings.ACTIONS)
        {
            int i = (int)a;
            bool waitingHere = m_waiting == a;
            if (i < m_keyTexts.Length && m_keyTexts[i] is { } k) k.text = waitingHere && !m_waitingForPad ? "…" : c.KeysText(a);
            if (i < m_padTexts.Length && m_padTexts[i] is { } p) p.text = waitingHere && m_waitingForPad ? "…" : c.ButtonsText(a);
        }
    }
}
