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
}

/// <summary>The shell of a host without a window: no picture can be taken; the clipboard is kept here.</summary>
public sealed class HeadlessShell : IHostShell
{
    /// <summary>The text last put on the clipboard.</summary>
    public string? Clipboard { get; private set; }

    /// <summary>When set, captures "succeed" by writing these bytes (tests of what follows a picture).</summary>
    public byte[]? FakePicture { get; set; }

    public void CaptureScreen(string path, Action<bool> done)
    {
        var picture = FakePicture;
        MainThread.Post(() =>
        {
            if (picture == null)
            {
                done(false);
                return;
            }
            try
            {
                File.WriteAllBytes(path, picture);
                done(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"the picture could not be written to {path}: {e.Message}");
                done(false);
            }
        });
    }

    public void SetClipboardText(string text) => Clipboard = text;
}
