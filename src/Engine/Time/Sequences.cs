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
    // Per thread, as each runtime runs its sequences on its own thread; a wait dropped by a stopped sequence is
    // simply left to the collector.
    [ThreadStatic] static Stack<GameSecondsWait>? s_seconds;
    [ThreadStatic] static Stack<RealSecondsWait>? s_realSeconds;
    [ThreadStatic] static Stack<FramesWait>? s_frames;

    /// <summary>Game seconds: stands still while the time scale is 0.</summary>
    public static SequenceWait Seconds(float seconds) => (s_seconds?.TryPop(out var w) == true ? w! : new GameSecondsWait()).Set(seconds);
    public static SequenceWait RealSeconds(float seconds) => (s_realSeconds?.TryPop(out var w) == true ? w! : new RealSecondsWait()).Set(seconds);
    public static SequenceWait Frames(int frames) => (s_frames?.TryPop(out var w) == true ? w! : new FramesWait()).Set(frames);
    public static SequenceWait Until(Func<bool> condition) => new ConditionWait(condition, true);
    public static SequenceWait While(Func<bool> condition) => new ConditionWait(condition, false);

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

    sealed class ConditionWait(Func<bool> condition, bool until) : SequenceWait
    {
        internal override void Begin(GameTime time) { }
        internal override bool Done(GameTime time) => condition() == until;
    }
}

/// <summary>A running timed sequence; yield it from another sequence to wait for its end.</summary>
public sealed class SequenceHandle
{
    // The routine running now; the ones it was nested in wait below it (made only when a routine nests one).
    internal IEnumerator? m_top;
    internal Stack<IEnumerator>? m_outer;
    internal SequenceWait? m_wait;
    internal int m_readyFrame;
    internal SequenceHandle? m_waitFor;

    internal SequenceHandle(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Runs the timed sequences of all components, once per frame after Update.</summary>
public sealed class SequenceRunner
{
    readonly Runtime m_runtime;
    readonly List<SequenceHandle> m_running = new();
    readonly List<SequenceHandle> m_iter = new();

    internal SequenceRunner(Runtime runtime) => m_runtime = runtime;

    public int Count => m_running.Count;

    internal SequenceHandle Start(Component owner, IEnumerator routine)
    {
        var h = new SequenceHandle(owner);
        if (owner.IsDestroyed || !owner.SceneObject.IsLive || !owner.SceneObject.ActiveInHierarchy)
        {
            h.IsRunning = false;
            Log.WarnOnce("seq-inactive:" + owner.GetType().Name, $"A sequence was not started on inactive {owner}.");
            return h;
        }
        h.m_top = routine;
        m_running.Add(h);
        Advance(h);
        return h;
    }

    internal void StopAll(Component owner)
    {
        foreach (var h in m_running)
            if (h.Owner == owner) h.IsRunning = false;
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var h in m_running)
            if (h.Owner.SceneObject == obj) h.IsRunning = false;
    }

    internal void Clear()
    {
        foreach (var h in m_running) h.IsRunning = false;
        m_running.Clear();
    }

    internal void Tick()
    {
        m_iter.Clear();
        m_iter.AddRange(m_running);
        var time = m_runtime.Time;
        foreach (var h in m_iter)
        {
            if (!h.IsRunning) continue;
            if (h.m_readyFrame > time.FrameCount) continue;
            if (h.m_waitFor != null && h.m_waitFor.IsRunning) continue;
            if (h.m_wait != null && !h.m_wait.Done(time)) continue;
            h.m_wait?.Ended();
            Advance(h);
        }
        m_running.RemoveAll(static h => !h.IsRunning);
    }

    void Advance(SequenceHandle h)
    {
        h.m_wait = null;
        h.m_waitFor = null;
        while (h.IsRunning && h.m_top != null)
        {
            var top = h.m_top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                h.IsRunning = false;
                m_runtime.ReportError(h.Owner, "a timed sequence", e);
                return;
            }
            if (!h.IsRunning) return;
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
        if (h.m_top == null) h.IsRunning = false;
    }
}
