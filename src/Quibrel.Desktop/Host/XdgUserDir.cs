using System.ComponentModel;
using System.Diagnostics;

namespace Quibrel.Desktop.Host;

/// <summary>The desktop's named folders, as <c>xdg-user-dir</c> answers them.</summary>
/// <param name="program">The program to ask; tests give a stand-in.</param>
/// <param name="wait">How long an answer may take before the question is given up (2 s).</param>
internal sealed class XdgUserDir(string program = "xdg-user-dir", TimeSpan? wait = null)
{
    readonly TimeSpan _wait = wait ?? TimeSpan.FromSeconds(2);

    /// <summary>The pictures folder as the desktop names it; null when the program is missing, fails or hangs.</summary>
    public string? Pictures() => Ask("PICTURES");

    string? Ask(string folder)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true };
        info.ArgumentList.Add(folder);
        try
        {
            using var process = Process.Start(info);
            if (process == null) return null;
            if (!process.WaitForExit(_wait))
            {
                process.Kill();
                return null;
            }
            // The answer is one line, well inside what the pipe holds until it is read.
            var answer = process.StandardOutput.ReadToEnd();
            return process.ExitCode == 0 ? answer.Split('\n')[0] : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
