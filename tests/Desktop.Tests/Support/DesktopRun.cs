using System.Diagnostics;
using System.Text;

namespace Pimo.Desktop.Tests.Support;

/// <summary>What a run of the executable did.</summary>
public sealed record RunResult(int ExitCode, string StdOut, string StdErr, string DataDir)
{
    public string[] StdErrLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public string Log => File.Exists(Path.Combine(DataDir, "pimo.log")) ? File.ReadAllText(Path.Combine(DataDir, "pimo.log")) : "";

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}\n--- log\n{Log}";
}

/// <summary>
/// Runs the built executable (pimo, from src/Desktop's build output of the same configuration as the tests) as a
/// process. Each run gets a fresh data folder and a fresh HOME whose ALSA settings point at the null device, so the
/// sound path runs for real on machines without a sound card. <see cref="Display"/> is a virtual display: the one
/// in DISPLAY, or an Xvfb this helper starts once for the whole test run.
/// </summary>
public static class DesktopRun
{
    static readonly Lazy<string> s_executable = new(FindExecutable);
    static readonly object s_displayLock = new();
    static string? s_display;
    static Process? s_xvfb;

    public static string Executable => s_executable.Value;

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? DisplaySkipReason =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindOnPath("Xvfb") != null
            ? null
            : "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";

    /// <summary>Runs pimo without a display (DISPLAY and WAYLAND_DISPLAY removed).</summary>
    public static RunResult Headless(params string[] args) => Start(args, display: null);

    /// <summary>Runs pimo on the virtual display.</summary>
    public static RunResult Windowed(params string[] args) => Start(args, Display);

    const int SEGFAULT_EXIT = 128 + 11;

    /// <summary>Runs pimo with the given display (null: none) and extra environment; kills it after <paramref name="timeout"/>.</summary>
    public static RunResult Start(IReadOnlyList<string> args, string? display, string? dataDir = null,
        IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        var result = RunOnce(args, display, dataDir, environment, timeout);
        // A virtual display busy with several windows opening at once can refuse one; that is the machine, not the
        // game, so a refused window is tried once more (a test that wants no window passes no display).
        // Rarely, with several windows opening on it at once, a window process dies in native code (SIGSEGV, exit
        // 139; seen once in about a thousand windowed runs). It is tried once more, with a line in the test output;
        // a crash the game causes would come again.
        bool refused = result.ExitCode == 2 && result.StdErr.Contains("cannot open a window", StringComparison.Ordinal);
        bool crashed = result.ExitCode == SEGFAULT_EXIT;
        if (display != null && (refused || crashed))
        {
            if (crashed) Console.Error.WriteLine($"pimo {string.Join(' ', args)} crashed natively (exit {SEGFAULT_EXIT}); running it once more. Its log:\n{result.Log}");
            Thread.Sleep(500);
            result = RunOnce(args, display, result.DataDir, environment, timeout);
        }
        return result;
    }

    static RunResult RunOnce(IReadOnlyList<string> args, string? display, string? dataDir,
        IReadOnlyDictionary<string, string?>? environment, TimeSpan? timeout)
    {
        using var run = Launch(args, display, dataDir, environment);
        return run.Wait(timeout ?? TimeSpan.FromSeconds(60));
    }

