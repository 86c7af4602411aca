namespace Pimo.Engine.Animation;

/// <summary>One animation playing (or queued) on the track.</summary>
public sealed class TrackEntry
{
    internal double m_time;
    internal double m_startAt;

    internal TrackEntry(AnimationData animation, bool loop, string? previous)
    {
        Animation = animation;
        Loop = loop;
        Previous = previous;
    }

    public AnimationData Animation { get; }
    public string Name => Animation.Name;
    public bool Loop { get; set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds played, counting every loop.</summary>
    public float TrackTime
    {
        get => (float)m_time;
        set => m_time = Math.Max(0, value);
    }

    /// <summary>The time within the animation: wrapped when looping, held at the end when not.</summary>
    public float AnimationTime
    {
        get
        {
            double d = Animation.Duration;
            if (Loop) return (float)(m_time % d);
            return (float)Math.Min(m_time, d);
        }
    }

    /// <summary>A play that does not loop has reached its end.</summary>
    public bool IsComplete => !Loop && m_time >= Animation.Duration;

    /// <summary>The animation this one replaced or followed.</summary>
    public string? Previous { get; }

    /// <summary>The entry queued after this one.</summary>
    public TrackEntry? Next { get; internal set; }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, AnimationEvent>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseEvent(AnimationEvent e) => Event?.Invoke(this, e);

    public override string ToString() => Name;
}

/// <summary>
/// Plays a skeleton's animations on track 0 on game time. <see cref="Complete"/> fires at the end of each play
/// (every loop of a looping one); <see cref="Event"/> fires as the time passes each event, in time order and
/// before a completion at the same time. Handlers may start other animations; the rest of that update is then
/// dropped. Unknown names warn once and leave what is playing.
/// </summary>
public sealed class AnimationState
{
    TrackEntry? m_current;

    public AnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }

    /// <summary>Speeds every animation up or down; 0 stands still.</summary>
    public float TimeScale { get; set; } = 1f;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, AnimationEvent>? Event;

    /// <summary>The entry playing on track 0, or null.</summary>
    public TrackEntry? Current => m_current;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex == 0 ? m_current : null;

    /// <summary>Plays the animation now, replacing what plays and what was queued.</summary>
    public TrackEntry? SetAnimation(string name, bool loop)
    {
        var anim = Find(name);
        if (anim == null) return null;
        var old = m_current;
        var entry = new TrackEntry(anim, loop, old?.Name);
        m_current = entry;
        if (old != null) RaiseEnd(old);
        if (ReferenceEquals(m_current, entry)) RaiseStart(entry);
        return entry;
    }

    public TrackEntry? SetAnimation(int trackIndex, string name, bool loop)
    {
        WarnTrack(trackIndex);
        return SetAnimation(name, loop);
    }

    /// <summary>
    /// Queues an animation after the last queued one: with a positive delay it starts that many seconds after the
    /// one before it started; with zero or less, when one play of that one ends (plus the delay).
    /// On an empty track it starts after the delay.
    /// </summary>
    public TrackEntry? AddAnimation(string name, bool loop, float delay)
    {
        var anim = Find(name);
        if (anim == null) return null;
        if (m_current == null)
        {
            var first = SetAnimation(name, loop);
            if (first != null && delay > 0) first.m_startAt = -delay;
            return first;
        }
        var last = m_current;
        while (last.Next != null) last = last.Next;
        var entry = new TrackEntry(anim, loop, last.Name);
        entry.m_startAt = delay > 0 ? delay : Math.Max(0, last.Animation.Duration + delay);
        last.Next = entry;
        return entry;
    }

    public TrackEntry? AddAnimation(int trackIndex, string name, bool loop, float delay)
    {
        WarnTrack(trackIndex);
        return AddAnimation(name, loop, delay);
    }

