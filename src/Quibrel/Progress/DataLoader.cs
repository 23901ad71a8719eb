using System.Globalization;
using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Session;

namespace Quibrel.Progress;

/// <summary>
/// The level table in memory (<see cref="DataPlayer"/>, one record per level in level order), loaded
/// from the stored "DATA" when the world screen starts. The first run copies the shipped table into
/// "DATA"; the first start after an update carries the older "OpenLevel" progress over.
/// </summary>
public sealed class DataLoader : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public List<LevelRecord> DataPlayer = new();
    }

    static State S => World.Current.Get<State>();

    public const int LevelCount = 297;
    public const int WorldSize = 99;
    public const int Worlds = 3;

    public static List<LevelRecord> DataPlayer { get => S.DataPlayer; set => S.DataPlayer = value; }

    /// <summary>The world buttons, in world order: first child the lock cover, second child the label.</summary>
    public GameObject[] WorldButtons = [];

    protected internal override void Start()
    {
        LoadTable();
        setWorldUnlock();
    }

    /// <summary>Copies the shipped table into "DATA" on the first run, then loads "DATA" into <see cref="DataPlayer"/>.</summary>
    public static void LoadTable()
    {
        DataPlayer = new List<LevelRecord>();
        if (FirstTime())
        {
            var shipped = Resources.LoadText(DefaultLevelTable.ResourcePath);
            if (shipped != null)
            {
                Prefs.SetString(PrefKeys.LevelTable, shipped);
                Prefs.SetString(PrefKeys.LevelTableFirstTime, "False");
                Prefs.Milestone();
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
    static bool FirstTime() => bool.TryParse(Prefs.GetString(PrefKeys.LevelTableFirstTime, "True").Trim(), out var first) && first;

    static void SaveDataToList()
    {
        var records = StoredOrRepaired();
        foreach (var record in records.Take(LevelCount)) DataPlayer.Add(record);
        Prefs.SetInt(PrefKeys.LevelCount, DataPlayer.Count);
        Log.Info("Now Unlocked: " + DataPlayer.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The stored records. Every record that can be read is kept; a bad, missing or duplicated one is
    /// mended from the shipped table, the stored text is first kept aside, and the mended table is saved.
    /// </summary>
    static List<LevelRecord> StoredOrRepaired()
    {
        var text = Prefs.GetString(PrefKeys.LevelTable);
        var shipped = DefaultLevelTable.Load();
        var (records, problems, repaired) = LevelTableReader.Read(text, shipped, LevelCount);
        if (problems.Count == 0) return records;

        foreach (var problem in problems.Take(MaxProblemLines)) Log.Warn("Stored level table: " + problem);
        if (problems.Count > MaxProblemLines) Log.Warn($"Stored level table: {problems.Count - MaxProblemLines} more problems");
        Log.Warn($"Stored level table mended: {LevelCount - repaired} records kept, {repaired} taken from the shipped table");
        if (records.Count < LevelCount) return records; // nothing whole to save in its place
        if (text.Length > 0) Prefs.KeepAside(PrefKeys.LevelTable, "held a damaged level table");
        new LevelTableDocument { Maps = records }.SavePref();
        Prefs.Milestone();
        return records;
    }

    const int MaxProblemLines = 20;

    /// <summary>Unlocks the record at list position <paramref name="x"/> (level x + 1), stored and in memory.</summary>
    public static void SavePlayer(int x)
    {
        var store = new LevelTableDocument();
        store.Maps = store.LoadPref();
        store.Maps[x].UnLocked = true;
        store.Update(x + 1, store.Maps[x]);
        DataPlayer[x].UnLocked = true;
    }

    /// <summary>How many of world <paramref name="w"/>'s levels (0-based world) are unlocked in <paramref name="l"/>.</summary>
    public static int UnlockCount(List<LevelRecord> l, int w)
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
        for (var w = 0; w < Math.Min(Worlds, WorldButtons.Length); w++)
        {
            var button = WorldButtons[w];
            var (unlocked, label) = WorldDisplay(w);
            if (button.Transform.ChildCount > 0 && unlocked) button.GetChild(0).SetActive(false);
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
        if (Prefs.GetInt(PrefKeys.OlderOpenLevelCarried) == 1) return;
        var n = Prefs.GetInt(PrefKeys.OlderOpenLevel);
        if (n > 0)
        {
            var last = Math.Min(n, DataPlayer.Count - 1);
            for (var x = 0; x <= last; x++) SavePlayer(x);
            Log.Info($"Carried over {last + 1} open levels");
        }
        Prefs.SetInt(PrefKeys.OlderOpenLevelCarried, 1);
        Prefs.Milestone();
    }
}
