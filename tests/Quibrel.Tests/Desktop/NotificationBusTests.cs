/*
 * Runs the reminder command as a child process and checks both what reaches the notification
 * service and what stays on disk. The reminder book in _dir is the state shared between the two
 * processes: the test schedules into it, the child reads and marks it, and the test opens it again
 * to see the result. For the bus test a private dbus-daemon is started, its address read, the fake
 * service attached and the service name claimed, all before the child runs. The other test gives
 * the child an address where no bus listens.
 */
using System.Diagnostics;
using Quibrel.Services;
using Quibrel.Tests.Window;
using Tmds.DBus.Protocol;

namespace Quibrel.Tests.Desktop;

/// <summary>
/// quibrel --remind on a session bus of its own, where the test stands in for the desktop's
/// notification service: the due reminders arrive as Notify calls and are not shown again.
/// </summary>
[Collection("Processes")]
public sealed class NotificationBusTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so each gets its own folder and no reminder book
    /// carries over to another test.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-bus-" + Guid.NewGuid().ToString("N"));

    public NotificationBusTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that can't be removed because of an I/O error is left behind rather than
        // failing a test that has already given its result.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    sealed record Notify(string App, string Icon, string Summary, string Body, Dictionary<string, VariantValue> Hints, int Timeout);

    /// <summary>The notification service as the desktop offers it: answers Notify with an id and keeps what it was sent.</summary>
    sealed class FakeNotificationService : IPathMethodHandler
    {
        /// <summary>
        /// Filled under a lock by the bus connection's handler; the test reads it only after a
        /// child process has exited.
        /// </summary>
        public List<Notify> Received { get; } = new();
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // The signature fixes the order of the reads below: string, unsigned integer, three
            // strings, string array, dictionary of variants, signed integer. A call of any other
            // shape gets an error reply and is not recorded.
            if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify" || request.SignatureAsString != "susssasa{sv}i")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            // The reader only moves forward, so the unsigned integer after the app name has to be
            // read too, though its value is dropped; skipping it would misplace every later field.
            var r = request.GetBodyReader();
            var app = r.ReadString();
            r.ReadUInt32();
            var icon = r.ReadString();
            var summary = r.ReadString();
            var body = r.ReadString();
            var actions = r.ReadArrayOfString();
            Assert.Empty(actions);
            var hints = r.ReadDictionaryOfStringToVariantValue();
            var timeout = r.ReadInt32();
            lock (Received) Received.Add(new Notify(app, icon, summary, body, hints, timeout));
            // The reply is one unsigned integer, the count after adding, so the first call gets id
            // 1 and the second id 2, never zero.
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32((uint)Received.Count);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }

    [BusFact]
    public async Task The_reminder_command_shows_due_reminders_through_the_notification_service_once()
    {
        var book = new ReminderBook(_dir);
        // Negative offsets lie in the past, so the first two are due now; the third comes five
        // hours from now and must not be shown.
        book.Schedule(NotificationContent.Reminder(6), TimeSpan.FromHours(-2), repeatsDaily: true);
        book.Schedule(NotificationContent.DailySpin(), TimeSpan.FromHours(-1), repeatsDaily: false);
        book.Schedule(NotificationContent.Reminder(1), TimeSpan.FromHours(5), repeatsDaily: true);

        // With --nofork the started process is the daemon itself, so the Kill at the end reaches
        // it, and --print-address puts the address on the redirected output.
        using var bus = Quibrel.TestHosts.ChildProcesses.Start(new ProcessStartInfo("dbus-daemon", ["--session", "--nofork", "--nopidfile", "--print-address"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        });
        try
        {
            var address = (await bus.StandardOutput.ReadLineAsync())!.Trim();
            using var service = new DBusConnection(address);
            await service.ConnectAsync();
            var fake = new FakeNotificationService();
            // The handler is added before the name is claimed, so no call sent to that name can
            // arrive while nothing answers it.
            service.AddMethodHandler(fake);
            await service.RequestNameAsync("org.freedesktop.Notifications");

            // The child sees only this private bus, and the useless PATH keeps it from finding a
            // helper program such as notify-send, so whatever is recorded came over the bus.
            var env = new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = address, ["PATH"] = "/nonexistent" };
            // Waited for off the test's thread, which the service's answers need.
            var run = await Task.Run(() => GameProcess.Run(["--remind", "--data-dir", _dir], underXvfb: false, env));
            Assert.True(run.ExitCode == 0, run.Err);
            // Compared in order of arrival: the reminder due two hours ago, then the spin due one
            // hour ago.
            Assert.Equal(["!DO YOU KNOW!", "Daily Spin"], fake.Received.Select(n => n.Summary));
            var first = fake.Received[0];
            Assert.Equal(("Quibrel", "quibrel", "Zelto Tokens can be earned while playing the game\nPlay game now", -1),
                (first.App, first.Icon, first.Body, first.Timeout));
            Assert.Equal("org.quibrel.Quibrel", first.Hints["desktop-entry"].GetString());

            // A second process has only the folder to tell it what was shown. The count staying at
            // 2, and a newly opened book with nothing due, prove the first run stored its marks.
            var again = await Task.Run(() => GameProcess.Run(["--remind", "--data-dir", _dir], underXvfb: false, env));
            Assert.True(again.ExitCode == 0, again.Err);
            Assert.Equal(2, fake.Received.Count);
            Assert.Empty(new ReminderBook(_dir).Due());
        }
        finally
        {
            // In the finally block, so that a failed assertion doesn't leave the daemon running.
            bus.Kill();
        }
    }

    [Fact]
    public void With_no_notification_service_the_reminders_wait_for_the_game()
    {
        new ReminderBook(_dir).Schedule(NotificationContent.Reminder(3), TimeSpan.FromHours(-1), repeatsDaily: true);
        // The socket path lies in the test's own folder and is never created, so connecting fails,
        // and PATH offers no other way to show anything. The command still exits with 0, and the
        // reminder remains for TakeMissed.
        var env = new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(_dir, "no-bus"), ["PATH"] = "/nonexistent" };
        var run = GameProcess.Run(["--remind", "--data-dir", _dir], underXvfb: false, env);
        Assert.True(run.ExitCode == 0, run.Err);
        Assert.Equal(["!HEY THERE!"], new ReminderBook(_dir).TakeMissed().Select(c => c.Title));
    }
}

/// <summary>A test that needs dbus-daemon for a session bus of its own; skipped, saying so, without it.</summary>
public sealed class BusFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit skips a test whose Skip is not null and prints the text as the reason; left null, the
    /// test runs.
    /// </summary>
    public BusFactAttribute()
    {
        if (!File.Exists("/usr/bin/dbus-daemon")) Skip = "dbus-daemon is not installed (apt-get install dbus-daemon)";
    }
}
