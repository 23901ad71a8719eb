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

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    // The refusal comes as an X error, whose default handler ends the process: this one lets it pass,
    // and the missing context tells.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int IgnoreXError(IntPtr display, IntPtr error) => 0;

    /// <summary>
    /// Whether an OpenGL 3.3 core context can be made, as the window's library asks for one: when it
    /// cannot, that library crashes inside its own start instead of reporting it.
    /// </summary>
    static unsafe bool OffersCoreContext(IntPtr display)
    {
        int[] config = [0x8012 /* X_RENDERABLE */, 1, 0x8010 /* DRAWABLE_TYPE */, 1 /* WINDOW */, 0x8011 /* RENDER_TYPE */, 1 /* RGBA */, 5 /* DOUBLEBUFFER */, 1, 0];
        var configs = glXChooseFBConfig(display, XDefaultScreen(display), config, out var count);
        if (configs == IntPtr.Zero || count == 0) return false;
        try
        {
            var create = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
            if (create == null) return false;
            int* context = stackalloc int[] { 0x2091 /* MAJOR */, 3, 0x2092 /* MINOR */, 3, 0x9126 /* PROFILE_MASK */, 1 /* CORE */, 0 };
            var previous = XSetErrorHandler(&IgnoreXError);
            var made = create(display, Marshal.ReadIntPtr(configs), IntPtr.Zero, 1, context);
            XSync(display, 0);
            XSetErrorHandler((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)previous);
            if (made == IntPtr.Zero) return false;
            glXDestroyContext(display, made);
            return true;
        }
        finally
        {
            XFree(configs);
        }
    }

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
            if (glXQueryExtension(display, out _, out _) == 0) return $"no display: the X server at DISPLAY={name} offers no OpenGL (GLX)";
            return OffersCoreContext(display) ? null : $"no display: the X server at DISPLAY={name} offers no OpenGL 3.3 context";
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
