using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tweens;

/// <summary>How a tween with more than one loop goes on after each loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops run back from the end to the start along the same curve.</summary>
    Yoyo,
    /// <summary>Each loop starts where the last one ended, adding the change again.</summary>
    Incremental,
}

/// <summary>
/// The state behind a <see cref="Tween"/> handle, and the base of each kind of tween. A <see cref="Sequence"/>
/// is built and controlled through it directly; value tweens go back to a pool once killed.
/// </summary>
public abstract class TweenCore
{
    internal TweenManager? m_manager;
    internal Sequence? m_parent;
    internal bool m_registered;

    internal float m_duration;
    internal float m_speed;
    internal bool m_speedBased;
    internal float m_delay;
    internal int m_loops = 1;
    internal LoopType m_loopType;
    internal Ease m_ease = Tween.DefaultEase;
    internal bool m_realTime;
    internal bool m_relative;
    bool m_autoKill = true;

    float m_delayElapsed;
    bool m_delayDone = true;
    int m_loop;
    float m_pos;
    bool m_started;
    internal bool m_playing = true;
    bool m_backwards;
    bool m_complete;
    internal bool m_killed;
    // Bumped by the controls that move a tween, so a callback that restarts or kills it ends the step it was called from.
    internal int m_version;

    Action? m_onStart, m_onUpdate, m_onStepComplete, m_onComplete, m_onRewind, m_onKill;

    // Bumped each time the state goes back to its pool, so a handle to its earlier use goes inert.
    internal int m_serial;

    private protected TweenCore() { }

    /// <summary>Starts a use: every setting as a new tween has it, registered with the current runtime.</summary>
    private protected void Begin(float duration)
    {
        m_manager = null;
        m_parent = null;
        m_registered = false;
        m_duration = CheckedDuration(duration);
        m_speed = 0f;
        m_speedBased = false;
        m_delay = 0f;
        m_loops = 1;
        m_loopType = LoopType.Restart;
        m_ease = Tween.DefaultEase;
        m_realTime = false;
        m_relative = false;
        m_autoKill = true;
        m_delayElapsed = 0f;
        m_delayDone = true;
        m_loop = 0;
        m_pos = 0f;
        m_started = false;
        m_playing = true;
        m_backwards = false;
        m_complete = false;
        m_killed = false;
        m_version++;
        m_onStart = m_onUpdate = m_onStepComplete = m_onComplete = m_onRewind = m_onKill = null;
        Target = null;
        Id = null;
        Runtime.Current.Tweens.Add(this);
    }

    /// <summary>The handle callers hold.</summary>
    internal Tween Handle => new(this);

    /// <summary>Whether a killed one may be handed out again; its handles go inert first.</summary>
    internal virtual bool Pooled => false;

    /// <summary>Puts a killed tween back in its pool, dropping what it refers to.</summary>
    internal void Recycle()
    {
        m_serial++;
        m_version++;
        m_onStart = m_onUpdate = m_onStepComplete = m_onComplete = m_onRewind = m_onKill = null;
        Target = null;
        Id = null;
        m_manager = null;
        OnRecycled();
    }

    private protected virtual void OnRecycled() { }

    // ---- state ------------------------------------------------------------------------------

    public object? Target { get; private set; }
    public object? Id { get; private set; }

    /// <summary>Not killed: it can still be played, paused and controlled.</summary>
    public bool IsActive => !m_killed;

    /// <summary>Moving now: neither paused nor stopped at its end (or at its start when playing backwards).</summary>
    public bool IsPlaying => m_playing && !m_killed;

    /// <summary>At the end of its last loop, having got there playing forwards. A forever-looping tween never is.</summary>
    public bool IsComplete => m_complete;

    public bool IsBackwards => m_backwards;

    /// <summary>Its delay is over and its start value has been read.</summary>
    public bool HasStarted => m_started;

    /// <summary>Seconds of one loop (for a speed-based tween: known once it has started).</summary>
    public float Duration => m_duration;

    /// <summary>Seconds played since the start, over all loops, without the delay.</summary>
    public float Elapsed => m_loop * m_duration + m_pos;

    /// <summary>Seconds played in the current loop.</summary>
    public float LoopElapsed => m_pos;

    public int CompletedLoops => m_complete ? m_loops : m_loop;

