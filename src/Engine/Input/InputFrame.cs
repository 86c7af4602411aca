using System.Numerics;

namespace Pimo.Engine.Input;

/// <summary>
/// What the sources report for one frame. Sources add to it; the input system combines the reports:
/// a key or button is down if any source holds it or pressed it since the last frame.
/// </summary>
public sealed class InputFrame
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    internal readonly bool[] m_keyHeld = new bool[KeyCount];
    internal readonly bool[] m_keyPressed = new bool[KeyCount];
    internal readonly bool[] m_buttonHeld = new bool[ButtonCount];
    internal readonly bool[] m_buttonPressed = new bool[ButtonCount];
    internal readonly List<RawPointer> m_pointers = new(InputSystem.POINTERS);
    internal Vector2 m_stick;
    internal bool m_quit;
    internal float m_scroll;
    readonly InputSystem m_system;

    internal InputFrame(InputSystem system) => m_system = system;

    /// <summary>The named moments the game signalled so far, for sources that wait on them.</summary>
    public InputMarkers Markers => m_system.Markers;

    /// <summary>The canvas position of a click target from the game's resolver; null when it names nothing.</summary>
    public Vector2? ResolveTarget(string target) => m_system.TargetResolver?.Invoke(target);

    /// <summary>The key is held now.</summary>
    public void HoldKey(Key key) => m_keyHeld[KeyIndex(key)] = true;

    /// <summary>The key went down since the last poll; it counts as down this frame even if it is already up again.</summary>
    public void PressKey(Key key) => m_keyPressed[KeyIndex(key)] = true;

    public void HoldButton(GamepadButton button) => m_buttonHeld[ButtonIndex(button)] = true;
    public void PressButton(GamepadButton button) => m_buttonPressed[ButtonIndex(button)] = true;

    /// <summary>The left stick, each axis −1..1; of several sources the one pushed furthest wins.</summary>
    public void SetLeftStick(Vector2 value)
    {
        value = Vector2.Clamp(value, -Vector2.One, Vector2.One);
        if (value.LengthSquared() > m_stick.LengthSquared()) m_stick = value;
    }

    /// <summary>
    /// A pointer present this frame. <paramref name="pressed"/>: it went down since the last poll, even if it is up again.
    /// A touch pointer that is no longer reported has been lifted.
    /// </summary>
    public void SetPointer(int id, Vector2 position, bool isDown, bool pressed = false)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
            throw new ArgumentOutOfRangeException(nameof(position), position, "A pointer position must be finite.");
        for (int i = 0; i < m_pointers.Count; i++)
        {
            var p = m_pointers[i];
            if (p.Id != id) continue;
            // Two sources with the same pointer: a pressing one decides where it is.
            bool newPresses = isDown || pressed;
            bool oldPresses = p.IsDown || p.Pressed;
            m_pointers[i] = new RawPointer(id, newPresses || !oldPresses ? position : p.Position, p.IsDown || isDown, p.Pressed || pressed);
            return;
        }
        m_pointers.Add(new RawPointer(id, position, isDown, pressed));
    }

    /// <summary>Mouse-wheel turns since the last poll, positive away from the player (scrolls a list up).</summary>
    public void AddScroll(float notches)
    {
        if (float.IsFinite(notches)) m_scroll += notches;
    }

    /// <summary>Asks the host to end the run.</summary>
    public void RequestQuit() => m_quit = true;

    internal void Clear()
    {
        Array.Clear(m_keyHeld);
        Array.Clear(m_keyPressed);
        Array.Clear(m_buttonHeld);
        Array.Clear(m_buttonPressed);
        m_pointers.Clear();
        m_stick = Vector2.Zero;
        m_quit = false;
        m_scroll = 0;
    }

    internal static int KeyIndex(Key key) =>
        (uint)key < (uint)KeyCount ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");

    internal static int ButtonIndex(GamepadButton button) =>
        (uint)button < (uint)ButtonCount ? (int)button : throw new ArgumentOutOfRangeException(nameof(button), button, "Not a gamepad button.");
}

internal readonly record struct RawPointer(int Id, Vector2 Position, bool IsDown, bool Pressed);
