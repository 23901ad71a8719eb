/*
 * Gives a window test its own X display and the native calls that put input into it. Constructing
 * the server blocks until it reports its display number, so Display can go straight to
 * XOpenDisplay, whose handle the other XInput calls take. Disposing ends the server, so close
 * client connections first.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quibrel.Tests.Window;

/// <summary>An Xvfb of the test's own (1280 x 1024), on a display it picks itself, ended with the test.</summary>
internal sealed class OwnXServer : IDisposable
{
    readonly Process _server;

    public OwnXServer()
    {
        // With -displayfd 1 the server writes its chosen number to standard output, which is
        // therefore redirected.
        _server = Quibrel.TestHosts.ChildProcesses.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        });
        // Blocks until the number's line arrives; "99" becomes ":99".
        Display = ":" + _server.StandardOutput.ReadLine();
    }

    public string Display { get; }

    public void Dispose()
    {
        _server.Kill();
        // Kill only asks for the end; waiting makes sure the process is gone.
        _server.WaitForExit();
        _server.Dispose();
    }
}

/// <summary>The Xlib and XTest calls that send a window test's pointer and keys.</summary>
internal static class XInput
{
    [DllImport("libX11.so.6")]
    public static extern nint XOpenDisplay(string name);

    /// <summary>
    /// Xlib buffers requests, so faked events may stay in the client until flushed.
    /// </summary>
    [DllImport("libX11.so.6")]
    public static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    public static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    public static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [DllImport("libXtst.so.6")]
    public static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [DllImport("libXtst.so.6")]
    public static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [DllImport("libXtst.so.6")]
    public static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
