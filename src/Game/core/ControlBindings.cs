using System.Text.Json;
using System.Text.Json.Nodes;
using Pimo.Engine.Input;

namespace Pimo.Game;

/// <summary>The actions a player has in a level, each bound to keys and gamepad buttons.</summary>
public enum LevelAction { Left, Right, Jump, Switch, Zoom }

/// <summary>
/// Which keys and gamepad buttons do each level action. A key or button does one action only: a binding that
/// would give it a second one is refused. Escape, Enter and F11 (menus and window) and the gamepad's Start and B
/// (pause and back) cannot be bound. The stick always rolls.
/// </summary>
public sealed class ControlBindings
{
    public static readonly LevelAction[] ACTIONS = Enum.GetValues<LevelAction>();
    public static readonly Key[] RESERVED_KEYS = [Key.Escape, Key.Enter, Key.F11];
    public static readonly GamepadButton[] RESERVED_BUTTONS = [GamepadButton.Start, GamepadButton.B];

    readonly Dictionary<LevelAction, List<Key>> m_keys = new();
    readonly Dictionary<LevelAction, List<GamepadButton>> m_buttons = new();

    ControlBindings()
    {
        foreach (var a in ACTIONS)
        {
            m_keys[a] = new List<Key>();
            m_buttons[a] = new List<GamepadButton>();
        }
    }

    public static ControlBindings CreateDefault()
    {
        var b = new ControlBindings();
        b.m_keys[LevelAction.Left].AddRange([Key.Left, Key.A]);
        b.m_keys[LevelAction.Right].AddRange([Key.Right, Key.D]);
        b.m_keys[LevelAction.Jump].AddRange([Key.Space, Key.Up, Key.W]);
        b.m_keys[LevelAction.Switch].Add(Key.Tab);
        b.m_keys[LevelAction.Zoom].Add(Key.Z);
        b.m_buttons[LevelAction.Left].Add(GamepadButton.DPadLeft);
        b.m_buttons[LevelAction.Right].Add(GamepadButton.DPadRight);
        b.m_buttons[LevelAction.Jump].Add(GamepadButton.A);
        b.m_buttons[LevelAction.Switch].AddRange([GamepadButton.LeftShoulder, GamepadButton.RightShoulder, GamepadButton.Y]);
        b.m_buttons[LevelAction.Zoom].Add(GamepadButton.X);
        return b;
    }

    public IReadOnlyList<Key> KeysOf(LevelAction action) => m_keys[action];
    public IReadOnlyList<GamepadButton> ButtonsOf(LevelAction action) => m_buttons[action];

    public bool Held(InputSystem input, LevelAction action)
    {
        foreach (var k in m_keys[action]) if (input.GetKey(k)) return true;
        foreach (var b in m_buttons[action]) if (input.GetButton(b)) return true;
        return false;
    }

    public bool KeyPressed(InputSystem input, LevelAction action)
    {
        foreach (var k in m_keys[action]) if (input.GetKeyDown(k)) return true;
        return false;
    }

    public bool ButtonPressed(InputSystem input, LevelAction action)
    {
        foreach (var b in m_buttons[action]) if (input.GetButtonDown(b)) return true;
        return false;
    }

    /// <summary>The action a key does, if any.</summary>
    public LevelAction? ActionOf(Key key)
    {
        foreach (var a in ACTIONS) if (m_keys[a].Contains(key)) return a;
        return null;
    }

    public LevelAction? ActionOf(GamepadButton button)
    {
        foreach (var a in ACTIONS) if (m_buttons[a].Contains(button)) return a;
        return null;
    }

    /// <summary>Makes <paramref name="key"/> the one key of the action; null when done, else why it was refused.</summary>
    public string? BindKey(LevelAction action, Key key)
    {
        if (Array.IndexOf(RESERVED_KEYS, key) >= 0) return $"{KeyName(key)} is kept for the menus";
        if (ActionOf(key) is { } other && other != action) return $"{KeyName(key)} already does {ActionName(other)}";
        m_keys[action].Clear();
        m_keys[action].Add(key);
        return null;
    }

    public string? BindButton(LevelAction action, GamepadButton button)
    {
        if (Array.IndexOf(RESERVED_BUTTONS, button) >= 0) return $"{ButtonName(button)} is kept for the menus";
        if (ActionOf(button) is { } other && other != action) return $"{ButtonName(button)} already does {ActionName(other)}";
        m_buttons[action].Clear();
        m_buttons[action].Add(button);
        return null;
    }

