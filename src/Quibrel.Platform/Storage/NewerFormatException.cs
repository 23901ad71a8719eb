namespace Quibrel.Platform.Storage;

/// <summary>
/// A store file written by a newer version of the game. It is never read in part nor written over:
/// the game refuses to start on it and says so.
/// </summary>
public sealed class NewerFormatException(string message) : Exception(message)
{
    /// <summary>The file, once known.</summary>
    public string? Path { get; init; }
}