    /// <summary>Stops the track: nothing plays afterwards.</summary>
    public void ClearTracks()
    {
        var old = m_current;
        m_current = null;
        if (old != null) RaiseEnd(old);
    }

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex == 0) ClearTracks();
    }

    /// <summary>Advances by game seconds (times the time scales) and raises what happens on the way.</summary>
    public void Update(float delta)
    {
        var e = m_current;
        if (e == null || !(delta > 0) || !(TimeScale > 0)) return;
        double remaining = (double)delta * TimeScale * Math.Max(0f, e.TimeScale);
        // A first entry queued with a delay waits before it plays.
        if (e.m_startAt < 0)
        {
            double wait = Math.Min(-e.m_startAt, remaining);
            e.m_startAt += wait;
            remaining -= wait;
        }
        int guard = 0;
        while (remaining > 1e-12 && ReferenceEquals(m_current, e) && guard++ < 64)
        {
            var next = e.Next;
            double t0 = e.m_time;
            double stop = next != null ? Math.Max(next.m_startAt, t0) : double.PositiveInfinity;
            double t1 = Math.Min(t0 + remaining, stop);
            if (!Advance(e, t0, t1)) return;
            remaining -= t1 - t0;
            if (next == null || t1 < stop) break;
            m_current = next;
            RaiseEnd(e);
            if (!ReferenceEquals(m_current, next)) return;
            RaiseStart(next);
            if (!ReferenceEquals(m_current, next)) return;
            e = next;
        }
    }

    /// <summary>Moves an entry from t0 to t1, raising its events and completions; false when a handler replaced it.</summary>
    bool Advance(TrackEntry e, double t0, double t1)
    {
        double d = e.Animation.Duration;
        var events = e.Animation.Events;
        if (!e.Loop)
        {
            e.m_time = t1;
            double end = Math.Min(t1, d);
            bool completes = t0 < d && t1 >= d;
            for (int i = 0; i < events.Count; i++)
            {
                var ev = events[i];
                bool inRange = (ev.Time >= t0 && ev.Time < end) || (completes && ev.Time >= t0 && ev.Time >= end);
                if (!inRange) continue;
                RaiseEvent(e, ev);
                if (!ReferenceEquals(m_current, e)) return false;
            }
            if (completes)
            {
                RaiseComplete(e);
                if (!ReferenceEquals(m_current, e)) return false;
            }
            return true;
        }

        double pos = t0;
        int guard = 0;
        while (pos < t1 && guard++ < 100000)
        {
            double k = Math.Floor(pos / d);
            double cycleStart = k * d, cycleEnd = cycleStart + d;
            if (cycleEnd <= pos) { cycleStart = cycleEnd; cycleEnd += d; }
            double segEnd = Math.Min(t1, cycleEnd);
            bool completes = segEnd >= cycleEnd;
            e.m_time = segEnd;
            for (int i = 0; i < events.Count; i++)
            {
                var ev = events[i];
                double at = cycleStart + ev.Time;
                bool inRange = (at >= pos && at < segEnd) || (completes && ev.Time >= d && at >= pos);
                if (!inRange) continue;
                RaiseEvent(e, ev);
                if (!ReferenceEquals(m_current, e)) return false;
            }
            if (completes)
            {
                RaiseComplete(e);
                if (!ReferenceEquals(m_current, e)) return false;
            }
            pos = segEnd;
        }
        e.m_time = t1;
        return true;
    }

    /// <summary>Poses the skeleton from what plays now.</summary>
    public void Apply(Skeleton skeleton)
    {
        var e = m_current;
        skeleton.Pose = e == null
            ? default
            : new SkeletonPose(e.Animation, e.AnimationTime, e.TrackTime, e.Loop, e.Previous);
    }

    AnimationData? Find(string name)
    {
        var anim = Data.FindAnimation(name);
        if (anim == null)
            Log.WarnOnce($"animation:{Data.Name}:{name}", $"Skeleton \"{Data.Name}\" has no animation \"{name}\"; it keeps playing \"{m_current?.Name ?? "(nothing)"}\".");
        return anim;
    }

    static void WarnTrack(int trackIndex)
    {
        if (trackIndex != 0) Log.WarnOnce("track:" + trackIndex, $"Only track 0 plays animations; track {trackIndex} is played on track 0.");
    }

    // Written out rather than through a delegate: completions of looping animations come every cycle.
    void RaiseStart(TrackEntry e)
    {
        try { e.RaiseStart(); } catch (Exception ex) { Failed(ex, e, "start"); }
        try { Start?.Invoke(e); } catch (Exception ex) { Failed(ex, e, "start"); }
    }

    void RaiseEnd(TrackEntry e)
    {
        try { e.RaiseEnd(); } catch (Exception ex) { Failed(ex, e, "end"); }
        try { End?.Invoke(e); } catch (Exception ex) { Failed(ex, e, "end"); }
    }

    void RaiseComplete(TrackEntry e)
    {
        try { e.RaiseComplete(); } catch (Exception ex) { Failed(ex, e, "complete"); }
        try { Complete?.Invoke(e); } catch (Exception ex) { Failed(ex, e, "complete"); }
    }

    void RaiseEvent(TrackEntry e, AnimationEvent ev)
    {
        try { e.RaiseEvent(ev); } catch (Exception ex) { Failed(ex, e, "event"); }
        try { Event?.Invoke(e, ev); } catch (Exception ex) { Failed(ex, e, "event"); }
    }

    void Failed(Exception ex, TrackEntry e, string what)
    {
        // Under the runtime's throw policy a failing handler stops the run, as a failing component does.
        var rt = Runtime.CurrentOrNull;
        if (rt != null && rt.ErrorPolicy == ErrorPolicy.Throw) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex);
        Log.Error($"A {what} handler of \"{e.Name}\" on skeleton \"{Data.Name}\" failed: {ex.Message}");
    }
}
