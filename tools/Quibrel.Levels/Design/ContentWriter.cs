using Quibrel.Progress;
using Quibrel.Session;

namespace Quibrel.Levels.Design;

/// <summary>Writes the designed levels, the classic map and the default level table into a maps folder.</summary>
public static class ContentWriter
{
    /// <summary>The default table for the designed levels: in level order, level 1 unlocked, nothing won yet.</summary>
    public static LevelTableDocument Table(IEnumerable<LevelDesign> designs) => new()
    {
        Maps = designs.Select(d => new LevelRecord { Level = d.Level, Name = d.Name, UnLocked = d.Level == 1 }).ToList(),
    };

    /// <summary>Writes every file; returns how many files changed.</summary>
    public static int Write(string mapsFolder, IReadOnlyList<LevelDesign> designs)
    {
        var changed = 0;
        foreach (var d in designs) changed += Put(ContentFolder.MapPath(mapsFolder, d.Name), MapGrid.ToText(d.Map));
        changed += Put(ContentFolder.MapPath(mapsFolder, ContentFolder.ClassicName), MapGrid.ToText(LevelDesigner.ClassicMap()));
        changed += Put(ContentFolder.TablePath(mapsFolder), Table(designs).ToXml());
        return changed;
    }

    static int Put(string path, string text)
    {
        if (File.Exists(path) && File.ReadAllText(path) == text) return 0;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return 1;
    }
}
