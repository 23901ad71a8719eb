namespace Quibrel.Platform.Storage;

/// <summary>
/// The in-memory body shared by the preference stores: one dictionary whose values are
/// either an int or a string, plus a flag saying whether anything changed since the last
/// load or save.
/// </summary>
internal sealed class PreferenceTable
{
    internal readonly record struct Entry(int Int, string? Text)
    {
        public bool IsText => Text != null;
    }

    readonly Dictionary<string, Entry> _entries;

    public PreferenceTable() => _entries = new Dictionary<string, Entry>(StringComparer.Ordinal);

    public PreferenceTable(Dictionary<string, Entry> entries) => _entries = entries;

    /// <summary>True when the table differs from what is on disk.</summary>
    public bool Changed { get; set; }

    public IReadOnlyDictionary<string, Entry> Entries => _entries;

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var e) && !e.IsText ? e.Int : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var e) && e.Text is { } text ? text : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, new Entry(value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(0, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.Remove(key)) Changed = true;
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        Changed = true;
    }

    void Put(string key, Entry entry)
    {
        if (_entries.TryGetValue(key, out var old) && old.Int == entry.Int
            && string.Equals(old.Text, entry.Text, StringComparison.Ordinal))
            return;
        _entries[key] = entry;
        Changed = true;
    }
}
