using Quibrel.Platform.Core;

namespace Quibrel.Platform.Content;

/// <summary>
/// Text resources shipped with the game, by path without extension: "Maps/level12" reads
/// content/Maps/level12.txt. Paths that would leave the content folder are refused.
/// </summary>
public static class Resources
{
    /// <summary>A world's content folder.</summary>
    sealed class Folder : World.IInherited
    {
        public string Root = Path.Combine(AppContext.BaseDirectory, "content");

        public object CopyForNewWorld() => new Folder { Root = Root };
    }

    public static string Root
    {
        get => World.Current.Get<Folder>().Root;
        set => World.Current.Get<Folder>().Root = Path.GetFullPath(value);
    }

    /// <summary>The text, or null when there is no such resource (or the path is not allowed).</summary>
    public static string? LoadText(string path)
    {
        var file = Resolve(path);
        if (file == null) return null;
        try
        {
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }
        catch (IOException e)
        {
            Log.Warn($"resource '{path}' could not be read: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warn($"resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The text of a resource that must stay small: null when there is none, and
    /// <paramref name="tooLarge"/> (with no text) when it holds more than <paramref name="maxBytes"/>;
    /// no more than that is ever read. A byte-order mark picks the encoding, else UTF-8.
    /// </summary>
    public static string? LoadText(string path, int maxBytes, out bool tooLarge)
    {
        tooLarge = false;
        var file = Resolve(path);
        if (file == null || !File.Exists(file)) return null;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var buffer = new byte[maxBytes + 1];
            var length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (length > maxBytes)
            {
                tooLarge = true;
                return null;
            }
            using var reader = new StreamReader(new MemoryStream(buffer, 0, length), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    static string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0') || Path.IsPathRooted(path)) return null;
        var folder = Root;
        var root = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, path + ".txt"));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
