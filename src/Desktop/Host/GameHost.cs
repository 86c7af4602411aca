using System.Text;
using Pimo.Desktop.Ads;
using Pimo.Desktop.Cli;
using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Audio;
using Pimo.Engine.Input;
using Pimo.Engine.Storage;
using Pimo.Engine.UI;
using Pimo.Game;

namespace Pimo.Desktop.Host;

/// <summary>
/// The composition root: data folder, log, runtime, sound, input and the first scene, then the headless or the
/// window loop, then a clean quit. Every failure the player can cause ends in one line and an exit code.
/// </summary>
public static class GameHost
{
    /// <summary>The game's version as the player reads it.</summary>
    public static string VersionText
    {
        get
        {
            var asm = typeof(GameHost).Assembly;
            var info = asm.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
            return info ?? asm.GetName().Version?.ToString(3) ?? "0.0.0";
        }
    }

    /// <summary>The name of the player's data folder under the user data folder.</summary>
    public const string DATA_FOLDER_NAME = "pimo";

    public static int Run(CommandLineOptions options)
    {
        DataFolder.Name = DATA_FOLDER_NAME;
        if (options.DataDir != null) DataFolder.Override = Path.GetFullPath(options.DataDir);
        string dataFolder = DataFolder.Path;
        // A window reads the settings on a worker from the start and opens once it has them (their warning waits for
        // the log); a headless run reads them after the log opens, in the order it always has.
        var settingsRead = options.Headless ? null : BackgroundWork.Start(() => SettingsFile.Read(SettingsFolder(options, dataFolder)));

        if (!options.Headless && DisplayCheck.Problem() is { } noWindow)
        {
            Console.Error.WriteLine(noWindow);
            return ExitCodes.BadInput;
        }

        try { DataFolder.Ensure(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (options.DataDir != null)
            {
                Console.Error.WriteLine($"pimo: cannot use the data folder {dataFolder}: {e.Message}");
                return ExitCodes.BadInput;
            }
        }

        using var log = LogFile.Open(dataFolder);
        try
        {
            return RunLogged(options, dataFolder, settingsRead, log);
        }
        catch (Exception e)
        {
            // The player gets one line; the details go to the log.
            Console.Error.WriteLine(log != null
                ? $"pimo: unexpected failure: {e.Message} (details in {log.Path})"
                : $"pimo: unexpected failure: {e.Message}");
            log?.WriteDetail(LogLevel.Error, "Unexpected failure: " + e);
            return ExitCodes.Failure;
        }
    }

    static string SettingsFolder(CommandLineOptions options, string dataFolder) =>
        options.ConfigDir != null ? Path.GetFullPath(options.ConfigDir) : options.DataDir != null ? dataFolder : ConfigFolder.Default();

    static int RunLogged(CommandLineOptions options, string dataFolder, Task<SettingsFile.Reading>? settingsRead, LogFile? log)
    {
        Log.Info($"pimo {VersionText} starting; data folder {dataFolder}.");
        if (settingsRead == null) UseSettings(SettingsFile.Read(SettingsFolder(options, dataFolder)), dataFolder);
        GameLayers.Install();

        ScriptInputSource? script = null;
        if (options.ScriptFile != null)
        {
            try { script = new ScriptInputSource(ScriptParser.ParseFile(options.ScriptFile, ScriptMarkers.ALL)); }
            catch (InputScriptException e) { return Refuse(e.Message, log); }
        }

        if (options.ScreenshotAt is { Marker: { } shotMarker } && !ScriptMarkers.ALL.Contains(shotMarker))
            return Refuse($"pimo: --screenshot-at names the marker '{shotMarker}', which the game never signals (it signals {string.Join(", ", ScriptMarkers.ALL)})", log);

        if (options.ScreenshotFile != null && !CanWrite(options.ScreenshotFile, out var why))
            return Refuse($"pimo: cannot write the screenshot to {options.ScreenshotFile}: {why}", log);

        StreamWriter? recordStream = null;
        if (options.RecordFile != null)
        {
            try { recordStream = new StreamWriter(options.RecordFile, append: false, new UTF8Encoding(false)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Refuse($"pimo: cannot write the recording to {options.RecordFile}: {e.Message}", log);
            }
        }

        // Runs that must replay (headless, scripted, recorded) start from a known seed unless told otherwise.
        bool replayable = options.Headless || script != null || recordStream != null;
        // A new GUID's random bits, not the cryptographic generator: that loads OpenSSL, 6 ms the first frame would wait for.
        int seed = options.Seed ?? (replayable ? 0 : Guid.NewGuid().GetHashCode() & int.MaxValue);
        Log.Info($"Random seed {seed}.");

        var runtime = new Runtime(seed, deterministic: options.Headless || script != null)
        {
            ErrorPolicy = ErrorPolicy.LogAndContinue,
        };
        StartupMarkers.Follow(runtime);
        PlatformFacts.IsDevelopment = options.Dev;
        // A window opens the outside services (their files in the data folder) on a worker while the window opens;
        // a headless run opens them here, so that it plays the same on every machine.
        var services = options.Headless ? Task.FromResult(DesktopServices.Create(options)) : BackgroundWork.Start(() => DesktopServices.Create(options));
        if (options.Headless) GameServices.Install(services.Result);
        if (options.PlayLevel is { } playLevel)
        {
            LevelManager.DevelopmentLevel = playLevel;
            Log.Info($"Playing map level {playLevel} in development mode on a copy of the profile; nothing is stored.");
            if (options.Dev) WatchLevels(options.ContentDir);
        }
        using var level = options.UntilComplete ? new LevelOutcome(runtime) : null;
        using var signal = new StopSignal();
        InputRecorder? recorder = null;
        try
        {
            if (script != null)
            {
                runtime.Input.AddSource(script);
                ClickTargets.Install(runtime);
            }
            if (recordStream != null) recorder = new InputRecorder(runtime.Input, recordStream);
            var quit = new QuitRequest();
            runtime.Input.AddSource(quit);
            PanelSettings.QuitGame = () =>
            {
                Log.Info("The player quit the game from the settings.");
                quit.Requested = true;
            };
            var end = new RunEnd(runtime, signal, script, options.MaxSeconds,
                expectsOwnEnd: RunEnd.ScriptQuits(script) || options.ScreenshotFile != null || level != null, level);
            if (options.Headless)
            {
                // Every sound exists from the first frame on, so a headless run plays the same on every machine.
                var sounds = SoundBank.LoadFolder(ResourceFolder.Sounds);
                LogSounds(sounds);
                return HeadlessLoop.Run(runtime, sounds, end);
            }
            // The window's first frame does not wait for the recipes: a worker reads them meanwhile.
            var recipes = BackgroundWork.Start(() => SoundBank.ReadFolder(ResourceFolder.Sounds));
            UseSettings(settingsRead!.GetAwaiter().GetResult(), dataFolder);
            return WindowLoop.Run(runtime, new WindowStart(services, recipes), end, options, script == null);
        }
        finally
        {
            recorder?.Dispose();
            recordStream?.Dispose();
            if (Runtime.CurrentOrNull == runtime) runtime.Shutdown();
        }
    }

    static void UseSettings(SettingsFile.Reading reading, string dataFolder)
    {
        SettingsFile.Use(reading, dataFolder);
        Log.Info($"Settings in {reading.File.FilePath}.");
    }

    internal static void LogSounds(SoundBank sounds) => Log.Info($"{sounds.Count} sounds synthesized.");

    /// <summary>Ends the run: every component hears the quit, then every scene is torn down (while the window and sound still exist).</summary>
    internal static int Finish(Runtime runtime, int exitCode)
    {
        runtime.ApplicationQuit();
        runtime.Shutdown();
        Log.Info($"Run ended with exit code {exitCode}.");
        return exitCode;
    }

    /// <summary>Saving a level file under the content folder restarts the level from it.</summary>
    static void WatchLevels(string? contentDir)
    {
        var folder = contentDir ?? SourceContentFolder();
        if (folder == null || !Directory.Exists(Path.Combine(folder, "levels")))
        {
            Log.Warn(contentDir != null
                ? $"--content-dir {contentDir} has no levels/ folder; saving a level will not reload it"
                : "no content/ folder of a checkout above the executable; --content-dir DIR names one, else saving a level will not reload it");
            return;
        }
        ContentTypes.Register(typeof(LevelManager).Assembly);
        LevelHotReload.ContentFolder = Path.GetFullPath(folder);
        Log.Info($"Watching the level files under {LevelHotReload.ContentFolder}: saving one restarts the level from it.");
    }

    static string? SourceContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Pimo.sln")) && Directory.Exists(content)) return content;
        }
        return null;
    }

    static int Refuse(string line, LogFile? log)
    {
        Console.Error.WriteLine(line);
        log?.WriteDetail(LogLevel.Error, line);
        return ExitCodes.BadInput;
    }

    static bool CanWrite(string file, out string reason)
    {
        reason = "";
        try
        {
            var full = Path.GetFullPath(file);
            if (Directory.Exists(full)) { reason = "it is a folder"; return false; }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            return false;
        }
    }
}
