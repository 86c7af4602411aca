using Pimo.Engine;

namespace Pimo.Game;

/// <summary>
/// What the game asks of the device's display: a frame rate and a screen that never dims or sleeps. The game
/// states its wishes here; the host applies them to its window (a headless run has no screen and a fixed rate).
/// </summary>
public static class DeviceDisplay
{
    static DeviceDisplay() => StaticReset.Register(static () =>
    {
        TargetFrameRate = 0;
        KeepScreenOn = false;
        Changed = null;
    });

    /// <summary>Frames per second asked for; 0 leaves the host's own rate.</summary>
    public static int TargetFrameRate { get; private set; }

    /// <summary>True once the game asked that the screen never dims or sleeps while it runs.</summary>
    public static bool KeepScreenOn { get; private set; }

    /// <summary>Raised after a wish changed; the host applies both values.</summary>
    public static event Action? Changed;

    public static void SetTargetFrameRate(int framesPerSecond)
    {
        if (framesPerSecond < 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "A frame rate is 0 (the host's own) or more.");
        if (TargetFrameRate == framesPerSecond) return;
        TargetFrameRate = framesPerSecond;
        Changed?.Invoke();
    }

    public static void SetKeepScreenOn()
    {
        if (KeepScreenOn) return;
        KeepScreenOn = true;
        Changed?.Invoke();
    }
}
