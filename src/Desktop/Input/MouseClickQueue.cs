using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pimo.Engine;
using Raylib_cs;

namespace Pimo.Desktop.Input;

/// <summary>
/// Counts left-button presses as the window system delivers them. raylib only keeps the button's state between
/// frames, so a press and release that arrive together (a touchpad tap) leave no trace in it; here the window
/// library's button callback is wrapped so that every press is counted before raylib sees it. The callback setter
/// lives inside raylib's library without being exported: on Linux it is found through the library's symbol table.
/// Where that is not possible the game polls the button state as before, after one line in the log.
/// </summary>
public static unsafe class MouseClickQueue
{
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_previous;
    static int s_presses;
    static bool s_installed;

    /// <summary>Presses counted since the last call.</summary>
    public static int TakePresses()
    {
        int n = s_presses;
        s_presses = 0;
        return n;
    }

    public static bool Installed => s_installed;

    /// <summary>Wraps the button callback of raylib's window; call once the window exists.</summary>
    public static void Install()
    {
        if (s_installed) return;
        string? why = TryInstall();
        if (why == null) { s_installed = true; Log.Info("Mouse presses are counted as they arrive."); }
        else Log.Info($"Mouse presses are read from the button state ({why}); a tap shorter than a frame may be missed.");
    }

    static string? TryInstall()
    {
        if (!OperatingSystem.IsLinux()) return "not available on this system";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return "raylib's library was not found";
            if (!NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var exported)) return "raylib exports no GetWindowHandle";
            var file = MappedFile(exported);
            if (file == null) return "raylib's library file was not found";
            var symbols = ElfSymbols.Read(File.ReadAllBytes(file), ["GetWindowHandle", "glfwSetMouseButtonCallback"]);
            if (!symbols.TryGetValue("GetWindowHandle", out var anchor) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setter))
                return "raylib's library carries no symbol table";
            var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(exported - (nint)anchor + (nint)setter);
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return "there is no window";
            var previous = set(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            s_previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or EntryPointNotFoundException or DllNotFoundException)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Left button (0), pressed (1).
        if (button == 0 && action == 1) s_presses++;
        if (s_previous != null) s_previous(window, button, action, mods);
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    static string? MappedFile(IntPtr address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            if (range.Length != 2 || !ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var from)
                || !ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var to)) continue;
            if (at >= from && at < to) return parts[5].Trim();
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from the symbol table of a 64-bit little-endian ELF file.</summary>
public static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(byte[] elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = U64(elf, 0x28);
        int shentsize = U16(elf, 0x3A), shnum = U16(elf, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            int sh = Checked(shoff + (ulong)(i * shentsize), 64, elf);
            if (U32(elf, sh + 4) != 2) continue; // SHT_SYMTAB
            int offset = Checked(U64(elf, sh + 0x18), 0, elf);
            ulong size = U64(elf, sh + 0x20);
            int link = (int)U32(elf, sh + 0x28);
            int strSh = Checked(shoff + (ulong)(link * shentsize), 64, elf);
            int strOffset = Checked(U64(elf, strSh + 0x18), 0, elf);
            for (ulong s = 0; s + 24 <= size; s += 24)
            {
                int sym = Checked((ulong)offset + s, 24, elf);
                int nameAt = Checked((ulong)strOffset + U32(elf, sym), 1, elf);
                int end = Array.IndexOf(elf, (byte)0, nameAt);
                if (end < 0) break;
                var name = System.Text.Encoding.ASCII.GetString(elf, nameAt, end - nameAt);
                if (names.Contains(name)) found[name] = U64(elf, sym + 8);
            }
        }
        return found;
    }

    static int Checked(ulong at, int length, byte[] elf) =>
        at + (ulong)length <= (ulong)elf.Length ? (int)at : throw new InvalidDataException("the ELF file is cut short");

    static ushort U16(byte[] b, int at) => BitConverter.ToUInt16(b, at);
    static uint U32(byte[] b, int at) => BitConverter.ToUInt32(b, at);
    static ulong U64(byte[] b, int at) => BitConverter.ToUInt64(b, at);
}
