using System.Collections;
using Pimo.Engine;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A timed sequence made once and started as often as wanted: an optional first step at the start, a wait of
/// some frames or game seconds, then the last step. An iterator method makes a new object at every start; the
/// frequent delays of play (a release of the controls, a mace lying on the ground) use one of these instead.
/// Starts that overlap each run their own routine, as separate iterators would; a routine that has ended, or
/// whose run was stopped with its owner, waits for the next start.
/// </summary>
public sealed class DelayedCall
{
    // A cancel followed by a new start, or a last step that starts the next run, overlaps two runs.
    const int PREPARED = 2;

    readonly Action? m_first;
    readonly Action m_last;
    readonly int m_frames;
    readonly float m_seconds;
    readonly Func<float>? m_secondsNow;
    readonly bool m_inSeconds;
    readonly List<Routine> m_routines = new(PREPARED);
    int m_serial;

    DelayedCall(Action? first, Action last, int frames, float seconds, Func<float>? secondsNow, bool inSeconds)
    {
        m_first = first;
        m_last = last;
        m_frames = Math.Max(0, frames);
        m_seconds = seconds;
        m_secondsNow = secondsNow;
        m_inSeconds = inSeconds;
        // Made with the component, so the starts of play allocate nothing.
        for (int i = 0; i < PREPARED; i++) m_routines.Add(new Routine(this));
    }

    /// <summary>Runs <paramref name="first"/> at the start and <paramref name="last"/> that many frames later.</summary>
    public static DelayedCall Frames(int frames, Action last, Action? first = null) => new(first, last, frames, 0f, null, false);

    /// <summary>Runs <paramref name="first"/> at the start and <paramref name="last"/> that many game seconds later.</summary>
    public static DelayedCall Seconds(float seconds, Action last, Action? first = null) => new(first, last, 0, seconds, null, true);

    /// <summary>
    /// Runs <paramref name="first"/> at the start and <paramref name="last"/> as many game seconds later as
    /// <paramref name="seconds"/> gives, asked right after the first step of each run.
    /// </summary>
    public static DelayedCall Seconds(Func<float> seconds, Action last, Action? first = null) => new(first, last, 0, 0f, seconds, true);

    /// <summary>Starts a run on <paramref name="owner"/>; it ends with the owner's sequences.</summary>
    public SequenceHandle Start(Component owner)
    {
        var routine = FreeRoutine();
        routine.Reset();
        var handle = owner.StartSequence(routine);
        // An inactive owner starts nothing: the routine never ran and is free again.
        if (routine.NeverRan) routine.Release();
        else routine.Handle = handle;
        return handle;
    }

    /// <summary>Every run started so far does nothing more; later starts run as usual.</summary>
    public void Cancel() => m_serial++;

    /// <summary>Routines waiting for a start (for tests).</summary>
    internal int IdleCount => m_routines.Count(static r => r.IsFree);

    Routine FreeRoutine()
    {
        foreach (var routine in m_routines)
            if (routine.IsFree) return routine;
        var made = new Routine(this);
        m_routines.Add(made);
        return made;
    }

    sealed class Routine(DelayedCall call) : IEnumerator
    {
        int m_step;
        int m_serial;
        bool m_busy;
        bool m_moving;

        public object? Current { get; private set; }

        /// <summary>The run this routine drives; set once its first step has run.</summary>
        public SequenceHandle Handle { private get; set; }

        bool Live => m_serial == call.m_serial;

        public bool NeverRan => m_step == 0;

        // A run stopped with its owner never comes back to say it has ended.
        public bool IsFree => !m_busy || (!m_moving && !Handle.IsRunning);

        public void Reset()
        {
            m_step = 0;
            m_serial = call.m_serial;
            m_busy = true;
            Handle = default;
            Current = null;
        }

        public void Release()
        {
            m_busy = false;
            Handle = default;
            Current = null;
        }

        public bool MoveNext()
        {
            if (m_step < 0) return false;
            m_moving = true;
            try { return Step(); }
            finally { m_moving = false; }
        }

        bool Step()
        {
            if (m_step == 0 && Live) call.m_first?.Invoke();
            int waits = call.m_inSeconds ? 1 : call.m_frames;
            if (m_step < waits && Live)
            {
                Current = call.m_inSeconds && m_step == 0 ? Wait.Seconds(call.m_secondsNow?.Invoke() ?? call.m_seconds) : null;
                m_step++;
                return true;
            }
            if (Live) call.m_last();
            m_step = -1;
            Release();
            return false;
        }
    }
}
