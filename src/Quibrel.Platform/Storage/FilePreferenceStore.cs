using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quibrel.Platform.Core;

namespace Quibrel.Platform.Storage;

/// <summary>
/// Preferences in "prefs.json" inside the data folder:
/// <c>{"version":1,"ints":{...},"strings":{...}}</c>.
/// Changes stay in memory until <see cref="Save"/> (or <see cref="SaveInBackground"/>), which
/// writes durably and keeps the previous file as "prefs.json.bak". Opening never fails on a
/// damaged file: an entry of the wrong type or an unknown entry is skipped (logged by name, the
/// file kept aside) and taken from the previous copy where that one has it readable, an unreadable
/// file is kept aside and the previous copy used, or the store starts empty; the player is told
/// each time (<see cref="SaveProblems.ReportUnreadable"/>). A file of a newer format is refused (<see cref="NewerFormatException"/>) and
/// never written over.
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

    // Background writes run one after another on this chain; the file is never written twice at once.
    Task _writing = Task.CompletedTask;
    volatile bool _backgroundWriteFailed;
    // Writes queued on the chain and not yet ended; the game thread waits on it for the chain to run dry.
    readonly object _writes = new();
    int _pendingWrites;
    string? _writeFault;

    public FilePreferenceStore(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        PrivateFiles.CreateDirectory(directory);
        _file = new DurableFile(System.IO.Path.Combine(directory, FileName));
        var skipped = new List<Skipped>();
        _table = _file.Load(bytes => Parse(bytes, skipped), out var source) ?? new PreferenceTable();
        Source = source;
        var name = System.IO.Path.GetFileName(_file.Path);
        if (skipped.Count > 0)
        {
            var read = source == StoreSource.Backup ? _file.BackupPath : _file.Path;
            var kept = DamagedFiles.CopyAside(read, $"had {skipped.Count} unreadable entries ({string.Join(", ", skipped.Take(5).Select(k => k.Key ?? k.Section))})");
            // The previous copy may still hold what this one lost; an older copy than that there is not.
            var taken = source == StoreSource.Current ? TakeFromBackup(skipped) : 0;
            if (taken > 0) Log.Warn($"{_file.Path}: took {taken} values from its previous copy {_file.BackupPath}");
            SaveProblems.ReportUnreadable(_file.Path, (taken > 0
                    ? $"Some of {name} could not be read; {taken} values came from its backup."
                    : $"Some of {name} could not be read, and its backup does not hold it.")
                + (kept == null ? "" : $" The file as it was is kept as {System.IO.Path.GetFileName(kept)}."));
        }
        else if (source == StoreSource.Backup)
        {
            SaveProblems.ReportUnreadable(_file.Path, $"{name} could not be read; your progress came from its backup {System.IO.Path.GetFileName(_file.BackupPath)}."
                + (_file.KeptAside == null ? "" : $" The damaged file is kept as {System.IO.Path.GetFileName(_file.KeptAside)}."));
        }
        else if (source == StoreSource.Reset)
        {
            SaveProblems.ReportUnreadable(_file.Path, $"{name} and its backup could not be read; progress starts afresh. The damaged files are kept beside it.");
        }
        // After a fall-back or a skipped entry the file on disk is not what we hold: the next save repairs it.
        _table.Changed = source is StoreSource.Backup or StoreSource.Reset || skipped.Count > 0;
    }

    /// <summary>
    /// Puts back, from the previous copy, the values the current one held unreadably: a skipped entry, or
    /// every entry of a skipped section, where the previous copy has it readable. Returns how many.
    /// </summary>
    int TakeFromBackup(List<Skipped> skipped)
    {
        var previous = _file.TryLoadBackup(bytes => Parse(bytes, new List<Skipped>()));
        if (previous == null) return 0;
        var taken = 0;
        foreach (var (section, key) in skipped)
        {
            if (section == null) continue; // not an entry this version knows: nothing to take
            var wantText = section == "strings";
            var candidates = key == null
                ? previous.Entries.Where(e => e.Value.IsText == wantText)
                : previous.Entries.Where(e => e.Key == key && e.Value.IsText == wantText);
            foreach (var (k, entry) in candidates.ToList())
            {
                if (_table.HasKey(k)) continue; // the current copy's own readable value wins
                if (entry.Text is { } text) _table.SetString(k, text);
                else _table.SetInt(k, entry.Int);
                taken++;
            }
        }
        return taken;
    }

    /// <summary>An entry left out as unreadable: in <c>Section</c> ("ints", "strings", or null at the top), <c>Key</c> (null: the whole section).</summary>
    readonly record struct Skipped(string? Section, string? Key);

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

    public void KeepAside(string key, string reason)
    {
        var text = _table.GetString(key, "");
        if (text.Length == 0) return;
        // The key names the file; anything but plain letters would make another path of it.
        var name = string.Concat(key.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_'));
        var directory = System.IO.Path.GetDirectoryName(_file.Path)!;
        DamagedFiles.WriteAside(System.IO.Path.Combine(directory, name), System.Text.Encoding.UTF8.GetBytes(text), reason);
    }

    /// <summary>
    /// Writes the values to disk if anything changed. A failed write is logged and the
    /// changes are kept, so the next call tries again.
    /// </summary>
    public void Save() => TrySave();

    /// <summary>As <see cref="Save"/>; true when every value is on disk, flushed.</summary>
    public bool TrySave()
    {
        WaitForBackgroundWrite();
        if (!_table.Changed) return true;
        _buffer.ResetWrittenCount();
        Serialize(_table, _buffer);
        if (!_file.TryWrite(_buffer.WrittenSpan)) return false;
        _table.Changed = false;
        return true;
    }

    /// <summary>
    /// Takes the values as they are now and writes them on a worker thread, so a frame does not
    /// wait for the disk. A failed write is logged, reported, and tried again by the next save.
    /// </summary>
    public void SaveInBackground()
    {
        if (_backgroundWriteFailed)
        {
            _backgroundWriteFailed = false;
            _table.Changed = true;
        }
        if (!_table.Changed) return;
        _buffer.ResetWrittenCount();
        Serialize(_table, _buffer);
        var snapshot = _buffer.WrittenSpan.ToArray();
        _table.Changed = false;
        lock (_writes) _pendingWrites++;
        _writing = _writing.ContinueWith(_ =>
        {
            try
            {
                if (!_file.TryWrite(snapshot)) _backgroundWriteFailed = true;
            }
            catch (Exception e)
            {
                // Told on the game thread by the next wait; the next save writes again.
                Interlocked.Exchange(ref _writeFault, e.Message);
                _backgroundWriteFailed = true;
            }
            finally
            {
                lock (_writes)
                {
                    _pendingWrites--;
                    Monitor.PulseAll(_writes);
                }
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits for a write begun by <see cref="SaveInBackground"/>, and writes nothing itself.</summary>
    public void WaitForBackgroundWrite()
    {
        lock (_writes)
        {
            while (_pendingWrites > 0) Monitor.Wait(_writes);
        }
        if (Interlocked.Exchange(ref _writeFault, null) is { } fault) Log.Error($"could not write {_file.Path}: {fault}");
        if (!_backgroundWriteFailed) return;
        _backgroundWriteFailed = false;
        _table.Changed = true;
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

    // The file is read as far as it can be: a wrong entry costs that entry only. What cannot be
    // read at all (not JSON, no version) throws, and the previous copy is tried.
    static PreferenceTable Parse(byte[] bytes, List<Skipped> skipped)
    {
        skipped.Clear(); // the same list serves the current file and then its previous copy
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("not a JSON object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var number) || number < 1)
            throw new InvalidDataException("no format version");
        if (number > FormatVersion)
            throw new NewerFormatException($"format {number}; this version reads format {FormatVersion}");

        var entries = new Dictionary<string, PreferenceTable.Entry>(StringComparer.Ordinal);
        void Skip(string? section, string? key, string why)
        {
            skipped.Add(new Skipped(section, key));
            key ??= section;
            if (skipped.Count <= MaxSkipLines) Log.Warn($"prefs.json: skipped \"{key}\": {why}");
            else if (skipped.Count == MaxSkipLines + 1) Log.Warn("prefs.json: more entries skipped; see the copy kept aside");
        }
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "version":
                    break;
                case "ints" when property.Value.ValueKind == JsonValueKind.Object:
                    foreach (var entry in property.Value.EnumerateObject())
                    {
                        if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var value))
                            entries[entry.Name] = new PreferenceTable.Entry(value, null);
                        else
                            Skip("ints", entry.Name, "not a 32-bit integer");
                    }
                    break;
                case "strings" when property.Value.ValueKind == JsonValueKind.Object:
                    foreach (var entry in property.Value.EnumerateObject())
                    {
                        if (entry.Value.ValueKind == JsonValueKind.String)
                            entries[entry.Name] = new PreferenceTable.Entry(0, entry.Value.GetString()!);
                        else
                            Skip("strings", entry.Name, "not a text");
                    }
                    break;
                case "ints" or "strings":
                    Skip(property.Name, null, "not an object");
                    break;
                default:
                    Skip(null, property.Name, "not an entry this version knows");
                    break;
            }
        }
        return new PreferenceTable(entries);
    }

    const int MaxSkipLines = 20;
}
