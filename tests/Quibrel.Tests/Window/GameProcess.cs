using System.Diagnostics;

namespace Quibrel.Tests.Window;

/// <summary>Starts the desktop executable as a child process (under Xvfb when asked) and collects what it says.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Out, string Err);

    static string Executable => Path.Combine(AppContext.BaseDirectory, "Quibrel.Desktop.dll");

    public static bool HasXvfb => File.Exists("/usr/bin/Xvfb");

    public static Result Run(IEnumerable<string> args, bool underXvfb, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        using var game = Start(args, underXvfb, env);
        return game.WaitForExit(timeoutSeconds);
    }

    /// <summary>Starts the game (on a display of its own when asked) and returns at once; the caller waits for it (or signals it) through the handle.</summary>
    public static Running Start(IEnumerable<string> args, bool underXvfb, IDictionary<string, string?>? env = null)
    {
        var display = underXvfb ? new VirtualDisplay() : null;
        try
        {
            var start = new ProcessStartInfo("dotnet", [Executable, .. args]);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            if (display != null)
            {
                start.Environment["DISPLAY"] = display.Name;
                start.Environment.Remove("XAUTHORITY");
            }
            foreach (var (k, v) in env ?? new Dictionary<string, string?>())
            {
                if (v == null) start.Environment.Remove(k);
                else start.Environment[k] = v;
            }
            return new Running(Process.Start(start)!, display);
        }
        catch
        {
            display?.Dispose();
            throw;
        }
    }

    /// <summary>A game started by <see cref="Start"/>.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process _process;
        readonly VirtualDisplay? _display;
        readonly Task<string> _out, _err;

        internal Running(Process process, VirtualDisplay? display)
        {
            _process = process;
            _display = display;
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
            _display?.Dispose();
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

/// <summary>
/// An Xvfb server of its own for one game. It picks a free display number itself and says it once it
/// takes connections (-displayfd), so starts made at once never race for a number. The game is its
/// own child, not xvfb-run's, whose exit status would be its own whenever its clean-up of its
/// temporary folder went wrong (status 5).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process _xvfb;
    readonly Task<string> _said;

    public VirtualDisplay()
    {
        var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _xvfb = Quibrel.TestHosts.ChildProcesses.Start(start);
        _said = _xvfb.StandardError.ReadToEndAsync();
        // The number comes once the server takes connections; nothing comes if it stops first.
        var number = _xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            _xvfb.WaitForExit();
            var said = _said.Result;
            _xvfb.Dispose();
            throw new InvalidOperationException("Xvfb did not start: " + said);
        }
        Name = ":" + number.Trim();
    }

    /// <summary>The display's name for DISPLAY, such as ":7".</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (!_xvfb.HasExited) _xvfb.Kill();
        _xvfb.WaitForExit();
        _xvfb.Dispose();
    }
}

/// <summary>A test that needs Xvfb; skipped, saying so, on a machine without it.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameProcess.HasXvfb) Skip = "Xvfb is not installed (apt-get install xvfb)";
    }
}
