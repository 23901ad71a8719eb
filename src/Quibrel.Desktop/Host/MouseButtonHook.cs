using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>
/// Hears every mouse button event as the windowing layer reports it, not only the button's state
/// once a frame. raylib keeps just "down" or "up" per frame, so a press and release that arrive
/// together (a quick click during a slow frame) leave no trace; nor does its bundled GLFW export
/// glfwSetMouseButtonCallback. The hook therefore finds GLFW's table of window callbacks inside
/// the window record and puts its own function in the mouse-button slot, calling raylib's after
/// recording the event. The table is recognised by the exact pattern of callbacks raylib sets
/// (each pointing into raylib's own code) and empty ones it leaves; if that pattern is not found
/// exactly once nothing is touched and the caller falls back to reading the state per frame.
/// </summary>
internal static unsafe class MouseButtonHook
{
    // GLFW 3.4's callbacks, in order: pos, size, close, refresh, focus, iconify, maximize, fbsize,
    // scale, mouseButton, cursorPos, cursorEnter, scroll, key, character, charmods, drop.
    // raylib sets all but close, refresh, fbsize, scale (high-DPI windows only) and charmods.
    static readonly bool[] SetByRaylib = [true, true, false, false, true, true, true, false, false, true, true, true, true, true, true, false, true];
    const int MouseButtonSlot = 9;

    /// <summary>How far into the window record to look; the table lies well inside it.</summary>
    const int SearchBytes = 2048;

    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    static InputQueue? _queue;

    /// <summary>Routes left-button events into <paramref name="queue"/>; false when the hook cannot be placed.</summary>
    public static bool TryInstall(InputQueue queue)
    {
        var window = (nint*)Raylib.GetWindowHandle();
        if (window == null || !TryFindRaylibCode(out var codeStart, out var codeEnd)) return false;
        bool InCode(nint p) => (ulong)p >= codeStart && (ulong)p < codeEnd;

        var found = -1;
        for (var at = 0; at + SetByRaylib.Length <= SearchBytes / sizeof(nint); at++)
        {
            var matches = true;
            for (var k = 0; k < SetByRaylib.Length && matches; k++)
                matches = SetByRaylib[k] ? InCode(window[at + k]) : window[at + k] == 0;
            if (!matches) continue;
            if (found >= 0) return false; // two candidates: this is not the layout we know
            found = at;
        }
        if (found < 0) return false;

        var slot = window + found + MouseButtonSlot;
        _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)*slot;
        _queue = queue;
        *slot = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        _raylibCallback(window, button, action, mods);
        try
        {
            const int left = 0, release = 0, press = 1;
            if (button != left || _queue == null) return;
            // raylib has already applied the window's mouse offset and scale to this position.
            var at = Raylib.GetMousePosition();
            if (action == press) _queue.Enqueue(InputEvent.Press(at));
            else if (action == release) _queue.Enqueue(InputEvent.Release(at));
        }
        catch (Exception e)
        {
            // An exception must not cross back into native code.
            Log.Error($"mouse button event lost: {e.Message}");
        }
    }

    /// <summary>The address range of raylib's executable code in this process, from /proc/self/maps.</summary>
    static bool TryFindRaylibCode(out ulong start, out ulong end)
    {
        start = end = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // "7f12a000-7f12b000 r-xp 00001000 08:01 1234 /path/libraylib.so"
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6 || parts[1].Length < 3 || parts[1][2] != 'x' || !parts[5].Contains("libraylib", StringComparison.Ordinal)) continue;
                var range = parts[0].Split('-');
                var s = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var e = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                start = start == 0 ? s : Math.Min(start, s);
                end = Math.Max(end, e);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return false;
        }
        return end > start;
    }
}
