/*
 * Tests the ReminderBook on a temporary folder with a clock the test moves, and then how the
 * running game uses that book. The first tests schedule entries, set _now and call TakeMissed,
 * often through a freshly opened book to prove that the state was saved. The later ones mostly go
 * through Launch, which loads the home screen over the same folder, and then look at the entries,
 * the toast and the preferences. Clock, settings and package have to be set before the home scene
 * loads, because that start reads them.
 */
using System.Globalization;
using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Services;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Tests.Services;

/// <summary>The reminders: scheduled on disk, shown once each, kept aside when damaged, and shown in the game when nothing else did.</summary>
public sealed class ReminderTests : IDisposable
{
    /// <summary>
    /// A fixed 09:00 UTC, so that expected firings can be written as hours after it whatever the
    /// machine's clock says.
    /// </summary>
    static readonly DateTimeOffset Start = new(2026, 12, 1, 9, 0, 0, TimeSpan.Zero);

    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-reminders-" + Guid.NewGuid().ToString("N"));
    DateTimeOffset _now = Start;

    public ReminderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // SaveProblems is static: a notice left by one test would otherwise be taken by the next.
        SaveProblems.Clear();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The clock is a lambda over the _now field, so setting _now moves the time for books already
    /// open as well as for new ones.
    /// </summary>
    ReminderBook Book() => new(_dir, () => _now);

    static string[] Titles(IEnumerable<NotificationContent> shown) => shown.Select(c => c.Title).ToArray();

    [Fact]
    public void Reminders_are_kept_across_a_restart_and_each_firing_is_shown_once()
    {
        var book = Book();
        book.Schedule(NotificationContent.Reminder(6), TimeSpan.FromHours(8), repeatsDaily: true);
        book.Schedule(NotificationContent.DailySpin(), TimeSpan.FromHours(12), repeatsDaily: false);

        var reopened = Book();
        Assert.Equal(["!DO YOU KNOW!", "Daily Spin"], reopened.Entries.Select(e => e.Content.Title));
        Assert.Equal([Start.AddHours(8), Start.AddHours(12)], reopened.Entries.Select(e => e.FirstAt));

        // Six minutes before the firing at 8 hours. Exactly at 8 hours it is due, so the limit
        // itself counts as reached.
        _now = Start.AddHours(7.9);
        Assert.Empty(reopened.TakeMissed());
        _now = Start.AddHours(8);
        var first = Assert.Single(reopened.TakeMissed());
        Assert.Equal(("!DO YOU KNOW!", "Zelto Tokens can be earned while playing the game", "Play game now"), (first.Title, first.Subtitle, first.Body));
        Assert.Equal(NotificationContent.ReminderCategory, first.CategoryId);
        // This book was read from disk, so the values must come back from the file with their
        // types: 3 as a number and true as a bool, not as text.
        Assert.Equal(["OK", 3, true], new[] { "string", "number", "bool" }.Select(k => first.UserInfo[k]));
        Assert.Empty(Book().TakeMissed()); // shown is kept on disk too

        // The daily reminder was shown for hour 8 and fires next at hour 32, so at hour 12 only
        // the spin notice is due.
        _now = Start.AddHours(12);
        Assert.Equal(["Daily Spin"], Titles(Book().TakeMissed()));
        Assert.Single(Book().Entries); // the one-time notice is done with

        // The next day, at the hour of the first firing, the same text again; days missed meanwhile count as one.
        _now = Start.AddDays(1).AddHours(7);
        // This is hour 31, one hour before the second daily firing.
        Assert.Empty(Book().TakeMissed());
        // Now it is hour 105. The firings at hours 32, 56, 80 and 104 have all passed unseen and
        // must come out as a single reminder.
        _now = Start.AddDays(4).AddHours(9);
        Assert.Equal(["!DO YOU KNOW!"], Titles(Book().TakeMissed()));
        Assert.Empty(Book().TakeMissed());
        // LatestFiring gives the last firing at or before now, hour 104, still counted in whole
        // days from the first one.
        Assert.Equal(Start.AddDays(4).AddHours(8), Book().Entries[0].LatestFiring(_now));
    }

