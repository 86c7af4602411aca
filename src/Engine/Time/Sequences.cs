using System.Collections;
using Pimo.Engine.Scenes;

namespace Pimo.Engine;

/// <summary>What a timed sequence may yield besides null (next frame) and a nested IEnumerator (run it to its end).</summary>
public abstract class SequenceWait
{
    internal abstract void Begin(GameTime time);
    internal abstract bool Done(GameTime time);

    /// <summary>Called once the wait is over; a timed wait goes back to be handed out again.</summary>
    internal virtual void Ended() { }
}

/// <summary>The waits a sequence yields. Each one is for a single yield: the timed ones are reused once they are over.</summary>
public static class Wait
{
    // Per thread, as each runtime runs its sequences on its own thread; a sequence stopped while it waits hands
    // its wait back too.
    [ThreadStatic] static Stack<GameSecondsWait>? s_seconds;
    [ThreadStatic] static Stack<RealSecondsWait>? s_realSeconds;
    [ThreadStatic] static Stack<FramesWait>? s_frames;
    [ThreadStatic] static Stack<ConditionWait>? s_conditions;

    // Spare waits made when a runtime starts, so a level's first waits take one instead of allocating; a level
    // that waits on more at once grows the pools.
    const int GAME_SECONDS_WAITS = 16;
    const int OTHER_WAITS = 4;

    /// <summary>Tops up this thread's pools of waits.</summary>
    internal static void Prepare()
    {
        Pool.Fill(s_seconds ??= new(GAME_SECONDS_WAITS), GAME_SECONDS_WAITS, static () => new GameSecondsWait());
        Pool.Fill(s_realSeconds ??= new(OTHER_WAITS), OTHER_WAITS, static () => new RealSecondsWait());
        Pool.Fill(s_frames ??= new(OTHER_WAITS), OTHER_WAITS, static () => new FramesWait());
        Pool.Fill(s_conditions ??= new(OTHER_WAITS), OTHER_WAITS, static () => new ConditionWait());
    }

    /// <summary>Game seconds: stands still while the time scale is 0.</summary>
    public static SequenceWait Seconds(float seconds) => (s_seconds?.TryPop(out var w) == true ? w! : new GameSecondsWait()).Set(seconds);
    public static SequenceWait RealSeconds(float seconds) => (s_realSeconds?.TryPop(out var w) == true ? w! : new RealSecondsWait()).Set(seconds);
    public static SequenceWait Frames(int frames) => (s_frames?.TryPop(out var w) == true ? w! : new FramesWait()).Set(frames);
    public static SequenceWait Until(Func<bool> condition) => Condition(condition, true);
    public static SequenceWait While(Func<bool> condition) => Condition(condition, false);

    static SequenceWait Condition(Func<bool> condition, bool until) =>
        (s_conditions?.TryPop(out var w) == true ? w! : new ConditionWait()).Set(condition, until);

    sealed class GameSecondsWait : SequenceWait
    {
        float m_seconds;
        double m_end;
        public GameSecondsWait Set(float seconds) { m_seconds = seconds; return this; }
        internal override void Begin(GameTime time) => m_end = time.TimeAsDouble + m_seconds;
        internal override bool Done(GameTime time) => time.TimeAsDouble >= m_end - 1e-9;
        internal override void Ended() => (s_seconds ??= new()).Push(this);
    }

    sealed class RealSecondsWait : SequenceWait
    {
        float m_seconds;
        double m_end;
        public RealSecondsWait Set(float seconds) { m_seconds = seconds; return this; }
        internal override void Begin(GameTime time) => m_end = time.RealTimeAsDouble + m_seconds;
        internal override bool Done(GameTime time) => time.RealTimeAsDouble >= m_end - 1e-9;
        internal override void Ended() => (s_realSeconds ??= new()).Push(this);
    }

    sealed class FramesWait : SequenceWait
    {
        int m_frames;
        int m_end;
        public FramesWait Set(int frames) { m_frames = frames; return this; }
        internal override void Begin(GameTime time) => m_end = time.FrameCount + Math.Max(1, m_frames);
        internal override bool Done(GameTime time) => time.FrameCount >= m_end;
        internal override void Ended() => (s_frames ??= new()).Push(this);
    }

    sealed class ConditionWait : SequenceWait
    {
        Func<bool>? m_condition;
        bool m_until;

        public ConditionWait Set(Func<bool> condition, bool until)
        {
            m_condition = condition;
            m_until = until;
            return this;
        }

        internal override void Begin(GameTime time) { }
        internal override bool Done(GameTime time) => m_condition!() == m_until;

        internal override void Ended()
        {
            m_condition = null;
            (s_conditions ??= new()).Push(this);
        }
    }
}

