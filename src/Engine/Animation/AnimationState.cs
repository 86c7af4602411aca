namespace Pimo.Engine.Animation;

/// <summary>
/// One animation playing (or queued) on the track. A handle to a pooled entry: once the entry has ended (replaced,
/// cleared, or dropped from the queue) the handle reads as empty and ignores changes and subscriptions, so a
/// handle kept past its end never acts on the entry's next use. Its animation and name stay readable.
/// </summary>
public readonly struct TrackEntry : IEquatable<TrackEntry>
{
    readonly TrackSlot m_slot;
    readonly int m_serial;

    internal TrackEntry(TrackSlot slot)
    {
        m_slot = slot;
        m_serial = slot.m_serial;
        Animation = slot.m_animation;
    }

    public AnimationData Animation { get; }
    public string Name => Animation?.Name ?? "";

    /// <summary>Still playing or queued on its track.</summary>
    public bool IsActive => m_slot != null && m_slot.m_serial == m_serial;

    TrackSlot? Live => IsActive ? m_slot : null;

    public bool Loop
    {
        get => Live?.m_loop ?? false;
        set { if (Live is { } s) s.m_loop = value; }
    }

    public float TimeScale
    {
        get => Live?.m_timeScale ?? 1f;
        set { if (Live is { } s) s.m_timeScale = value; }
    }

    /// <summary>Seconds played, counting every loop.</summary>
    public float TrackTime
    {
        get => (float)(Live?.m_time ?? 0);
        set { if (Live is { } s) s.m_time = Math.Max(0, value); }
    }

    /// <summary>The time within the animation: wrapped when looping, held at the end when not.</summary>
    public float AnimationTime => Live?.AnimationTime ?? 0f;

    /// <summary>A play that does not loop has reached its end.</summary>
    public bool IsComplete => Live is { } s && !s.m_loop && s.m_time >= s.m_animation.Duration;

    /// <summary>The animation this one replaced or followed.</summary>
    public string? Previous => Live?.m_previous;

    /// <summary>The entry queued after this one.</summary>
    public TrackEntry? Next => Live?.m_next is { } n ? new TrackEntry(n) : null;

    public event Action<TrackEntry>? Start
    {
        add { if (Live is { } s) s.m_start += value; }
        remove { if (Live is { } s) s.m_start -= value; }
    }

    public event Action<TrackEntry>? Complete
    {
        add { if (Live is { } s) s.m_complete += value; }
        remove { if (Live is { } s) s.m_complete -= value; }
    }

    public event Action<TrackEntry>? End
    {
        add { if (Live is { } s) s.m_end += value; }
        remove { if (Live is { } s) s.m_end -= value; }
    }

    public event Action<TrackEntry, AnimationEvent>? Event
    {
        add { if (Live is { } s) s.m_event += value; }
        remove { if (Live is { } s) s.m_event -= value; }
    }

    internal bool Is(TrackSlot? slot) => slot != null && ReferenceEquals(slot, m_slot) && slot.m_serial == m_serial;

    public bool Equals(TrackEntry other) => ReferenceEquals(m_slot, other.m_slot) && m_serial == other.m_serial;
    public override bool Equals(object? obj) => obj is TrackEntry other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(m_slot, m_serial);
    public static bool operator ==(TrackEntry a, TrackEntry b) => a.Equals(b);
    public static bool operator !=(TrackEntry a, TrackEntry b) => !a.Equals(b);

    public override string ToString() => Name;
}

/// <summary>The state behind a track entry, reused by its animation state once the entry has ended.</summary>
internal sealed class TrackSlot
{
    internal int m_serial;
    internal AnimationData m_animation = null!;
    internal bool m_loop;
    internal float m_timeScale = 1f;
    internal double m_time;
    internal double m_startAt;
    internal string? m_previous;
    internal TrackSlot? m_next;
    internal Action<TrackEntry>? m_start, m_complete, m_end;
    internal Action<TrackEntry, AnimationEvent>? m_event;

