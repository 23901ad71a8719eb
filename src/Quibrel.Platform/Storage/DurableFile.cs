using Quibrel.Platform.Core;

namespace Quibrel.Platform.Storage;

/// <summary>
/// One store file written so that a crash at any moment leaves a readable copy:
/// the new contents go to "NAME.tmp", are flushed to disk, the current file is kept as
/// "NAME.bak" and the temporary file atomically takes its place. Reading falls back to the
/// ".bak" copy when the current file is missing or unreadable and says so in the log; an unreadable
/// copy is first kept aside (<see cref="DamagedFiles"/>). A failed write is reported to the player
/// (<see cref="SaveProblems"/>). A file of a newer format is left as it is and refused.
/// </summary>
internal sealed class DurableFile
{
    readonly UnixFileMode? _mode;

    // True when the file at Path is known to be readable, so a write may keep it as the
    // previous copy. An unreadable file must never push a good backup out.
    bool _currentIsGood;

    public DurableFile(string path, UnixFileMode? mode = null)
    {
        Path = path;
        TempPath = path + ".tmp";
        BackupPath = path + ".bak";
        _mode = mode;
    }

    public string Path { get; }
    public string TempPath { get; }
    public string BackupPath { get; }

    /// <summary>Where the last <see cref="Load"/> kept an unreadable current copy, if it did.</summary>
    public string? KeptAside { get; private set; }

    /// <summary>
    /// Reads and parses the file, or its previous copy. <paramref name="parse"/> throws when
    /// the bytes are not a valid file; its message is the reason given in the log.
    /// Returns null when neither copy could be used (see <paramref name="source"/>). Throws
    /// <see cref="NewerFormatException"/> when <paramref name="parse"/> does: such a file is never touched.
    /// </summary>
    public T? Load<T>(Func<byte[], T> parse, out StoreSource source) where T : class
    {
        RemoveLeftoverTemp();

        bool hasCurrent = File.Exists(Path), hasBackup = File.Exists(BackupPath);
        if (!hasCurrent && !hasBackup)
        {
            source = StoreSource.None;
            return null;
        }

        string currentProblem = "missing";
        if (hasCurrent)
        {
            if (TryRead(Path, parse, out var value, out currentProblem))
            {
                _currentIsGood = true;
                source = StoreSource.Current;
                return value;
            }
            // Kept aside before anything takes its place: the next save would write over it.
            KeptAside = DamagedFiles.MoveAside(Path, currentProblem);
        }

        string backupProblem = "missing";
        if (hasBackup && TryRead(BackupPath, parse, out var previous, out backupProblem))
        {
            Log.Warn($"{Path} {currentProblem}; fell back to the previous copy {BackupPath}");
            source = StoreSource.Backup;
            return previous;
        }

        if (hasBackup) DamagedFiles.MoveAside(BackupPath, backupProblem);
        Log.Error($"{Path} {currentProblem} and its previous copy {BackupPath} {backupProblem}; starting empty");
        source = StoreSource.Reset;
        return null;
    }

    /// <summary>
    /// The previous copy, parsed, or null when there is none or it cannot be read (a newer one included);
    /// nothing is moved or logged: for taking values the current copy could not give.
    /// </summary>
    public T? TryLoadBackup<T>(Func<byte[], T> parse) where T : class
    {
        try
        {
            return File.Exists(BackupPath) && TryRead(BackupPath, parse, out var value, out _) ? value : null;
        }
        catch (NewerFormatException)
        {
            return null;
        }
    }

    /// <summary>Durably replaces the file's contents. On failure logs why and returns false.</summary>
    public bool TryWrite(ReadOnlySpan<byte> contents)
    {
        try
        {
            if (File.Exists(TempPath)) File.Delete(TempPath);
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (_mode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
            using (var stream = new FileStream(TempPath, options))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }

            if (_currentIsGood && File.Exists(Path))
                File.Replace(TempPath, Path, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(TempPath, Path, overwrite: true);
            _currentIsGood = true;

            var directory = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(directory)) PrivateFiles.SyncDirectory(directory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write {Path}: {e.Message}");
            TryDelete(TempPath);
            SaveProblems.Report(Path, e);
            return false;
        }
    }

    const long LargestRead = 64L << 20;

    static bool TryRead<T>(string path, Func<byte[], T> parse, out T? value, out string problem)
        where T : class
    {
        try
        {
            // Far above any file the game writes: a bigger one is damage, and is not read into memory.
            if (new FileInfo(path).Length > LargestRead)
            {
                value = null;
                problem = $"is unreadable (larger than {LargestRead >> 20} MB)";
                return false;
            }
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0)
            {
                value = null;
                problem = "is empty";
                return false;
            }
            value = parse(bytes);
            problem = "";
            return true;
        }
        catch (NewerFormatException e)
        {
            throw new NewerFormatException($"{path} was written by a newer version of the game ({e.Message})") { Path = path };
        }
        catch (Exception e)
        {
            // Whatever is wrong with a store file, the game starts: the reason goes to the log.
            value = null;
            problem = $"is unreadable ({e.Message})";
            return false;
        }
    }

    void RemoveLeftoverTemp()
    {
        if (!File.Exists(TempPath)) return;
        Log.Info($"removing {TempPath} left by an unfinished save");
        TryDelete(TempPath);
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
