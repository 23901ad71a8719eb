namespace Quibrel.Levels;

/// <summary>Where the shipped level content lives and how its files are named.</summary>
public static class ContentFolder
{
    public const int LevelCount = 297;
    public const int LevelsPerWorld = 99;
    public const string ClassicName = "classic";

    /// <summary>The default level table, under the maps folder (read by the game as "Maps/Android/WorldData").</summary>
    public static string TablePath(string mapsFolder) => Path.Combine(mapsFolder, "Android", "WorldData.txt");

    public static string MapPath(string mapsFolder, string name) => Path.Combine(mapsFolder, name + ".txt");

    /// <summary>The game's maps folder in this repository, found from the working directory upwards.</summary>
    public static string FindShippedMaps(string? from = null)
    {
        var dir = new DirectoryInfo(from ?? Directory.GetCurrentDirectory());
        for (; dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quibrel.slnx")))
                return Path.Combine(dir.FullName, "src", "Quibrel", "Content", "Maps");
        }
        throw new DirectoryNotFoundException("not inside the Quibrel repository (no Quibrel.slnx above the working directory); pass --maps DIR");
    }
}
