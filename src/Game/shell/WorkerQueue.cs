using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Pimo.Engine;

namespace Pimo.Game;

/// <summary>
/// Work for background workers, queued per runtime. Each request starts two workers, and every worker takes
/// requests until the queue is empty, so a request never waits for one particular worker: when a worker is
/// slow to get a processor, one that is running takes its request, and the late one finds nothing left to do.
/// </summary>
static class WorkerQueue
{
    const int WORKERS_PER_REQUEST = 2;

    static readonly ConditionalWeakTable<Runtime, ConcurrentQueue<Action>> s_queues = new();

    public static void Run(Runtime runtime, Action request)
    {
        var queue = s_queues.GetValue(runtime, static _ => new ConcurrentQueue<Action>());
        queue.Enqueue(request);
        // Two per request: on a busy machine the first woken is often not the first to run.
        for (int i = 0; i < WORKERS_PER_REQUEST; i++) runtime.RunInBackground(() => Drain(queue), static _ => { });
    }

    static int Drain(ConcurrentQueue<Action> queue)
    {
        int done = 0;
        while (queue.TryDequeue(out var request))
        {
            request();
            done++;
        }
        return done;
    }
}
