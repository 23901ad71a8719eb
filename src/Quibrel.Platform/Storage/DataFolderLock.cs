namespace Quibrel.Platform.Storage;

/// <summary>
/// One game per data folder: an exclusive lock on "quibrel.lock" inside it, held for as long as the
/// game runs. The operating system drops the lock when the process ends, however it ends, so a
/// crashed game never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quibrel.lock";

    readonly FileStream _file;

    DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock, or null (with the reason) when another process holds it or it cannot be made.</summary>
    public static DataFolderLock? TryTake(string directory, out string? problem)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            PrivateFiles.ReplaceLink(path); // the lock is the folder's own file, never one a link points at
            // An exclusive share mode is an flock(LOCK_EX | LOCK_NB) on Linux and macOS.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.OwnerOnlyFile;
            var file = new FileStream(path, options);
            problem = null;
            return new DataFolderLock(file);
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"another copy of the game is using the data folder {directory}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot lock the data folder {directory}: {e.Message}";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
