using System.Diagnostics;
using Pimo.Engine;
using Pimo.Engine.Storage;
using Pimo.Game;

namespace Pimo.Bench.Startup;

/// <summary>
/// One start-up as the game runs it: a fresh runtime at the "Loading" scene over the real resources, ticked
/// until the first frame of the home scene. A returning player (one level done) so it goes home, not to level 0.
/// </summary>
public sealed class StartupRun
{
    const string HomeScene = "main";

    readonly string m_data;

    public StartupRun(string data) => m_data = data;

    /// <summary>Frames ticked while a bundle text was being decoded (read, decrypted, built), in the last run.</summary>
    public int FramesWhileDecrypting { get; private set; }

    /// <summary>Frames from the first tick to the first frame of the home scene, in the last run.</summary>
    public int Frames { get; private set; }

    /// <summary>Seconds from the first decoding asked for to the last built bundle back on the main thread, in the last run.</summary>
    public double DecryptSeconds { get; private set; }

    /// <summary>Seconds from the start to the first decoding asked for, in the last run.</summary>
    public double BeforeSeconds { get; private set; }

    /// <summary>Runs one start-up; deterministic runs step 1/60 s frames, others tick with the real time since the last frame.</summary>
    public double Run(bool deterministic)
    {
        StaticReset.ResetAll();
        GameLayers.Install();
        Log.EchoToStdErr = false;
        DataFolder.Override = m_data;
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GameConstant.PREF_MAP_LEVEL, 0);
        PlayerPrefs.Store = prefs;
        var clock = Stopwatch.StartNew();
        var decoder = new WatchedDecoder(clock);
        GameAssetManager.Decoder = decoder;

        var runtime = new Runtime(0, deterministic);
        LoadingSceneBuilder.Register(runtime.Scenes);
        runtime.Scenes.LoadScene(LoadingSceneBuilder.SCENE_NAME);
        int frames = 0, whileDecrypting = 0;
        double last = 0;
        while (true)
        {
            double now = clock.Elapsed.TotalSeconds;
            runtime.Tick(deterministic ? 1 / 60.0 : Math.Max(now - last, 1e-6));
            last = now;
            frames++;
            if (decoder.InFlight > 0) whileDecrypting++;
            if (runtime.Scenes.ActiveScene.Name == HomeScene) break;
            if (frames > 100_000) throw new InvalidOperationException("start-up never reached the home scene: " + (GameAssetManager.api?.Failure?.ToString() ?? "no failure reported"));
        }
        runtime.Tick(deterministic ? 1 / 60.0 : clock.Elapsed.TotalSeconds - last);
        double seconds = clock.Elapsed.TotalSeconds;
        Frames = frames + 1;
        FramesWhileDecrypting = whileDecrypting;
        DecryptSeconds = decoder.LastDone - decoder.FirstAsked;
        BeforeSeconds = decoder.FirstAsked;
        runtime.Shutdown();
        return seconds;
    }

    /// <summary>The game's decoder, counting the decodings still running.</summary>
    sealed class WatchedDecoder(Stopwatch clock) : IContentDecoder
    {
        public int InFlight;
        public double FirstAsked = -1, LastDone;

        public void Decode<T>(Func<string> read, Func<string, T> then, Action<T> onDone, Action<Exception> onError)
        {
            if (FirstAsked < 0) FirstAsked = clock.Elapsed.TotalSeconds;
            Interlocked.Increment(ref InFlight);
            WorkerContentDecoder.Instance.Decode(read, then, r => { Done(); onDone(r); }, e => { Done(); onError(e); });
        }

        void Done()
        {
            Interlocked.Decrement(ref InFlight);
            LastDone = clock.Elapsed.TotalSeconds;
        }
    }
}
