using System.Numerics;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Input;

/// <summary>Counts the physics steps that saw Space held.</summary>
public class SpaceStepCounter : Component
{
    public int steps;
    protected internal override void FixedUpdate() { if (Runtime.Input.GetKey(Key.Space)) steps++; }
}

/// <summary>Signals a marker from its Update on the given frame, as the game does.</summary>
public class MarkerSignaller : Component
{
    public string marker = "level-ready";
    public List<int> frames = new();
    protected internal override void Update() { if (frames.Contains(Time.FrameCount)) Runtime.Input.SignalMarker(marker); }
}

public class ScriptPlaybackTests : IDisposable
{
    Runtime m_rt;

    public ScriptPlaybackTests()
    {
        StaticReset.ResetAll();
        m_rt = new Runtime();
    }

    public void Dispose() => m_rt.Shutdown();

    ScriptInputSource Play(string text)
    {
        var source = new ScriptInputSource(ScriptParser.Parse(text, "play.script"));
        m_rt.Input.AddSource(source);
        return source;
    }

    /// <summary>Ticks until the frame count reaches <paramref name="frame"/>; returns the frames on which the check held.</summary>
    List<int> TickTo(int frame, Func<InputSystem, bool> check)
    {
        var hits = new List<int>();
        while (m_rt.Time.FrameCount < frame)
        {
            m_rt.Tick(FRAME);
            if (check(m_rt.Input)) hits.Add(m_rt.Time.FrameCount);
        }
        return hits;
    }

    [Fact]
    public void A_tap_goes_down_on_its_frame_and_up_one_physics_step_later()
    {
        Play("at 0.1 tap Space");
        var held = TickTo(10, i => i.GetKey(Key.Space));
        Assert.Equal(new[] { 6, 7 }, held);
    }

    [Fact]
    public void Every_tap_is_seen_by_at_least_one_physics_step_wherever_it_falls()
    {
        // If a tap were held for a single frame, the frames that run no physics step would swallow it.
        for (int n = 0; n <= 30; n++)
        {
            m_rt.Shutdown();
            m_rt = new Runtime();
            double t = n / 100.0;
            Play($"at {t:0.00} tap Space");
            var counter = SceneObject.Create("counter").AddComponent<SpaceStepCounter>();
            TickTo(30, _ => false);
            Assert.True(counter.steps >= 1, $"a tap at {t:0.00} was seen by no physics step");
        }
    }

    [Fact]
    public void A_click_presses_and_releases_the_pointer_at_the_resolved_centre()
    {
        m_rt.Input.TargetResolver = name => name == "MainScene.m_buttonPlay" ? new Vector2(960, 700) : null;
        var script = Play("at 0.05 click MainScene.m_buttonPlay");
        TickTo(2, _ => false);
        Assert.Null(m_rt.Input.GetPointer(0));

        m_rt.Tick(FRAME);
        Assert.Equal(new PointerState(0, new Vector2(960, 700), true, true, false, false), m_rt.Input.GetPointer(0));
        m_rt.Tick(FRAME);
        Assert.Equal(new PointerState(0, new Vector2(960, 700), false, false, true, false), m_rt.Input.GetPointer(0));
        Assert.True(script.IsFinished);
        Assert.False(script.Failed);
    }

    [Fact]
    public void A_click_on_a_target_that_cannot_be_found_stops_the_script_with_its_line()
    {
        // If an unresolvable click were skipped, a solution script would play on blind and fail far from the cause.
        var lines = new List<string>();
        void Capture(LogLevel level, string line) => lines.Add(line);
        Log.EchoToStdErr = false;
        Log.LineWritten += Capture;
        try
        {
            m_rt.Input.TargetResolver = _ => null;
            var script = Play("at 0 down Left\n# then\nat 0.05 click Canvas/Main/ButtonPlay\nat 0.1 down Right");
            TickTo(2, _ => false);
            Assert.True(m_rt.Input.GetKey(Key.Left));

            m_rt.Tick(FRAME);
            Assert.True(script.Failed);
            Assert.True(script.IsFinished);
            Assert.Equal("play.script:3: click target 'Canvas/Main/ButtonPlay' not found", script.Error);
            Assert.Equal(new[] { script.Error }, lines);
            Assert.True(m_rt.Input.QuitRequested);
            Assert.True(m_rt.Input.GetKeyUp(Key.Left));
            Assert.Empty(TickTo(10, i => i.AnyKey));
        }
        finally
        {
            Log.LineWritten -= Capture;
            Log.EchoToStdErr = true;
        }
    }

    [Fact]
    public void A_sync_waits_for_its_marker_and_later_times_count_from_the_signal()
    {
        var signaller = SceneObject.Create("game").AddComponent<MarkerSignaller>();
        signaller.frames.Add(30);
        var script = Play("sync level-ready\nat 0.5 down Right\nat 0.5 quit");

        Assert.Empty(TickTo(29, i => i.AnyKey));
        Assert.Equal("level-ready", script.WaitingForMarker);

        // Signalled in frame 30 at 0.5 s: Right is due at 1.0 s, frame 60.
        Assert.Equal(new[] { 60 }, TickTo(70, i => i.GetKeyDown(Key.Right)));
        Assert.True(m_rt.Input.QuitRequested);
        Assert.True(script.IsFinished);
    }

    [Fact]
    public void A_marker_signalled_before_its_sync_line_still_counts_once()
    {
        // If an early signal were lost, a level that opens faster than the script expects would hang the run.
        var signaller = SceneObject.Create("game").AddComponent<MarkerSignaller>();
        signaller.frames.AddRange([5, 50]);
        Play("at 0.5 down Left\nsync level-ready\nat 0.1 down Right\nsync level-ready\nat 0 up Right");

        var rightDown = TickTo(49, i => i.GetKeyDown(Key.Right));
        // The sync is reached at 0.5 s, after the signal at frame 5, so Right follows 0.1 s later.
        Assert.Equal(new[] { 36 }, rightDown);
        Assert.True(m_rt.Input.GetKey(Key.Right));

        // The second sync needs a second signal; the one of frame 5 was used up.
        Assert.Equal(new[] { 51 }, TickTo(60, i => i.GetKeyUp(Key.Right)));
    }

    // Every played level in the tests and the benchmark is driven by its solution: if stepping it allocated, the
    // script would show up as the game's own garbage in every measured frame.
    [Fact]
    public void Stepping_a_script_allocates_nothing()
    {
        // What is measured is the script's: the runtime's first frames and the UI's keyboard navigation are left out.
        m_rt.RemoveFrameSystem(m_rt.UiInput);
        Headless.Tick(m_rt, 60);
        var script = Play("sync level-ready\nat 0.1 tap Space\nat 0.11 tap Z\nat 0.12 tap Space\nat 0.2 down Right\n"
            + "sync level-ready\nat 0.1 pointer down 10 10\nat 0.2 pointer move 20 10\nat 0.3 pointer up\nat 0.4 up Right");
        m_rt.Input.Markers.Signal("level-ready");
        m_rt.Input.Markers.Signal("level-ready");
        long before = GC.GetAllocatedBytesForCurrentThread();
        Headless.Tick(m_rt, 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(script.IsFinished);
        Assert.Equal(0, allocated);
    }
}
