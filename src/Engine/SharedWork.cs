using System.Runtime.ExceptionServices;

namespace Pimo.Engine;

/// <summary>
/// Runs the parts of one piece of work on the calling thread and on any workers that come to help. Parts are
/// handed out one at a time to whoever is running, and the caller waits only for parts that were handed out:
/// a helper that gets a processor late finds nothing left and leaves, instead of holding the caller up the way
/// a queued task that has been taken but not yet run does.
/// </summary>
public static class SharedWork
{
    /// <summary>Runs <paramref name="body"/> for 0 to <paramref name="count"/> - 1 with up to <paramref name="helpers"/> workers besides the caller; rethrows the first failure.</summary>
    public static void For(int count, Action<int> body, int helpers)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (count <= 0) return;
        var state = new State(count, body);
        for (int h = Math.Min(helpers, count - 1); h > 0; h--)
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.Work(), state, preferLocal: false);
        state.Work();
        state.Finished.Wait();
        state.Finished.Dispose();
        state.Error?.Throw();
    }

    sealed class State(int count, Action<int> body)
    {
        int m_next = -1;
        int m_done;
        public readonly ManualResetEventSlim Finished = new(false);
        public ExceptionDispatchInfo? Error;

        public void Work()
        {
            int i;
            while ((i = Interlocked.Increment(ref m_next)) < count)
            {
                try { body(i); }
                catch (Exception e) { Interlocked.CompareExchange(ref Error, ExceptionDispatchInfo.Capture(e), null); }
                if (Interlocked.Increment(ref m_done) == count) Finished.Set();
            }
        }
    }
}
