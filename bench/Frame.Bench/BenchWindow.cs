using System.Runtime.InteropServices;
using Pimo.Desktop.Host;
using Pimo.Engine.Rendering;
using Raylib_cs;

namespace Pimo.Bench.Frame;

/// <summary>
/// The benchmark's one window, shared by every windowed play: a fixed size, no vsync and no frame cap, so a
/// frame takes what its work takes. Smooth edges only when asked for (the game turns them off on a software GL).
/// </summary>
public static class BenchWindow
{
    public const int Width = 1280, Height = 720;

    /// <summary>Null when no window can be had, else why not, in a few words.</summary>
    public static string? Problem()
    {
        var problem = DisplayCheck.Problem();
        if (problem == null) return null;
        int open = problem.IndexOf('('), close = problem.LastIndexOf(')');
        return open >= 0 && close > open ? problem[(open + 1)..close] : problem;
    }

    public static bool Open(bool msaa)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(Width, Height, "frame-bench");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    public static void Close() => Raylib.CloseWindow();

    /// <summary>The GL_RENDERER text of the window's context, or "unknown".</summary>
    public static unsafe string GlRenderer()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out var fn)) return "unknown";
        const uint GL_RENDERER = 0x1F01;
        var text = ((delegate* unmanaged<uint, byte*>)fn)(GL_RENDERER);
        return text == null ? "unknown" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "unknown";
    }

    /// <summary>
    /// The raw side: a triangle list our renderer sent, drawn again through rlgl's own immediate calls (a colour
    /// and a vertex per corner, raylib batching them) over a cleared screen, as a plain raylib program would.
    /// </summary>
    public static void DrawRaw(ReadOnlySpan<Vertex> vertices, Raylib_cs.Color background)
    {
        Raylib.ClearBackground(background);
        // Our triangles wind both ways; raylib culls clockwise ones unless told not to.
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        foreach (ref readonly var v in vertices)
        {
            Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}
