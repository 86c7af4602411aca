using System.Diagnostics;
using System.Numerics;
using Pimo.Desktop.Host;
using Pimo.Engine;
using Pimo.Engine.Audio;
using Pimo.Engine.Input;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Storage;
using Pimo.Engine.UI;
using Pimo.Game;

namespace Pimo.Bench.Frame;

/// <summary>What to add to a level once it is ready, to see how the frame grows with it.</summary>
public enum Extra { None, CoinsOnScreen, CoinsOffScreen, Boxes }

/// <summary>The ticks of one level played headless from its solution, from its ready marker on.</summary>
public sealed class LevelTicks
{
    public readonly List<double> Seconds = new();
    public long Bytes;
    public int Collections;
    public bool Completed;
    public int Added;

    public double Percentile(double p)
    {
        if (Seconds.Count == 0) return double.NaN;
        var sorted = Seconds.Order().ToList();
        int i = (int)Math.Ceiling(p * sorted.Count) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
    }

    public double Total => Seconds.Sum();
}

/// <summary>
/// Plays map level N from the loading scene to its end (or to a frame limit) as `--headless --play-level N
/// --until-complete --script` does, in this process, timing each tick after the level is ready.
/// </summary>
public static class LevelRun
{
    const double Frame = HeadlessLoop.FrameSeconds;
    static readonly string s_data = Path.Combine(Path.GetTempPath(), "pimo-frame-bench-" + Environment.ProcessId);
    static SoundBank? s_sounds;

    public static LevelTicks Play(int mapLevel, string solution, Extra extra = Extra.None, int count = 0, int maxFrames = 240 * 60, int settleFrames = 0)
    {
        StaticReset.ResetAll();
        Log.EchoToStdErr = false;
        DataFolder.Name = GameHost.DATA_FOLDER_NAME;
        GameLayers.Install();
        Directory.CreateDirectory(s_data);
        DataFolder.Override = s_data;
        s_sounds ??= SoundBank.LoadFolder(ResourceFolder.Sounds);

        var runtime = new Runtime(1, deterministic: true) { ErrorPolicy = ErrorPolicy.LogAndContinue };
        LevelManager.DevelopmentLevel = mapLevel;
        PlayerPrefs.Store = new MemoryPreferenceStore();
        AdsServices.Video = new Pimo.Desktop.Ads.DesktopVideoService(noVideo: false);
        var result = new LevelTicks();
        using (var outcome = new LevelOutcome(runtime))
        {
            runtime.Input.AddSource(new ScriptInputSource(ScriptParser.ParseFile(solution, ScriptMarkers.ALL)));
            ClickTargets.Install(runtime);
            var audio = new SilentAudioBackend();
            AudioSystem.Install(audio, s_sounds);
            StartScene.Open(runtime, windowed: false);

            var clock = new Stopwatch();
            bool ready = false;
            int settle = settleFrames;
            long bytesBefore = 0;
            int gcBefore = 0;
            for (int frame = 0; frame < maxFrames; frame++)
            {
                if (!ready && runtime.Input.Markers.Count(GamePlayScene.MARKER_LEVEL_READY) > 0)
                {
                    ready = true;
                    result.Added = Add(runtime, extra, count);
                }
                // Added objects wake, start and register in their first frames; those are set-up, not the frame.
                if (ready && settle-- == 0)
                {
                    bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                    gcBefore = GC.CollectionCount(0);
                }
                bool measured = ready && settle < 0;
                clock.Restart();
                runtime.Tick(Frame);
                clock.Stop();
                if (measured) result.Seconds.Add(clock.Elapsed.TotalSeconds);
                audio.Update();
                if (outcome.Check() is { } code)
                {
                    result.Completed = code == ExitCodes.Done;
                    break;
                }
            }
            if (ready && settle < 0)
            {
                result.Bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                result.Collections = GC.CollectionCount(0) - gcBefore;
            }
        }
        runtime.Shutdown();
        return result;
    }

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
