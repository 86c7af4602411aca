namespace Pimo.Engine.Tweens;

/// <summary>
/// A timed change driven by the runtime's tween manager after timed sequences, on game time unless
/// <see cref="SetUpdate"/> asks for real time. Settings return the tween, so they chain. A tween starts
/// playing at once; its start value is read when it starts, after its delay. It is killed when it
/// completes unless <see cref="SetAutoKill"/> keeps it for replaying, and it is killed silently when its
/// target (a scene object, component or transform) has been destroyed.
/// This is a handle: a killed tween's state is reused from the next frame on, and a handle to it then reads
/// as killed and ignores every setting and control, so a kept handle never reaches the tween that reuses it.
/// </summary>
public readonly partial struct Tween : IEquatable<Tween>
{
    /// <summary>The ease of every tween that sets none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    readonly TweenCore? m_core;
    readonly int m_serial;

    internal Tween(TweenCore core)
    {
        m_core = core;
        m_serial = core.m_serial;
    }

    /// <summary>The state while this handle's use of it lasts, else null.</summary>
    internal TweenCore? Core => m_core != null && m_core.m_serial == m_serial ? m_core : null;

    public static implicit operator Tween(TweenCore core) => core.Handle;

    // ---- state ------------------------------------------------------------------------------

    public object? Target => Core?.Target;
    public object? Id => Core?.Id;

    /// <summary>Not killed: it can still be played, paused and controlled.</summary>
    public bool IsActive => Core?.IsActive ?? false;

    /// <summary>Moving now: neither paused nor stopped at its end (or at its start when playing backwards).</summary>
    public bool IsPlaying => Core?.IsPlaying ?? false;

    /// <summary>At the end of its last loop, having got there playing forwards. A forever-looping tween never is.</summary>
    public bool IsComplete => Core?.IsComplete ?? false;

    public bool IsBackwards => Core?.IsBackwards ?? false;

    /// <summary>Its delay is over and its start value has been read.</summary>
    public bool HasStarted => Core?.HasStarted ?? false;

    /// <summary>Seconds of one loop (for a speed-based tween: known once it has started).</summary>
    public float Duration => Core?.Duration ?? 0f;

    /// <summary>Seconds played since the start, over all loops, without the delay.</summary>
    public float Elapsed => Core?.Elapsed ?? 0f;

    /// <summary>Seconds played in the current loop.</summary>
    public float LoopElapsed => Core?.LoopElapsed ?? 0f;

    public int CompletedLoops => Core?.CompletedLoops ?? 0;

    /// <summary>Number of loops; −1 means forever.</summary>
    public int Loops => Core?.Loops ?? 1;
    public LoopType LoopType => Core?.LoopType ?? LoopType.Restart;
    public Ease Ease => Core?.Ease ?? DefaultEase;
    public float DelaySeconds => Core?.DelaySeconds ?? 0f;
    public bool UsesRealTime => Core?.UsesRealTime ?? false;
    public bool AutoKill => Core?.AutoKill ?? true;

    // ---- settings ---------------------------------------------------------------------------

    public Tween SetEase(Ease ease) { Core?.SetEase(ease); return this; }

    /// <summary>Plays <paramref name="count"/> loops (−1 or any negative: forever; 0 counts as 1).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { Core?.SetLoops(count, type); return this; }

    /// <summary>Waits this many seconds before starting; a restart waits again.</summary>
    public Tween SetDelay(float seconds) { Core?.SetDelay(seconds); return this; }

    /// <summary>Real time runs on while the game's time scale is 0; game time (the default) stands still.</summary>
    public Tween SetUpdate(bool useRealTime) { Core?.SetUpdate(useRealTime); return this; }

    /// <summary>With false the tween is kept after completing, so it can be played again or backwards.</summary>
    public Tween SetAutoKill(bool autoKill = true) { Core?.SetAutoKill(autoKill); return this; }

    /// <summary>The object the tween works on, for <see cref="KillTarget"/> and the destroyed-target check.</summary>
    public Tween SetTarget(object? target) { Core?.SetTarget(target); return this; }

    public Tween SetId(object? id) { Core?.SetId(id); return this; }

    /// <summary>The end value is an offset from the start value read when the tween starts.</summary>
    public Tween SetRelative(bool relative = true) { Core?.SetRelative(relative); return this; }

    /// <summary>Reads the duration given at creation as units per second; the duration follows from the distance at start.</summary>
    public Tween SetSpeedBased(bool speedBased = true) { Core?.SetSpeedBased(speedBased); return this; }

    /// <summary>Called once when the tween starts, after its delay.</summary>
    public Tween OnStart(Action? action) { Core?.OnStart(action); return this; }

    /// <summary>Called every time the tween has moved.</summary>
    public Tween OnUpdate(Action? action) { Core?.OnUpdate(action); return this; }

    /// <summary>Called at the end of each loop.</summary>
    public Tween OnStepComplete(Action? action) { Core?.OnStepComplete(action); return this; }

    /// <summary>Called once per completion (at the end of the last loop, playing forwards).</summary>
    public Tween OnComplete(Action? action) { Core?.OnComplete(action); return this; }

    /// <summary>Called when the tween is back at its start: played backwards to it, or rewound.</summary>
    public Tween OnRewind(Action? action) { Core?.OnRewind(action); return this; }

    public Tween OnKill(Action? action) { Core?.OnKill(action); return this; }

    /// <summary>A wait for timed sequences: over when the tween completes or is killed.</summary>
    public SequenceWait WaitForCompletion() =>
        (s_completionWaits?.TryPop(out var w) == true ? w! : new CompletionWait()).Set(this);

    // ---- controls ---------------------------------------------------------------------------

    /// <summary>Resumes in the direction it was going.</summary>
    public void Play() => Core?.Play();

    /// <summary>Stops where it is; <see cref="Play"/> resumes from there.</summary>
    public void Pause() => Core?.Pause();

    public void PlayForward() => Core?.PlayForward();

    /// <summary>Runs back towards the start from where it is (a kept tween that completed runs back from its end).</summary>
    public void PlayBackwards() => Core?.PlayBackwards();

    /// <summary>Goes back to the start (waiting its delay again) and plays forwards.</summary>
    public void Restart() => Core?.Restart();

    /// <summary>Goes back to the start and pauses there.</summary>
    public void Rewind() => Core?.Rewind();

    /// <summary>Jumps to the end and completes. A forever-looping tween has no end: nothing happens.</summary>
    public void Complete() => Core?.Complete();

    /// <summary>Jumps to <paramref name="time"/> seconds from the start (over all loops, without the delay); the play state stays.</summary>
    public void Goto(float time) => Core?.Goto(time);

    /// <summary>Ends the tween for good; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false) => Core?.Kill(complete);

    public bool Equals(Tween other) => ReferenceEquals(m_core, other.m_core) && m_serial == other.m_serial;
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(m_core, m_serial);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public override string ToString() => Core?.ToString() ?? "killed tween";

    // Like the timed waits, each is for one yield and is handed out again once over.
    [ThreadStatic] static Stack<CompletionWait>? s_completionWaits;

    internal static void ReserveCompletionWaits(int count) =>
        Pool.Fill(s_completionWaits ??= new(count), count, static () => new CompletionWait());

    sealed class CompletionWait : SequenceWait
    {
        Tween m_tween;

        public CompletionWait Set(Tween tween)
        {
            m_tween = tween;
            return this;
        }

        internal override void Begin(GameTime time) { }
        internal override bool Done(GameTime time) => !m_tween.IsActive || m_tween.IsComplete;

        internal override void Ended()
        {
            m_tween = default;
            (s_completionWaits ??= new()).Push(this);
        }
    }
}
