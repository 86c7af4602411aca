using System.Runtime.InteropServices;

namespace Pimo.Desktop.Host;

/// <summary>
/// Whether a window can be had, checked before raylib is touched: raylib goes on drawing after its window
/// failed to open and crashes the process, and the player must get one clear line instead. Its Linux build
/// speaks X11 and OpenGL through GLX, so both are tried the way GLFW will use them (and kept loaded for it).
/// </summary>
public static unsafe class DisplayCheck
{
    public const string NoDisplayMessage = "pimo: cannot open a window (no display found); use --headless to run without one";

    /// <summary>Null when a window can be opened; else the one line that says why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return NoDisplayMessage;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "pimo: cannot open a window (the X11 library libX11.so.6 is not installed); use --headless to run without one";
        string? problem = "";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "pimo: cannot open a window (libX11.so.6 is incomplete); use --headless to run without one";
            var connection = ((delegate* unmanaged[Cdecl]<sbyte*, IntPtr>)open)(null);
            if (connection == IntPtr.Zero)
                return $"pimo: cannot open a window (the display {display} does not answer); use --headless to run without one";
            try { return problem = OpenGlProblem(connection, display); }
            finally { ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection); }
        }
        finally
        {
            // A window is coming: the libraries stay loaded for it, which spares its opening loading them again.
            if (problem != null) NativeLibrary.Free(x11);
        }
    }

    static string? OpenGlProblem(IntPtr connection, string display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "pimo: cannot open a window (OpenGL is not installed: libGL.so.1 is missing); use --headless to run without one";
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) return null;
        int errorBase, eventBase;
        bool glx = ((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)query)(connection, &errorBase, &eventBase) != 0;
        if (glx) return null;
        NativeLibrary.Free(gl);
        return $"pimo: cannot open a window (the display {display} has no OpenGL support); use --headless to run without one";
    }
}
