using Quibrel.Platform;
using Quibrel.Session;

namespace Quibrel.Progress;

/// <summary>The player's level records, as the level table in memory holds them.</summary>
public static class LevelMaps
{
    static (string Root, List<Player> Records)? _shipped;

    /// <summary>
    /// The record of <paramref name="level"/>; a closed, nameless one when the table has no such level.
    /// Before the level table has been loaded (a level started from the command line) the shipped table
    /// answers: loading it would copy it into the store before the first run has written its defaults.
    /// </summary>
    public static Player Record(int level)
    {
        var table = DataLoader.DataPlayer;
        if (table.Count > 0) return level >= 1 && level <= table.Count ? table[level - 1] : new Player { Level = level };
        // A copy: the shipped records are read once and must stay as shipped.
        var shipped = level >= 1 && level <= Shipped.Count ? Shipped[level - 1] : new Player { Level = level };
        return new Player { Level = shipped.Level, Name = shipped.Name, UnLocked = shipped.UnLocked, Stars = shipped.Stars, HightScore = shipped.HightScore };
    }

    public static string MapName(int level) => Record(level).Name;

    // Read once per content folder (tests point the resources elsewhere).
    static List<Player> Shipped
    {
        get
        {
            if (_shipped is not { } t || t.Root != Resources.Root) _shipped = t = (Resources.Root, DefaultLevelTable.Load());
            return t.Records;
        }
    }
}
