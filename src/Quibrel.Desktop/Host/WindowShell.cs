using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Net;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>
/// The window's answers to the game: a picture asked for is taken from the next drawn frame (before
/// it is presented), text goes on the system clipboard, links go to the system browser and the
/// pictures folder is the desktop's. On the window's thread only.
/// </summary>
internal sealed class WindowShell(Func<string, bool> saveScreen) : IHostShell
{
    public bool PlayerAtControls { get; set; }

    public IGameRunner? GameRunner { get; init; }

    /// <summary>The font the window draws with; until it is loaded widths are guessed.</summary>
    public FontBank? Fonts { get; set; }

    readonly List<(string Path, Action<bool> Done)> _captures = new();

    public void CaptureScreen(string path, Action<bool> done) => _captures.Add((path, done));

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text);

    readonly XdgOpen _browser = new();
    readonly XdgUserDir _userDirs = new();

    public bool OpenInBrowser(string address, Action failed) => _browser.Open(address, failed);

    public string? PicturesFolder() => _userDirs.Pictures();
    public string? ClipboardText() => Raylib.GetClipboardText_() is { Length: > 0 } text ? text : null;

    public float TextWidth(string text, float size, float spacing) =>
        Fonts is { } fonts ? Raylib.MeasureTextEx(fonts.Font, text, size, spacing).X : text.Length * size * 0.55f;

    /// <summary>After a frame is drawn: takes the pictures asked for; each answer reaches the game at its next step.</summary>
    public void FrameDrawn()
    {
        if (_captures.Count == 0) return;
        foreach (var (path, done) in _captures)
        {
            var ok = SaveWhole(path);
            MainThread.Post(() => done(ok));
        }
        _captures.Clear();
    }

    // Written beside the target and moved into place, so the folder never holds half a picture.
    bool SaveWhole(string path)
    {
        var part = path + ".part.png";
        if (!saveScreen(part)) return false;
        try
        {
            File.Move(part, path, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the picture could not be put in place as {path}: {e.Message}");
            try
            {
                File.Delete(part);
            }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }
}
