using System.Runtime.InteropServices;

namespace Quibrel.Desktop.Host;

/// <summary>
/// Opening a window without a usable display crashes inside the native library, so the host asks
/// X11 and GLX first and explains what is missing.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    /// <summary>Null when a window can open; otherwise the reason, in one line.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display: DISPLAY is not set (run under a desktop session, or under xvfb-run -a)";
        IntPtr display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11 is not installed";
        }
        if (display == IntPtr.Zero) return $"no display: cannot connect to the X server at DISPLAY={name}";
        try
        {
            return glXQueryExtension(display, out _, out _) == 0 ? $"no display: the X server at DISPLAY={name} offers no OpenGL (GLX)" : null;
        }
        catch (DllNotFoundException)
        {
            return "no display: libGL is not installed";
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
