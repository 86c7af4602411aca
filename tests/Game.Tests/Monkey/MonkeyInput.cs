using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game.Tests.Monkey;

/// <summary>
/// Seeded random input: keys held and let go, taps anywhere or on a live button, gamepad buttons and the stick.
/// Half the taps go to a control that can be used right now, so popups and panels are reached and left.
/// </summary>
public sealed class MonkeyInput(Runtime runtime, int seed) : IInputSource
{
    static readonly Key[] s_keys =
        [Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.Tab, Key.Escape, Key.Enter, Key.Z, Key.A, Key.D, Key.W, Key.S, Key.P];
    static readonly GamepadButton[] s_buttons = Enum.GetValues<GamepadButton>();

    readonly Random m_random = new(seed);
    readonly HashSet<Key> m_held = new();
    readonly HashSet<GamepadButton> m_buttons = new();
    Vector2 m_stick;
    Vector2 m_pointer = new(960, 540);
    int m_pointerFrames;

    /// <summary>Taps that landed on a control which could be used.</summary>
    public int ButtonTaps { get; private set; }

    /// <summary>The controls tapped, in order, for the report of a failure.</summary>
    public List<string> Tapped { get; } = new();

    public void Poll(InputFrame frame, double runTime)
    {
        var r = m_random;
        if (r.Next(20) == 0)
        {
            var key = s_keys[r.Next(s_keys.Length)];
            if (!m_held.Remove(key)) m_held.Add(key);
        }
        // Escape and Enter are pressed, not held down for ever.
        m_held.Remove(Key.Escape);
        if (r.Next(400) == 0) frame.PressKey(Key.Escape);
        if (r.Next(40) == 0)
        {
            var b = s_buttons[r.Next(s_buttons.Length)];
            if (!m_buttons.Remove(b)) m_buttons.Add(b);
        }
        if (r.Next(60) == 0) m_stick = r.Next(3) == 0 ? Vector2.Zero : new Vector2(r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1);

        if (m_pointerFrames > 0) m_pointerFrames--;
        else if (r.Next(25) == 0)
        {
            m_pointer = r.Next(2) == 0 && LiveControl() is { } at ? at : new Vector2(r.Next(1920), r.Next(1080));
            m_pointerFrames = r.Next(2, 8);
        }

        foreach (var k in m_held) frame.HoldKey(k);
        foreach (var b in m_buttons) frame.HoldButton(b);
        frame.SetLeftStick(m_stick);
        frame.SetPointer(0, m_pointer, m_pointerFrames > 0);
    }

    Vector2? LiveControl()
    {
        var live = new List<UiSelectable>();
        foreach (var root in runtime.Scenes.ActiveScene.Roots)
            foreach (var s in root.GetComponentsInChildren<UiSelectable>())
                if (s.Enabled && s.IsInteractable() && s is not UiSlider) live.Add(s);
        if (live.Count == 0) return null;
        var pick = live[m_random.Next(live.Count)];
        var at = ClickTargets.Resolve(runtime, pick.SceneObject.Path);
        if (at != null)
        {
            ButtonTaps++;
            Tapped.Add(pick.SceneObject.Path);
        }
        return at;
    }
}
