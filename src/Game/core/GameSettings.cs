using System.Text.Json;
using System.Text.Json.Nodes;
using Pimo.Engine;
using Pimo.Engine.Input;

namespace Pimo.Game;

/// <summary>When the level's touch buttons show: after a touch or click (hidden once a key or gamepad is used), always, or never.</summary>
public enum TouchButtonsMode { Auto, Always, Never }

/// <summary>
/// The player's own choices, kept apart from progress: volumes, window, vsync, smooth edges, camera shake, touch buttons and
/// the controls. One instance lives for the run; every change is saved through <see cref="Store"/> and announced
/// by <see cref="Changed"/>, so the mixer, the window and the level apply it at once.
/// </summary>
public sealed class GameSettings
{
    public const int MAX_VOLUME = 100;

    public int musicVolume = MAX_VOLUME;
    public int soundVolume = MAX_VOLUME;
    public bool fullscreen;
    public bool vsync = true;
    public bool reduceShake;
    /// <summary>Smooth edges (multisampling): null lets the game choose, off on a software GL renderer; applies at the next start.</summary>
    public bool? antialiasing;
    /// <summary>The GL renderer the window last drew with, so a start can choose smooth edges before it opens.</summary>
    public string? glRenderer;
    public TouchButtonsMode touchButtons = TouchButtonsMode.Auto;
    /// <summary>The windowed size to open at; 0 means the default.</summary>
    public int windowWidth;
    public int windowHeight;
    public ControlBindings controls = ControlBindings.CreateDefault();

