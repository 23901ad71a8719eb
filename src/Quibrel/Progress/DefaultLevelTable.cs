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

    // Every new world reads the table; reading its XML is the costly part, so each text is read
    // once for the whole process and every caller gets records of its own.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Player[]> Parsed = new(StringComparer.Ordinal);

    /// <summary>The shipped records; an empty list (and a log line saying why) when the table is missing or unreadable.</summary>
    public static List<Player> Load()
    {
        var text = Resources.LoadText(ResourcePath);
        if (text == null)
        {
            Log.Error($"default level table '{ResourcePath}' is missing; no levels are available");
            return new List<Player>();
        }
        try
        {
            var records = Parsed.TryGetValue(text, out var known) ? known : Parsed.GetOrAdd(text, PlayerPrefsSerializer.FromXml(text).Maps.ToArray());
            return records.Select(p => new Player { Level = p.Level, Name = p.Name, UnLocked = p.UnLocked, Stars = p.Stars, HighScore = p.HighScore }).ToList();
        }
        catch (InvalidOperationException e)
        {
            var reason = e.InnerException?.Message ?? e.Message;
            Log.Error($"default level table '{ResourcePath}' is unreadable ({reason}); no levels are available");
            return new List<Player>();
        }
    }

    /// <summary>The name of the map that level <paramref name="level"/> plays, or "" when the table has no such level.</summary>
    public static string MapName(int level) => Load().Find(p => p.Level == level)?.Name ?? "";
}
