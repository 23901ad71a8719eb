using System.Collections.Concurrent;
using Quibrel.Platform.Core;

namespace Quibrel.Platform.Net;

/// <summary>
/// Work handed to a world's game thread from elsewhere (HTTP completions). The frame drains the
/// queue once, before anything else runs, so handlers see the game between frames and need no
/// locks. Work is posted to the world that started it; a world that is gone never drains it.
/// </summary>
public static class MainThread
{
    /// <summary>What one world keeps of this.</summary>
    sealed class Posts
    {
        public readonly ConcurrentQueue<Action> Queue = new();
    }

    /// <summary>Queues <paramref name="work"/> for the start of the next frame of the calling code's world.</summary>
    public static void Post(Action work) => Post(World.Current, work);

    /// <summary>Queues <paramref name="work"/> for the start of <paramref name="world"/>'s next frame; callable from any thread.</summary>
    public static void Post(World world, Action work) => world.Get<Posts>().Queue.Enqueue(work);

    /// <summary>How many posts wait for the next frame.</summary>
    public static int Pending => World.Current.Get<Posts>().Queue.Count;

    internal static void Drain()
    {
        var queue = World.Current.Get<Posts>().Queue;
        // Most frames have nothing queued, and asking a concurrent queue for its count costs more than whether it is empty.
        if (queue.IsEmpty) return;
        // Only what is queued now: work posted by a handler waits for the next frame.
        for (var n = queue.Count; n > 0 && queue.TryDequeue(out var work); n--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error($"a completion on the game thread failed: {e}");
            }
        }
    }
}
