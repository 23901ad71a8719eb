namespace Quibrel.Platform;

/// <summary>
/// What the game asks of the desktop around its window: a picture of the screen as drawn and the
/// system clipboard. The window host answers them; without a window there is no picture to take.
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

    /// <summary>
    /// How wide <paramref name="text"/> is drawn at <paramref name="size"/> pixels with <paramref name="spacing"/>
    /// between letters. Without a font the width is guessed from an average letter.
    /// </summary>
    float TextWidth(string text, float size, float spacing) => text.Length * size * 0.55f + spacing * Math.Max(0, text.Length - 1);

    /// <summary>A person plays: a window paced to real time, with no script, bot or measurement at the controls.</summary>
    bool PlayerAtControls => false;
}

/// <summary>The shell of a host without a window: no picture can be taken; the clipboard is kept here.</summary>
public sealed class HeadlessShell : IHostShell
{
    /// <summary>The text last put on the clipboard.</summary>
    public string? Clipboard { get; private set; }

    public void CaptureScreen(string path, Action<bool> done) => MainThread.Post(() => done(false));

    public void SetClipboardText(string text) => Clipboard = text;
}
