using System.Diagnostics;

namespace Quibrel.Tests.Window;

/// <summary>Starts the desktop executable as a child process (under Xvfb when asked) and collects what it says.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Out, string Err);

    static string Executable => Path.Combine(AppContext.BaseDirectory, "Quibrel.Desktop.dll");

    public static bool HasXvfb => File.Exists("/usr/bin/xvfb-run");

    public static Result Run(IEnumerable<string> args, bool underXvfb, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        using var game = Start(args, underXvfb, env);
        return game.WaitForExit(timeoutSeconds);
    }

    /// <summary>Starts the game and returns at once; the caller waits for it (or signals it) through the handle.</summary>
    public static Running Start(IEnumerable<string> args, bool underXvfb, IDictionary<string, string?>? env = null)
    {
        var start = underXvfb
            ? new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", Executable, .. args])
            : new ProcessStartInfo("dotnet", [Executable, .. args]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        return new Running(Process.Start(start)!);
    }

    /// <summary>A game started by <see cref="Start"/>.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process _process;
        readonly Task<string> _out, _err;

        internal Running(Process process)
        {
            _process = process;
            _out = process.StandardOutput.ReadToEndAsync();
            _err = process.StandardError.ReadToEndAsync();
        }

        public Result WaitForExit(int timeoutSeconds)
        {
            if (!_process.WaitForExit(timeoutSeconds * 1000))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
            }
            return new Result(_process.ExitCode, _out.Result, _err.Result);
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    /// <summary>Sends a signal to a process by its id (the game names its id in its log).</summary>
    public static void Signal(int pid, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]))!;
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new InvalidOperationException($"kill -{signal} {pid} failed");
    }

    /// <summary>Waits until the game's log in <paramref name="dataDir"/> has a line containing <paramref name="text"/>; returns the log.</summary>
    public static string WaitForLog(string dataDir, string text, int timeoutSeconds)
    {
        var log = Path.Combine(dataDir, "quibrel.log");
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(log))
            {
                var lines = File.ReadAllText(log);
                if (lines.Contains(text, StringComparison.Ordinal)) return lines;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"the game's log never said \"{text}\" within {timeoutSeconds} s");
    }

    /// <summary>The id of the game process, from the line it logs as it starts.</summary>
    public static int ProcessId(string log) =>
        int.Parse(System.Text.RegularExpressions.Regex.Match(log, @"Quibrel starting in .*, process (\d+)").Groups[1].Value,
            System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A test that needs Xvfb; skipped, saying so, on a machine without it.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameProcess.HasXvfb) Skip = "xvfb-run is not installed (apt-get install xvfb)";
    }
}