    internal void Begin(AnimationData animation, bool loop, string? previous)
    {
        m_animation = animation;
        m_loop = loop;
        m_previous = previous;
        m_timeScale = 1f;
        m_time = 0;
        m_startAt = 0;
        m_next = null;
    }

    /// <summary>Ends this use: every handle to it goes inert and its subscriptions are dropped.</summary>
    internal void Retire()
    {
        m_serial++;
        m_start = m_complete = m_end = null;
        m_event = null;
        m_next = null;
        m_previous = null;
    }

    internal float AnimationTime
    {
        get
        {
            double d = m_animation.Duration;
            if (m_loop) return (float)(m_time % d);
            return (float)Math.Min(m_time, d);
        }
    }
}

/// <summary>
/// Plays a skeleton's animations on track 0 on game time. <see cref="Complete"/> fires at the end of each play
/// (every loop of a looping one); <see cref="Event"/> fires as the time passes each event, in time order and
/// before a completion at the same time. Handlers may start other animations; the rest of that update is then
/// dropped. Unknown names warn once and leave what is playing.
/// </summary>
public sealed class AnimationState
{
    // A change of animation takes a second entry while the first still plays, and a skeleton that starts with
    // none takes its first on its first play; two made with the state cover both, so neither allocates in play.
    const int ENTRIES_MADE_AHEAD = 2;

    TrackSlot? m_current;
    // Ended entries, linked through m_next, handed out again by the next plays.
    TrackSlot? m_free;

    public AnimationState(SkeletonData data)
    {
        Data = data;
        if (data.Animations.Count == 0) return;
        for (int i = 0; i < ENTRIES_MADE_AHEAD; i++) m_free = new TrackSlot { m_next = m_free };
    }

    public SkeletonData Data { get; }

    /// <summary>Speeds every animation up or down; 0 stands still.</summary>
    public float TimeScale { get; set; } = 1f;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, AnimationEvent>? Event;

    /// <summary>The entry playing on track 0, or null.</summary>
    public TrackEntry? Current => m_current == null ? null : new TrackEntry(m_current);

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex == 0 ? Current : null;