    public static string ActionName(LevelAction action) => action switch
    {
        LevelAction.Left => "Roll left",
        LevelAction.Right => "Roll right",
        LevelAction.Jump => "Jump",
        LevelAction.Switch => "Switch",
        _ => "Zoom out",
    };

    // An enum's name is a new string at every ToString; the hints ask for names whenever a tutorial step or a
    // level guide shows, so every name is made once.
    static readonly Dictionary<Key, string> s_keyNames = Enum.GetValues<Key>().ToDictionary(k => k, NameOfKey);
    static readonly Dictionary<GamepadButton, string> s_buttonNames = Enum.GetValues<GamepadButton>().ToDictionary(b => b, NameOfButton);

    public static string KeyName(Key key) => s_keyNames.TryGetValue(key, out var name) ? name : NameOfKey(key);

    public static string ButtonName(GamepadButton button) => s_buttonNames.TryGetValue(button, out var name) ? name : NameOfButton(button);

    static string NameOfKey(Key key) => key switch
    {
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Escape => "Esc",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        _ => key.ToString(),
    };

    static string NameOfButton(GamepadButton button) => button switch
    {
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.DPadLeft => "D-pad ←",
        GamepadButton.DPadRight => "D-pad →",
        GamepadButton.DPadUp => "D-pad ↑",
        GamepadButton.DPadDown => "D-pad ↓",
        _ => button.ToString(),
    };

    /// <summary>The keys of an action as the player reads them ("← / A").</summary>
    public string KeysText(LevelAction action) => m_keys[action].Count == 0 ? "—" : string.Join(" / ", m_keys[action].Select(KeyName));

    public string ButtonsText(LevelAction action) => m_buttons[action].Count == 0 ? "—" : string.Join(" / ", m_buttons[action].Select(ButtonName));

    internal JsonObject ToJson()
    {
        var o = new JsonObject();
        foreach (var a in ACTIONS)
        {
            var keys = new JsonArray();
            foreach (var k in m_keys[a]) keys.Add(k.ToString());
            var buttons = new JsonArray();
            foreach (var b in m_buttons[a]) buttons.Add(b.ToString());
            o[a.ToString().ToLowerInvariant()] = new JsonObject { ["keys"] = keys, ["buttons"] = buttons };
        }
        return o;
    }

    /// <summary>Reads stored bindings; an action that is missing, unknown or in conflict keeps its default.</summary>
    internal static ControlBindings FromJson(SettingsJson o, List<string> bad)
    {
        var defaults = CreateDefault();
        if (!o.IsObject) { bad.Add("controls"); return defaults; }
        var read = new ControlBindings();
        foreach (var a in ACTIONS)
        {
            string name = a.ToString().ToLowerInvariant();
            if (o[name] is not { IsObject: true } entry
                || !TryList(entry["keys"], out List<Key> keys) || !TryList(entry["buttons"], out List<GamepadButton> buttons)
                || keys.Exists(k => Array.IndexOf(RESERVED_KEYS, k) >= 0) || buttons.Exists(b => Array.IndexOf(RESERVED_BUTTONS, b) >= 0))
            {
                if (o[name] != null) bad.Add("controls." + name);
                read.m_keys[a].AddRange(defaults.m_keys[a]);
                read.m_buttons[a].AddRange(defaults.m_buttons[a]);
                continue;
            }
            read.m_keys[a].AddRange(keys);
            read.m_buttons[a].AddRange(buttons);
        }
        // Two actions sharing a key cannot both work: a hand-edited file with such a clash gets the defaults.
        foreach (var a in ACTIONS)
            foreach (var b in ACTIONS)
                if (a < b && (read.m_keys[a].Intersect(read.m_keys[b]).Any() || read.m_buttons[a].Intersect(read.m_buttons[b]).Any()))
                {
                    bad.Add("controls (two actions share a key)");
                    return defaults;
                }
        return read;
    }

    static bool TryList<T>(SettingsJson? node, out List<T> list) where T : struct, Enum
    {
        list = new List<T>();
        if (node?.Items is not { } items) return false;
        foreach (var item in items)
        {
            if (item?.Text is not { } text || !Enum.TryParse<T>(text, false, out var v) || !Enum.IsDefined(v)) return false;
            if (!list.Contains(v)) list.Add(v);
        }
        return true;
    }
}
