using System.Runtime.CompilerServices;

namespace Quibrel.Tests;

static class TestThreads
{
    /// <summary>
    /// Tests run side by side, and many block a thread while their game's requests are answered
    /// (as a faster-than-real-time host does): the thread pool starts with enough threads that
    /// those answers never wait for it to grow.
    /// </summary>
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
