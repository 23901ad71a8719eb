using System.Text.Json;

namespace Quibrel.Tests.Window;

/// <summary>
/// The settings panel's FULL SCREEN switch in the real window: the executable under its own Xvfb,
/// SETTINGS and then the switch clicked through XTest, the window going full screen and the
/// choice kept for the next run.
/// </summary>
public sealed class SettingsWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-settings-window-" + Guid.NewGuid().ToString("N"));

    public SettingsWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>raylib centres the 540 x 960 window on the 1280 x 1024 screen: window (0, 0) is screen (370, 32).</summary>
    static void Click(nint x, int windowX, int windowY)
    {
        // The pointer goes there twice, so the window has seen it arrive however slowly it draws.
        for (var i = 0; i < 2; i++)
        {
            XInput.XTestFakeMotionEvent(x, -1, 370 + windowX - i, 32 + windowY, 0);
            XInput.XFlush(x);
            Thread.Sleep(500);
            XInput.XTestFakeMotionEvent(x, -1, 370 + windowX, 32 + windowY, 0);
            XInput.XFlush(x);
            Thread.Sleep(500);
        }
        XInput.XTestFakeButtonEvent(x, 1, 1, 0);
        XInput.XFlush(x);
        Thread.Sleep(200);
        XInput.XTestFakeButtonEvent(x, 1, 0, 0);
        XInput.XFlush(x);
    }

    [XTestFact]
    public void The_full_screen_switch_takes_the_window_full_screen_and_the_next_run_opens_so()
    {
        using var server = new OwnXServer();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = server.Display };
        var data = Path.Combine(_dir, "data");
        using (var game = GameProcess.Start(["--scene", "HomeScene", "--data-dir", data], underXvfb: false, env))
        {
            var log = GameProcess.WaitForLog(data, "First run: writing the default settings", timeoutSeconds: 120);
            Thread.Sleep(2000);
            var x = XInput.XOpenDisplay(server.Display);
            Assert.NotEqual(0, x);
            Click(x, 438, 106); // SETTINGS, right of WATCH AD
            Thread.Sleep(1500); // the panel pops in
            Click(x, 425, 562); // FULL SCREEN's switch, the sixth row
            XInput.XCloseDisplay(x);
            GameProcess.WaitForLog(data, "window: full screen", timeoutSeconds: 60);
            GameProcess.Signal(GameProcess.ProcessId(log), "TERM");
            var run = game.WaitForExit(60);
            Assert.True(run.ExitCode == 0, run.Err);
        }

        var ints = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement.GetProperty("ints");
        Assert.Equal(1, ints.GetProperty("FullScreen").GetInt32());
        File.Delete(Path.Combine(data, "quibrel.log"));
        using (var again = GameProcess.Start(["--scene", "HomeScene", "--data-dir", data], underXvfb: false, env))
        {
            var log = GameProcess.WaitForLog(data, "window: full screen", timeoutSeconds: 120);
            GameProcess.Signal(GameProcess.ProcessId(log), "TERM");
            Assert.Equal(0, again.WaitForExit(60).ExitCode);
        }
    }
}
