using Pimo.Desktop.Audio;
using Pimo.Desktop.Cli;
using Pimo.Desktop.Input;
using Pimo.Desktop.Rendering;
using Pimo.Engine;
using Pimo.Engine.Audio;
using Pimo.Engine.Input;
using Pimo.Engine.Rendering;
using Pimo.Engine.UI;
using Pimo.Game;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pimo.Desktop.Host;

/// <summary>
/// Work a windowed start has begun on workers before the window opens: the outside services, installed before the
/// first scene, and the sound recipes, synthesized once the first frame is shown.
/// </summary>
public sealed record WindowStart(Task<ServiceSet> Services, Task<IReadOnlyList<SoundRecipe>> Recipes);

/// <summary>
/// The game in a raylib window: resizable, remembered size, F11 or Alt+Enter for full screen, vsync at 60 fps,
/// real frame times into the runtime, focus changes as application pause and resume.
/// </summary>
public static class WindowLoop
{
    public const string Title = "Pimo";
    public const int TargetFps = 60;

    public static int Run(Runtime runtime, WindowStart start, RunEnd end, CommandLineOptions options, bool liveInput)
    {
        var player = GameSettings.Current;
        var settings = player.windowWidth > 0 && player.windowHeight > 0
            ? new WindowSettings(player.windowWidth, player.windowHeight, player.fullscreen).Clamped(WindowSettings.MaxSide, WindowSettings.MaxSide)
            : WindowSettings.Default with { Fullscreen = player.fullscreen };
        if (settings.Width < WindowSettings.MinWidth || settings.Height < WindowSettings.MinHeight) settings = WindowSettings.Default with { Fullscreen = player.fullscreen };
        bool fullscreen = options.WindowMode switch
        {
            WindowMode.Windowed => false,
            WindowMode.Fullscreen => true,
            _ => settings.Fullscreen,
        };

        RaylibLog.Install(options.Verbose);
        // The glyphs are drawn and the loading screen's skeleton read on workers while the window opens.
        FontAtlas.Prepare();
        LoadingSceneBuilder.Prefetch();
        AlsaMessages.Verbose = options.Verbose;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (player.vsync) flags |= ConfigFlags.VSyncHint;
        // Which renderer draws is known only once a window is open, and raylib cannot open a second one: the
        // window opens as the renderer seen last time asks, and a software one found now stops multisampling
        // for this run; the next start opens without it.
        bool msaa = Antialiasing.Decide(player.antialiasing, player.glRenderer).On;
        StartupPhases.Note(StartupPhases.WINDOW_OPENING);
        if (!OpenWindow(settings, msaa ? flags | ConfigFlags.Msaa4xHint : flags)) return NoWindow();
        StartupPhases.Note(StartupPhases.WINDOW_OPEN);
        var glRenderer = GlRenderer();
        var (wanted, why) = Antialiasing.Decide(player.antialiasing, glRenderer);
        if (msaa && !wanted) GlDisable(GL_MULTISAMPLE);
        Log.Info(why);

        IAudioBackend? audio = null;
        Action? unsubscribe = null;
        SceneRenderer? renderer = null;
        FrameStats? stats = null;
        var window = new WindowState(settings);
        Log.Info($"The window is open at {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}.");
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
            Raylib.SetTargetFPS(TargetFps);
            window.FitMonitor();
            if (fullscreen) window.ToggleFullscreen();

            // Silent until the first frame is shown; the device and the sounds come right after it.
            AudioSystem.Install(new SilentAudioBackend(), new SoundBank());

            renderer = new SceneRenderer();
            GameServices.Install(start.Services.GetAwaiter().GetResult());
            StartScene.Open(runtime, windowed: true);
            StartupPhases.Note(StartupPhases.SCENE_OPEN);
            ShowFirstFrame(runtime, renderer);
            renderer.Font.TakeAllGlyphs();
            // Saved once the frame is shown: writing the settings file waits for the disk.
            if (glRenderer != null && glRenderer != player.glRenderer) GameSettings.Change(s => s.glRenderer = glRenderer);

            audio = GameServices.Current.OpenAudio();
            AudioSystem.Install(audio, Sounds(start.Recipes));
            if (liveInput)
            {
                MouseClickQueue.Install();
                runtime.Input.AddSource(new RaylibInputSource(Canvas.ScreenToPointer));
            }
            SetIcon();

            var focus = new FocusTracker(runtime);
            // The settings panel changes the window: full screen and vsync follow at once.
            bool wasFullscreen = GameSettings.Current.fullscreen;
            Action applySettings = () =>
            {
                var now = GameSettings.Current;
                // Only a change of the choice moves the window: --windowed keeps a stored full screen for later.
                if (now.fullscreen != wasFullscreen && now.fullscreen != window.IsFullscreen) window.ToggleFullscreen();
                wasFullscreen = now.fullscreen;
                bool vsync = Raylib.IsWindowState(ConfigFlags.VSyncHint);
                if (now.vsync && !vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else if (!now.vsync && vsync) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            };
            GameSettings.Changed += applySettings;
            unsubscribe = () => GameSettings.Changed -= applySettings;
            var shotClock = options.ScreenshotAt is { } at ? new ShotClock(runtime, at) : null;
            stats = FrameStats.FromEnvironment(runtime);
            int frames = 0;
            while (true)
            {
                if (Raylib.WindowShouldClose()) return GameHost.Finish(runtime, ExitCodes.Done);
                stats?.BeginFrame();
                focus.Update(Raylib.IsWindowFocused());

                int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
                Screen.SetSize(width, height);
                // raylib's frame time is the last frame's; the first frame gets one nominal frame.
                double dt = frames == 0 ? 1.0 / TargetFps : Raylib.GetFrameTime();
                runtime.Tick(dt);
                window.HandleKeys(runtime.Input);
                audio.Update();
                frames++;

                bool shoot = options.ScreenshotFile != null && (shotClock?.Due() ?? frames >= options.Frames);
                bool saved = false;
                Raylib.BeginDrawing();
                stats?.BeginDraw();
                renderer.DrawFrame(runtime, width, height);
                stats?.EndDraw();
                if (shoot) saved = Screenshot.Save(options.ScreenshotFile!);
                Raylib.EndDrawing();
                window.Remember();
                stats?.EndFrame();

                if (shoot) return GameHost.Finish(runtime, saved ? ExitCodes.Done : ExitCodes.Failure);
                if (end.Check() is { } code) return GameHost.Finish(runtime, code);
            }
        }
        finally
        {
            stats?.Write();
            unsubscribe?.Invoke();
            var last = window.Settings;
            GameSettings.Change(s =>
            {
                s.windowWidth = last.Width;
                s.windowHeight = last.Height;
            });
            if (Runtime.CurrentOrNull == runtime) runtime.Shutdown();
            renderer?.Dispose();
            audio?.Dispose();
            AudioSystem.Install(new SilentAudioBackend(), AudioSystem.Clips);
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The loading screen as it was built, on screen before any of its set-up runs (the catalogues, the profile and
    /// the services start on the first tick, which comes after this frame).
    /// </summary>
    static void ShowFirstFrame(Runtime runtime, SceneRenderer renderer)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Screen.SetSize(width, height);
        Raylib.BeginDrawing();
        renderer.DrawFrame(runtime, width, height);
        Raylib.EndDrawing();
        StartupMarkers.Reach(StartupMarkers.FIRST_FRAME);
    }

    // Read by now: the worker had the whole opening of the window and the first frame for it. Synthesis starts
    // here, on workers; a sound played before its samples exist is skipped, a loop starts once they do.
    static SoundBank Sounds(Task<IReadOnlyList<SoundRecipe>> recipes)
    {
        SoundBank sounds;
        try { sounds = SoundBank.FromRecipes(recipes.GetAwaiter().GetResult()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warn($"The sound recipes could not be read ({e.Message}); the game runs without sounds.");
            sounds = new SoundBank();
        }
        GameHost.LogSounds(sounds);
        return sounds;
    }

    // The icon the packer drew from the rigs; a window without it still works.
    static unsafe void SetIcon()
    {
        var path = Path.Combine(ResourceFolder.Path, "icon.png");
        if (!File.Exists(path)) { Log.Warn($"{path} is missing; the window has no icon."); return; }
        var image = Raylib.LoadImage(path);
        if (image.Data == null) { Log.Warn($"{path} cannot be read; the window has no icon."); return; }
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
        Log.Info("The window icon is set.");
    }

    /// <summary>F11, or Enter while Alt is held.</summary>
    public static bool FullscreenKeyPressed(InputSystem input) =>
        input.GetKeyDown(Key.F11) || (input.GetKeyDown(Key.Enter) && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt)));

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

        // From the frame's input, which keeps presses released again before the frame saw them.
        public void HandleKeys(InputSystem input)
        {
            if (FullscreenKeyPressed(input)) SwitchFullscreen(!IsFullscreen);
        }

        // Apart from HandleKeys, whose every frame would otherwise make the closure's object.
        void SwitchFullscreen(bool want)
        {
            // Through the settings, which toggles the window and remembers the choice.
            GameSettings.Change(s => s.fullscreen = want);
            if (IsFullscreen != want) ToggleFullscreen();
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

    static bool OpenWindow(WindowSettings settings, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, Title);
        return Raylib.IsWindowReady();
    }

    static int NoWindow()
    {
        Console.Error.WriteLine("pimo: cannot open a window (the display did not allow one); use --headless to run without one");
        return ExitCodes.BadInput;
    }

    const uint GL_RENDERER = 0x1F01, GL_MULTISAMPLE = 0x809D;

    static IntPtr GlFunction(string name)
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var export) ? export : IntPtr.Zero;
    }

    /// <summary>The GL_RENDERER text of the window's context, or null when it cannot be asked.</summary>
    static unsafe string? GlRenderer()
    {
        var fn = GlFunction("glGetString");
        if (fn == IntPtr.Zero) return null;
        var text = ((delegate* unmanaged<uint, byte*>)fn)(GL_RENDERER);
        return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
    }

    static unsafe void GlDisable(uint capability)
    {
        var fn = GlFunction("glDisable");
        if (fn != IntPtr.Zero) ((delegate* unmanaged<uint, void>)fn)(capability);
    }
}
