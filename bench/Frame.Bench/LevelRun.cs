using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Pimo.Desktop.Rendering;
using Pimo.Desktop.Host;
using Pimo.Engine;
using Pimo.Engine.Audio;
using Pimo.Engine.Input;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.Storage;
using Pimo.Engine.UI;
using Pimo.Game;

namespace Pimo.Bench.Frame;

/// <summary>What to add to a level once it is ready, to see how the frame grows with it.</summary>
public enum Extra { None, CoinsOnScreen, CoinsOffScreen, Boxes }

/// <summary>How one level is played: what is added once it is ready, for how long, and whether in the window.</summary>
public sealed record RunSetup
{
    public Extra Extra { get; init; }
    public int Count { get; init; }
    public int MaxFrames { get; init; } = 240 * 60;

    /// <summary>Stops after this many measured frames, if the level has not ended before.</summary>
    public int MeasureFrames { get; init; } = int.MaxValue;

    /// <summary>Frames after "level-ready" before measuring starts (added objects wake and register in their first frames).</summary>
    public int SettleFrames { get; init; }

    /// <summary>Draws every frame into the bench window when set; headless when null.</summary>
    public SceneRenderer? Renderer { get; init; }

    /// <summary>
    /// Windowed, when above 0: measured frames go in cycles of this many frames drawn by our renderer, one
    /// untimed frame that captures the triangles it sends, and as many frames drawing those through raw rlgl
    /// (every other cycle in the order capture, raw, ours).
    /// </summary>
    public int RawBlock { get; init; }

    /// <summary>Plays the level's solution when true; leaves both characters standing when false.</summary>
    public bool Solution { get; init; } = true;

    /// <summary>Opens the home screen, as after a first level done, and leaves it idle instead of playing a level.</summary>
    public bool Home { get; init; }
}

/// <summary>The measured frames of one level, from its ready marker (and settling) to both characters home, its end or the frame limit.</summary>
public sealed class LevelTicks(int capacity)
{
    /// <summary>The game's tick alone (the whole frame headless).</summary>
    public readonly Samples Ticks = new(capacity);

    /// <summary>Windowed: the whole frame (tick, drawing, buffer swap), and the part of it outside GL draw submission and the swap.</summary>
    public readonly Samples Frames = new(capacity);
    public readonly Samples OutsideGl = new(capacity);

    /// <summary>Windowed with raw blocks: seconds of drawing and swapping per block, ours and raw in turn.</summary>
    public readonly List<double> OursBlocks = new(capacity / 2 + 1), RawBlocks = new(capacity / 2 + 1);

    public long Bytes;
    public int Gen0, Gen1, Gen2;
    public long Triangles, RawTriangles;
    public int RawFrames;
    public bool Completed;
    public int Added;

    public int Measured => Ticks.Count;
    public double BytesPerFrame => Bytes / (double)Math.Max(1, Measured);
    public double TrianglesPerFrame => Triangles / (double)Math.Max(1, Measured);
    public double RawTrianglesPerFrame => RawTriangles / (double)Math.Max(1, RawFrames);
}

/// <summary>
/// Plays map level N from the loading scene to both characters home (or to a frame limit) much as `--headless --play-level N
/// --until-complete --script` does, in this process, timing each frame after the level is ready. Windowed, each
/// frame is also drawn and swapped as the game's window loop does, at a fixed 1/60 s of game time a frame.
/// </summary>
public static class LevelRun
{
    const double Frame = HeadlessLoop.FrameSeconds;
    static readonly string s_data = Path.Combine(Path.GetTempPath(), "pimo-frame-bench-" + Environment.ProcessId);
    static SoundBank? s_sounds;

    static readonly List<Vertex> s_captured = new(1 << 20);

