using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quibrel.TestHosts;

/// <summary>
/// Starts the processes a test host runs beside itself (servers) so that they end with it, also
/// when the host is killed outright (a mutation tool's timeout, kill -9) and no Dispose runs: on
/// Linux each is started through <c>setpriv --pdeathsig KILL</c>, which asks the kernel to kill it
/// when its parent goes. The kernel counts the thread that started the child as its parent, so
/// every start is made from one thread that lives as long as the host.
/// </summary>
public static class ChildProcesses
{
    const string Setpriv = "/usr/bin/setpriv";

    static readonly BlockingCollection<(Process Process, TaskCompletionSource Started)> Requests = new();
    static readonly Lazy<Thread> Starter = new(() =>
    {
        var thread = new Thread(StartEach) { IsBackground = true, Name = "child process starter" };
        thread.Start();
        return thread;
    });

    /// <summary>Whether children end with their host when it is killed: only where setpriv can ask the kernel for it.</summary>
    public static bool TiedToHost => OperatingSystem.IsLinux() && File.Exists(Setpriv);

    /// <summary>Starts <paramref name="process"/> (its start info and event handlers already set) tied to this host's life.</summary>
    public static void Start(Process process)
    {
        var start = process.StartInfo;
        if (TiedToHost && start.FileName != Setpriv)
        {
            var args = start.ArgumentList.ToList();
            start.ArgumentList.Clear();
            foreach (var arg in new[] { "--pdeathsig", "KILL", "--", start.FileName }.Concat(args))
                start.ArgumentList.Add(arg);
            start.FileName = Setpriv;
        }
        _ = Starter.Value;
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Requests.Add((process, started));
        started.Task.GetAwaiter().GetResult();
    }

    /// <summary>A process for <paramref name="start"/>, started tied to this host's life.</summary>
    public static Process Start(ProcessStartInfo start)
    {
        var process = new Process { StartInfo = start };
        Start(process);
        return process;
    }

    static void StartEach()
    {
        foreach (var (process, started) in Requests.GetConsumingEnumerable())
        {
            try
            {
                process.Start();
                started.SetResult();
            }
            catch (Exception e)
            {
                started.SetException(e);
            }
        }
    }
}
