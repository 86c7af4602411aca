using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pimo.Engine;
using Raylib_cs;

namespace Pimo.Desktop.Host;

/// <summary>
/// Sends raylib's own messages to the log file instead of standard output. They stay out of standard error
/// too: what the player must know (no window, no sound) the host says itself, in one line.
/// </summary>
public static unsafe class RaylibLog
{
    static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, void*, int> s_vsnprintf;

    /// <param name="verbose">Information messages too; otherwise warnings and errors only.</param>
    public static void Install(bool verbose = false)
    {
        s_vsnprintf = FindVsnprintf();
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, void*, int> FindVsnprintf()
    {
        string[] names = OperatingSystem.IsWindows() ? ["msvcrt.dll", "ucrtbase.dll"]
            : OperatingSystem.IsMacOS() ? ["libSystem.dylib"]
            : ["libc.so.6", "libc.so", "libc"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "vsnprintf", out var fn))
                return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, void*, int>)fn;
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(int level, sbyte* text, void* args)
    {
        try
        {
            string message;
            if (s_vsnprintf != null)
            {
                const int Size = 1024;
                byte* buffer = stackalloc byte[Size];
                int n = s_vsnprintf(buffer, Size, text, args);
                message = n < 0 ? new string(text) : Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
            }
            else message = new string(text);
            var tag = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => "WARNING: ",
                TraceLogLevel.Error or TraceLogLevel.Fatal => "ERROR: ",
                _ => "",
            };
            Log.Info("raylib: " + tag + message);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}
