using Pimo.Desktop.Host;
using Pimo.Engine;
using Pimo.Engine.Audio;
using Pimo.Engine.Input;
using Pimo.Engine.Storage;
using Pimo.Engine.UI;
using Pimo.Game;
using Xunit.Abstractions;

namespace Pimo.Desktop.Tests.Performance;

/// <summary>
/// Bytes the game thread allocates per frame, counted around each tick of the game as the headless loop runs it:
/// each shipped level played by its solution and left idle, and the home screen left idle. Allocation counts are
/// deterministic, so these hold on every machine.
/// </summary>
public class FrameAllocationTests(ITestOutputHelper output)
{
    const int WARM_UP_FRAMES = 120;
    const int IDLE_FRAMES = 600;

    static SoundBank? s_sounds;


    public static TheoryData<int, string> ShippedLevels()
    {
        var data = new TheoryData<int, string>();
        var order = Repository.ShippedLevelOrder;
        for (int i = 0; i < order.Length; i++) data.Add(i, order[i]);
        return data;
    }

    /// <summary>What the frames after the warm-up allocated.</summary>
    sealed class Frames
    {
        public int Count, Allocating;
        public long Bytes, Worst;
        public bool Ended, Finished;

        public void Add(long bytes)
        {
            Count++;
            Bytes += bytes;
            if (bytes > 0) Allocating++;
            Worst = Math.Max(Worst, bytes);
        }

        /// <summary>
        /// The bytes without the worst frame: a type's or a cache's first use costs one frame once, and whether it
        /// falls in the measured span depends on what ran earlier on this test thread.
        /// </summary>
        public long BytesButWorst => Bytes - Worst;

        public override string ToString() =>
            $"{Count} frames, {Allocating} of them allocating, {Bytes} B in all ({Bytes / (double)Math.Max(1, Count):0.#} B a frame, at most {Worst} B in one)";
    }

    // Plays the game in this process as --headless does, from the loading scene on, and counts the ticks after the
    // marker (plus a warm-up) until the run ends or the frame budget is spent.
    static Frames Play(int? mapLevel, string? script, string marker, int measuredFrames)
    {
        StaticReset.ResetAll();
        Log.EchoToStdErr = false;
        DataFolder.Name = GameHost.DATA_FOLDER_NAME + "-tests";
        GameLayers.Install();
        var data = Path.Combine(Path.GetTempPath(), "pimo-frame-alloc-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        DataFolder.Override = data;
        // Every clip synthesized before the first run: a clip still being made when it first plays may be made on
        // the main thread then, on a busy machine, and that frame's bytes would be the machine's, not the game's.
        s_sounds ??= SoundBank.LoadFolder(ResourceFolder.Sounds).WaitForSamples();

        var runtime = new Runtime(1, deterministic: true) { ErrorPolicy = ErrorPolicy.LogAndContinue };
        PlayerPrefs.Store = new MemoryPreferenceStore();
        // One level done: the game opens on the home screen instead of the first level.
        if (mapLevel == null) PlayerPrefs.SetInt(GameConstant.PREF_MAP_LEVEL, 0);
        LevelManager.DevelopmentLevel = mapLevel;
        AdsServices.Video = new Pimo.Desktop.Ads.DesktopVideoService(noVideo: false);
        var frames = new Frames();
        using (var outcome = new LevelOutcome(runtime))
        {
            if (script != null) runtime.Input.AddSource(new ScriptInputSource(ScriptParser.ParseFile(script, ScriptMarkers.ALL)));
            ClickTargets.Install(runtime);
            var audio = new SilentAudioBackend();
            AudioSystem.Install(audio, s_sounds);
            StartScene.Open(runtime, windowed: false);
            int readyAt = -1;
            for (int frame = 0; frame < 240 * 60 && frames.Count < measuredFrames; frame++)
            {
                if (readyAt < 0 && runtime.Input.Markers.Count(marker) > 0) readyAt = frame;
                long before = GC.GetAllocatedBytesForCurrentThread();
                Tick(runtime);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                audio.Update();
                // Both characters home: the win's walk, save and result are a level's once-only ending, not its play.
                frames.Finished |= MainModel.levelResult is { isFinish: true };
                if (readyAt >= 0 && frame > readyAt + WARM_UP_FRAMES && !frames.Finished) frames.Add(bytes);
                if (outcome.Check() is not null) { frames.Ended = true; break; }
            }
            Assert.True(readyAt >= 0, $"the game never signalled \"{marker}\"; {LoadingScene.StoppedMessage}");
        }
        runtime.Shutdown();
        return frames;
    }

    // If a frame allocated again (a boxed enumerator, a LINQ query, a layout or a closure on the frame path), every
    // frame would make garbage and the collector would stutter the game every few seconds. Effects, sound players,
    // skeletons, animation entries, tweens, waits, contacts, bodies and fixtures are made at load or reused, so a
    // whole level played through allocates nothing. Two frames may: a tutorial leaving mid-level (taking its handler
    // off an event with several others makes the event a new list), and a first use outside the game (a runtime
    // cache, kept per process or per thread) that falls in the measured span or not depending on what ran before.
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_level_played_by_its_solution_allocates_nothing(int mapLevel, string name)
    {
        var frames = Play(mapLevel, Path.Combine(Repository.Content, "solutions", $"level-{name}.script"), GamePlayScene.MARKER_LEVEL_READY, int.MaxValue);
        output.WriteLine($"{name}: {frames}");
        Assert.True(frames.Ended, $"level \"{name}\" did not end within the frame budget: {frames}");
        Assert.True(frames.Allocating <= 2, $"level \"{name}\": more than two frames allocated: {frames}");
        Assert.True(frames.BytesButWorst <= 1024, $"level \"{name}\": more than 1 KB, its worst frame aside: {frames}");
    }

    // Left alone, a level only runs its idle animations, its monsters' rounds and the camera, and none of that
    // allocates. One frame may: a first use outside the game (a cache of the runtime's, kept per thread) falls in the
    // measured span or not depending on what ran earlier on this test thread.
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void An_idle_level_allocates_nothing(int mapLevel, string name)
    {
        var frames = Play(mapLevel, null, GamePlayScene.MARKER_LEVEL_READY, IDLE_FRAMES);
        output.WriteLine($"{name}: {frames}");
        Assert.Equal(IDLE_FRAMES, frames.Count);
        Assert.True(frames.BytesButWorst == 0, $"idle level \"{name}\" allocated in more than one frame: {frames}");
    }

    // The home screen waits for the player for as long as it likes, and its timed moments (the showcased skin's
    // next change, the balls' next celebration) were made as it opened: nothing allocates, the one frame above aside.
    [Fact]
    public void The_idle_home_screen_allocates_nothing()
    {
        var frames = Play(null, null, MainScene.MARKER_HOME_READY, IDLE_FRAMES);
        output.WriteLine($"home: {frames}");
        Assert.Equal(IDLE_FRAMES, frames.Count);
        Assert.True(frames.BytesButWorst == 0, $"the idle home screen allocated in more than one frame: {frames}");
    }
}
