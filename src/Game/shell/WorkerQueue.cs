using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Pimo.Engine;

namespace Pimo.Game;

/// <summary>
/// Work for background workers, queued per runtime. Each request starts a worker, and every worker takes
/// requests until the queue is empty, so a request never waits for one particular worker: when a worker is
/// slow to get a processor, one that is free takes its request, and the late one finds nothing left to do.
/// </summary>
static class WorkerQueue
{
    static readonly ConditionalWeakTable<Runtime, ConcurrentQueue<Action>> s_queues = new();

    public static void Run(Runtime runtime, Action request)
    {
        var queue = s_queues.GetValue(runtime, static _ => new ConcurrentQueue<Action>());
        queue.Enqueue(request);
        runtime.RunInBackground(() => Drain(queue), static _ => { });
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
