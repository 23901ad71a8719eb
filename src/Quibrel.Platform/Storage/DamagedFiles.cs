using System.Globalization;
using Quibrel.Platform.Core;

namespace Quibrel.Platform.Storage;

/// <summary>
/// Keeps a damaged store file beside the one rebuilt in its place, as "NAME.damaged-&lt;UTC time&gt;",
/// so a player (or we) can still recover what it held. Only the newest few copies of each name stay.
/// Every store of player data calls this before it rebuilds or repairs a file.
/// </summary>
public static class DamagedFiles
{
    /// <summary>How many damaged copies of one file are kept; older ones are removed.</summary>
    public const int KeptPerFile = 3;

    const string Marker = ".damaged-";

    /// <summary>Clock of the names: the world's.</summary>
    static DateTime UtcNow() => World.Current.Clock.GetUtcNow().UtcDateTime;

    /// <summary>Moves <paramref name="path"/> aside. Returns where it went, or null when it could not be moved (logged).</summary>
    public static string? MoveAside(string path, string reason) =>
        Keep(path, reason, target => File.Move(path, target));

    /// <summary>Copies <paramref name="path"/> aside and leaves it in place (a file read only in part).</summary>
    public static string? CopyAside(string path, string reason) =>
        Keep(path, reason, target => File.Copy(path, target));

    /// <summary>
    /// Keeps <paramref name="contents"/> aside as if they had been the file <paramref name="path"/>: for a damaged
    /// value held inside another file (the level table inside the preferences).
    /// </summary>
    public static string? WriteAside(string path, ReadOnlySpan<byte> contents, string reason)
    {
        var bytes = contents.ToArray();
        return Keep(path, reason, target =>
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.OwnerOnlyFile;
            using var stream = new FileStream(target, options);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        });
    }

    /// <summary>The kept copies of <paramref name="path"/>, oldest first.</summary>
    public static IReadOnlyList<string> KeptCopies(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var prefix = Path.GetFileName(path) + Marker;
        if (!Directory.Exists(directory)) return [];
        return Directory.EnumerateFiles(directory, prefix + "*")
            .Where(p => Path.GetFileName(p).StartsWith(prefix, StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();
    }

    static string? Keep(string path, string reason, Action<string> place)
    {
        try
        {
            var target = FreeName(path);
            place(target);
            Log.Warn($"{path} {reason}; kept it as {target}");
            Prune(path);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} {reason} and could not be kept aside: {e.Message}");
            return null;
        }
    }

    // Basic ISO 8601 (no colons: the name must be valid everywhere). Copies made within one second
    // are numbered after the highest number already there, so every name sorts by age.
    static string FreeName(string path)
    {
        var stamped = path + Marker + UtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var sameSecond = KeptCopies(path).Where(p => p.StartsWith(stamped, StringComparison.Ordinal)).ToList();
        if (sameSecond.Count == 0 && !Directory.Exists(stamped)) return stamped;
        var last = sameSecond.Select(p => int.TryParse(p.AsSpan(stamped.Length).TrimStart('-'), out var n) ? n : 1).DefaultIfEmpty(1).Max();
        return stamped + "-" + (last + 1).ToString("D3", CultureInfo.InvariantCulture);
    }

    static void Prune(string path)
    {
        var copies = KeptCopies(path);
        for (var i = 0; i < copies.Count - KeptPerFile; i++)
        {
            try
            {
                File.Delete(copies[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"could not remove the old damaged copy {copies[i]}: {e.Message}");
            }
        }
    }
}
