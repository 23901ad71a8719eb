using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Session;

namespace Quibrel.Progress;

/// <summary>
/// The level table that ships with the game ("Maps/Android/WorldData"): every level's record, in
/// level order, with only level 1 unlocked. It seeds the stored progress on the first run.
/// </summary>
public static class DefaultLevelTable
{
    public const string ResourcePath = "Maps/Android/" + "WorldData";

    /// <summary>The shipped records; an empty list (and a log line saying why) when the table is missing or unreadable.</summary>
    public static List<LevelRecord> Load()
    {
        var text = Resources.LoadText(ResourcePath);
        if (text == null)
        {
            Log.Error($"default level table '{ResourcePath}' is missing; no levels are available");
            return new List<LevelRecord>();
        }
        try
        {
            // Every new world reads the table: its XML is read once for the process, and each caller gets records of its own.
            return LevelTableDocument.FromXml(text).Maps;
        }
        catch (InvalidOperationException e)
        {
            var reason = e.InnerException?.Message ?? e.Message;
            Log.Error($"default level table '{ResourcePath}' is unreadable ({reason}); no levels are available");
            return new List<LevelRecord>();
        }
    }

    /// <summary>The name of the map that level <paramref name="level"/> plays, or "" when the table has no such level.</summary>
    public static string MapName(int level) => Load().Find(p => p.Level == level)?.Name ?? "";
}
