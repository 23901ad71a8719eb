using System.ComponentModel;
using System.Diagnostics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;

namespace Quibrel.Desktop.Host;

/// <summary>
/// Hands an address to the system browser through <c>xdg-open</c>: the address goes as one argument
/// of its own, never through a shell.
/// </summary>
/// <param name="program">The opener to run; tests give a stand-in.</param>
internal sealed class XdgOpen(string program = "xdg-open")
{
    /// <summary>Ends when the opener last started has exited and its failure, if any, is posted.</summary>
    internal Task Exited { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Starts the opener; false when it cannot start. An opener that starts but finds no browser
    /// says so by its exit status a moment later, and <paramref name="failed"/> hears it on the game thread.
    /// </summary>
    public bool Open(string address, Action failed)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(address);
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warn($"The browser could not be opened ({e.Message})");
            return false;
        }
        if (process == null) return false;
        Exited = process.WaitForExitAsync().ContinueWith(_ =>
        {
            var status = process.ExitCode;
            process.Dispose();
            if (status == 0) return;
            MainThread.Post(() =>
            {
                Log.Warn($"The browser could not be opened ({Path.GetFileName(program)} exited with {status})");
                failed();
            });
        }, TaskScheduler.Default);
        return true;
    }
}
