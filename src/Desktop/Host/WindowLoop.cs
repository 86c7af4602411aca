using Pimo.Desktop.Audio;
using Pimo.Desktop.Cli;
using Pimo.Desktop.Input;
using Pimo.Desktop.Rendering;
using Pimo.Engine;
using Pimo.Engine.Audio;
using Pimo.Engine.Rendering;
using Pimo.Engine.UI;
using Raylib_cs;

namespace Pimo.Desktop.Host;

/// <summary>
/// The game in a raylib window: resizable, remembered size, F11 or Alt+Enter for full screen, vsync at 60 fps,
/// real frame times into the runtime, focus changes as application pause and resume.
/// </summary>
public static class WindowLoop
{
    public const string Title = "Pimo";
    public const int TargetFps = 60;

    public static int Run(Runtime runtime, SoundBank sounds, RunEnd end, CommandLineOptions options, bool liveInput, string dataFolder)
    {
        var settingsPath = Path.Combine(dataFolder, WindowSettings.FileName);
        var settings = WindowSettings.Load(settingsPath);
        bool fullscreen = options.WindowMode switch
        {
            WindowMode.Windowed => false,
            WindowMode.Fullscreen => true,
            _ => settings.Fullscreen,
        };

        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(settings.Width, settings.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("pimo: cannot open a window (the display did not allow one); use --headless to run without one");
            return ExitCodes.BadInput;
        }

        IAudioBackend? audio = null;
        SceneRenderer? renderer = null;
        var window = new WindowState(settings);
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
            Raylib.SetTargetFPS(TargetFps);
            window.FitMonitor();
            if (fullscreen) window.ToggleFullscreen();

            audio = RaylibAudioBackend.Create();
            AudioSystem.Install(audio, sounds);

            renderer = new SceneRenderer();
            if (liveInput) runtime.Input.AddSource(new RaylibInputSource(Canvas.ScreenToPointer));
            StartScene.Open(runtime, windowed: true);

            var focus = new FocusTracker(runtime);
            var shotClock = options.ScreenshotAt is { } at ? new ShotClock(runtime, at) : null;
            int frames = 0;
            while (true)
            {
                if (Raylib.WindowShouldClose()) return GameHost.Finish(runtime, ExitCodes.Done);
                window.HandleKeys();
                focus.Update(Raylib.IsWindowFocused());

                int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
                Screen.SetSize(width, height);
                // raylib's frame time is the last frame's; the first frame gets one nominal frame.
                double dt = frames == 0 ? 1.0 / TargetFps : Raylib.GetFrameTime();
                runtime.Tick(dt);
                audio.Update();
                frames++;

                bool shoot = options.ScreenshotFile != null && (shotClock?.Due() ?? frames >= options.Frames);
                bool saved = false;
                Raylib.BeginDrawing();
                renderer.DrawFrame(runtime, width, height);
                if (shoot) saved = Screenshot.Save(options.ScreenshotFile!);
                Raylib.EndDrawing();
                window.Remember();

                if (shoot) return GameHost.Finish(runtime, saved ? ExitCodes.Done : ExitCodes.Failure);
                if (end.Check() is { } code) return GameHost.Finish(runtime, code);
            }
        }
        finally
        {
            window.Settings.Save(settingsPath);
            if (Runtime.CurrentOrNull == runtime) runtime.Shutdown();
            renderer?.Dispose();
            audio?.Dispose();
            AudioSystem.Install(new SilentAudioBackend(), sounds);
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Counts run time for --screenshot-at from the start or from the marker's first signal, each frame counting
    /// at most the game's longest step, so a slow machine shoots the same moment of play, not a later one.
    /// </summary>
    sealed class ShotClock(Runtime runtime, ShotMoment at)
    {
        double m_elapsed;
        bool m_started = at.Marker == null;

        public bool Due()
        {
            if (!m_started)
            {
                if (runtime.Input.Markers.Count(at.Marker!) == 0) return false;
                m_started = true;
                return at.Seconds <= 0;
            }
            m_elapsed += Math.Min(runtime.Time.UnscaledDeltaTime, runtime.Time.MaximumDeltaTime);
            return m_elapsed >= at.Seconds - 1e-9;
        }
    }

    /// <summary>Focus changes reach the game as pause and resume, once the window has had focus at all.</summary>
    sealed class FocusTracker(Runtime runtime)
    {
        bool m_everFocused, m_paused;

        public void Update(bool focused)
        {
            // A window that opened behind others (or on a display without a window manager) was never left.
            if (focused) m_everFocused = true;
            if (!m_everFocused || focused != m_paused) return;
            m_paused = !focused;
            Log.Info(m_paused ? "The window lost focus; the game pauses." : "The window has focus again; the game resumes.");
            runtime.ApplicationPause(m_paused);
        }
    }

    /// <summary>The window's size and mode, and the windowed size to come back to.</summary>
    sealed class WindowState(WindowSettings start)
    {
        int m_width = start.Width, m_height = start.Height;

        public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

        public WindowSettings Settings => new(m_width, m_height, IsFullscreen);

        public void FitMonitor()
        {
            int monitor = Raylib.GetCurrentMonitor();
            var fitted = start.Clamped(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            if (fitted.Width != start.Width || fitted.Height != start.Height) Raylib.SetWindowSize(fitted.Width, fitted.Height);
            (m_width, m_height) = (fitted.Width, fitted.Height);
        }

        public void HandleKeys()
        {
            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            bool enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && enter)) ToggleFullscreen();
        }

        public void ToggleFullscreen()
        {
            if (!IsFullscreen) Remember();
            // Borderless full screen keeps the desktop's video mode, so switching is instant and safe.
            Raylib.ToggleBorderlessWindowed();
        }

        public void Remember()
        {
            if (IsFullscreen || Raylib.IsWindowMinimized()) return;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w >= WindowSettings.MinWidth && h >= WindowSettings.MinHeight) (m_width, m_height) = (w, h);
        }
    }
}
