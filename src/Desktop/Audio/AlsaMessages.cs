using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Pimo.Engine;

namespace Pimo.Desktop.Audio;

/// <summary>
/// ALSA writes its own errors straight to standard error (dozens of lines on a machine without a sound card).
/// This hands them to the log file instead, so the player sees only the game's one warning: each line filled in
/// with --verbose, otherwise counted and summed up in one line once the audio device has been tried.
/// </summary>
public static unsafe class AlsaMessages
{
    static int s_count;

    /// <summary>Every ALSA line goes to the log, not just their number.</summary>
    public static bool Verbose { get; set; }

    public static void Redirect()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, nint, nint, nint, nint, void>, int>)set)(&OnError);
    }

    /// <summary>Logs how many lines ALSA wrote that were not shown, if any.</summary>
    public static void Summarize()
    {
        int n = Interlocked.Exchange(ref s_count, 0);
        if (n > 0) Log.Info($"ALSA reported {n} problem{(n == 1 ? "" : "s")} opening the sound device (--verbose logs them).");
    }

    // The handler is variadic: on 64-bit Linux the first four arguments after the format arrive where these four
    // extra parameters are read, which is enough for ALSA's messages (numbers and texts, never floating point).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format, nint a0, nint a1, nint a2, nint a3)
    {
        try
        {
            if (!Verbose) { Interlocked.Increment(ref s_count); return; }
            var where = function != null ? new string(function) : "?";
            var fmt = format != null ? new string(format) : "";
            nint[] args = [a0, a1, a2, a3];
            var what = Format(fmt, i => i < args.Length ? args[i] : 0, p => Marshal.PtrToStringUTF8(p) ?? "");
            Log.Info(error != 0 ? $"alsa: {where}: {what} ({error})" : $"alsa: {where}: {what}");
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    /// <summary>
    /// Fills in a C format with the arguments as raw words: %s (read through <paramref name="text"/>), %d %i %u %x
    /// %c and %p with their l, ll, z and h sizes, and %%. A conversion past the arguments, or one not known, stays as written.
    /// </summary>
    public static string Format(string format, Func<int, nint> arg, Func<nint, string> text, int argCount = 4)
    {
        var sb = new StringBuilder();
        int next = 0;
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c != '%' || i + 1 >= format.Length) { sb.Append(c); continue; }
            if (format[i + 1] == '%') { sb.Append('%'); i++; continue; }
            int j = i + 1;
            while (j < format.Length && "-+ #0123456789.".IndexOf(format[j]) >= 0) j++;
            string size = "";
            while (j < format.Length && "hlzjt".IndexOf(format[j]) >= 0) size += format[j++];
            if (j >= format.Length || "sdiuxXcp".IndexOf(format[j]) < 0 || next >= argCount)
            {
                sb.Append(format, i, Math.Min(j + 1, format.Length) - i);
                i = j;
                continue;
            }
            nint v = arg(next++);
            bool wide = size.Contains('l') || size.Contains('z') || size.Contains('j') || size.Contains('t');
            long signed = wide ? v : (int)v;
            ulong unsigned = wide ? (ulong)v : (uint)v;
            sb.Append(format[j] switch
            {
                's' => v == 0 ? "(null)" : text(v),
                'd' or 'i' => signed.ToString(CultureInfo.InvariantCulture),
                'u' => unsigned.ToString(CultureInfo.InvariantCulture),
                'x' => unsigned.ToString("x", CultureInfo.InvariantCulture),
                'X' => unsigned.ToString("X", CultureInfo.InvariantCulture),
                'c' => ((char)(v & 0xFF)).ToString(),
                _ => "0x" + ((ulong)v).ToString("x", CultureInfo.InvariantCulture),
            });
            i = j;
        }
        return sb.ToString();
    }
}
