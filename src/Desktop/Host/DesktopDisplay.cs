using System.Runtime.InteropServices;
using Pimo.Engine;
using Pimo.Game;
using Raylib_cs;

namespace Pimo.Desktop.Host;

/// <summary>
/// Applies the game's display wishes to the window: its frame rate to raylib, and a screen that never blanks
/// while the game runs (X11: the screen saver is suspended through its own connection; Windows: the display is
/// kept required). Where neither is possible the log says so once and the game runs on.
/// </summary>
public static partial class DesktopDisplay
{
    static bool s_awake;
    static IntPtr s_x11;

    /// <summary>Starts following the wishes; call once the window exists.</summary>
    public static void Install()
    {
        DeviceDisplay.Changed -= Apply;
        DeviceDisplay.Changed += Apply;
        Apply();
    }

    static void Apply()
    {
        if (DeviceDisplay.TargetFrameRate > 0) Raylib.SetTargetFPS(DeviceDisplay.TargetFrameRate);
        if (DeviceDisplay.KeepScreenOn && !s_awake)
        {
            s_awake = true;
            Log.Info(KeepAwake() ?? "The screen saver is held off while the game runs.");
        }
    }

    /// <summary>Null when the screen is kept on, else why it cannot be.</summary>
    static string? KeepAwake()
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                const uint Continuous = 0x80000000, DisplayRequired = 0x00000002;
                return SetThreadExecutionState(Continuous | DisplayRequired) != 0 ? null : "Windows refused to keep the display on; the screen may blank during play.";
            }
            if (!OperatingSystem.IsLinux()) return "This system offers no way to hold off the screen saver; the screen may blank during play.";
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXss.so.1", out var xss))
                return "libXss is not installed, so the screen saver cannot be held off; the screen may blank during play.";
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var suspend = Marshal.GetDelegateForFunctionPointer<XScreenSaverSuspend>(NativeLibrary.GetExport(xss, "XScreenSaverSuspend"));
            var flush = Marshal.GetDelegateForFunctionPointer<XFlush>(NativeLibrary.GetExport(x11, "XFlush"));
            // A connection of our own: the suspension lasts while it is open, which is the rest of the run.
            s_x11 = open(IntPtr.Zero);
            if (s_x11 == IntPtr.Zero) return "There is no X display to hold the screen saver off on; the screen may blank during play.";
            suspend(s_x11, 1);
            flush(s_x11);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return $"The screen saver cannot be held off ({e.Message}); the screen may blank during play.";
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void XScreenSaverSuspend(IntPtr display, int suspend);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XFlush(IntPtr display);

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);
}
