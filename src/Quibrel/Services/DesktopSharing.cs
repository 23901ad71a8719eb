using System.Globalization;
using Quibrel.Platform.Core;

namespace Quibrel.Services;

/// <summary>
/// Sharing on the desktop, which has no share sheet: the picture is saved in the player's pictures
/// folder (as the host's shell names it, else ~/Pictures), the text goes on the clipboard,
/// and the player is told where the picture went, to paste both wherever they like.
/// </summary>
public sealed class DesktopSharing : ISharing
{
    readonly Func<string?> _askUserDir;
    readonly string _home;
    readonly Func<DateTimeOffset> _now;

    /// <param name="askUserDir">The pictures folder the desktop names (null for none); the host's shell by default, tests give their own.</param>
    public DesktopSharing(Func<string?>? askUserDir = null, string? home = null, Func<DateTimeOffset>? now = null)
    {
        _askUserDir = askUserDir ?? (() => Engine.Shell.PicturesFolder());
        _home = home ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        _now = now ?? (() => World.Current.Clock.GetLocalNow());
    }

    /// <summary>
    /// The pictures folder: the desktop's own answer when it is an absolute folder of its own, else
    /// ~/Pictures. (xdg-user-dir answers the home folder itself when none is set up; pictures are not
    /// strewn there.)
    /// </summary>
    public string PicturesFolder()
    {
        var answer = _askUserDir()?.Trim();
        if (!string.IsNullOrEmpty(answer) && Path.IsPathFullyQualified(answer) && !answer.Any(char.IsControl)
            && Path.TrimEndingDirectorySeparator(answer) != Path.TrimEndingDirectorySeparator(_home))
            return Path.TrimEndingDirectorySeparator(answer);
        return Path.Combine(_home, "Pictures");
    }

    public void SaveScreenshot(string name, Action<string?> done)
    {
        string path;
        try
        {
            var folder = PicturesFolder();
            Directory.CreateDirectory(folder);
            path = FreeName(folder, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"No picture saved: the pictures folder cannot be used ({e.Message})");
            done(null);
            return;
        }
        Engine.Shell.CaptureScreen(path, ok =>
        {
            if (ok) Log.Info($"Picture saved: {path}");
            done(ok ? path : null);
        });
    }

    public string Share(string imagePath, string text, string subject)
    {
        Engine.Shell.SetClipboardText(text);
        Log.Info($"Shared {imagePath}; text on the clipboard");
        return SavedMessage(imagePath);
    }

    /// <summary>The toast after a share: where the picture went, and that the text waits on the clipboard.</summary>
    public string SavedMessage(string imagePath) =>
        "Picture saved in " + Shortened(Path.GetDirectoryName(imagePath) ?? imagePath) + "\nShare text copied to the clipboard";

    /// <summary>A path under the home folder written from "~", as the player knows it.</summary>
    public string Shortened(string path)
    {
        var home = Path.TrimEndingDirectorySeparator(_home);
        if (path == home) return "~";
        return path.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }

    string FreeName(string folder, string name)
    {
        var stem = "quibrel-" + name + "-" + _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }
}