    public static LevelTicks Play(int mapLevel, string solution, RunSetup setup)
    {
        StaticReset.ResetAll();
        Log.EchoToStdErr = false;
        DataFolder.Name = GameHost.DATA_FOLDER_NAME;
        GameLayers.Install();
        Directory.CreateDirectory(s_data);
        DataFolder.Override = s_data;
        // Every clip synthesized before the first run: a clip still being made when it first plays may be made on
        // the main thread then, on a busy machine, and that frame's bytes would be the machine's, not the game's.
        s_sounds ??= SoundBank.LoadFolder(ResourceFolder.Sounds).WaitForSamples();

        var runtime = new Runtime(1, deterministic: true) { ErrorPolicy = ErrorPolicy.LogAndContinue };
        PlayerPrefs.Store = new MemoryPreferenceStore();
        if (setup.Home) PlayerPrefs.SetInt(GameConstant.PREF_MAP_LEVEL, 0);
        else LevelManager.DevelopmentLevel = mapLevel;
        string marker = setup.Home ? MainScene.MARKER_HOME_READY : GamePlayScene.MARKER_LEVEL_READY;
        AdsServices.Video = new Pimo.Desktop.Ads.DesktopVideoService(noVideo: false);
        var result = new LevelTicks(setup.MaxFrames);
        var renderer = setup.Renderer;
        int block = renderer == null ? 0 : setup.RawBlock;
        using (var outcome = new LevelOutcome(runtime))
        {
            if (setup.Solution && !setup.Home) runtime.Input.AddSource(new ScriptInputSource(ScriptParser.ParseFile(solution, ScriptMarkers.ALL)));
            ClickTargets.Install(runtime);
            var audio = new SilentAudioBackend();
            AudioSystem.Install(audio, s_sounds);
            StartScene.Open(runtime, windowed: false);

            bool ready = false, measuring = false;
            int settle = 0, measured = 0;
            double oursBlock = 0, rawBlock = 0;
            var background = new Raylib_cs.Color(0, 0, 0, 255);
            for (int frame = 0; frame < setup.MaxFrames; frame++)
            {
                if (!ready && runtime.Input.Markers.Count(marker) > 0)
                {
                    ready = true;
                    settle = setup.SettleFrames;
                    result.Added = Add(runtime, setup.Extra, setup.Count);
                }
                // No collection is forced here: it would hide the ones the measured frames' garbage brings on.
                if (ready && !measuring && settle-- == 0) measuring = true;
                // In raw cycles: ours for `block` frames, one frame capturing, then raw for `block` frames; every other
                // cycle starts with the capture and ends with ours, so a scene that changes as it plays favours neither side.
                int cycle = 2 * block + 1;
                int phase = measuring && block > 0 ? measured % cycle : 0;
                if (block > 0 && measured / cycle % 2 == 1) phase = (phase + block) % cycle;
                bool capture = block > 0 && phase == block, raw = block > 0 && phase > block;
                bool ours = measuring && !capture && !raw;

                if (ours) FrameMarkers.Log.Begin();
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
                long triangles0 = renderer?.TrianglesDrawn ?? 0;
                long start = Stopwatch.GetTimestamp();
                if (renderer != null) Screen.SetSize(BenchWindow.Width, BenchWindow.Height);
                runtime.Tick(Frame);
                long ticked = Stopwatch.GetTimestamp();
                audio.Update();
                long swapStart = 0, drawStart = Stopwatch.GetTimestamp();
                // Loading and the opening iris are not measured: one frame in eight of them keeps the window and the renderer warm.
                if (renderer != null && (ready || frame % 8 == 0))
                {
                    renderer.GlTime = 0;
                    Raylib_cs.Raylib.BeginDrawing();
                    if (raw) BenchWindow.DrawRaw(CollectionsMarshal.AsSpan(s_captured), background);
                    else
                    {
                        if (capture)
                        {
                            s_captured.Clear();
                            renderer.CaptureTriangles = s_captured;
                            var k = Color32.From(GameCamera.Main?.backgroundColor ?? SceneRenderer.DefaultBackground);
                            background = new Raylib_cs.Color(k.r, k.g, k.b, k.a);
                        }
                        renderer.DrawFrame(runtime, BenchWindow.Width, BenchWindow.Height);
                        renderer.CaptureTriangles = null;
                    }
                    swapStart = Stopwatch.GetTimestamp();
                    Raylib_cs.Raylib.EndDrawing();
                }
                long end = Stopwatch.GetTimestamp();
                if (ours) FrameMarkers.Log.End();
                // Both characters home: the win's walk, save and result screen, which begin in this frame, are the
                // level's once-only ending, a scene change like its loading, not its play.
                if (!setup.Home && MainModel.levelResult is { isFinish: true })
                {
                    result.Completed = true;
                    break;
                }

                if (ours)
                {
                    result.Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
                    result.Gen0 += GC.CollectionCount(0) - g0;
                    result.Gen1 += GC.CollectionCount(1) - g1;
                    result.Gen2 += GC.CollectionCount(2) - g2;
                    result.Ticks.Add(Seconds(ticked - start));
                    if (renderer != null)
                    {
                        double whole = Seconds(end - start);
                        result.Frames.Add(whole);
                        result.OutsideGl.Add(whole - Seconds(end - swapStart) - Seconds(renderer.GlTime));
                        result.Triangles += renderer.TrianglesDrawn - triangles0;
                        oursBlock += Seconds(end - drawStart);
                    }
                }
                else if (raw)
                {
                    rawBlock += Seconds(end - drawStart);
                    result.RawTriangles += s_captured.Count / 3;
                    result.RawFrames++;
                }
                if (measuring) measured++;
                if (block > 0 && measuring && measured % cycle == 0)
                {
                    result.OursBlocks.Add(oursBlock);
                    result.RawBlocks.Add(rawBlock);
                    oursBlock = rawBlock = 0;
                }
                if (measured >= setup.MeasureFrames) break;
                if (outcome.Check() is { } code)
                {
                    result.Completed = code == ExitCodes.Done;
                    break;
                }
            }
        }
        runtime.Shutdown();
        return result;
    }

