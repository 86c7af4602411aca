using System.Collections;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Core;

public class TimeTests : IDisposable
{
    readonly Runtime m_rt;

    public TimeTests()
    {
        StaticReset.ResetAll();
        m_rt = new Runtime();
    }

    public void Dispose() => m_rt.Shutdown();

    sealed class StepCounter : Component
    {
        public int steps;
        public double simulated;
        protected internal override void FixedUpdate()
        {
            steps++;
            simulated += Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(new[] { 1 / 60.0 })]
    [InlineData(new[] { 1 / 30.0 })]
    [InlineData(new[] { 0.005, 0.031, 0.017 })]
    [InlineData(new[] { 0.1 })]
    public void The_same_time_cut_into_different_frames_gives_the_same_physics_steps(double[] pattern)
    {
        // If frames fed their own length to physics, a slow machine would play a different game.
        var counter = SceneObject.Create("c").AddComponent<StepCounter>();
        double total = 0;
        for (int i = 0; total < 2.0 - 1e-9; i++)
        {
            double d = Math.Min(pattern[i % pattern.Length], 2.0 - total);
            m_rt.Tick(d);
            total += d;
        }
        Assert.Equal(100, counter.steps);
        Assert.Equal(2.0, counter.simulated, 6);
    }

    [Fact]
    public void A_long_stall_runs_at_most_five_steps_in_one_frame()
    {
        var counter = SceneObject.Create("c").AddComponent<StepCounter>();
        m_rt.Tick(1.0);
        Assert.Equal(Runtime.MaxFixedStepsPerTick, counter.steps);
    }

    sealed class Sequencer : Component
    {
        public readonly List<string> log = new();
        public SequenceHandle? handle;
        public IEnumerator Run()
        {
            log.Add("start");
            yield return Wait.Seconds(1f);
            log.Add($"game@{Time.FrameCount}");
            yield return Wait.RealSeconds(0.5f);
            log.Add($"real@{Time.FrameCount}");
            yield return Wait.Frames(3);
            log.Add($"frames@{Time.FrameCount}");
            yield return Nested();
            log.Add("end");
        }

        IEnumerator Nested()
        {
            yield return null;
            log.Add("nested");
        }
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_and_resume_where_they_were()
    {
        var s = SceneObject.Create("s").AddComponent<Sequencer>();
        s.handle = s.StartSequence(s.Run());
        Assert.Equal(new[] { "start" }, s.log);

        Headless.Tick(m_rt, 30);   // half a second of game time
        m_rt.Time.TimeScale = 0;
        Headless.Tick(m_rt, 600);  // ten real seconds, no game time
        Assert.Equal(new[] { "start" }, s.log);
        m_rt.Time.TimeScale = 1;
        Headless.Tick(m_rt, 29);
        Assert.Equal(new[] { "start" }, s.log);
        m_rt.Tick(FRAME);
        Assert.Equal("game@660", s.log[1]);

        // Real-time waits run on regardless of the time scale.
        m_rt.Time.TimeScale = 0;
        Headless.Tick(m_rt, 30);
        Assert.Equal("real@690", s.log[2]);
        Headless.Tick(m_rt, 3);
        Assert.Equal("frames@693", s.log[3]);
        m_rt.Tick(FRAME);
        m_rt.Tick(FRAME);
        Assert.Equal(new[] { "nested", "end" }, s.log.Skip(4));
        Assert.False(s.handle!.Value.IsRunning);
    }

    sealed class Waiter : Component
    {
        public readonly List<string> log = new();
        public IEnumerator Run(string name, float first, float second, int depth)
        {
            yield return Wait.Seconds(first);
            log.Add($"{name}1@{Time.FrameCount}");
            if (depth > 0) yield return Run(name + "+", first, second, depth - 1);
            yield return Wait.Seconds(second);
            log.Add($"{name}2@{Time.FrameCount}");
        }
    }

    // Waits are reused once over: if one went back while a sequence still waited on it, or a nested routine lost
    // its way back out, the others' times would shift.
    [Fact]
    public void Reused_waits_keep_each_sequence_to_its_own_times_nested_or_not()
    {
        var w = SceneObject.Create("w").AddComponent<Waiter>();
        w.StartSequence(w.Run("a", 0.5f, 1f, 0));
        w.StartSequence(w.Run("b", 1f, 0.25f, 1));
        var c = w.StartSequence(w.Run("c", 0.25f, 0.25f, 0));
        c.Stop();
        Headless.Tick(m_rt, 240);
        Assert.Equal(new[] { "a1@30", "b1@60", "a2@90", "b+1@120", "b+2@135", "b2@150" }, w.log);
    }

    [Fact]
    public void Sequences_stop_with_their_object()
    {
        var s = SceneObject.Create("s").AddComponent<Sequencer>();
        var h = s.StartSequence(s.Run());
        s.SceneObject.SetActive(false);
        Assert.False(h.IsRunning);

        var t = SceneObject.Create("t").AddComponent<Sequencer>();
        var h2 = t.StartSequence(t.Run());
        SceneObject.Destroy(t.SceneObject);
        Headless.Tick(m_rt, 120);
        Assert.False(h2.IsRunning);
        Assert.Equal(new[] { "start" }, t.log);
    }

    sealed class Relay : Component
    {
        public readonly List<string> log = new();
        public IEnumerator Step(string name, int frames)
        {
            for (int i = 0; i < frames; i++) yield return null;
            log.Add(name);
        }

