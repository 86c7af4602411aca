using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pimo.Engine;

namespace Pimo.Desktop.Audio;

/// <summary>
/// ALSA writes its own errors straight to standard error (dozens of lines on a machine without a sound card).
/// This hands them to the log file instead, so the player sees only the game's one warning.
/// </summary>
public static unsafe class AlsaMessages
{
    public static void Redirect()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnError);
    }

    // ALSA's handler is variadic; the arguments after the format are left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            var where = function != null ? new string(function) : "?";
            var what = format != null ? new string(format) : "";
            Log.Info($"alsa: {where}: {what} ({error})");
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}
