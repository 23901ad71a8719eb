using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quibrel.Server.Tests.Infrastructure;

/// <summary>
/// The server as an operator runs it: its own process (dotnet Quibrel.Server.dll) on a free
/// loopback port, with its output kept for the test; it ends with the test host, even a killed one.
/// </summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// The reader callbacks append on other threads while a test may be reading, so each builder is
    /// used only under a lock on itself.
    /// </summary>
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _error = new();
    /// <summary>
    /// Completed from the output callback; without this option a waiting test could continue on
    /// that thread and hold up the reading.
    /// </summary>
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quibrel.Server.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_output) _output.AppendLine(e.Data);
            if (ListeningLine().Match(e.Data) is { Success: true } m)
                _listening.TrySetResult(new Uri(m.Groups[1].Value));
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_error) _error.AppendLine(e.Data);
        };
        Quibrel.TestHosts.ChildProcesses.Start(_process);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _process.EnableRaisingEvents = true;
        _process.Exited += (_, _) => _listening.TrySetException(new InvalidOperationException("the server stopped before it listened"));
    }

    [GeneratedRegex(@"Quibrel server on (http://[^,\s]+)")]
    private static partial Regex ListeningLine();

    public string Output { get { lock (_output) return _output.ToString(); } }
    public string Error { get { lock (_error) return _error.ToString(); } }
    public int Id => _process.Id;

    /// <summary>Starts a process; <see cref="ListeningAsync"/> tells where it listens once it does.</summary>
    public static ServerProcess Start(string dataDir, params string[] settings) =>
        new(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir }.Concat(settings));

    /// <summary>
    /// Throws TimeoutException after a minute but leaves the process running.
    /// </summary>
    public async Task<Uri> ListeningAsync() => await _listening.Task.WaitAsync(TimeSpan.FromSeconds(60));

    /// <summary>The exit status, once the process has ended (within a minute).</summary>
    public async Task<int> ExitAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Also waits for the redirected streams to end, so Output and Error are complete
        // afterwards. On timeout it throws and does not stop the process.
        await _process.WaitForExitAsync(timeout.Token);
        return _process.ExitCode;
    }

    /// <summary>Asks the process to stop, as a service manager does.</summary>
    public void Terminate()
    {
        if (!_process.HasExited)
            Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
    }

    /// <summary>Kills the process at once (SIGKILL), as a power cut or the kernel's OOM killer would.</summary>
    public async Task KillAsync()
    {
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Kill only requests the end, so wait for it before releasing the handle. The data
            // folder is left to the caller.
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
