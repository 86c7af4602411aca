namespace Pimo.Engine.Tweens;

/// <summary>
/// Tweens, intervals and callbacks laid out on one timeline and played as one tween. Build it before it
/// starts (its members' settings are read when they are added); afterwards control only the sequence.
/// Its own ease runs the whole timeline and is Linear unless set, since the members carry their eases.
/// Callbacks fire when the timeline passes them playing forwards. Incremental loops play as Restart.
/// </summary>
public sealed class Sequence : TweenCore
{
    sealed class Entry
    {
        public float Start;
        public float Span;
        public TweenCore? Tween;
        public Action? Callback;
        public float LocalTime;
        public bool Touched;
        public bool Dropped;
    }

    readonly List<Entry> m_entries = new();
    float m_lastStart;
    float m_inner = -1f;
    int m_lastLoop = -1;

    public Sequence()
    {
        Begin(0f);
        m_ease = Ease.Linear;
    }

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Add(m_duration, tween);

    /// <summary>Adds a tween at the start time of the last thing added.</summary>
    public Sequence Join(Tween tween) => Add(m_lastStart, tween);

    /// <summary>Adds a tween at <paramref name="atTime"/> seconds from the start of the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween) => Add(atTime, tween);

    public Sequence AppendInterval(float seconds)
    {
        if (!Buildable()) return this;
        m_lastStart = m_duration;
        if (float.IsFinite(seconds) && seconds > 0f) m_duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(m_duration, callback);

    public Sequence InsertCallback(float atTime, Action callback) => AddCallback(atTime, callback);

    Sequence Add(float atTime, Tween handle)
    {
        if (!Buildable()) return this;
        var tween = handle.Core;
        if (tween == null || tween.m_killed || tween.m_parent != null || Contains(tween))
        {
            Log.Warn("A tween that is killed, already in a sequence, or holds this sequence cannot join it; it was left out.");
            return this;
        }
        if (tween.m_loops < 0)
        {
            Log.Warn($"A forever-looping tween{tween.TargetText} in a sequence plays once.");
            tween.m_loops = 1;
        }
        if (tween.m_speedBased)
        {
            Log.Warn($"A speed-based tween{tween.TargetText} in a sequence reads its speed as seconds.");
            tween.m_speedBased = false;
            tween.m_duration = tween.m_speed;
        }
        m_manager?.Detach(tween);
        tween.m_parent = this;
        float start = float.IsFinite(atTime) && atTime > 0f ? atTime : 0f;
        Place(new Entry { Start = start, Span = tween.Span, Tween = tween });
        m_lastStart = start;
        m_duration = Math.Max(m_duration, start + tween.Span);
        return this;
    }

    Sequence AddCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Buildable()) return this;
        float start = float.IsFinite(atTime) && atTime > 0f ? atTime : 0f;
        Place(new Entry { Start = start, Callback = callback });
        m_lastStart = start;
        m_duration = Math.Max(m_duration, start);
        return this;
    }

    // Kept in start order; equal starts keep the order they were added in.
    void Place(Entry entry)
    {
        int i = m_entries.Count;
        while (i > 0 && m_entries[i - 1].Start > entry.Start) i--;
        m_entries.Insert(i, entry);
    }

    bool Buildable()
    {
        if (!m_killed && !HasStarted && m_parent == null) return true;
        Log.Warn("A sequence can only be built before it starts; the addition was ignored.");
        return false;
    }

    bool Contains(TweenCore tween)
    {
        if (tween == this) return true;
        for (var p = m_parent; p != null; p = p.m_parent)
            if (p == tween) return true;
        return false;
    }

    private protected override void OnStartup() { }

    private protected override void Render(int loop, float pos)
    {
        float d = m_duration;
        float frac = d > 0f ? pos / d : 1f;
        if (m_loopType == LoopType.Yoyo && (loop & 1) == 1) frac = 1f - frac;
        float inner = Math.Clamp(Easing.Evaluate(m_ease, frac) * d, 0f, d);
        int v = m_version;

        if (m_lastLoop >= 0 && loop != m_lastLoop && m_loopType != LoopType.Yoyo)
        {
            if (loop > m_lastLoop)
            {
                // Finish the loop that ended, then start the next one afresh.
                RenderTo(d, true);
                if (m_killed || m_version != v) return;
                RenderTo(0f, false);
                m_inner = -1f;
            }
            else
            {
                // Played backwards into the loop before: no callbacks on the way.
                RenderTo(0f, false);
                m_lastLoop = loop;
                RenderTo(inner, false);
                return;
            }
        }
        m_lastLoop = loop;
        RenderTo(inner, true);
    }

    private protected override void RenderStart()
    {
        RenderTo(0f, false);
        m_inner = -1f;
        m_lastLoop = 0;
    }

    void RenderTo(float to, bool callbacks)
    {
        float from = m_inner;
        m_inner = to;
        int v = m_version;
        if (to >= from)
        {
            for (int i = 0; i < m_entries.Count; i++)
            {
                var e = m_entries[i];
                if (e.Callback != null)
                {
                    if (!callbacks || !(from < e.Start && e.Start <= to)) continue;
                    e.Callback();
                }
                else
                {
                    if (to < e.Start && !e.Touched) continue;
                    RenderEntry(e, to);
                }
                if (m_killed || m_version != v) return;
            }
        }
        else
        {
            for (int i = m_entries.Count - 1; i >= 0; i--)
            {
                var e = m_entries[i];
                if (e.Callback != null || !e.Touched) continue;
                RenderEntry(e, to);
                if (m_killed || m_version != v) return;
            }
        }
    }

    void RenderEntry(Entry e, float time)
    {
        if (e.Dropped) return;
        var t = e.Tween!;
        if (IsGone(t.Target))
        {
            // Its object is gone; the rest of the timeline plays on without it.
            e.Dropped = true;
            return;
        }
        float local = Math.Clamp(time - e.Start, 0f, e.Span);
        if (e.Touched && local == e.LocalTime) return;
        e.Touched = true;
        e.LocalTime = local;
        t.RenderFromParent(local);
    }

    private protected override void OnKilled()
    {
        foreach (var e in m_entries)
            e.Tween?.KillNow(true);
    }
}