    static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    public static void Clean()
    {
        if (Directory.Exists(s_data)) Directory.Delete(s_data, recursive: true);
    }

    /// <summary>Copies of the level's first coin around the camera or far from it, or a field of crates on a slab far away.</summary>
    static int Add(Runtime runtime, Extra extra, int count)
    {
        if (extra == Extra.None || count == 0) return 0;
        var scene = runtime.Scenes.ActiveScene;
        var camera = scene.FindAll<CameraMovement>().FirstOrDefault();
        var centre = camera?.Transform.Position ?? Vector2.Zero;
        if (extra == Extra.Boxes) return AddBoxes(scene, centre + new Vector2(0, 5000), count);

        var coin = scene.FindAll<ObjectCoin>().FirstOrDefault();
        if (coin == null) return 0;
        var parent = coin.Transform.Parent;
        var origin = extra == Extra.CoinsOnScreen ? centre : centre + new Vector2(5000, 5000);
        int side = (int)Math.Ceiling(Math.Sqrt(count));
        // On screen they fill the middle of the view; off screen the same grid sits far beyond every border.
        float step = extra == Extra.CoinsOnScreen ? 6f / side : 1.5f;
        for (int i = 0; i < count; i++)
        {
            var at = origin + new Vector2((i % side - side / 2f) * step, (i / side - side / 2f) * step);
            SceneObject.Instantiate(coin.SceneObject, at, parent);
        }
        return count;
    }

    static int AddBoxes(Scene scene, Vector2 origin, int count)
    {
        int side = (int)Math.Ceiling(Math.Sqrt(count));
        var slab = new SceneObject("bench-slab");
        slab.Transform.LocalPosition = origin + new Vector2(0, -1f);
        slab.Layer = Layers.NameToLayer("Ground");
        slab.AddComponent<BoxShape>().size = new Vector2(side * 1.2f + 10f, 1f);
        scene.Add(slab);
        for (int i = 0; i < count; i++)
        {
            var box = new SceneObject("bench-box");
            box.Transform.LocalPosition = origin + new Vector2((i % side - side / 2f) * 1.2f, 0.6f + (i / side) * 1.05f);
            box.Layer = Layers.NameToLayer("Ground");
            box.AddComponent<Body>();
            box.AddComponent<BoxShape>().size = Vector2.One;
            scene.Add(box);
        }
        return count;
    }
}

/// <summary>
/// Marks each measured frame in an event trace, so tools/AllocTrace can keep the allocations made inside them:
/// `dotnet-trace collect --providers Microsoft-Windows-DotNETRuntime:0x1:5,Pimo-Frame-Bench -- frame-bench ...`.
/// Costs nothing when no trace listens.
/// </summary>
[System.Diagnostics.Tracing.EventSource(Name = "Pimo-Frame-Bench")]
sealed class FrameMarkers : System.Diagnostics.Tracing.EventSource
{
    public static readonly FrameMarkers Log = new();
    [System.Diagnostics.Tracing.Event(1)] public void Begin() { if (IsEnabled()) WriteEvent(1); }
    [System.Diagnostics.Tracing.Event(2)] public void End() { if (IsEnabled()) WriteEvent(2); }
}
