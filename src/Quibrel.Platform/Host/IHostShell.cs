using Quibrel.Platform.Net;

namespace Quibrel.Platform.Host;

/// <summary>
/// What the game asks of the desktop around its window: a picture of the screen as drawn, the
/// system clipboard, the system browser and the pictures folder. The window host answers them (the
/// desktop's programs run there, never in the game); without a window there is no picture to take
/// and no browser to open.
/// </summary>
public interface IHostShell
{
    /// <summary>
    /// Saves the next drawn frame as a PNG at <paramref name="path"/>; <paramref name="done"/> hears
    /// on the game thread whether it was written.
    /// </summary>
    void CaptureScreen(string path, Action<bool> done);

    /// <summary>Puts <paramref name="text"/> on the system clipboard.</summary>
    void SetClipboardText(string text);

    /// <summary>The text on the system clipboard, or null when it holds none.</summary>
    string? ClipboardText() => null;

    /// <summary>
    /// Hands the absolute https <paramref name="address"/> to the system browser. False when no
    /// browser could be started; when one started but then found no page to open,
    /// <paramref name="failed"/> hears it on the game thread.
    /// </summary>
    bool OpenInBrowser(string address, Action failed) => false;

    /// <summary>The player's pictures folder as the desktop names it, or null when it names none.</summary>
    string? PicturesFolder() => null;

    /// <summary>
    /// How wide <paramref name="text"/> is drawn at <paramref name="size"/> pixels with <paramref name="spacing"/>
    /// between letters. Without a font the width is guessed from an average letter.
    /// </summary>
    float TextWidth(string text, float size, float spacing) => text.Length * size * 0.55f + spacing * Math.Max(0, text.Length - 1);

    /// <summary>A person plays: a window paced to real time, with no script, bot or measurement at the controls.</summary>
    bool PlayerAtControls => false;

    /// <summary>Starts the game as a child process; null where the host cannot.</summary>
    IGameRunner? GameRunner => null;
}

/// <summary>
/// The shell of a host without a window: no picture can be taken; the clipboard, the addresses asked
/// for and the pictures folder are kept here, so that tests can set and read them.
/// </summary>
public sealed class HeadlessShell : IHostShell
{
    /// <summary>The text last put on the clipboard.</summary>
    public string? Clipboard { get; private set; }

    /// <summary>Whether a browser answers; without a window none does.</summary>
    public bool BrowserOpens { get; init; }

    /// <summary>The addresses handed to the browser, in order (only while <see cref="BrowserOpens"/>).</summary>
    public List<string> Opened { get; } = [];

    /// <summary>What the desktop names as the pictures folder.</summary>
    public string? Pictures { get; init; }

    public void CaptureScreen(string path, Action<bool> done) => MainThread.Post(() => done(false));

    public void SetClipboardText(string text) => Clipboard = text;

    public bool OpenInBrowser(string address, Action failed)
    {
        if (!BrowserOpens) return false;
        Opened.Add(address);
        return true;
    }

    public string? PicturesFolder() => Pictures;

    public IGameRunner? GameRunner { get; init; }
    public string? ClipboardText() => Clipboard;
}
