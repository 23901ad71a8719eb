/*
 * Checks the reminder command, its notify-send arguments and its systemd timer inside the test
 * process, with delegates in place of the outside programs. One delegate plays the notification
 * service and answers whether a reminder was shown; another plays systemctl, noting its arguments
 * and answering whether the call succeeded. The reminder tests schedule into a book on disk and
 * open the folder anew for each check, so they see what was stored and not what an object
 * remembers. Only the unit check starts a real program, systemd-analyze.
 */
using Quibrel.Desktop.Host;
using Quibrel.Platform.Storage;
using Quibrel.Services;

namespace Quibrel.Tests.Desktop;

/// <summary>quibrel --remind, the notification it hands to the desktop, and the systemd user timer that runs it.</summary>
[Collection("Processes")]
public sealed class ReminderCommandTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-remind-" + Guid.NewGuid().ToString("N"));

    public ReminderCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Two reminders of one kind and one daily spin, all overdue. Of the two, Reminder(9) is the
    /// newer at two hours ago, so it stands for its kind and Reminder(0) is passed over. Callers
    /// may ignore the returned book, since the folder holds the schedule.
    /// </summary>
    ReminderBook BookWithDue()
    {
        var book = new ReminderBook(_dir);
        book.Schedule(NotificationContent.Reminder(0), TimeSpan.FromHours(-3), repeatsDaily: true);
        book.Schedule(NotificationContent.Reminder(9), TimeSpan.FromHours(-2), repeatsDaily: true);
        book.Schedule(NotificationContent.DailySpin(), TimeSpan.FromHours(-1), repeatsDaily: false);
        return book;
    }

    [Fact]
    public void The_command_shows_the_newest_of_each_kind_once_and_marks_them_all_shown()
    {
        BookWithDue();
        var shown = new List<string>();
        Assert.Equal(0, ReminderCommand.Run(_dir, c =>
        {
            shown.Add(c.Title);
            return true;
        }));
        Assert.Equal(["!AWESOMMME!", "Daily Spin"], shown);
        // The callback throws if any reminder is offered a second time, the passed-over older one
        // included.
        Assert.Equal(0, ReminderCommand.Run(_dir, c => throw new InvalidOperationException("shown twice: " + c.Title)));
        Assert.Empty(new ReminderBook(_dir).TakeMissed()); // nothing left for the game's toast either
    }

    [Fact]
    public void What_no_service_could_show_stays_for_the_games_toast()
    {
        BookWithDue();
        // ShowDue returns how many were shown. With every answer false it returns 0 and marks
        // nothing, so the next call is offered both kinds again; there only the spin is accepted,
        // giving 1 and leaving the other reminder for the game.
        Assert.Equal(0, ReminderCommand.ShowDue(new ReminderBook(_dir), _ => false));
        Assert.Equal(1, ReminderCommand.ShowDue(new ReminderBook(_dir), c => c.CategoryId == NotificationContent.DailySpinCategory));
        Assert.Equal(["!AWESOMMME!"], new ReminderBook(_dir).TakeMissed().Select(c => c.Title));
    }

    [Fact]
    public void While_the_game_holds_its_data_folder_the_command_leaves_the_reminders_to_it()
    {
        BookWithDue();
        // The test holds the folder's lock as a running game would. Run then returns 0 without
        // calling back, and once the lock is released TakeMissed still yields 2, the newest of
        // each kind.
        using (var game = DataFolderLock.TryTake(_dir, out _))
        {
            Assert.NotNull(game);
            Assert.Equal(0, ReminderCommand.Run(_dir, c => throw new InvalidOperationException("shown beside the game: " + c.Title)));
        }
        Assert.Equal(2, new ReminderBook(_dir).TakeMissed().Count);
    }

    [Theory]
    [InlineData("!HEY!", "Ready?", "Go", "!HEY!", "Ready?\nGo")]
    [InlineData("--help", "<b>bold</b> & co", "x", "--help", "&lt;b&gt;bold&lt;/b&gt; &amp; co\nx")]
    public void Texts_reach_notify_send_as_arguments_after_the_options(string title, string subtitle, string body, string summary, string shownBody)
    {
        // Subtitle and body are joined by a line break, and only that text has its markup
        // characters escaped. The title goes through unchanged, which is why "--" must precede it:
        // without it a title of "--help" would be taken as an option.
        var content = new NotificationContent(title, subtitle, body, NotificationContent.StandardUserInfo, NotificationContent.ReminderCategory);
        var (s, b) = DesktopNotifier.Texts(content);
        Assert.Equal((summary, shownBody), (s, b));
        Assert.Equal(["--app-name=Quibrel", "--icon=quibrel", "--", summary, shownBody], DesktopNotifier.NotifySendArguments(s, b));
    }

    [Fact]
    public void The_timer_is_installed_while_reminders_are_on_and_removed_when_they_are_turned_off()
    {
        var calls = new List<string>();
        var units = Path.Combine(_dir, "systemd", "user");
        // The path has a space and a percent sign on purpose: the space must stay inside one
        // quoted word, and systemd reads a single % in a unit as the start of a specifier, so it
        // has to be doubled.
        var timer = new ReminderTimer(units, ["/usr/bin/dotnet", "/opt/my games/quibrel%1.dll"], args =>
        {
            calls.Add(string.Join(" ", args));
            return true;
        });

        Assert.True(timer.Sync(on: true));
        // The user manager is probed first; the reload follows because the unit files are new, and
        // must come before enable so that systemd knows the timer.
        Assert.Equal(["--user show-environment", "--user daemon-reload", "--user enable --now quibrel-reminders.timer"], calls);
        Assert.Contains("ExecStart=\"/usr/bin/dotnet\" \"/opt/my games/quibrel%%1.dll\" --remind\n", File.ReadAllText(timer.ServicePath));
        // Fires at minutes 0, 15, 30 and 45 of every hour.
        Assert.Contains("OnCalendar=*:0/15\n", File.ReadAllText(timer.TimerPath));

        calls.Clear();
        Assert.True(timer.Sync(on: true)); // unchanged: no reload
        Assert.Equal(["--user show-environment", "--user enable --now quibrel-reminders.timer"], calls);

        calls.Clear();
        Assert.True(timer.Sync(on: false));
        // Turning off needs no probe. The timer is disabled before the reload, and both unit files
        // are gone by the end.
        Assert.Equal(["--user disable --now quibrel-reminders.timer", "--user daemon-reload"], calls);
        Assert.False(File.Exists(timer.ServicePath) || File.Exists(timer.TimerPath));
    }

    [AnalyzerFact]
    public void The_units_written_pass_systemd_analyze()
    {
        var units = Path.Combine(_dir, "units");
        // The delegate accepts every call without running anything, so the units are written but
        // never installed on the machine running the test. The command is a real executable
        // because the analyzer also checks that it exists.
        var timer = new ReminderTimer(units, ["/usr/bin/true"], _ => true);
        Assert.True(timer.Sync(on: true));
        var verify = new System.Diagnostics.ProcessStartInfo("systemd-analyze", ["verify", timer.TimerPath, timer.ServicePath])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var run = System.Diagnostics.Process.Start(verify)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang if the child filled the pipe not being read.
        var said = run.StandardError.ReadToEndAsync();
        var output = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        // Warnings can be printed with an exit code of 0, so the error output must be empty as
        // well.
        Assert.True(run.ExitCode == 0 && said.Result.Length == 0, output + said.Result);
    }

    [Fact]
    public void Without_a_systemd_user_manager_nothing_is_written()
    {
        var units = Path.Combine(_dir, "systemd", "user");
        var calls = new List<string>();
        var timer = new ReminderTimer(units, ["/usr/bin/quibrel"], args =>
        {
            // The probe's false answer stops Sync at its first call: it returns false before
            // creating the unit folder or enabling anything.
            calls.Add(string.Join(" ", args));
            return false;
        });
        Assert.False(timer.Sync(on: true));
        Assert.Equal(["--user show-environment"], calls);
        Assert.False(Directory.Exists(units));
    }

    /// <summary>
    /// In the second case the inner quote gains a backslash and $ becomes $$, so systemd passes on
    /// the text $HOME instead of the variable's value. In the third the backslash is doubled.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/quibrel", "\"/usr/bin/quibrel\"")]
    [InlineData("/home/a\"b/$HOME/q", "\"/home/a\\\"b/$$HOME/q\"")]
    [InlineData("C:\\q", "\"C:\\\\q\"")]
    public void The_executable_is_one_literal_word_of_the_units_command(string path, string quoted) =>
        Assert.Equal(quoted, ReminderTimer.UnitQuoted(path));
}

/// <summary>A test that needs systemd-analyze; skipped, saying so, without it.</summary>
public sealed class AnalyzerFactAttribute : FactAttribute
{
    public AnalyzerFactAttribute()
    {
        if (!File.Exists("/usr/bin/systemd-analyze")) Skip = "systemd-analyze is not installed (apt-get install systemd)";
    }
}