    /// <summary>Plays the animation now, replacing what plays and what was queued.</summary>
    public TrackEntry? SetAnimation(string name, bool loop)
    {
        var anim = Find(name);
        if (anim == null) return null;
        var old = m_current;
        var slot = Rent(anim, loop, old?.m_animation.Name);
        var entry = new TrackEntry(slot);
        m_current = slot;
        if (old != null)
        {
            RaiseEnd(old);
            RetireWithQueue(old);
        }
        if (entry.Is(m_current)) RaiseStart(slot);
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
            if (first is { } f && delay > 0 && f.Is(m_current)) m_current!.m_startAt = -delay;
            return first;
        }
        var last = m_current;
        while (last.m_next != null) last = last.m_next;
        var slot = Rent(anim, loop, last.m_animation.Name);
        slot.m_startAt = delay > 0 ? delay : Math.Max(0, last.m_animation.Duration + delay);
        last.m_next = slot;
        return new TrackEntry(slot);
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
        if (old == null) return;
        RaiseEnd(old);
        RetireWithQueue(old);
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
        double remaining = (double)delta * TimeScale * Math.Max(0f, e.m_timeScale);
        // A first entry queued with a delay waits before it plays.
        if (e.m_startAt < 0)
        {
            double wait = Math.Min(-e.m_startAt, remaining);
            e.m_startAt += wait;
            remaining -= wait;
        }
        var entry = new TrackEntry(e);
        int guard = 0;
        while (remaining > 1e-12 && entry.Is(m_current) && guard++ < 64)
        {
            var next = e.m_next;
            double t0 = e.m_time;
            double stop = next != null ? Math.Max(next.m_startAt, t0) : double.PositiveInfinity;
            double t1 = Math.Min(t0 + remaining, stop);
            if (!Advance(e, entry, t0, t1)) return;
            remaining -= t1 - t0;
            if (next == null || t1 < stop) break;
            var nextEntry = new TrackEntry(next);
            m_current = next;
            RaiseEnd(e);
            Recycle(e);
            if (!nextEntry.Is(m_current)) return;
            RaiseStart(next);
            if (!nextEntry.Is(m_current)) return;
            e = next;
            entry = nextEntry;
        }
    }

    /// <summary>Moves an entry from t0 to t1, raising its events and completions; false when a handler replaced it.</summary>
    bool Advance(TrackSlot e, TrackEntry entry, double t0, double t1)
    {
        double d = e.m_animation.Duration;
        var events = e.m_animation.Events;
        if (!e.m_loop)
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
                if (!entry.Is(m_current)) return false;
            }
            if (completes)
            {
                RaiseComplete(e);
                if (!entry.Is(m_current)) return false;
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
                if (!entry.Is(m_current)) return false;
            }
            if (completes)
            {
                RaiseComplete(e);
                if (!entry.Is(m_current)) return false;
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
            : new SkeletonPose(e.m_animation, e.AnimationTime, (float)e.m_time, e.m_loop, e.m_previous);
    }

    AnimationData? Find(string name)
    {
        var anim = Data.FindAnimation(name);
        if (anim == null)
            Log.WarnOnce($"animation:{Data.Name}:{name}", $"Skeleton \"{Data.Name}\" has no animation \"{name}\"; it keeps playing \"{m_current?.m_animation.Name ?? "(nothing)"}\".");
        return anim;
    }

    static void WarnTrack(int trackIndex)
    {
        if (trackIndex != 0) Log.WarnOnce("track:" + trackIndex, $"Only track 0 plays animations; track {trackIndex} is played on track 0.");
    }

    TrackSlot Rent(AnimationData animation, bool loop, string? previous)
    {
        var slot = m_free ?? new TrackSlot();
        if (slot == m_free) m_free = slot.m_next;
        slot.Begin(animation, loop, previous);
        return slot;
    }

    void Recycle(TrackSlot slot)
    {
        slot.Retire();
        slot.m_next = m_free;
        m_free = slot;
    }

    /// <summary>Ends an entry that left the track together with what was queued after it.</summary>
    void RetireWithQueue(TrackSlot slot)
    {
        for (TrackSlot? s = slot; s != null;)
        {
            var next = s.m_next;
            Recycle(s);
            s = next;
        }
    }

    // Written out rather than through a delegate: completions of looping animations come every cycle. The handle is
    // taken first, so a handler that ends the entry leaves the later handlers an inert one.
    void RaiseStart(TrackSlot s)
    {
        var e = new TrackEntry(s);
        try { s.m_start?.Invoke(e); } catch (Exception ex) { Failed(ex, e, "start"); }
        try { Start?.Invoke(e); } catch (Exception ex) { Failed(ex, e, "start"); }
    }

    void RaiseEnd(TrackSlot s)
    {
        var e = new TrackEntry(s);
        try { s.m_end?.Invoke(e); } catch (Exception ex) { Failed(ex, e, "end"); }
        try { End?.Invoke(e); } catch (Exception ex) { Failed(ex, e, "end"); }
    }

    void RaiseComplete(TrackSlot s)
    {
        var e = new TrackEntry(s);
        try { s.m_complete?.Invoke(e); } catch (Exception ex) { Failed(ex, e, "complete"); }
        try { Complete?.Invoke(e); } catch (Exception ex) { Failed(ex, e, "complete"); }
    }

    void RaiseEvent(TrackSlot s, AnimationEvent ev)
    {
        var e = new TrackEntry(s);
        try { s.m_event?.Invoke(e, ev); } catch (Exception ex) { Failed(ex, e, "event"); }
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
