using Quibrel.Platform;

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

    /// <summary>1 plays a level's map; 0 is the classic mode.</summary>
    public static byte Mode = 1;

    /// <summary>The record of the level being played.</summary>
    public static Player? MapPlayer;

    /// <summary>The shared level being played in place of a shipped map, or null.</summary>
    public static SharedMap? Shared;

    public static long score;

    /// <summary>Blocks still standing on the map.</summary>
    public static int CellNotEmpty;

    /// <summary>The last block is gone and the star has been set free.</summary>
    public static bool Starwin;

    /// <summary>The star jewel on the board.</summary>
    public static GameObject? starwin;

    /// <summary>The clock runs and the board takes moves.</summary>
    public static bool isRun;

    public static bool IsWin;
    public static bool IsLose;

    /// <summary>Seconds of running clock before the hint pair shows.</summary>
    public static float supportTime = HintDelay;

    /// <summary>Seconds of running clock before the hint pair is searched again.</summary>
    public static float supportTimeRp = HintSearchDelay;

    // Armed items: 1 from the item bar's press until the item has done its work.
    public static int isGodLighting;
    public static int isBoom;
    public static int isRowLighting;
    public static int isColumnLighting;
    public static int isTimeBonus;

    internal static void ResetStatics()
    {
        Mode = 1;
        MapPlayer = null;
        Shared = null;
        score = 0;
        CellNotEmpty = 0;
        Starwin = false;
        starwin = null;
        isRun = false;
        IsWin = false;
        IsLose = false;
        supportTime = HintDelay;
        supportTimeRp = HintSearchDelay;
        isGodLighting = 0;
        isBoom = 0;
        isRowLighting = 0;
        isColumnLighting = 0;
        isTimeBonus = 0;
    }
}
