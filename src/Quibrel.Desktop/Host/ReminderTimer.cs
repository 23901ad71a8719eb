using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Quibrel.Platform.Core;

namespace Quibrel.Desktop.Host;

/// <summary>
/// A systemd user timer that runs <c>quibrel --remind</c> every quarter of an hour, so reminders show
/// while the game is closed. Installed (in ~/.config/systemd/user) while reminders are on and removed
/// when they are turned off. Without a systemd user manager nothing is written, and the reminders wait
/// for the game's next start.
/// </summary>
internal sealed class ReminderTimer(string unitFolder, IReadOnlyList<string> command, Func<IReadOnlyList<string>, bool> systemctl)
{
    public const string Name = "quibrel-reminders";

    static readonly object Gate = new();

    public string ServicePath => Path.Combine(unitFolder, Name + ".service");
    public string TimerPath => Path.Combine(unitFolder, Name + ".timer");

    /// <summary>The timer for the player's own data folder, run by this executable (through the dotnet host when the game was started by it).</summary>
    public static ReminderTimer? ForPlayer()
    {
        if (Environment.ProcessPath is not { } executable) return null;
        IReadOnlyList<string> command = Path.GetFileNameWithoutExtension(executable) == "dotnet"
            ? [executable, typeof(ReminderTimer).Assembly.Location]
            : [executable];
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return new ReminderTimer(Path.Combine(config, "systemd", "user"), command, RunSystemctl);
    }

    public string ServiceText() =>
        "[Unit]\nDescription=Quibrel: show the reminders that are due\n\n[Service]\nType=oneshot\nExecStart="
        + string.Join(" ", command.Select(UnitQuoted)) + " --remind\n";

    public static string TimerText() =>
        "[Unit]\nDescription=Quibrel: look for due reminders every quarter of an hour\n\n[Timer]\nOnCalendar=*:0/15\nPersistent=true\n\n"
        + "[Install]\nWantedBy=timers.target\n";

    /// <summary>Installs (on) or removes (off) the timer; false, with a log line, when the user manager did not take it.</summary>
    public bool Sync(bool on)
    {
        lock (Gate)
        {
            if (!on) return Remove();
            if (!systemctl(["--user", "show-environment"]))
            {
                Log.Info("no systemd user manager answers: reminders show in the game at its next start");
                return false;
            }
            try
            {
                Directory.CreateDirectory(unitFolder);
                var changed = WriteIfChanged(ServicePath, ServiceText()) | WriteIfChanged(TimerPath, TimerText());
                if (changed && !systemctl(["--user", "daemon-reload"])) return Failed();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Warn($"the reminder timer could not be written in {unitFolder}: {e.Message}");
                return false;
            }
            return systemctl(["--user", "enable", "--now", Name + ".timer"]) || Failed();
        }
    }

    bool Remove()
    {
        if (!File.Exists(TimerPath) && !File.Exists(ServicePath)) return true;
        systemctl(["--user", "disable", "--now", Name + ".timer"]);
        try
        {
            File.Delete(TimerPath);
            File.Delete(ServicePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the reminder timer could not be removed from {unitFolder}: {e.Message}");
            return false;
        }
        systemctl(["--user", "daemon-reload"]);
        return true;
    }

    static bool Failed()
    {
        Log.Warn("the systemd user manager did not take the reminder timer: reminders show in the game at its next start");
        return false;
    }

    static bool WriteIfChanged(string path, string text)
    {
        if (File.Exists(path) && File.ReadAllText(path) == text) return false;
        var part = path + ".part";
        File.WriteAllText(part, text);
        File.Move(part, path, overwrite: true);
        return true;
    }

    /// <summary>A word of a unit's command line: quoted, with systemd's specifiers and variables kept literal.</summary>
    public static string UnitQuoted(string word)
    {
        var quoted = new StringBuilder("\"");
        foreach (var c in word)
        {
            quoted.Append(c switch
            {
                '\\' => "\\\\",
                '"' => "\\\"",
                '%' => "%%",
                '$' => "$$",
                _ when char.IsControl(c) => throw new ArgumentException("a control character in the path of the executable"),
                _ => c.ToString(),
            });
        }
        return quoted.Append('"').ToString();
    }

    static bool RunSystemctl(IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo("systemctl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process == null) return false;
            // Its output is read (and dropped) as it comes, so that a full pipe never holds it up.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                return false;
            }
            process.WaitForExit(); // the output read to its end
            return process.ExitCode == 0;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
