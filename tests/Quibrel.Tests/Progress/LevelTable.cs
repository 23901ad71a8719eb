using Quibrel.Platform.Content;
using Quibrel.Progress;
using Quibrel.Session;

namespace Quibrel.Tests.LevelRecords;

/// <summary>A shipped level table of 297 levels for the tests: every level plays the map "plain", only level 1 is open.</summary>
internal static class LevelTable
{
    public static List<LevelRecord> Records() =>
        Enumerable.Range(1, DataLoader.LevelCount).Select(i => new LevelRecord { Level = i, Name = "plain", UnLocked = i == 1 }).ToList();

    /// <summary>Writes the shipped table where the game's resources are read from now, and returns its text.</summary>
    public static string Ship(List<LevelRecord>? records = null)
    {
        var folder = Path.Combine(Resources.Root, "Maps", "Android");
        Directory.CreateDirectory(folder);
        var text = new LevelTableDocument { Maps = records ?? Records() }.ToXml();
        File.WriteAllText(Path.Combine(folder, "WorldData.txt"), text);
        return text;
    }

    /// <summary>The records stored under "DATA" now.</summary>
    public static List<LevelRecord> Stored() => new LevelTableDocument().LoadPref();

    public static int[] UnlockedLevels(IEnumerable<LevelRecord> records) => records.Where(r => r.UnLocked).Select(r => r.Level).ToArray();
}
