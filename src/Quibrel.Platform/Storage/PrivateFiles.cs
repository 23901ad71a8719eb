using System.Runtime.InteropServices;
using Quibrel.Platform.Core;

namespace Quibrel.Platform.Storage;

/// <summary>File-system helpers for data only the user may read.</summary>
internal static class PrivateFiles
{
    public const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode OwnerOnlyDirectory =
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    const UnixFileMode GroupOrOther =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Creates the directory (and missing parents); the last one gets mode 0700.</summary>
    public static void CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)));
        if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
        Directory.CreateDirectory(path, OwnerOnlyDirectory);
    }

    /// <summary>
    /// Removes a symbolic link standing where the game keeps one of its files, so the file is made in the
    /// data folder itself and what the link pointed at is never written (as the stores' rename does).
    /// </summary>
    public static void ReplaceLink(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null) return;
        File.Delete(path); // the link, not its target
        Log.Warn($"{path} was a link to {info.LinkTarget}; replaced it with a file of the game's own");
    }

    /// <summary>Removes group and other access from an existing file or directory.</summary>
    public static void Tighten(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(path) & GroupOrOther) == 0) return;
            File.SetUnixFileMode(path, mode);
            Log.Info($"{path} was readable by others; made it private");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{path} is readable by others and could not be made private: {e.Message}");
        }
    }

    /// <summary>
    /// Flushes a directory's entries to disk, so that a rename inside it survives a power cut.
    /// Best effort: without libc nothing happens.
    /// </summary>
    public static void SyncDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(path, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc")]
    static extern int close(int fd);
}
