using System.Runtime.InteropServices;

namespace Quibrel.Platform.Storage;

/// <summary>
/// What kind of thing a path names. .NET tells files from folders only; a pipe or a device read as a
/// file hangs or never ends, so the game asks the system (statx, whose layout is the same on every
/// Linux machine).
/// </summary>
internal static class FileKind
{
    /// <summary>True for a regular file (a link followed), false for a pipe, a device, a socket or a folder; null when the system cannot say.</summary>
    public static bool? IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path) ? null : false;
        var buffer = new byte[256];
        try
        {
            if (statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        var mode = BitConverter.ToUInt16(buffer, ModeOffset);
        return (mode & 0xF000) == 0x8000;
    }

    const int AtCurrentFolder = -100;
    const uint StatxType = 1;
    const int ModeOffset = 28; // stx_mode, after stx_mask, stx_blksize, stx_attributes, stx_nlink, stx_uid, stx_gid

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
