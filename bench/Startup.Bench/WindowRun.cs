using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using Pimo.Game;

namespace Pimo.Bench.Startup;

/// <summary>
/// One start of a windowed process, timed from outside: from just before the process is started to the moment
/// its "marker NAME" lines arrive on its standard output. The game prints them with PIMO_PRINT_MARKERS=1; the bare
/// window prints its one first-frame line by itself.
/// </summary>
public sealed class WindowRun
{
    public const string FirstFrame = "first-frame";
    public const string HomeReady = "home-ready";

    static readonly TimeSpan s_limit = TimeSpan.FromSeconds(30);

    /// <summary>The game as dotnet build leaves it (no precompiled code), for --game.</summary>
    public static string BuiltGame => Metadata("GameExecutable");

    /// <summary>
    /// Publishes the game as players get it (self-contained, precompiled) beside the bench and returns its
    /// executable; null, after the publisher's output, when that fails.
    /// </summary>
    public static string? PublishGame()
    {
        var project = Metadata("GameProject");
        var folder = Path.Combine(AppContext.BaseDirectory, "published-game");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained", "-o", folder })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode == 0) return Path.Combine(folder, Path.GetFileName(BuiltGame));
        Console.Error.Write(output.Result + errors.Result);
        return null;
    }

    public static string BareWindow => Metadata("BareWindowExecutable");

    static string Metadata(string key) =>
        typeof(WindowRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;

    /// <summary>
    /// Milliseconds from the start to each marker, in the order they came; with the game's PIMO_STARTUP_PHASES=1, also
    /// to each phase it noted on the system clock, under "phase NAME" (lined up with the system clock read here).
    /// </summary>
    public static Dictionary<string, double> Time(string executable, IEnumerable<string> args, string? untilMarker, IDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;

        var seen = new Dictionary<string, double>(StringComparer.Ordinal);
        var done = new ManualResetEventSlim(false);
        var started = DateTimeOffset.UtcNow;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(psi) ?? throw new InvalidOperationException($"{executable} did not start");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { done.Set(); return; }
            var parts = e.Data.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 3 && parts[0] == "phase" && double.TryParse(parts[2], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var unixMs))
            {
                lock (seen) seen.TryAdd("phase " + parts[1], unixMs - (started - DateTimeOffset.UnixEpoch).TotalMilliseconds);
                return;
            }
            if (parts.Length < 2 || parts[0] != "marker") return;
            double ms = clock.Elapsed.TotalMilliseconds;
            lock (seen) seen.TryAdd(parts[1], ms);
            if (parts[1] == untilMarker) done.Set();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool ended = done.Wait(s_limit);
        if (!process.HasExited)
        {
            // The game has shown what is measured; the rest of its run is not.
            process.Kill();
        }
        process.WaitForExit();
        lock (seen)
        {
            if (!ended || (untilMarker != null && !seen.ContainsKey(untilMarker)) || !seen.ContainsKey(FirstFrame))
                throw new InvalidOperationException($"{Path.GetFileName(executable)} {string.Join(' ', args)} did not signal {untilMarker ?? FirstFrame} within {s_limit.TotalSeconds:0} s (exit {process.ExitCode}); markers seen: {string.Join(", ", seen.Keys)}");
            return new Dictionary<string, double>(seen);
        }
    }

    /// <summary>
    /// A returning player's data folder (one level done, so start-up goes to the home screen), as the game's
    /// files hold it; the settings the game wrote in an earlier round stay.
    /// </summary>
    public static void PrepareData(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), JsonSerializer.Serialize(new Dictionary<string, int> { [GameConstant.PREF_MAP_LEVEL] = 0 }));
    }

    /// <summary>The milliseconds from the process start to its first frame as the game logged them in the folder, if it did.</summary>
    public static double? LoggedFirstFrame(string folder)
    {
        var log = Path.Combine(folder, "pimo.log");
        if (!File.Exists(log)) return null;
        var m = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(log), @"The first frame is shown (\d+) ms");
        return m.Success ? double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Whether the game's window will multisample, as its settings in the folder decide it.</summary>
    public static bool GameMultisamples(string folder)
    {
        GameSettings.Load(new FolderSettings(Path.Combine(folder, "settings.json")));
        return GameSettings.Current.SmoothEdges;
    }

    sealed class FolderSettings(string path) : ISettingsStore
    {
        public string? Read() => File.Exists(path) ? File.ReadAllText(path) : null;
        public void Write(string text) { }
        public string Describe() => path;
    }
}
