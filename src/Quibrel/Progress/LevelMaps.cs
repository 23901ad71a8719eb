using Quibrel.Platform.Content;
using Quibrel.Session;

namespace Quibrel.Progress;

/// <summary>The player's level records, as the level table in memory holds them.</summary>
public static class LevelMaps
{
    /// <summary>The shipped table of one content folder; never changed once read, so any world on any thread may share it.</summary>
    sealed record ShippedTable(string Root, IReadOnlyList<LevelRecord> Records);

    // The last content folder's table, swapped whole: a world reading another folder loads its own.
    static ShippedTable? _shipped;

    /// <summary>
    /// The record of <paramref name="level"/>; a closed, nameless one when the table has no such level.
    /// Before the level table has been loaded (a level started from the command line) the shipped table
    /// answers: loading it would copy it into the store before the first run has written its defaults.
    /// </summary>
    public static LevelRecord Record(int level)
    {
        var table = DataLoader.DataPlayer;
        if (table.Count > 0) return level >= 1 && level <= table.Count ? table[level - 1] : new LevelRecord { Level = level };
        // A copy: the shipped records are read once and must stay as shipped.
        var records = Shipped;
        var shipped = level >= 1 && level <= records.Count ? records[level - 1] : new LevelRecord { Level = level };
        return shipped.Copy();
    }

    public static string MapName(int level) => Record(level).Name;

    // Read once per content folder (tests point the resources elsewhere).
    static IReadOnlyList<LevelRecord> Shipped
    {
        get
        {
            var root = Resources.Root;
            var table = Volatile.Read(ref _shipped);
            if (table == null || table.Root != root)
            {
                table = new ShippedTable(root, DefaultLevelTable.Load());
                Volatile.Write(ref _shipped, table);
            }
            return table.Records;
        }
    }
}
