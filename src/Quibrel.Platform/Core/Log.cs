namespace Quibrel.Platform.Core;

/// <summary>
/// The game's log: every line goes to standard error and, once a data folder is known,
/// to "quibrel.log" inside it. Lines written before then are kept and flushed into the file.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static string? _path;
    static readonly List<string> Early = new();

    /// <summary>
    /// A world's own copy of the lines its code logs, while it asks for one (tests). The worlds it
    /// starts log into the same copy, so a test hears what the runs it starts say.
    /// </summary>
    sealed class Captured : World.IInherited
    {
        public bool On;
        public readonly List<string> Lines = new();

        public object CopyForNewWorld() => this;
    }

    /// <summary>Also echo to standard error (off in tests and the headless bot).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>When true, every line the current world's code logs is also kept for <see cref="Lines"/> (tests).</summary>
    public static bool Capture
    {
        get => World.Current.Get<Captured>().On;
        set => World.Current.Get<Captured>().On = value;
    }

    public static IReadOnlyList<string> Lines
    {
        get
        {
            var captured = World.Current.Get<Captured>();
            lock (captured) return captured.Lines.ToArray();
        }
    }

    public static void ClearCaptured()
    {
        var captured = World.Current.Get<Captured>();
        lock (captured) captured.Lines.Clear();
    }

    /// <summary>
    /// Logs into "quibrel.log" in <paramref name="directory"/> from now on. A link in the file's place is
    /// replaced by the file itself, never followed out of the folder. A log that cannot be opened or
    /// written does not stop the game: the lines go on to standard error and the player gets the save notice.
    /// </summary>
    public static void OpenFile(string directory)
    {
        var path = Path.Combine(directory, FileName);
        Exception? failure = null;
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            Directory.CreateDirectory(directory);
            try
            {
                Storage.PrivateFiles.ReplaceLink(path);
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Storage.PrivateFiles.OwnerOnlyFile;
                _file = new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
                _path = path;
                foreach (var line in Early) _file.WriteLine(line);
                Early.Clear();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Drop(e);
                failure = e;
            }
        }
        if (failure != null) Storage.SaveProblems.Report(path, failure);
    }

    public const string FileName = "quibrel.log";

    public static void CloseFile()
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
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
        // Stamped with the system's own time, whatever clock a game runs on.
        var line = $"{TimeProvider.System.GetLocalNow():yyyy-MM-dd HH:mm:ss.fff} {level} {message}";
        Exception? failed = null;
        string? path = null;
        if (World.Entered?.Get<Captured>() is { On: true } captured)
        {
            lock (captured) captured.Lines.Add(line);
        }
        lock (Gate)
        {
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    path = _path;
                    Drop(e);
                    failed = e;
                }
            }
            else if (Early.Count < 1000) Early.Add(line);
            if (ToConsole) WriteToConsole(line);
        }
        // Outside the lock: the report logs too, and the file is gone by now.
        if (failed != null && path != null) Storage.SaveProblems.Report(path, failed);
    }

    // A full disk or a lost file: the log stops writing to it rather than take the game down.
    static void Drop(Exception e)
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
        }
        _file = null;
        if (ToConsole) WriteToConsole($"the log file cannot be written: {e.Message}");
    }
}
