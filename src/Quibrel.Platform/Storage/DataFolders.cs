namespace Quibrel.Platform.Storage;

/// <summary>Where the game keeps saves, credentials and logs.</summary>
public static class DataFolders
{
    public const string AppFolderName = "quibrel";

    /// <summary>
    /// <paramref name="overrideDir"/> (from --data-dir) when given, else
    /// $XDG_DATA_HOME/quibrel, else ~/.local/share/quibrel. The folder is created, mode 0700.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? overrideDir, string? xdgDataHome, string? home)
    {
        string directory;
        if (!string.IsNullOrWhiteSpace(overrideDir))
            directory = Path.GetFullPath(overrideDir);
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        else if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
            directory = Path.Combine(xdgDataHome, AppFolderName);
        else if (!string.IsNullOrEmpty(home))
            directory = Path.Combine(home, ".local", "share", AppFolderName);
        else
            throw new InvalidOperationException("no home folder to keep the game's data in; pass --data-dir");

        PrivateFiles.CreateDirectory(directory);
        return directory;
    }
}
