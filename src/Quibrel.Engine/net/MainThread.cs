using System.Collections.Concurrent;

namespace Quibrel.Platform;

/// <summary>
/// Work handed to the game thread from elsewhere (HTTP completions). The frame drains the queue
/// once, before anything else runs, so handlers see the game between frames and need no locks.
/// Work posted before the engine was reset belongs to a game that is gone and is dropped.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<(int Generation, Action Work)> Queue = new();
    static int _generation;

    /// <summary>Queues <paramref name="work"/> for the start of the next frame; callable from any thread.</summary>
    public static void Post(Action work) => Queue.Enqueue((Volatile.Read(ref _generation), work));

    /// <summary>How many posts wait for the next frame.</summary>
    public static int Pending => Queue.Count;

    internal static void Drain()
    {
        // Only what is queued now: work posted by a handler waits for the next frame.
        for (var n = Queue.Count; n > 0 && Queue.TryDequeue(out var item); n--)
        {
            if (item.Generation != _generation) continue;
            try
            {
                item.Work();
            }
            catch (Exception e)
            {
                Log.Error($"a completion on the game thread failed: {e}");
            }
        }
    }

    internal static void Reset()
    {
        Interlocked.Increment(ref _generation);
        while (Queue.TryDequeue(out _))
        {
        }
    }
}