    [Fact]
    public void Several_due_together_show_the_newest_of_each_kind_and_the_daily_spin_never_repeats()
    {
        var book = Book();
        book.Schedule(NotificationContent.Reminder(0), TimeSpan.FromHours(8), repeatsDaily: true);
        book.Schedule(NotificationContent.Reminder(9), TimeSpan.FromHours(9), repeatsDaily: true);
        book.Schedule(NotificationContent.DailySpin(), TimeSpan.FromHours(12), repeatsDaily: false);
        _now = Start.AddHours(13);
        // At hour 13 all three are due, but the reminders of hours 8 and 9 share a category, so
        // one title stands for both, and the spin has a category of its own.
        Assert.Equal(["!AWESOMMME!", "Daily Spin"], Titles(book.TakeMissed()));
        _now = Start.AddDays(3).AddHours(13);
        // Three days on, both daily reminders have fired again and again give one title. The spin
        // was scheduled without repeating and must be gone from the book.
        Assert.Equal(["!AWESOMMME!"], Titles(book.TakeMissed()));
        Assert.DoesNotContain(book.Entries, e => e.Content.CategoryId == NotificationContent.DailySpinCategory);
    }

    [Fact]
    public void A_clock_set_back_shows_nothing_again_and_the_book_keeps_only_the_newest_schedules()
    {
        var book = Book();
        book.Schedule(NotificationContent.Reminder(3), TimeSpan.FromHours(8), repeatsDaily: true);
        _now = Start.AddDays(2).AddHours(8);
        Assert.Single(book.TakeMissed());
        // The book has shown everything up to day 2, hour 8. With the clock set back, the latest
        // firing is day 1, hour 8, which lies before that mark and must not be shown a second
        // time.
        _now = Start.AddDays(1).AddHours(9);
        Assert.Empty(book.TakeMissed());

        // Together with the entry already there this schedules MaxKept + 6, so the six oldest have
        // to go.
        for (var i = 0; i < ReminderBook.MaxKept + 5; i++) book.Schedule(NotificationContent.Reminder(i % 20), TimeSpan.FromHours(8), repeatsDaily: true);
        Assert.Equal(ReminderBook.MaxKept, Book().Entries.Count);
        // The last i of the loop was MaxKept + 4, and its row must be at the end: the newest is
        // kept last.
        Assert.Equal(NotificationContent.ReminderRows[(ReminderBook.MaxKept + 4) % 20].Title, Book().Entries[^1].Content.Title);
    }