    /// <summary>Starts pimo and returns while it runs.</summary>
    public static RunningPimo Launch(IReadOnlyList<string> args, string? display, string? dataDir = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        dataDir ??= NewFolder("data");
        var home = NewFolder("home");
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        if (Executable.EndsWith(".dll", StringComparison.Ordinal))
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(Executable);
        }
        else psi.FileName = Executable;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!args.Contains("--data-dir") && !args.Contains("--help"))
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
        }

        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("XDG_DATA_HOME");
        if (display != null) psi.Environment["DISPLAY"] = display;
        psi.Environment["HOME"] = home;
        if (environment != null)
            foreach (var (k, v) in environment)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;

        var p = Process.Start(psi) ?? throw new InvalidOperationException("pimo could not be started");
        p.StandardInput.Close();
        return new RunningPimo(p, string.Join(' ', args), dataDir);
    }

    /// <summary>A new empty folder under the system's temporary folder.</summary>
    public static string NewFolder(string label)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pimo-tests", $"{label}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The display for window tests; starts Xvfb (1920×1080, 24 bits) when DISPLAY is not set.</summary>
    public static string Display
    {
        get
        {
            lock (s_displayLock)
            {
                if (s_display != null) return s_display;
                var own = Environment.GetEnvironmentVariable("DISPLAY");
                if (!string.IsNullOrEmpty(own)) return s_display = own;
                return s_display = StartXvfb();
            }
        }
    }

    /// <summary>A virtual display of its own with extra Xvfb options (such as "-extension GLX"), ended on dispose.</summary>
    public static VirtualDisplay StartVirtualDisplay(params string[] options)
    {
        var process = LaunchXvfb(options, out var display);
        return new VirtualDisplay(process, display);
    }

    static string StartXvfb()
    {
        s_xvfb = LaunchXvfb([], out var display);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (!s_xvfb.HasExited) s_xvfb.Kill(); }
            catch (InvalidOperationException) { }
        };
        return display;
    }

    static Process LaunchXvfb(string[] options, out string display)
    {
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(DisplaySkipReason);
        // -displayfd lets Xvfb pick a free display number and tell it once it accepts connections.
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }.Concat(options))
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started");
        _ = process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            process.Kill();
            throw new InvalidOperationException("Xvfb did not report a display within 15 seconds");
        }
        display = ":" + line.Result.Trim();
        return process;
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    static string FindExecutable()
    {
        // The tests live in tests/Desktop.Tests/bin/CONFIG/TFM/; the executable in src/Desktop/bin/CONFIG/TFM/.
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = testDir.Name, config = testDir.Parent!.Name;
        var output = Path.Combine(Repository.Root, "src", "Desktop", "bin", config, tfm);
        var apphost = Path.Combine(output, OperatingSystem.IsWindows() ? "pimo.exe" : "pimo");
        if (File.Exists(apphost)) return apphost;
        var dll = Path.Combine(output, "pimo.dll");
        if (File.Exists(dll)) return dll;
        throw new FileNotFoundException($"pimo is not built in {output}");
    }
}

/// <summary>An Xvfb started for one test.</summary>
public sealed class VirtualDisplay(Process process, string display) : IDisposable
{
    public string Display { get; } = display;

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}

/// <summary>A started pimo process; reads its output as it goes.</summary>
public sealed class RunningPimo : IDisposable
{
    readonly Process m_process;
    readonly string m_what;
    readonly Task<string> m_stdout, m_stderr;

    internal RunningPimo(Process process, string what, string dataDir)
    {
        m_process = process;
        m_what = what;
        DataDir = dataDir;
        m_stdout = process.StandardOutput.ReadToEndAsync();
        m_stderr = process.StandardError.ReadToEndAsync();
    }

    public string DataDir { get; }
    public int Id => m_process.Id;
    public bool HasExited => m_process.HasExited;

    public string Log
    {
        get
        {
            var path = Path.Combine(DataDir, "pimo.log");
            try { return File.Exists(path) ? File.ReadAllText(path) : ""; }
            catch (IOException) { return ""; }
        }
    }

    /// <summary>Waits until the log holds <paramref name="text"/>; false if it does not within the time.</summary>
    public bool WaitForLog(string text, TimeSpan timeout) => WaitUntil(() => Log.Contains(text, StringComparison.Ordinal), timeout);

    /// <summary>Waits while the game runs until <paramref name="done"/> holds; false if the game ends or the time runs out first.</summary>
    public bool WaitUntil(Func<bool> done, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            if (m_process.HasExited) return done();
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Asks the game to stop as a service manager would (SIGTERM); it ends at its next frame with exit code 143.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", m_process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public RunResult Wait(TimeSpan timeout)
    {
        if (!m_process.WaitForExit(timeout))
        {
            m_process.Kill(entireProcessTree: true);
            m_process.WaitForExit();
            throw new TimeoutException($"pimo {m_what} did not finish in time.\n{m_stderr.Result}");
        }
        m_process.WaitForExit();
        return new RunResult(m_process.ExitCode, m_stdout.Result, m_stderr.Result, DataDir);
    }

    public void Dispose()
    {
        try { if (!m_process.HasExited) m_process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        m_process.Dispose();
    }
}

/// <summary>A test that needs a display; skipped, with the reason, where none can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DesktopRun.DisplaySkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A test that starts a virtual display of its own; needs Xvfb.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (DesktopRun.FindOnPath("Xvfb") == null) Skip = "Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>A test that plays a person at the keyboard and mouse with xdotool on the virtual display.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (DesktopRun.DisplaySkipReason is { } reason) Skip = reason;
        else if (DesktopRun.FindOnPath("xdotool") == null) Skip = "xdotool is not installed (apt-get install xdotool)";
    }
}
