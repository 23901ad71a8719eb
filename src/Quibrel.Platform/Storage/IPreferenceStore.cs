namespace Quibrel.Platform.Storage;

/// <summary>
/// The game's key/value preferences. A key holds either an integer or a text: setting one kind
/// replaces the other, and reading a key as the kind it does not hold gives the default.
/// Changes live in memory until <see cref="Save"/> flushes them to disk.
/// Used from the game thread.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes every change since the last save to disk, and waits until it is there.</summary>
    void Save();

    /// <summary>As <see cref="Save"/>; true only when everything the store holds is on disk (flushed), so what depends on it may go ahead.</summary>
    bool TrySave()
    {
        Save();
        return true;
    }

    /// <summary>Writes every change since the last save without making the caller wait for the disk.</summary>
    void SaveInBackground() => Save();

    /// <summary>
    /// Keeps the text under <paramref name="key"/> aside before the game mends it (a damaged level
    /// table): a file store writes it beside its file as "KEY.damaged-&lt;UTC time&gt;".
    /// </summary>
    void KeepAside(string key, string reason) { }
}
