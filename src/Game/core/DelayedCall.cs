using System.Collections;
using Pimo.Engine;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A timed sequence made once and started as often as wanted: an optional first step at the start, a wait of
/// some frames or game seconds, then the last step. An iterator method makes a new object at every start; the
/// frequent delays of play (a release of the controls, a mace lying on the ground) use one of these instead.
/// Starts that overlap each run their own routine, as separate iterators would; a routine that has ended
/// waits for the next start.
/// </summary>
public sealed class DelayedCall
{
    readonly Action? m_first;
    readonly Action m_last;
    readonly int m_frames;
    readonly float m_seconds;
    readonly bool m_inSeconds;
    readonly Stack<Routine> m_idle = new(2);
    int m_serial;

    DelayedCall(Action? first, Action last, int frames, float seconds, bool inSeconds)
    {
        m_first = first;
        m_last = last;
        m_frames = Math.Max(0, frames);
        m_seconds = seconds;
        m_inSeconds = inSeconds;
        // Made with the component, so the first start in play allocates nothing.
        m_idle.Push(new Routine(this));
    }

    /// <summary>Runs <paramref name="first"/> at the start and <paramref name="last"/> that many frames later.</summary>
    public static DelayedCall Frames(int frames, Action last, Action? first = null) => new(first, last, frames, 0f, false);

    /// <summary>Runs <paramref name="first"/> at the start and <paramref name="last"/> that many game seconds later.</summary>
    public static DelayedCall Seconds(float seconds, Action last, Action? first = null) => new(first, last, 0, seconds, true);

    /// <summary>Starts a run on <paramref name="owner"/>; it ends with the owner's sequences.</summary>
    public SequenceHandle Start(Component owner)
    {
        var routine = m_idle.Count > 0 ? m_idle.Pop() : new Routine(this);
        routine.Reset();
        var handle = owner.StartSequence(routine);
        // An inactive owner starts nothing: the routine never ran and is free again.
        if (!handle.IsRunning && routine.NeverRan) m_idle.Push(routine);
        return handle;
    }

    /// <summary>Every run started so far does nothing more; later starts run as usual.</summary>
    public void Cancel() => m_serial++;

    /// <summary>Routines waiting for a start (for tests).</summary>
    internal int IdleCount => m_idle.Count;

    sealed class Routine(DelayedCall call) : IEnumerator
    {
        int m_step;
        int m_serial;

        public object? Current { get; private set; }

        bool Live => m_serial == call.m_serial;

        public bool NeverRan => m_step == 0;

        public void Reset()
        {
            m_step = 0;
            m_serial = call.m_serial;
            Current = null;
        }

        public bool MoveNext()
        {
            if (m_step < 0) return false;
            if (m_step == 0 && Live) call.m_first?.Invoke();
            int waits = call.m_inSeconds ? 1 : call.m_frames;
            if (m_step < waits && Live)
            {
                Current = call.m_inSeconds && m_step == 0 ? Wait.Seconds(call.m_seconds) : null;
                m_step++;
                return true;
            }
            if (Live) call.m_last();
            Current = null;
            m_step = -1;
            call.m_idle.Push(this);
            return false;
        }
    }
}
