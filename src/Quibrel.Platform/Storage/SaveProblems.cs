using System.Diagnostics.CodeAnalysis;
using Quibrel.Platform.Core;

namespace Quibrel.Platform.Storage;

/// <summary>
/// What the player must hear about when progress cannot reach the disk: the folder and the reason,
/// once for each cause, while the game goes on; and when a store file could not be read as it was
/// (what came from a backup, what was lost, where the damaged copy went). Stores report here (from
/// any thread); the game shows each notice as it comes (<see cref="TryTake"/>, on the game thread).
/// </summary>
public static class SaveProblems
{
    /// <summary>What one world keeps of this.</summary>
    sealed class Problems
    {
        public readonly object Gate = new();
        public readonly HashSet<string> Causes = new(StringComparer.Ordinal);
        public readonly Queue<Notice> Waiting = new();
    }

    static Problems S => World.Current.Get<Problems>();

    /// <param name="Unreadable">True for a file that could not be read: <paramref name="Reason"/> is then the whole message, naming the file.</param>
    public sealed record Notice(string Folder, string Reason, bool Unreadable = false);

    /// <summary>Reports a failed write of <paramref name="path"/>; a cause already reported is not repeated.</summary>
    public static void Report(string path, Exception error) =>
        Report(Path.GetDirectoryName(Path.GetFullPath(path)) ?? path, Reason(path, error));

    /// <summary>Reports that nothing can be saved in <paramref name="folder"/>, for <paramref name="reason"/>.</summary>
    public static void Report(string folder, string reason)
    {
        var problems = S;
        lock (problems.Gate)
        {
            if (!problems.Causes.Add(folder + "\n" + reason)) return;
            problems.Waiting.Enqueue(new Notice(folder, reason));
        }
        Log.Error($"progress cannot be saved in {folder}: {reason}");
    }

    /// <summary>Reports that the store file <paramref name="path"/> could not be read as it was; <paramref name="message"/> says what became of it, in the player's words.</summary>
    public static void ReportUnreadable(string path, string message)
    {
        var problems = S;
        lock (problems.Gate)
        {
            if (!problems.Causes.Add(path + "\n" + message)) return;
            problems.Waiting.Enqueue(new Notice(Path.GetDirectoryName(Path.GetFullPath(path)) ?? path, message, Unreadable: true));
        }
        Log.Warn($"told the player: {message}");
    }

    /// <summary>The next notice to show, if any.</summary>
    public static bool TryTake([NotNullWhen(true)] out Notice? notice)
    {
        var problems = S;
        lock (problems.Gate) return problems.Waiting.TryDequeue(out notice);
    }

    /// <summary>Forgets every cause (a new game on the same process: tests).</summary>
    public static void Clear()
    {
        var problems = S;
        lock (problems.Gate)
        {
            problems.Causes.Clear();
            problems.Waiting.Clear();
        }
    }

    /// <summary>The reason in the player's words; the same cause gives the same text whichever file failed.</summary>
    internal static string Reason(string path, Exception error)
    {
        var name = Path.GetFileName(path);
        if (Directory.Exists(path)) return $"\"{name}\" is a folder, not a file";
        if (error is UnauthorizedAccessException) return "the folder cannot be written (permission denied)";
        // On Linux and macOS an I/O error's HResult is the system's error number.
        return error.HResult switch
        {
            28 => "the disk is full",
            30 => "the disk is read-only",
            122 => "the disk quota is used up",
            5 => "the disk reported an error",
            13 or 1 => "the folder cannot be written (permission denied)",
            21 => $"\"{name}\" is a folder, not a file",
            _ => error.Message,
        };
    }
}
