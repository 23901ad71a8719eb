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
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A test that needs Xvfb; skipped, saying so, on a machine without it.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameProcess.HasXvfb) Skip = "xvfb-run is not installed (apt-get install xvfb)";
    }
}
