namespace Quibrel.Platform;

/// <summary>
/// The game's log: every line goes to standard error and, once a data folder is known,
/// to "quibrel.log" inside it. Lines written before then are kept and flushed into the file.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static readonly List<string> Early = new();
    static readonly List<string> Captured = new();

    /// <summary>Also echo to standard error (off in tests and the headless bot).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>When true, every line is also kept in memory for <see cref="Lines"/> (tests).</summary>
    public static bool Capture { get; set; }

    public static IReadOnlyList<string> Lines
    {
        get { lock (Gate) return Captured.ToArray(); }
    }

    public static void ClearCaptured()
    {
        lock (Gate) Captured.Clear();
    }

    public static void OpenFile(string directory)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(directory);
            _file = new StreamWriter(new FileStream(Path.Combine(directory, "quibrel.log"),
                FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            foreach (var line in Early) _file.WriteLine(line);
            Early.Clear();
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    // A closed terminal (SIGHUP) must not stop the game from logging to its file and saving.
    static void WriteToConsole(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
            ToConsole = false;
        }
    }

    static void Write(string level, string message)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {message}";
        lock (Gate)
        {
            if (Capture) Captured.Add(line);
            if (_file != null) _file.WriteLine(line);
            else if (Early.Count < 1000) Early.Add(line);
            if (ToConsole) WriteToConsole(line);
        }
    }
}
