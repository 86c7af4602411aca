using System.Diagnostics;
using System.Globalization;
using Pimo.Engine;
using Pimo.Game;

namespace Pimo.Desktop.Host;

/// <summary>
/// How long start-up takes as the player waits for it: the first frame shown, logged with the milliseconds since
/// the process started, and the markers the game signals. With PIMO_PRINT_MARKERS=1 each also goes to
/// standard output as "marker NAME", where the start-up benchmark times it from outside.
/// </summary>
public static class StartupMarkers
{
    public const string PRINT_VARIABLE = "PIMO_PRINT_MARKERS";
    public const string FIRST_FRAME = "first-frame";

    static readonly bool s_print = Environment.GetEnvironmentVariable(PRINT_VARIABLE) == "1";
    static readonly HashSet<string> s_logged = new(StringComparer.Ordinal);
    static DateTimeOffset? s_processStart;

    static StartupMarkers() => StaticReset.Register(static () => s_logged.Clear());

    /// <summary>Reports the runtime's markers from now on, the first of each name only.</summary>
    public static void Follow(Runtime runtime) => runtime.Input.Markers.Signalled += (name, _) => Reach(name);

    /// <summary>Reports a moment of start-up once per run.</summary>
    public static void Reach(string name)
    {
        if (!s_logged.Add(name)) return;
        // Out first: the benchmark times the line, not what it takes to find the process's start time.
        if (s_print)
        {
            Console.Out.WriteLine("marker " + name);
            Console.Out.Flush();
        }
        if (name != FIRST_FRAME) return;
        StartupPhases.Note(StartupPhases.FIRST_FRAME);
        StartupPhases.Print();
        var ms = SinceProcessStart();
        Log.Info(ms is { } known
            ? $"The first frame is shown {known.ToString("0", CultureInfo.InvariantCulture)} ms after the process started."
            : "The first frame is shown.");
    }

    static double? SinceProcessStart()
    {
        try
        {
            s_processStart ??= new DateTimeOffset(Process.GetCurrentProcess().StartTime);
            return (SystemWallClock.Instance.UtcNow - s_processStart.Value).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