/// <summary>
/// A timed sequence started on a component; yield it from another sequence to wait for its end. A handle to a
/// pooled run: once the sequence has ended and been tidied away its run is reused, and the handle stays ended.
/// </summary>
public readonly struct SequenceHandle : IEquatable<SequenceHandle>
{
    readonly SequenceRun? m_run;
    readonly int m_serial;

    internal SequenceHandle(SequenceRun run, Component owner)
    {
        m_run = run;
        m_serial = run.m_serial;
        Owner = owner;
    }

    /// <summary>A sequence that never ran (its owner was inactive).</summary>
    internal SequenceHandle(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsRunning => m_run != null && m_run.m_serial == m_serial && m_run.m_running;

    public void Stop()
    {
        if (IsRunning) m_run!.m_running = false;
    }

    public bool Equals(SequenceHandle other) => ReferenceEquals(m_run, other.m_run) && m_serial == other.m_serial && ReferenceEquals(Owner, other.Owner);
    public override bool Equals(object? obj) => obj is SequenceHandle other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(m_run, m_serial);
    public static bool operator ==(SequenceHandle a, SequenceHandle b) => a.Equals(b);
    public static bool operator !=(SequenceHandle a, SequenceHandle b) => !a.Equals(b);
}

/// <summary>The state of one running sequence, reused by the runner once the sequence has ended.</summary>
internal sealed class SequenceRun
{
    internal int m_serial;
    internal bool m_running;
    internal Component m_owner = null!;
    // The routine running now; the ones it was nested in wait below it (made only when a routine nests one).
    internal IEnumerator? m_top;
    internal Stack<IEnumerator>? m_outer;
    internal SequenceWait? m_wait;
    internal int m_readyFrame;
    internal SequenceHandle? m_waitFor;

    internal void Begin(Component owner, IEnumerator routine)
    {
        m_owner = owner;
        m_top = routine;
        m_running = true;
    }

    /// <summary>Ends this use: every handle to it stays ended, and nothing of the routine is kept.</summary>
    internal void Retire()
    {
        m_serial++;
        m_running = false;
        m_owner = null!;
        m_top = null;
        m_outer?.Clear();
        // Stopped while waiting: the wait is over for good, and goes back to be handed out again.
        m_wait?.Ended();
        m_wait = null;
        m_readyFrame = 0;
        m_waitFor = null;
    }
}

/// <summary>Runs the timed sequences of all components, once per frame after Update.</summary>
public sealed class SequenceRunner
{
    readonly Runtime m_runtime;
    // Room for a busy level's sequences at once, so their first rush grows nothing, and runs made for the
    // first of them.
    const int SEQUENCES_AT_ONCE = 128;
    const int RUNS_MADE_AHEAD = 32;

    readonly List<SequenceRun> m_running = new(SEQUENCES_AT_ONCE);
    readonly List<SequenceRun> m_iter = new(SEQUENCES_AT_ONCE);
    readonly Stack<SequenceRun> m_free = new(SEQUENCES_AT_ONCE);
    bool m_ticking;

    internal SequenceRunner(Runtime runtime)
    {
        m_runtime = runtime;
        Pool.Fill(m_free, RUNS_MADE_AHEAD, static () => new SequenceRun());
        Wait.Prepare();
    }

    public int Count => m_running.Count;

    internal SequenceHandle Start(Component owner, IEnumerator routine)
    {
        if (owner.IsDestroyed || !owner.SceneObject.IsLive || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.WarnOnce("seq-inactive:" + owner.GetType().Name, $"A sequence was not started on inactive {owner}.");
            return new SequenceHandle(owner);
        }
        var run = m_free.Count > 0 ? m_free.Pop() : new SequenceRun();
        run.Begin(owner, routine);
        var handle = new SequenceHandle(run, owner);
        m_running.Add(run);
        Advance(run);
        return handle;
    }

    internal void StopAll(Component owner)
    {
        foreach (var h in m_running)
            if (h.m_owner == owner) h.m_running = false;
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var h in m_running)
            if (h.m_owner.SceneObject == obj) h.m_running = false;
    }

    internal void Clear()
    {
        foreach (var h in m_running) h.m_running = false;
        // While ticking, the runs being walked are tidied at the end of the tick, so none is reused before then.
        if (!m_ticking) Tidy();
    }

    internal void Tick()
    {
        m_ticking = true;
        try { Walk(); }
        finally { m_ticking = false; }
        Tidy();
    }

    void Walk()
    {
        m_iter.Clear();
        m_iter.AddRange(m_running);
        var time = m_runtime.Time;
        foreach (var h in m_iter)
        {
            if (!h.m_running) continue;
            if (h.m_readyFrame > time.FrameCount) continue;
            if (h.m_waitFor is { IsRunning: true }) continue;
            if (h.m_wait != null && !h.m_wait.Done(time)) continue;
            h.m_wait?.Ended();
            Advance(h);
        }
        m_iter.Clear();
    }

    void Tidy()
    {
        int w = 0;
        for (int r = 0; r < m_running.Count; r++)
        {
            var h = m_running[r];
            if (h.m_running) m_running[w++] = h;
            else Recycle(h);
        }
        m_running.RemoveRange(w, m_running.Count - w);
    }

    void Recycle(SequenceRun run)
    {
        run.Retire();
        m_free.Push(run);
    }

    void Advance(SequenceRun h)
    {
        h.m_wait = null;
        h.m_waitFor = null;
        while (h.m_running && h.m_top != null)
        {
            var top = h.m_top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                h.m_running = false;
                m_runtime.ReportError(h.m_owner, "a timed sequence", e);
                return;
            }
            if (!h.m_running) return;
            if (!moved) { h.m_top = h.m_outer is { Count: > 0 } outer ? outer.Pop() : null; continue; }
            switch (top.Current)
            {
                case null:
                    h.m_readyFrame = m_runtime.Time.FrameCount + 1;
                    return;
                case SequenceWait wait:
                    wait.Begin(m_runtime.Time);
                    h.m_wait = wait;
                    h.m_readyFrame = m_runtime.Time.FrameCount + 1;
                    return;
                case SequenceHandle other:
                    if (!other.IsRunning) continue;
                    h.m_waitFor = other;
                    h.m_readyFrame = m_runtime.Time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    (h.m_outer ??= new Stack<IEnumerator>()).Push(top);
                    h.m_top = nested;
                    continue;
                default:
                    h.m_readyFrame = m_runtime.Time.FrameCount + 1;
                    return;
            }
        }
        if (h.m_top == null) h.m_running = false;
    }
}
