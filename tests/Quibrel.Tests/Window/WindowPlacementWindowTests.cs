/*
 * Runs the game twice over one data folder and checks that window state passes between the runs
 * through prefs.json. The first run opens from a seeded size and position, receives an F11 key
 * press through XTest and is ended by a signal. The test then reads the stored values and starts
 * the game again, expecting full screen without any key. The log serves as the clock: each wait
 * ends when an expected line appears, and it also yields the process id that the signal needs.
 */
using System.Text.Json;

namespace Quibrel.Tests.Window;

/// <summary>
/// The window opens where and as it was left: the real executable under its own Xvfb, a stored size
/// and position, F11 sent through XTest, and the next run opening in full screen.
/// </summary>
public sealed class WindowPlacementWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-placement-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The X keysym of F11. XTest takes keycodes, which depend on the server's keyboard map, so it
    /// is translated on the open display before use.
    /// </summary>
    const nuint KeyF11 = 0xFFC8;

    [XTestFact]
    public void The_window_opens_at_its_stored_size_and_place_and_F11_full_screen_is_kept_for_the_next_run()
    {
        using var server = new OwnXServer();
        var display = server.Display;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display };
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            """{"version": 1, "ints": {"WindowWidth": 480, "WindowHeight": 800, "WindowX": 100, "WindowY": 50}}""");

        // underXvfb is false because DISPLAY in env already names the test's own server, the one
        // XInput connects to.
        using (var game = GameProcess.Start(["--scene", "HomeScene", "--data-dir", data], underXvfb: false, env))
        {
            var log = GameProcess.WaitForLog(data, "window: 480 x 800 at 100, 50, as last time", timeoutSeconds: 120);
            GameProcess.WaitForLog(data, "First run: writing the default settings", timeoutSeconds: 120);
            Thread.Sleep(1000);
            var x = XInput.XOpenDisplay(display);
            Assert.NotEqual(0, x);
            // The middle of the window as stored: 100 + 480 / 2 = 340 and 50 + 800 / 2 = 450. A
            // change to the seeded size or position must be carried over here.
            XInput.XTestFakeMotionEvent(x, -1, 340, 450, 0);
            XInput.XFlush(x);
            Thread.Sleep(500);
            var f11 = XInput.XKeysymToKeycode(x, KeyF11);
            XInput.XTestFakeKeyEvent(x, f11, 1, 0);
            XInput.XTestFakeKeyEvent(x, f11, 0, 0);
            XInput.XFlush(x);
            XInput.XCloseDisplay(x);
            GameProcess.WaitForLog(data, "window: full screen", timeoutSeconds: 60);
            GameProcess.Signal(GameProcess.ProcessId(log), "TERM");
            var run = game.WaitForExit(60);
            Assert.True(run.ExitCode == 0, run.Err);
        }

        var ints = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement.GetProperty("ints");
        // The game was closed in full screen, yet the windowed size and place must still be the
        // seeded ones, not those of the whole screen.
        Assert.Equal((1, 480, 800, 100, 50), (ints.GetProperty("FullScreen").GetInt32(), ints.GetProperty("WindowWidth").GetInt32(),
            ints.GetProperty("WindowHeight").GetInt32(), ints.GetProperty("WindowX").GetInt32(), ints.GetProperty("WindowY").GetInt32()));

        // The first run logged the same full screen line. Without this delete the next wait could
        // be met by the old line, and the process id read from a log of a process that has ended.
        File.Delete(Path.Combine(data, "quibrel.log"));
        using (var again = GameProcess.Start(["--scene", "HomeScene", "--data-dir", data], underXvfb: false, env))
        {
            var log = GameProcess.WaitForLog(data, "window: full screen", timeoutSeconds: 120);
            GameProcess.Signal(GameProcess.ProcessId(log), "TERM");
            Assert.Equal(0, again.WaitForExit(60).ExitCode);
        }
    }
}
