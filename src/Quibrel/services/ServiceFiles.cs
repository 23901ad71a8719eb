using Quibrel.Platform;
using Quibrel.Platform.Storage;

namespace Quibrel.Services;

/// <summary>Opens the durable files of the services and words what was wrong with a damaged one for the player.</summary>
internal static class ServiceFiles
{
    /// <summary>
    /// Loads the file (or its previous copy). A copy that could not be read has been kept aside by the
    /// durable file; <paramref name="problem"/> then names it, to be told to the player.
    /// </summary>
    public static T? Load<T>(DurableFile file, Func<byte[], T> parse, string what, out string? problem) where T : class
    {
        problem = null;
        var value = file.Load(parse, out var source);
        if (source is not (StoreSource.Backup or StoreSource.Reset)) return value;
        var kept = DamagedFiles.KeptCopies(file.Path).LastOrDefault();
        if (kept == null && source == StoreSource.Backup) return value; // only the current copy was missing
        var where = kept == null ? "" : $" and kept as {Path.GetFileName(kept)}";
        problem = source == StoreSource.Backup
            ? $"The file of {what} was damaged{where}; its previous copy is used"
            : $"The file of {what} was damaged{where}; it starts empty";
        Log.Warn("____________________________" + problem);
        return value;
    }
}
