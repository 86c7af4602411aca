using System.Globalization;
using Pimo.Game;

namespace Pimo.Desktop.Host;

/// <summary>
/// Where a windowed start spends its time before the first frame, for the start-up benchmark: with
/// PIMO_STARTUP_PHASES=1 each phase's moment is noted on the system clock, and once the first frame is shown they
/// go to standard output as "phase NAME UNIX-MS", which the benchmark lines up with its own clock. Otherwise nothing
/// is noted.
/// </summary>
public static class StartupPhases
{
    public const string VARIABLE = "PIMO_STARTUP_PHASES";

    public const string MAIN = "main", WINDOW_OPENING = "window-opening", WINDOW_OPEN = "window-open",
        SCENE_OPEN = "scene-open", FIRST_FRAME = "first-frame";

    static readonly bool s_on = Environment.GetEnvironmentVariable(VARIABLE) == "1";
    static readonly List<(string Name, DateTimeOffset At)> s_noted = new();

    public static void Note(string name)
    {
        if (!s_on) return;
        var at = SystemWallClock.Instance.UtcNow;
        lock (s_noted) s_noted.Add((name, at));
    }

    /// <summary>Prints the phases noted so far, once the frame the benchmark waits for is out.</summary>
    public static void Print()
    {
        if (!s_on) return;
        lock (s_noted)
        {
            foreach (var (name, at) in s_noted)
                Console.Out.WriteLine($"phase {name} {(at - DateTimeOffset.UnixEpoch).TotalMilliseconds.ToString("0.000", CultureInfo.InvariantCulture)}");
            s_noted.Clear();
        }
        Console.Out.Flush();
    }
}
