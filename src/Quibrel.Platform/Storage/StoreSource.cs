namespace Quibrel.Platform.Storage;

/// <summary>Where a file-backed store's contents came from when it was opened.</summary>
public enum StoreSource
{
    /// <summary>No file yet: a new profile.</summary>
    None,
    /// <summary>The current file.</summary>
    Current,
    /// <summary>The current file was missing or unreadable; the previous copy was used.</summary>
    Backup,
    /// <summary>Neither copy could be read; the store started empty.</summary>
    Reset,
}