    /// <summary>Number of loops; −1 means forever.</summary>
    public int Loops => m_loops;
    public LoopType LoopType => m_loopType;
    public Ease Ease => m_ease;
    public float DelaySeconds => m_delay;
    public bool UsesRealTime => m_realTime;
    public bool AutoKill => m_autoKill;

    // ---- settings ---------------------------------------------------------------------------

    public TweenCore SetEase(Ease ease)
    {
        m_ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops (−1 or any negative: forever; 0 counts as 1).</summary>
    public TweenCore SetLoops(int count, LoopType type = LoopType.Restart)
    {
        m_loops = count < 0 ? -1 : Math.Max(1, count);
        m_loopType = type;
        return this;
    }

    /// <summary>Waits this many seconds before starting; a restart waits again.</summary>
    public TweenCore SetDelay(float seconds)
    {
        m_delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        if (!m_started) m_delayDone = m_delay <= 0;
        return this;
    }

    /// <summary>Real time runs on while the game's time scale is 0; game time (the default) stands still.</summary>
    public TweenCore SetUpdate(bool useRealTime)
    {
        m_realTime = useRealTime;
        return this;
    }

    /// <summary>With false the tween is kept after completing, so it can be played again or backwards.</summary>
    public TweenCore SetAutoKill(bool autoKill = true)
    {
        m_autoKill = autoKill;
        return this;
    }

    /// <summary>The object the tween works on, for <see cref="TweenManager.KillTarget"/> and the destroyed-target check.</summary>
    public TweenCore SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public TweenCore SetId(object? id)
    {
        Id = id;
        return this;
    }

    /// <summary>The end value is an offset from the start value read when the tween starts.</summary>
    public TweenCore SetRelative(bool relative = true)
    {
        m_relative = relative;
        return this;
    }

    /// <summary>Reads the duration given at creation as units per second; the duration follows from the distance at start.</summary>
    public TweenCore SetSpeedBased(bool speedBased = true)
    {
        if (m_started) return this;
        if (speedBased && !m_speedBased) m_speed = m_duration;
        else if (!speedBased && m_speedBased) m_duration = m_speed;
        m_speedBased = speedBased;
        return this;
    }

    /// <summary>Called once when the tween starts, after its delay.</summary>
    public TweenCore OnStart(Action? action) { m_onStart = action; return this; }

    /// <summary>Called every time the tween has moved.</summary>
    public TweenCore OnUpdate(Action? action) { m_onUpdate = action; return this; }

    /// <summary>Called at the end of each loop.</summary>
    public TweenCore OnStepComplete(Action? action) { m_onStepComplete = action; return this; }

    /// <summary>Called once per completion (at the end of the last loop, playing forwards).</summary>
    public TweenCore OnComplete(Action? action) { m_onComplete = action; return this; }

    /// <summary>Called when the tween is back at its start: played backwards to it, or rewound.</summary>
    public TweenCore OnRewind(Action? action) { m_onRewind = action; return this; }

    public TweenCore OnKill(Action? action) { m_onKill = action; return this; }

    /// <summary>A wait for timed sequences: over when the tween completes or is killed.</summary>
    public SequenceWait WaitForCompletion() => Handle.WaitForCompletion();

    // ---- controls ---------------------------------------------------------------------------

    /// <summary>Resumes in the direction it was going.</summary>
    public void Play()
    {
        if (!Controllable()) return;
        m_playing = m_backwards ? !AtStart : !m_complete;
    }

    /// <summary>Stops where it is; <see cref="Play"/> resumes from there.</summary>
    public void Pause()
    {
        if (!Controllable()) return;
        m_playing = false;
    }

    public void PlayForward()
    {
        if (!Controllable()) return;
        m_backwards = false;
        m_playing = !m_complete;
    }

    /// <summary>Runs back towards the start from where it is (a kept tween that completed runs back from its end).</summary>
    public void PlayBackwards()
    {
        if (!Controllable()) return;
        m_backwards = true;
        m_playing = !AtStart;
    }

    /// <summary>Goes back to the start (waiting its delay again) and plays forwards.</summary>
    public void Restart()
    {
        if (!Controllable()) return;
        m_version++;
        m_backwards = false;
        m_playing = true;
        ResetTime();
    }

    /// <summary>Goes back to the start and pauses there.</summary>
    public void Rewind()
    {
        if (!Controllable()) return;
        m_version++;
        bool moved = m_started && !AtStart;
        m_backwards = false;
        m_playing = false;
        ResetTime();
        if (moved) m_onRewind?.Invoke();
    }

    /// <summary>Jumps to the end and completes. A forever-looping tween has no end: nothing happens.</summary>
    public void Complete()
    {
        if (!Controllable() || m_loops < 0 || m_complete) return;
        m_version++;
        if (!EnsureStarted()) return;
        Move(m_loops - 1, m_duration, end: true, atStart: false);
    }

    /// <summary>Jumps to <paramref name="time"/> seconds from the start (over all loops, without the delay); the play state stays.</summary>
    public void Goto(float time)
    {
        if (!Controllable()) return;
        m_version++;
        if (!EnsureStarted()) return;
        Split(float.IsFinite(time) && time > 0 ? time : 0f, out int loop, out float pos, out bool end);
        Move(loop, pos, end, atStart: false);
    }

    /// <summary>Ends the tween for good; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!Controllable()) return;
        m_version++;
        if (complete && !m_complete && m_loops >= 0)
        {
            Complete();
            if (m_killed) return;
        }
        KillNow(true);
    }

