using System.Globalization;
using Quibrel.Platform;

namespace Quibrel.Progress;

/// <summary>
/// The level table in memory (<see cref="DataPlayer"/>, one record per level in level order), loaded
/// from the stored "DATA" when the world screen starts. The first run copies the shipped table into
/// "DATA"; the first start after an update carries the older "OpenLevel" progress over.
/// </summary>
public sealed class DataLoader : Behaviour
{
    public const int LevelCount = 297;
    public const int WorldSize = 99;
    public const int Worlds = 3;

    public static List<Player> DataPlayer = new();

    /// <summary>The world buttons, in world order: first child the lock cover, second child the label.</summary>
    public GameObject[] worlds = [];

    protected internal override void Start()
    {
        LoadTable();
        setWorldUnlock();
    }

    /// <summary>Copies the shipped table into "DATA" on the first run, then loads "DATA" into <see cref="DataPlayer"/>.</summary>
    public static void LoadTable()
    {
        DataPlayer = new List<Player>();
        if (FirstTime())
        {
            var shipped = Resources.LoadText(DefaultLevelTable.ResourcePath);
            if (shipped != null)
            {
                Prefs.SetString("DATA", shipped);
                Prefs.SetString("FIRSSSTTIME", "False");
            }
            else
            {
                Log.Error($"default level table '{DefaultLevelTable.ResourcePath}' is missing; the first run copies nothing");
            }
        }
        SaveDataToList();
    }

    /// <summary>Loads the table when nothing has loaded it yet in this run (a level started straight from the command line).</summary>
    public static void EnsureLoaded()
    {
        if (DataPlayer.Count < LevelCount) LoadTable();
    }

    // A damaged flag does not count as a first run: copying the shipped table would wipe the progress.
    static bool FirstTime() => bool.TryParse(Prefs.GetString("FIRSSSTTIME", "True").Trim(), out var first) && first;

    static void SaveDataToList()
    {
        var records = StoredOrRepaired();
        foreach (var record in records.Take(LevelCount)) DataPlayer.Add(record);
        Prefs.SetInt("countHighestPlayer", DataPlayer.Count);
        Log.Info(new string('_', 81) + "Now Unlocked: " + DataPlayer.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The stored records. A table that cannot be read is replaced by the shipped one, and a short one is
    /// completed from it, so that every level has its record; either is said in the log.
    /// </summary>
    static List<Player> StoredOrRepaired()
    {
        var store = new PlayerPrefsSerializer();
        try
        {
            store.Maps = store.LoadPref();
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"____________________________Stored level table is unreadable ({e.InnerException?.Message ?? e.Message}); starting from the shipped one");
            store.Maps = new List<Player>();
        }
        if (store.Maps.Count >= LevelCount) return store.Maps;
        var shipped = DefaultLevelTable.Load();
        if (store.Maps.Count > 0) Log.Warn($"____________________________Stored level table holds {store.Maps.Count} levels; the rest come from the shipped one");
        store.Maps.AddRange(shipped.Skip(store.Maps.Count));
        if (store.Maps.Count >= LevelCount) store.SavePref();
        return store.Maps;
    }

    /// <summary>Unlocks the record at list position <paramref name="x"/> (level x + 1), stored and in memory.</summary>
    public static void SavePlayer(int x)
    {
        var store = new PlayerPrefsSerializer();
        store.Maps = store.LoadPref();
        store.Maps[x].UnLocked = true;
        store.Update(x + 1, store.Maps[x]);
        DataPlayer[x].UnLocked = true;
    }

    /// <summary>How many of world <paramref name="w"/>'s levels (0-based world) are unlocked in <paramref name="l"/>.</summary>
    public static int UnlockCount(List<Player> l, int w)
    {
        var count = 0;
        for (var i = WorldSize * w; i < Math.Min(l.Count, WorldSize * w + WorldSize); i++)
        {
            if (l[i].UnLocked) count++;
        }
        return count;
    }

    /// <summary>Whether world <paramref name="w"/> (0-based) can be entered, and what its button reads.</summary>
    public static (bool Unlocked, string Label) WorldDisplay(int w)
    {
        var first = WorldSize * w;
        var unlocked = first < DataPlayer.Count && DataPlayer[first].UnLocked;
        return unlocked ? (true, UnlockCount(DataPlayer, w).ToString(CultureInfo.InvariantCulture) + "/99") : (false, "Locked");
    }

    /// <summary>Carries "OpenLevel" over once, then shows each world button open with its count, or locked.</summary>
    public void setWorldUnlock()
    {
        CarryOverOpenLevel();
        for (var w = 0; w < Math.Min(Worlds, worlds.Length); w++)
        {
            var button = worlds[w];
            var (unlocked, label) = WorldDisplay(w);
            if (button.Transform.ChildCount > 0 && unlocked) button.GetChild(0).SetActive(false);
            if (!unlocked)
            {
                var collider = button.GetComponent<BoxCollider2D>();
                if (collider != null) collider.Enabled = false;
            }
            var text = button.Transform.ChildCount > 1 ? button.GetChild(1).GetComponent<UIText>() : null;
            if (text != null) text.Text = label;
        }
    }

    /// <summary>
    /// An earlier release kept only how many levels it had opened ("OpenLevel" = n): levels 1 to n + 1
    /// are unlocked, once per installation. A count beyond the table opens every level.
    /// </summary>
    public static void CarryOverOpenLevel()
    {
        if (Prefs.GetInt("OpenfffffgfgfgfuirstLevel") == 1) return;
        var n = Prefs.GetInt("OpenLevel");
        if (n > 0)
        {
            var last = Math.Min(n, DataPlayer.Count - 1);
            for (var x = 0; x <= last; x++) SavePlayer(x);
            Log.Info($"____________________________Carried over {last + 1} open levels");
        }
        Prefs.SetInt("OpenfffffgfgfgfuirstLevel", 1);
    }

    internal static void ResetStatics() => DataPlayer = new List<Player>();
}
