using System.Text.Json;
using Quibrel.Platform.Storage;

namespace Quibrel.Services;

/// <summary>
/// The JSON files of the services: written as an object led by its format version, read back
/// checking it, opened through the durable file, and what was wrong with a damaged one worded for the player.
/// </summary>
internal static class ServiceFiles
{
    /// <summary>
    /// Loads the file (or its previous copy). A copy that could not be read has been kept aside by the
    /// durable file; <paramref name="problem"/> then names it, and the player is told (the save notice).
    /// </summary>
    public static T? Load<T>(DurableFile file, Func<byte[], T> parse, string what, out string? problem) where T : class
    {
        problem = null;
        var value = file.Load(parse, out var source);
        if (source is not (StoreSource.Backup or StoreSource.Reset)) return value;
        var kept = file.KeptAside;
        if (kept == null && source == StoreSource.Backup) return value; // only the current copy was missing
        var where = kept == null ? "" : $" and kept as {Path.GetFileName(kept)}";
        problem = source == StoreSource.Backup
            ? $"The file of {what} was damaged{where}; its previous copy is used"
            : $"The file of {what} was damaged{where}; it starts empty";
        SaveProblems.ReportUnreadable(file.Path, problem + ".");
        return value;
    }

    /// <summary>A file's bytes: an object with the format version first, then what <paramref name="body"/> writes.</summary>
    public static byte[] WriteJson(int version, Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", version);
            body(w);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>The member <paramref name="name"/> of a file of format <paramref name="version"/>; throws, saying what is wrong, for anything else.</summary>
    public static JsonElement ReadJson(JsonDocument document, int version, string name, JsonValueKind kind, string missing)
    {
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var found) || found < 1)
            throw new InvalidDataException("unknown format version");
        // Written by a newer game: never read in part nor written over.
        if (found > version) throw new NewerFormatException($"format {found}; this version reads format {version}");
        if (found != version) throw new InvalidDataException("unknown format version");
        if (!root.TryGetProperty(name, out var member) || member.ValueKind != kind) throw new InvalidDataException(missing);
        return member;
    }
}
