using System.Runtime.ExceptionServices;

namespace Pimo.Engine;

// The one way work leaves the main thread, and the only file allowed to start threads or pool work.
// Why there is a way at all: only the main thread touches game state, yet decrypting content, building it and
// synthesizing sound take long enough to stall a frame. Work that must come back to the game goes through
// Runtime.RunInBackground, which returns its result on the main thread and, in a deterministic (headless) run,
// is awaited before the next frame starts, so a replay counts the same frames on every machine. Work that only
// feeds a caller (a clip's samples, a tool's decryption) takes a task from Start; work cut into parts runs
// them side by side with For.
#pragma warning disable RS0030 // this file is the background-work path the ban points to

/// <summary>The one background-work path: tasks for callers, and parts shared between the caller and helpers.</summary>
public static class BackgroundWork
{
    /// <summary>Runs work on a worker; the task carries its result or its error.</summary>
    public static Task<T> Start<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Task.Run(work);
    }

    /// <summary>
    /// Runs <paramref name="body"/> for 0 to <paramref name="count"/> - 1 on the calling thread and on up to
    /// <paramref name="helpers"/> workers; rethrows the first failure. Parts are handed out one at a time to
    /// whoever is running, and the caller waits only for parts that were handed out: a helper that gets a
    /// processor late finds nothing left and leaves, instead of holding the caller up the way a queued task that
    /// has been taken but not yet run does.
    /// </summary>
    public static void For(int count, Action<int> body, int helpers)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (count <= 0) return;
        var state = new Parts(count, body);
        for (int h = Math.Min(helpers, count - 1); h > 0; h--)
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.Work(), state, preferLocal: false);
        state.Work();
        state.Finished.Wait();
        state.Finished.Dispose();
        state.Error?.Throw();
    }

    sealed class Parts(int count, Action<int> body)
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
