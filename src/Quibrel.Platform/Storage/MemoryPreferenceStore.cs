/*
 * Hands reads and changes to a PreferenceTable, which checks keys and tracks changes; saving just
 * clears its flag, and texts set aside go to a list.
 */
namespace Quibrel.Platform.Storage;

/// <summary>Preferences kept in memory only: tests and the headless host.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly PreferenceTable _table = new();

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => _table.SetInt(key, value);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    public void SetString(string key, string value) => _table.SetString(key, value);
    public bool HasKey(string key) => _table.HasKey(key);
    public void DeleteKey(string key) => _table.DeleteKey(key);
    public void DeleteAll() => _table.DeleteAll();
    /// <summary>
    /// The interface's default TrySave and SaveInBackground both end here, so TrySave gives true.
    /// </summary>
    public void Save() => _table.Changed = false;

    /// <summary>The texts kept aside, in order, with their keys.</summary>
    public List<(string Key, string Text)> KeptAside { get; } = new();

    /// <summary>
    /// A missing key, or one holding an integer, is still recorded, with an empty text.
    /// </summary>
    public void KeepAside(string key, string reason) => KeptAside.Add((key, _table.GetString(key, "")));
}