    // ---- the engine's side ------------------------------------------------------------------

    /// <summary>Reads the start values (and for a speed-based tween, the duration).</summary>
    private protected abstract void OnStartup();

    /// <summary>Distance between start and end, for speed-based tweens.</summary>
    private protected virtual float Distance() => 0f;

    /// <summary>Puts the tween at <paramref name="pos"/> seconds into loop <paramref name="loop"/>.</summary>
    private protected abstract void Render(int loop, float pos);

    /// <summary>Puts the tween back at its start after a restart or rewind.</summary>
    private protected virtual void RenderStart() => Render(0, 0f);

    private protected virtual void OnKilled() { }

    /// <summary>Eased progress of the loop: 0 at the start value, 1 at the end value (odd yoyo loops run back).</summary>
    private protected float Progress(int loop, float pos)
    {
        float frac = m_duration > 0 ? pos / m_duration : 1f;
        if (m_loopType == LoopType.Yoyo && (loop & 1) == 1) frac = 1f - frac;
        return Easing.Evaluate(m_ease, frac);
    }

    /// <summary>Like <see cref="Progress"/>, with incremental loops adding one whole change per loop.</summary>
    private protected float Factor(int loop, float pos)
    {
        float e = Progress(loop, pos);
        return m_loopType == LoopType.Incremental ? loop + e : e;
    }

    bool AtStart => !m_started || (m_loop == 0 && m_pos <= 0f && !m_complete);

    bool Controllable()
    {
        if (m_killed) return false;
        if (m_parent == null) return true;
        Log.WarnOnce("tween-nested-control", "A tween inside a sequence is controlled through its sequence; the call was ignored.");
        return false;
    }

    internal void Advance(float dt)
    {
        if (!m_playing || !(dt > 0f)) return;
        if (m_backwards)
        {
            if (AtStart) { m_playing = false; return; }
            MoveBackward(dt);
            return;
        }
        if (!m_delayDone)
        {
            m_delayElapsed += dt;
            if (m_delayElapsed < m_delay) return;
            dt = m_delayElapsed - m_delay;
            m_delayElapsed = m_delay;
            m_delayDone = true;
        }
        if (!m_started)
        {
            int v = m_version;
            Startup();
            if (m_killed || !m_playing || m_version != v) return;
        }
        MoveForward(dt);
    }

    void MoveForward(float dt)
    {
        int loop = m_loop;
        float pos = m_pos + dt;
        bool end = false;
        float d = m_duration;
        if (!(d > 0f))
        {
            // Nothing to play: a single run ends at once, a forever loop stays put.
            if (m_loops < 0) return;
            loop = m_loops - 1;
            pos = 0f;
            end = true;
        }
        else if (pos >= d)
        {
            double whole = Math.Floor(pos / (double)d);
            double rest = pos - whole * d;
            if (rest >= d) { whole += 1; rest -= d; }
            if (m_loops >= 0 && loop + whole >= m_loops)
            {
                loop = m_loops - 1;
                pos = d;
                end = true;
            }
            else
            {
                loop = (int)Math.Min(loop + whole, int.MaxValue - 1);
                pos = Math.Clamp((float)rest, 0f, d);
                if (pos >= d) pos = 0f;
            }
        }
        Move(loop, pos, end, atStart: false);
    }

