using System.Numerics;
using Pimo.Engine.Input;
using Raylib_cs;
using PadButton = Pimo.Engine.Input.GamepadButton;

namespace Pimo.Desktop.Input;

/// <summary>
/// The desktop's devices as one input source: the keyboard; the mouse as pointer 0 (a held left button is a
/// finger on the screen); real touches as pointers 1 and up (touch id + 1); the first four gamepads.
/// Positions reach the game in canvas coordinates through <paramref name="screenToCanvas"/>.
/// </summary>
public sealed class RaylibInputSource(Func<Vector2, Vector2> screenToCanvas) : IInputSource
{
    public const int MaxGamepads = 4;

    static readonly Key[] s_keys = Enum.GetValues<Key>();
    static readonly PadButton[] s_buttons = Enum.GetValues<PadButton>();

    bool m_mouseWasDown;

    public void Poll(InputFrame frame, double runTime)
    {
        PollKeyboard(frame);
        PollPointers(frame);
        PollGamepads(frame);
    }

    static void PollKeyboard(InputFrame frame)
    {
        foreach (var key in s_keys)
        {
            var k = DeviceMaps.ToRaylib(key);
            if (k == KeyboardKey.Null) continue;
            if (Raylib.IsKeyDown(k)) frame.HoldKey(key);
        }
        // The queue keeps presses that were already released again, so a quick tap between frames still counts.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (DeviceMaps.FromRaylib((KeyboardKey)code) is { } key) frame.PressKey(key);
    }

    void PollPointers(InputFrame frame)
    {
        frame.AddScroll(Raylib.GetMouseWheelMove());
        var mouse = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A touchpad tap often presses and releases between two frames, which the button state never shows.
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left) | MouseClickQueue.TakePresses() > 0;
        // The pointer stays while its button is held, also outside the window, so a drag ends where it was let go.
        if (Raylib.IsCursorOnScreen() || down || pressed || m_mouseWasDown)
            frame.SetPointer(0, Canvas(mouse), down, pressed);
        m_mouseWasDown = down;

        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            var at = Raylib.GetTouchPosition(i);
            // raylib on a desktop reports the held mouse as touch 0 as well; that one is already pointer 0.
            if ((down || pressed) && Vector2.DistanceSquared(at, mouse) < 0.25f) continue;
            int id = Raylib.GetTouchPointId(i);
            if (id < 0) continue;
            frame.SetPointer(id + 1, Canvas(at), isDown: true);
        }
    }

    static void PollGamepads(InputFrame frame)
    {
        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var button in s_buttons)
            {
                var b = DeviceMaps.ToRaylib(button);
                if (Raylib.IsGamepadButtonDown(pad, b)) frame.HoldButton(button);
                if (Raylib.IsGamepadButtonPressed(pad, b)) frame.PressButton(button);
            }
            frame.SetLeftStick(StickFilter.Apply(
                Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
                Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
        }
    }

    Vector2 Canvas(Vector2 screen)
    {
        var c = screenToCanvas(screen);
        return float.IsFinite(c.X) && float.IsFinite(c.Y) ? c : Vector2.Zero;
    }
}
