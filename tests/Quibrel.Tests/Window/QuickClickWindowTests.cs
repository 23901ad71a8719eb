using System.Runtime.InteropServices;

namespace Quibrel.Tests.Window;

/// <summary>
/// A click whose press and release reach the window together, inside one frame, as a quick click
/// on a slow machine does: the real executable under its own Xvfb, the click sent through XTest,
/// and the game's own recording of what it received read back.
/// </summary>
public sealed class QuickClickWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-quick-click-" + Guid.NewGuid().ToString("N"));

    public QuickClickWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XTestFact]
    public void A_press_and_release_that_arrive_together_reach_the_game_as_one_tap()
    {
        using var server = new OwnXServer();
        var display = server.Display;
        var data = Path.Combine(_dir, "data");
        var recording = Path.Combine(_dir, "recording.txt");
        using var game = GameProcess.Start(["--record", recording, "--scene", "HomeScene", "--seed", "1", "--data-dir", data],
            underXvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = display });
        GameProcess.WaitForLog(data, "input: mouse buttons queued as they happen", timeoutSeconds: 120);
        var log = GameProcess.WaitForLog(data, "First run: writing the default settings", timeoutSeconds: 120);
        Thread.Sleep(2000);

        // raylib centres the 540 x 960 window on the 1280 x 1024 screen: window (270, 525) is screen (640, 557).
        var x = XInput.XOpenDisplay(display);
        Assert.NotEqual(0, x);
        // The pointer goes there twice, so the window has seen it arrive however slowly it draws.
        for (var i = 0; i < 2; i++)
        {
            XInput.XTestFakeMotionEvent(x, -1, 640 - i, 557, 0);
            XInput.XFlush(x);
            Thread.Sleep(700);
            XInput.XTestFakeMotionEvent(x, -1, 640, 557, 0);
            XInput.XFlush(x);
            Thread.Sleep(700);
        }
        XInput.XTestFakeButtonEvent(x, 1, 1, 0);
        XInput.XTestFakeButtonEvent(x, 1, 0, 0);
        XInput.XFlush(x);
        XInput.XCloseDisplay(x);
        Thread.Sleep(2000);

        GameProcess.Signal(GameProcess.ProcessId(log), "TERM");
        var run = game.WaitForExit(60);
        Assert.True(run.ExitCode == 0, run.Err);
        var taps = File.ReadAllLines(recording).Where(l => l.Contains(" tap ", StringComparison.Ordinal)).ToArray();
        Assert.True(taps.Length == 1 && taps[0].EndsWith(" tap 270 525", StringComparison.Ordinal), string.Join("\n", File.ReadAllLines(recording)));
    }
}

/// <summary>A window test that sends input through XTest; skipped, saying so, without Xvfb or libXtst.</summary>
public sealed class XTestFactAttribute : FactAttribute
{
    public XTestFactAttribute()
    {
        if (!GameProcess.HasXvfb) Skip = "Xvfb is not installed (apt-get install xvfb)";
        else if (!NativeLibrary.TryLoad("libXtst.so.6", out _)) Skip = "libXtst is not installed (apt-get install libxtst6)";
    }
}