    void MoveBackward(float dt)
    {
        int loop = m_complete ? m_loops - 1 : m_loop;
        float d = m_duration;
        float pos = (m_complete ? d : m_pos) - dt;
        if (pos < 0f)
        {
            if (!(d > 0f)) { loop = 0; pos = 0f; }
            else
            {
                double whole = Math.Ceiling(-pos / (double)d);
                if (loop - whole < 0) { loop = 0; pos = 0f; }
                else
                {
                    loop -= (int)whole;
                    pos = Math.Clamp((float)(pos + whole * d), 0f, d);
                }
            }
        }
        Move(loop, pos, end: false, atStart: loop == 0 && pos <= 0f);
    }

    void Split(float time, out int loop, out float pos, out bool end)
    {
        float d = m_duration;
        if (m_loops >= 0 && time >= d * m_loops)
        {
            loop = m_loops - 1;
            pos = d;
            end = true;
            return;
        }
        end = false;
        if (!(d > 0f)) { loop = 0; pos = 0f; return; }
        double whole = Math.Floor(time / (double)d);
        loop = (int)Math.Min(whole, int.MaxValue - 1);
        pos = Math.Clamp((float)(time - whole * d), 0f, d);
    }

    void Move(int loop, float pos, bool end, bool atStart)
    {
        int oldLoop = m_loop;
        bool wasComplete = m_complete;
        m_loop = loop;
        m_pos = pos;
        m_complete = end;
        int v = m_version;

        Render(loop, pos);
        if (Interrupted(v)) return;
        m_onUpdate?.Invoke();
        if (Interrupted(v)) return;

        int steps = loop - oldLoop + (end && !wasComplete ? 1 : 0);
        for (int i = 0; i < steps && m_onStepComplete != null; i++)
        {
            m_onStepComplete();
            if (Interrupted(v)) return;
        }

        if (end && !wasComplete)
        {
            if (m_parent == null) m_playing = false;
            m_onComplete?.Invoke();
            if (Interrupted(v)) return;
            // A completion handler that played the tween again keeps it.
            if (m_autoKill && m_parent == null && !m_playing) KillNow(true);
        }
        else if (atStart && m_backwards && m_parent == null)
        {
            m_playing = false;
            m_onRewind?.Invoke();
        }
    }

    bool Interrupted(int version) => m_killed || m_version != version;

    bool EnsureStarted()
    {
        m_delayDone = true;
        if (m_started) return true;
        Startup();
        return !m_killed;
    }

    void Startup()
    {
        m_started = true;
        OnStartup();
        if (m_speedBased)
        {
            float distance = Distance();
            m_duration = m_speed > 0f ? CheckedDuration(distance / m_speed) : 0f;
            if (!(m_speed > 0f)) Log.Warn($"A speed-based tween{TargetText} has the speed {m_speed}; it jumps to its end.");
        }
        if (m_loops < 0 && !(m_duration > 0f))
        {
            Log.Warn($"A forever-looping tween{TargetText} has no duration; it plays once.");
            m_loops = 1;
        }
        m_onStart?.Invoke();
    }

    void ResetTime()
    {
        m_complete = false;
        m_delayElapsed = 0f;
        m_delayDone = m_delay <= 0f;
        if (!m_started) return;
        m_loop = 0;
        m_pos = 0f;
        RenderStart();
    }

    /// <summary>Moves a tween inside a sequence to <paramref name="local"/> seconds of its own span (delay included).</summary>
    internal void RenderFromParent(float local)
    {
        if (!m_started)
        {
            if (local < m_delay) return;
            Startup();
            if (m_killed) return;
        }
        m_delayDone = true;
        Split(Math.Max(0f, local - m_delay), out int loop, out float pos, out bool end);
        Move(loop, pos, end, atStart: false);
    }

    /// <summary>Seconds a tween covers inside a sequence: its delay and all its loops.</summary>
    internal float Span => m_delay + m_duration * Math.Max(1, m_loops);

    internal void KillNow(bool callback)
    {
        if (m_killed) return;
        m_killed = true;
        m_playing = false;
        m_version++;
        m_manager?.OnKilled(this);
        OnKilled();
        if (callback) m_onKill?.Invoke();
    }

    internal string TargetText => Target == null ? "" : " on " + Target;

    /// <summary>True when the target is a scene object, component or transform that has been destroyed.</summary>
    internal static bool IsGone(object? target) => target switch
    {
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    static float CheckedDuration(float seconds)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) return seconds;
        Log.Warn($"A tween was given a duration of {seconds} s; it runs for 0 s.");
        return 0f;
    }

}
