using System.Diagnostics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;

namespace Quibrel.Desktop.Host;

/// <summary>
/// Starts this game's own executable again, without a window, below the window's priority: the
/// editor's bot runs play there, so nothing they do reaches the running game's state. Arguments
/// go over as a list, never through a shell.
/// </summary>
internal sealed class ChildGame : IGameRunner
{
    public async Task<int> RunAsync(IReadOnlyList<string> arguments, Action<string> line, CancellationToken cancel)
    {
        using var child = Process.Start(StartInfo(arguments)) ?? throw new IOException("the game could not be started again");
        try
        {
            child.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            // Already gone, or not allowed: it runs at the window's priority.
        }
        // What it says on standard error (a progress bar, a refusal) goes to the log, one line at most.
        var errors = child.StandardError.ReadToEndAsync(CancellationToken.None);
        try
        {
            while (await child.StandardOutput.ReadLineAsync(cancel) is { } text) line(text);
            await child.WaitForExitAsync(cancel);
        }
        catch (OperationCanceledException)
        {
            Stop(child);
            throw;
        }
        var said = (await errors).Trim();
        if (child.ExitCode != 0 && said.Length > 0) Log.Warn($"the game's child process ended with {child.ExitCode}: {said.Split('\n')[^1]}");
        return child.ExitCode;
    }

    static void Stop(Process child)
    {
        try
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended by itself meanwhile.
        }
    }

    /// <summary>The running executable: the apphost or the single file as it is, the assembly under the dotnet host.</summary>
    static ProcessStartInfo StartInfo(IReadOnlyList<string> arguments)
    {
        var process = Environment.ProcessPath ?? "quibrel";
        var assembly = typeof(ChildGame).Assembly.Location;
        var underDotnet = Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && assembly.Length > 0;
        var start = underDotnet ? new ProcessStartInfo(process, [assembly, .. arguments]) : new ProcessStartInfo(process, arguments);
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // No display and no account server: the bot's runs need neither.
        foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "QUIBREL_SERVER" }) start.Environment.Remove(name);
        return start;
    }
}