        public IEnumerator After(SequenceHandle other, string name)
        {
            yield return other;
            log.Add(name);
        }
    }

    sealed class Gate : Component
    {
        public readonly List<string> log = new();
        public IEnumerator Pass(string name, Func<bool> open)
        {
            yield return Wait.Until(open);
            log.Add(name);
        }
    }

    // Condition waits are reused once over: if one kept its old condition, the next sequence would pass at once.
    [Fact]
    public void A_reused_condition_wait_waits_on_its_own_condition()
    {
        var g = SceneObject.Create("g").AddComponent<Gate>();
        bool openX = false, openY = false;
        g.StartSequence(g.Pass("x", () => openX));
        openX = true;
        Headless.Tick(m_rt, 2);
        g.StartSequence(g.Pass("y", () => openY));
        Headless.Tick(m_rt, 5);
        Assert.Equal(new[] { "x" }, g.log);
        openY = true;
        Headless.Tick(m_rt, 2);
        Assert.Equal(new[] { "x", "y" }, g.log);
    }

    // Runs are reused once ended: if a kept handle reached the run's next sequence, stopping an old timer (or
    // waiting on it) would stop or hold up whatever runs there now.
    [Fact]
    public void A_handle_kept_past_its_end_neither_stops_nor_holds_up_the_next_sequence()
    {
        var r = SceneObject.Create("r").AddComponent<Relay>();
        var first = r.StartSequence(r.Step("first", 1));
        Headless.Tick(m_rt, 3);
        Assert.False(first.IsRunning);

        var second = r.StartSequence(r.Step("second", 5));
        var waiter = r.StartSequence(r.After(first, "after first"));
        first.Stop();
        r.StopSequence(first);
        Assert.True(second.IsRunning);
        Assert.NotEqual(first, second);
        Headless.Tick(m_rt, 10);
        Assert.Equal(new[] { "first", "after first", "second" }, r.log);
        Assert.False(waiter.IsRunning);
    }

    sealed class Timer : Component
    {
        public readonly List<string> log = new();
        public IEnumerator After(SequenceWait wait, string name)
        {
            yield return wait;
            log.Add(name);
        }
    }

    // A timer stopped mid-wait (its object gone, a level left) gives its wait back: if it were dropped, each
    // level's ended timers would make the next ones allocate; if it came back still set, the next timer would
    // end at the stopped one's time.
    [Fact]
    public void A_wait_of_a_sequence_stopped_while_waiting_serves_the_next_one_afresh()
    {
        var t = SceneObject.Create("t").AddComponent<Timer>();
        var longWait = Wait.Seconds(5f);
        var stopped = t.StartSequence(t.After(longWait, "stopped"));
        Headless.TickSeconds(m_rt, 0.5);
        stopped.Stop();
        Headless.Tick(m_rt, 1);

        var shortWait = Wait.Seconds(1f);
        Assert.Same(longWait, shortWait);
        t.StartSequence(t.After(shortWait, "next"));
        Headless.TickSeconds(m_rt, 0.9);
        Assert.Empty(t.log);
        Headless.TickSeconds(m_rt, 0.2);
        Assert.Equal(["next"], t.log);
        Headless.TickSeconds(m_rt, 5);
        Assert.Equal(["next"], t.log);
    }

    // If starting a sequence allocated its handle, every timed step of play would leave garbage.
    [Fact]
    public void Starting_and_ending_sequences_allocates_only_their_routines_once_warm()
    {
        var r = SceneObject.Create("r").AddComponent<Relay>();
        var routines = new IEnumerator[8];
        void Round()
        {
            for (int i = 0; i < routines.Length; i++) routines[i] = r.Step("x", 2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var routine in routines) r.StartSequence(routine);
            Headless.Tick(m_rt, 4);
            m_allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            r.log.Clear();
        }
        Round();
        Round();
        Assert.Equal(0, m_allocated);
    }

    long m_allocated;

    [Fact]
    public void Time_scale_zero_stops_game_time_and_physics_but_not_real_time_or_frames()
    {
        var counter = SceneObject.Create("c").AddComponent<StepCounter>();
        m_rt.Time.TimeScale = 0;
        Headless.Tick(m_rt, 60);
        Assert.Equal(0, counter.steps);
        Assert.Equal(0, m_rt.Time.Time);
        Assert.Equal(1.0, m_rt.Time.RealTimeAsDouble, 6);
        Assert.Equal(60, m_rt.Time.FrameCount);
    }

    [Fact]
    public void Background_work_resumes_on_the_main_thread_before_the_next_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int? workThread = null, doneThread = null;
        // Started inside a frame, as the game does: work started between frames may finish before the next one.
        m_rt.Post(() => m_rt.RunInBackground(() => { workThread = Environment.CurrentManagedThreadId; return 42; },
            r => { Assert.Equal(42, r); doneThread = Environment.CurrentManagedThreadId; }));
        m_rt.Tick(FRAME);   // deterministic: waited at the end of this frame
        Assert.Null(doneThread);
        m_rt.Tick(FRAME);
        Assert.Equal(mainThread, doneThread);
        Assert.NotEqual(mainThread, workThread);
    }

    [Fact]
    public void The_seeded_random_source_repeats_its_sequence()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        var c = new GameRandom(8);
        Assert.NotEqual(Enumerable.Range(0, 10).Select(_ => a.NextUInt()), Enumerable.Range(0, 10).Select(_ => c.NextUInt()));
        Assert.Equal(5, a.Range(5, 5));
    }
}
