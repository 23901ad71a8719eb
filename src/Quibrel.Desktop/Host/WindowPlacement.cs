using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>Where the window stood and how large it was, in screen pixels.</summary>
internal readonly record struct WindowBounds(int X, int Y, int Width, int Height);

/// <summary>
/// The window's size, position and full-screen state, kept in the preference store between runs.
/// A remembered size is brought within the monitor it opens on, and a position that would leave the
/// window's top-left corner off every monitor (a monitor unplugged since) is dropped, so the window
/// never opens where the player cannot reach it. F11 and Alt+Enter switch full screen (borderless,
/// at the monitor's own resolution); the windowed bounds are kept meanwhile for the way back.
/// </summary>
internal sealed class WindowPlacement
{
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    WindowBounds _last;
    bool _full;

    public bool FullScreen => _full;

    /// <summary>The remembered bounds, or null when none are stored or they are out of reach of <paramref name="monitors"/>.</summary>
    public static WindowBounds? Remembered(IReadOnlyList<WindowBounds> monitors)
    {
        if (!Prefs.HasKey(PrefKeys.WindowWidth) || !Prefs.HasKey(PrefKeys.WindowHeight)) return null;
        var w = Prefs.GetInt(PrefKeys.WindowWidth);
        var h = Prefs.GetInt(PrefKeys.WindowHeight);
        if (w < MinWidth || h < MinHeight) return null;
        var x = Prefs.GetInt(PrefKeys.WindowX, int.MinValue);
        var y = Prefs.GetInt(PrefKeys.WindowY, int.MinValue);
        return Fit(new WindowBounds(x, y, w, h), monitors);
    }

    /// <summary>
    /// The bounds brought within reach: no larger than the monitor holding the top-left corner (or the
    /// first monitor), and without a position when that corner is on none.
    /// </summary>
    public static WindowBounds Fit(WindowBounds wanted, IReadOnlyList<WindowBounds> monitors)
    {
        var on = monitors.FirstOrDefault(m => wanted.X >= m.X && wanted.X < m.X + m.Width && wanted.Y >= m.Y && wanted.Y < m.Y + m.Height);
        var reachable = on != default;
        var screen = reachable ? on : monitors.Count > 0 ? monitors[0] : default;
        var w = screen.Width > 0 ? Math.Min(wanted.Width, Math.Max(MinWidth, screen.Width)) : wanted.Width;
        var h = screen.Height > 0 ? Math.Min(wanted.Height, Math.Max(MinHeight, screen.Height)) : wanted.Height;
        return reachable ? wanted with { Width = w, Height = h } : new WindowBounds(int.MinValue, int.MinValue, w, h);
    }

    public static bool HasPosition(WindowBounds b) => b.X != int.MinValue && b.Y != int.MinValue;

    /// <summary>Puts the window where it was last time; call once it is open.</summary>
    public void Restore()
    {
        var monitors = Monitors();
        if (Remembered(monitors) is { } b)
        {
            Raylib.SetWindowSize(b.Width, b.Height);
            if (HasPosition(b)) Raylib.SetWindowPosition(b.X, b.Y);
            Log.Info($"window: {b.Width} x {b.Height}" + (HasPosition(b) ? $" at {b.X}, {b.Y}" : "") + ", as last time");
        }
        _last = Current();
        if (Prefs.GetInt(PrefKeys.FullScreen) != 0) Toggle();
    }

    /// <summary>Notes a move or a resize of the windowed window; call once a frame.</summary>
    public void Follow()
    {
        if (_full || Raylib.IsWindowMinimized()) return;
        var now = Current();
        if (now == _last) return;
        _last = now;
        Prefs.SetInt(PrefKeys.WindowX, now.X);
        Prefs.SetInt(PrefKeys.WindowY, now.Y);
        Prefs.SetInt(PrefKeys.WindowWidth, now.Width);
        Prefs.SetInt(PrefKeys.WindowHeight, now.Height);
    }

    /// <summary>Into full screen or back to the window as it was.</summary>
    public void Toggle()
    {
        if (!_full) Follow();
        Raylib.ToggleBorderlessWindowed();
        _full = !_full;
        Prefs.SetInt(PrefKeys.FullScreen, _full ? 1 : 0);
        Log.Info(_full ? "window: full screen" : "window: windowed");
    }

    static WindowBounds Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowBounds((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    static List<WindowBounds> Monitors()
    {
        var list = new List<WindowBounds>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new WindowBounds((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
