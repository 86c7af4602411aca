using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Input;

namespace Pimo.Testing;

/// <summary>The headless frame and stepping a runtime by frames or by game seconds.</summary>
public static class Headless
{
    /// <summary>One frame of a headless run, as the desktop host steps it.</summary>
    public const double FRAME = 1 / 60.0;

    public static void Tick(Runtime runtime, int frames = 1, double frame = FRAME)
    {
        for (int i = 0; i < frames; i++) runtime.Tick(frame);
    }

    /// <summary>As many frames as make these seconds, rounded.</summary>
    public static void TickSeconds(Runtime runtime, double seconds) => Tick(runtime, (int)Math.Round(seconds / FRAME));
}

/// <summary>
/// The keyboard, a gamepad and pointer 0 as a test holds them: keys and buttons held while in their sets, taps
/// pressed once in the next frame, the pointer there while <see cref="Pointer"/> has a place.
/// </summary>
public sealed class HeldDevices : IInputSource
{
    public readonly HashSet<Key> Keys = new();
    public readonly HashSet<GamepadButton> Buttons = new();
    public readonly List<Key> Taps = new();
    public readonly List<GamepadButton> ButtonTaps = new();
    public Vector2 Stick;
    public Vector2? Pointer;
    public bool PointerDown;

    /// <summary>Mouse-wheel notches turned before the next frame.</summary>
    public float Scroll;

    public void Poll(InputFrame frame, double runTime)
    {
        foreach (var k in Keys) frame.HoldKey(k);
        foreach (var b in Buttons) frame.HoldButton(b);
        foreach (var k in Taps) frame.PressKey(k);
        foreach (var b in ButtonTaps) frame.PressButton(b);
        Taps.Clear();
        ButtonTaps.Clear();
        frame.SetLeftStick(Stick);
        if (Pointer is { } p) frame.SetPointer(0, p, PointerDown);
        if (Scroll != 0) frame.AddScroll(Scroll);
        Scroll = 0;
    }
}

/// <summary>A headless runtime with held devices, stepped by frames or game seconds.</summary>
public sealed class HeadlessGame
{
    public HeadlessGame(int seed = 0)
    {
        Runtime = new Runtime(seed);
        Runtime.Input.AddSource(Devices);
    }

    public Runtime Runtime { get; }
    public HeldDevices Devices { get; } = new();

    public void Tick(int frames = 1, double frame = Headless.FRAME) => Headless.Tick(Runtime, frames, frame);

    public void TickSeconds(double seconds) => Headless.TickSeconds(Runtime, seconds);
}
