using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quibrel.Platform.Storage;

/// <summary>
/// Preferences in "prefs.json" inside the data folder:
/// <c>{"version":1,"ints":{...},"strings":{...}}</c>.
/// Changes stay in memory until <see cref="Save"/>, which writes durably and keeps the
/// previous file as "prefs.json.bak". Opening never fails on a damaged file: it falls back
/// to the previous copy, or starts empty, and logs what happened.
/// Texts are stored as Unicode; an unpaired surrogate comes back as U+FFFD.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";
    const int FormatVersion = 1;

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a page; keep XML and non-Latin text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly DurableFile _file;
    readonly PreferenceTable _table;
    readonly ArrayBufferWriter<byte> _buffer = new(4096); // reused by every save

    public FilePreferenceStore(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        PrivateFiles.CreateDirectory(directory);
        _file = new DurableFile(System.IO.Path.Combine(directory, FileName));
        _table = _file.Load(Parse, out var source) ?? new PreferenceTable();
        Source = source;
        // After a fall-back the file on disk is not what we hold: the next save repairs it.
        _table.Changed = source is StoreSource.Backup or StoreSource.Reset;
    }

    /// <summary>Where the values came from when the store was opened.</summary>
    public StoreSource Source { get; }

    /// <summary>Full path of prefs.json.</summary>
    public string Path => _file.Path;

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => _table.SetInt(key, value);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    public void SetString(string key, string value) => _table.SetString(key, value);
    public bool HasKey(string key) => _table.HasKey(key);
    public void DeleteKey(string key) => _table.DeleteKey(key);
    public void DeleteAll() => _table.DeleteAll();

    /// <summary>
    /// Writes the values to disk if anything changed. A failed write is logged and the
    /// changes are kept, so the next call tries again.
    /// </summary>
    public void Save()
    {
        if (!_table.Changed) return;
        _buffer.ResetWrittenCount();
        Serialize(_table, _buffer);
        if (_file.TryWrite(_buffer.WrittenSpan)) _table.Changed = false;
    }

    static void Serialize(PreferenceTable table, IBufferWriter<byte> output)
    {
        using var writer = new Utf8JsonWriter(output, WriterOptions);
        writer.WriteStartObject();
        writer.WriteNumber("version", FormatVersion);
        writer.WriteStartObject("ints");
        foreach (var (key, entry) in table.Entries)
            if (!entry.IsText) writer.WriteNumber(key, entry.Int);
        writer.WriteEndObject();
        writer.WriteStartObject("strings");
        foreach (var (key, entry) in table.Entries)
            if (entry.Text is { } text) writer.WriteString(key, text);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    static PreferenceTable Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("not a JSON object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var number) || number != FormatVersion)
            throw new InvalidDataException("unknown format version");

        var entries = new Dictionary<string, PreferenceTable.Entry>(StringComparer.Ordinal);
        foreach (var property in Section(root, "ints"))
        {
            if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value))
                throw new InvalidDataException($"\"{property.Name}\" is not a 32-bit integer");
            entries[property.Name] = new PreferenceTable.Entry(value, null);
        }
        foreach (var property in Section(root, "strings"))
        {
            if (property.Value.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"\"{property.Name}\" is not a string");
            entries[property.Name] = new PreferenceTable.Entry(0, property.Value.GetString()!);
        }
        return new PreferenceTable(entries);
    }

    static JsonElement.ObjectEnumerator Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section)) return default;
        if (section.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"\"{name}\" is not an object");
        return section.EnumerateObject();
    }
}