    /// <summary>
    /// Draws 0 and 19 are the two ends of the table of twenty, which catches a row lost or shifted
    /// at either end.
    /// </summary>
    [Theory]
    [InlineData(0, "!!!HEY!!!!", "Are You Ready To Fun?", "Play to become no.1")]
    [InlineData(1, "!WOWW!", "Someone just earned 1,000 Zelto Tokens", "Play to earn Zelto Token now")]
    [InlineData(7, "!NEWS!", "Someone passed the final challenge", "You don't want to be second, do you?")]
    [InlineData(19, "!BREAKING NEWS!", "Someone has unlocked level 235", "Let's make some noise now")]
    public void A_reminder_draws_its_text_from_the_twenty_rows(int draw, string title, string subtitle, string body)
    {
        var content = NotificationContent.Reminder(draw);
        Assert.Equal((title, subtitle, body, NotificationContent.ReminderCategory), (content.Title, content.Subtitle, content.Body, content.CategoryId));
        Assert.Equal(20, NotificationContent.ReminderRows.Count);
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_told_and_its_previous_copy_used_when_there_is_one()
    {
        var book = Book();
        book.Schedule(NotificationContent.Reminder(2), TimeSpan.FromHours(8), repeatsDaily: true);
        book.Schedule(NotificationContent.Reminder(4), TimeSpan.FromHours(8), repeatsDaily: true); // the first schedule is now the previous copy
        var path = Path.Combine(_dir, ReminderBook.FileName);
        File.WriteAllText(path, "{\"version\": 1, \"remind");

        var fromBackup = Book();
        // The previous copy was written before the second schedule, so only the reminder of draw 2
        // comes back and that of draw 4 is lost.
        Assert.Equal(["!BREAKING NEWS!"], fromBackup.Entries.Select(e => e.Content.Title));
        Assert.Contains("damaged and kept as reminders.json.damaged-", fromBackup.Problem);
        Assert.Contains("previous copy is used", fromBackup.Problem);
        Assert.Single(DamagedFiles.KeptCopies(path));

        File.WriteAllText(path, "not json");
        File.Delete(path + ".bak");
        // With the file unreadable and the previous copy deleted there is nothing to fall back on.
        // The book must still open, empty, and keep this damaged file beside the first one, which
        // makes two.
        var empty = Book();
        Assert.Empty(empty.Entries);
        Assert.Contains("it starts empty", empty.Problem);
        Assert.Equal(2, DamagedFiles.KeptCopies(path).Count);
        // Scheduling writes a sound file again, so the next book opens with the entry and reports
        // no problem.
        empty.Schedule(NotificationContent.DailySpin(), TimeSpan.FromHours(12), repeatsDaily: false);
        Assert.Equal(["Daily Spin"], Book().Entries.Select(e => e.Content.Title));
        Assert.Null(Book().Problem);
    }

    [Fact]
    public void A_bad_entry_is_skipped_and_the_rest_kept()
    {
        var at = Start.ToString("O", CultureInfo.InvariantCulture);
        // The second entry has a time that cannot be read and the third a number for shownThrough.
        // Each costs only itself, and since the file as a whole could be read, Problem stays null.
        File.WriteAllText(Path.Combine(_dir, ReminderBook.FileName), $$"""
            {"version": 1, "reminders": [
              {"id": "a", "category": "c", "title": "Kept", "subtitle": "s", "body": "b", "firstAt": "{{at}}", "daily": true},
              {"id": "b", "category": "c", "title": "No time", "subtitle": "s", "body": "b", "firstAt": "yesterday", "daily": true},
              {"id": "c", "category": "c", "title": "Bad shown", "subtitle": "s", "body": "b", "firstAt": "{{at}}", "daily": false, "shownThrough": 5}
            ]}
            """);
        var book = Book();
        Assert.Equal(["Kept"], book.Entries.Select(e => e.Content.Title));
        Assert.Null(book.Problem);
    }

    [Fact]
    public void A_reminder_that_cannot_be_saved_is_told_to_the_player()
    {
        Directory.CreateDirectory(Path.Combine(_dir, ReminderBook.FileName)); // a folder where the file should be
        using var game = new GameFixture();
        game.ExpectError("could not write");
        game.ExpectError("progress cannot be saved");
        Book().Schedule(NotificationContent.DailySpin(), TimeSpan.FromHours(12), repeatsDaily: false);
        Assert.True(SaveProblems.TryTake(out var notice));
        // The notice names the folder as the place and the file as the cause, so the player can
        // find what blocks the save.
        Assert.Equal(_dir, notice.Folder);
        Assert.Equal("\"reminders.json\" is a folder, not a file", notice.Reason);
    }

    // ---- in the game ----

    GameFixture Launch(int? remindersSetting = null, DateTimeOffset? at = null)
    {
        var game = new GameFixture();
        // An argument left out keeps what the fixture has set up. The clock matters because the
        // start schedules its reminder from it.
        if (at is { } now) World.Current.Clock = new TestClock(() => now);
        if (remindersSetting is { } on) Prefs.SetInt(PrefKeys.Reminders, on);
        GameServices.Package = new DesktopServices(_dir, new ServicesSettings());
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step(3);
        return game;
    }

    [Fact]
    public void Each_launch_schedules_one_more_daily_reminder_and_turning_them_off_forgets_them_all()
    {
        // Launches an hour apart on the game's clock, far from the machine's own time.
        var first = new DateTimeOffset(2031, 5, 1, 7, 30, 0, TimeSpan.Zero);
        // The body is empty because the launch alone does the scheduling; the game is then closed
        // and the entries are read from disk.
        using (Launch(at: first)) { }
        using (Launch(at: first.AddHours(1))) { }
        var entries = new ReminderBook(_dir).Entries;
        Assert.Equal(2, entries.Count);
        Assert.All(entries, e =>
        {
            Assert.True(e.Daily);
            Assert.Equal(NotificationContent.ReminderCategory, e.Content.CategoryId);
        });
        // The second launch is an hour later and also schedules eight hours ahead, so from the
        // first launch the firings are at 8 and 1 + 8 = 9 hours: 15:30 and 16:30.
        Assert.Equal([first.AddHours(8), first.AddHours(9)], entries.Select(e => e.FirstAt));

        // A launch with the setting at 0 must add nothing and also drop the two entries left by
        // the earlier launches.
        using (Launch(remindersSetting: 0)) { }
        Assert.Empty(new ReminderBook(_dir).Entries);

        using (Launch())
        {
            ReminderSchedule.SetReminders(false);
            // The default passed is 1, so a 0 here can only be a stored value and not a missing
            // one.
            Assert.Equal(0, Prefs.GetInt(PrefKeys.Reminders, 1));
            Assert.Empty(new ReminderBook(_dir).Entries);
            // Asking for the daily reminder directly must respect the switch too, and leave the
            // book empty.
            GameServices.Instance!.ScheduleLocalDailyRewarded();
            Assert.Empty(new ReminderBook(_dir).Entries);

            var switched = new List<bool>();
            ReminderSchedule.RemindersSwitched += switched.Add;
            ReminderSchedule.SetReminders(false); // already off: nothing happens
            ReminderSchedule.SetReminders(true);
            // Two calls but one event: only a real change is announced, with the new value.
            // Switching on also schedules a reminder at once, without a new launch.
            Assert.Equal([true], switched);
            var again = Assert.Single(new ReminderBook(_dir).Entries);
            Assert.Equal(NotificationContent.ReminderCategory, again.Content.CategoryId);
        }
    }

    [Fact]
    public void A_reminder_nothing_showed_comes_as_a_toast_at_the_next_start_once()
    {
        // A delay of minus one hour puts the first firing in the past, so the reminder is already
        // due at launch and no clock has to be moved.
        new ReminderBook(_dir).Schedule(NotificationContent.Reminder(6), TimeSpan.FromHours(-1), repeatsDaily: true);
        using (var game = Launch())
        {
            var toast = ToastPanel.Instance!;
            Assert.True(toast.IsShowing);
            Assert.Equal("!DO YOU KNOW!\nZelto Tokens can be earned\nwhile playing the game\nPlay game now", toast.textNor!.PlainText);
            // Looks half a second before the end of the showing time, then, one second later, half
            // a second after it.
            game.Host.RunSeconds(MissedReminders.Seconds - 0.5f);
            Assert.True(toast.IsShowing); // a reminder stays long enough to be read
            game.Host.RunSeconds(1f);
            Assert.False(toast.IsShowing);

            Scenes.LoadNow(GlobalConsts.SCENE_HOME); // back home: already shown
            game.Host.Step(3);
            Assert.False(ToastPanel.Instance!.IsShowing);
        }
        using (var again = Launch())
        {
            Assert.False(ToastPanel.Instance!.IsShowing);
            Assert.DoesNotContain(Log.Lines, l => l.Contains("Reminder shown in the game", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void With_reminders_off_a_due_one_is_not_shown()
    {
        new ReminderBook(_dir).Schedule(NotificationContent.Reminder(1), TimeSpan.FromHours(-1), repeatsDaily: true);
        // The reminder is due just as in the test before; only the stored setting of 0 can keep
        // the toast away.
        using var game = Launch(remindersSetting: 0);
        Assert.False(ToastPanel.Instance!.IsShowing);
    }

    /// <summary>
    /// With no run-out before, the notice is not scheduled and only the mark is set; with one
    /// before, a single notice is expected.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void The_free_spins_run_out_schedules_the_daily_spin_notice_from_the_second_time_on(int runOutsBefore, int notices)
    {
        using var game = new GameFixture();
        var fake = new FakeServices();
        GameServices.Package = fake;
        var now = new DateTimeOffset(2026, 12, 1, 8, 0, 0, TimeSpan.Zero);
        World.Current.Clock = new TestClock(() => now);
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step(3); // after the first run's values are written
        Prefs.SetInt(PrefKeys.FreeSpinFirstRunOut, runOutsBefore);
        // The countdown is stored as 06:00 against a test clock of 08:00, in the round-trip
        // format, before the spin panel opens and reads it.
        Prefs.SetString(PrefKeys.FreeSpinCountdown, now.AddHours(-2).ToString("O", CultureInfo.InvariantCulture));
        HomePopup.Instance!.ClickedSpinPanel();
        game.Host.RunSeconds(1f);

        Assert.Equal(1, Prefs.GetInt(PrefKeys.FreeSpinWaiting));
        // Ends at 1 in both rows: it marks that the spins have run out before and does not count
        // how often.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.FreeSpinFirstRunOut));
        var spins = fake.Reminders.Entries.Where(e => e.Content.CategoryId == NotificationContent.DailySpinCategory).ToList();
        Assert.Equal(notices, spins.Count);
        Assert.All(spins, e => Assert.False(e.Daily));
    }
}