    // Renderer names of the common software rasterizers (Mesa, Windows, SwiftShader).
    static readonly string[] s_softwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "swiftshader", "gdi generic", "microsoft basic render"];

    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer != null && s_softwareRenderers.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether edges are smoothed: as chosen, else on unless the renderer is a software one.</summary>
    public bool SmoothEdges => antialiasing ?? !IsSoftwareRenderer(glRenderer);

    static GameSettings s_current = new();

    static GameSettings() => StaticReset.Register(static () =>
    {
        s_current = new GameSettings();
        Store = null;
        Changed = null;
    });

    public static GameSettings Current => s_current;

    /// <summary>Where the settings are read from and written to; none in tests that do not set one.</summary>
    public static ISettingsStore? Store { get; set; }

    public static event Action? Changed;

    /// <summary>Reads the settings from the store (defaults for anything missing or damaged).</summary>
    public static void Load(ISettingsStore store) => Use(store, Read(store));

    /// <summary>The settings in the store, defaults for anything missing or damaged; changes nothing, so any thread may read.</summary>
    public static GameSettings Read(ISettingsStore store)
    {
        var text = store.Read();
        return text == null ? new GameSettings() : Parse(text, store.Describe());
    }

    /// <summary>Makes settings read from the store those of the run.</summary>
    public static void Use(ISettingsStore store, GameSettings settings)
    {
        Store = store;
        s_current = settings;
        Changed?.Invoke();
    }

    /// <summary>Changes the settings, tells the listeners and saves.</summary>
    public static void Change(Action<GameSettings> change)
    {
        change(s_current);
        s_current.Clamp();
        Changed?.Invoke();
        Save();
    }

    public static void Save()
    {
        if (Store == null) return;
        try { Store.Write(s_current.ToJson()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The settings could not be saved to {Store.Describe()}: {e.Message}");
        }
    }

    void Clamp()
    {
        musicVolume = Math.Clamp(musicVolume, 0, MAX_VOLUME);
        soundVolume = Math.Clamp(soundVolume, 0, MAX_VOLUME);
        windowWidth = Math.Max(0, windowWidth);
        windowHeight = Math.Max(0, windowHeight);
    }

    public string ToJson()
    {
        var root = new JsonObject
        {
            ["musicVolume"] = musicVolume,
            ["soundVolume"] = soundVolume,
            ["fullscreen"] = fullscreen,
            ["vsync"] = vsync,
            ["reduceShake"] = reduceShake,
            ["antialiasing"] = antialiasing is { } aa ? aa : "auto",
            ["glRenderer"] = glRenderer,
            ["touchButtons"] = touchButtons.ToString().ToLowerInvariant(),
            ["window"] = new JsonObject { ["width"] = windowWidth, ["height"] = windowHeight },
            ["controls"] = controls.ToJson(),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Reads settings text. A damaged file gives the defaults; a damaged value keeps its default. Either way
    /// one warning names the file and the value.
    /// </summary>
    public static GameSettings Parse(string text, string where)
    {
        var s = Parse(text, where, out var warning);
        if (warning != null) Log.Warn(warning);
        return s;
    }

    /// <summary>Reads settings text as <see cref="Parse(string, string)"/> does, handing its one warning back instead of logging it.</summary>
    public static GameSettings Parse(string text, string where, out string? warning)
    {
        warning = null;
        var s = new GameSettings();
        SettingsJson? root;
        try { root = SettingsJson.Parse(text); }
        catch (JsonException e)
        {
            warning = $"{where}: the settings cannot be read ({e.Message}); the defaults are used.";
            return s;
        }
        if (root is not { IsObject: true })
        {
            warning = $"{where}: the settings are not a JSON object; the defaults are used.";
            return s;
        }
        var bad = new List<string>();
        s.musicVolume = Int(root, "musicVolume", s.musicVolume, 0, MAX_VOLUME, bad);
        s.soundVolume = Int(root, "soundVolume", s.soundVolume, 0, MAX_VOLUME, bad);
        s.fullscreen = Bool(root, "fullscreen", s.fullscreen, bad);
        s.vsync = Bool(root, "vsync", s.vsync, bad);
        s.reduceShake = Bool(root, "reduceShake", s.reduceShake, bad);
        if (root["antialiasing"] is { } aaNode)
        {
            if (aaNode.IsBool) s.antialiasing = aaNode.Kind == JsonValueKind.True;
            else if (aaNode.Text != "auto") bad.Add("antialiasing");
        }
        if (root["glRenderer"] is { } rendererNode)
        {
            if (rendererNode.Text != null) s.glRenderer = rendererNode.Text;
            else bad.Add("glRenderer");
        }
        if (root["touchButtons"] is { } tb)
        {
            if (tb.Text != null && Enum.TryParse<TouchButtonsMode>(tb.Text, true, out var mode)) s.touchButtons = mode;
            else bad.Add("touchButtons");
        }
        if (root["window"] is { IsObject: true } window)
        {
            s.windowWidth = Int(window, "width", 0, 0, 16384, bad);
            s.windowHeight = Int(window, "height", 0, 0, 16384, bad);
        }
        if (root["controls"] is { } controls) s.controls = ControlBindings.FromJson(controls, bad);
        if (bad.Count > 0) warning = $"{where}: {string.Join(", ", bad)} cannot be used; {(bad.Count == 1 ? "it keeps its" : "they keep their")} default.";
        return s;
    }

    static int Int(SettingsJson o, string key, int fallback, int min, int max, List<string> bad)
    {
        if (o[key] is not { } node) return fallback;
        if (node.Int is int v && v >= min && v <= max) return v;
        bad.Add(key);
        return fallback;
    }

    static bool Bool(SettingsJson o, string key, bool fallback, List<string> bad)
    {
        if (o[key] is not { } node) return fallback;
        if (node.IsBool) return node.Kind == JsonValueKind.True;
        bad.Add(key);
        return fallback;
    }
}

/// <summary>Where the settings text lives (a file in the config folder on the desktop).</summary>
public interface ISettingsStore
{
    /// <summary>The stored text, or null when there is none yet.</summary>
    string? Read();

    /// <summary>Replaces the stored text as one step: a crash leaves the old text or the new, never half.</summary>
    void Write(string text);

    /// <summary>Where, for messages.</summary>
    string Describe();
}

/// <summary>A store in memory, for tests and runs without a config folder.</summary>
public sealed class MemorySettingsStore(string? text = null) : ISettingsStore
{
    public string? Text { get; private set; } = text;
    public string? Read() => Text;
    public void Write(string text) => Text = text;
    public string Describe() => "settings in memory";
}
