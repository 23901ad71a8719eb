
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Session;

/// <summary>
/// The round in play, shared by the board's rules, the level around them and the screens that start
/// one: which level and mode, the score, the blocks left and the star, whether the clock runs and how
/// the round ended, the hint timers and the armed items.
/// </summary>
public static class Round
{
    const float HintDelay = 3f;
    const float HintSearchDelay = 1.5f;

    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public byte Mode = 1;
        public LevelRecord? MapPlayer;
        public SharedMap? Shared;
        public long Score;
        public int CellNotEmpty;
        public bool StarFreed;
        public GameObject? StarJewel;
        public bool IsRun;
        public bool IsWin;
        public bool IsLose;
        public float SupportTime = HintDelay;
        public float SupportTimeRp = HintSearchDelay;
        public int IsGodLighting;
        public int IsBoom;
        public int IsRowLighting;
        public int IsColumnLighting;
        public int IsTimeBonus;
    }

    static State S => World.Current.Get<State>();

    /// <summary>1 plays a level's map; 0 is the classic mode.</summary>
    public static byte Mode { get => S.Mode; set => S.Mode = value; }

    /// <summary>The record of the level being played.</summary>
    public static LevelRecord? MapPlayer { get => S.MapPlayer; set => S.MapPlayer = value; }

    /// <summary>The shared level being played in place of a shipped map, or null.</summary>
    public static SharedMap? Shared { get => S.Shared; set => S.Shared = value; }

    public static long score { get => S.Score; set => S.Score = value; }

    /// <summary>Blocks still standing on the map.</summary>
    public static int CellNotEmpty { get => S.CellNotEmpty; set => S.CellNotEmpty = value; }

    /// <summary>The last block is gone and the star has been set free.</summary>
    public static bool StarFreed { get => S.StarFreed; set => S.StarFreed = value; }

    /// <summary>The star jewel on the board.</summary>
    public static GameObject? StarJewel { get => S.StarJewel; set => S.StarJewel = value; }

    /// <summary>The clock runs and the board takes moves.</summary>
    public static bool isRun { get => S.IsRun; set => S.IsRun = value; }

    public static bool IsWin { get => S.IsWin; set => S.IsWin = value; }
    public static bool IsLose { get => S.IsLose; set => S.IsLose = value; }

    /// <summary>Seconds of running clock before the hint pair shows.</summary>
    public static float supportTime { get => S.SupportTime; set => S.SupportTime = value; }

    /// <summary>Seconds of running clock before the hint pair is searched again.</summary>
    public static float supportTimeRp { get => S.SupportTimeRp; set => S.SupportTimeRp = value; }

    // Armed items: 1 from the item bar's press until the item has done its work.
    public static int isGodLighting { get => S.IsGodLighting; set => S.IsGodLighting = value; }
    public static int isBoom { get => S.IsBoom; set => S.IsBoom = value; }
    public static int isRowLighting { get => S.IsRowLighting; set => S.IsRowLighting = value; }
    public static int isColumnLighting { get => S.IsColumnLighting; set => S.IsColumnLighting = value; }
    public static int isTimeBonus { get => S.IsTimeBonus; set => S.IsTimeBonus = value; }

    /// <summary>Prepares a play of a shared level in place of a shipped one: a map level of no number, recorded nowhere.</summary>
    public static void PlayShared(SharedMap shared)
    {
        MapPlayer = new LevelRecord { Level = 0, Name = "code:" + shared.Code, UnLocked = true };
        Mode = 1;
        Shared = shared;
    }
}
