using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;

namespace Quibrel.Services;

/// <summary>The player's best score and highest level, told to the package's leaderboards and shown on their screen.</summary>
public static class LeaderboardReports
{
    public const string BestScoreBoard = "BestScore";
    public const string BestLevelBoard = "BestLevel";

    static ILeaderboards Boards => GameServices.Package.Leaderboards;

    /// <summary>Starts the boards, or, started already, tells them the bests.</summary>
    public static void Start()
    {
        if (!Boards.IsInitialized) Boards.Initialize();
        else ReportBests();
    }

    static void ReportBests()
    {
        if (!Boards.IsInitialized) return;
        Boards.Report(BestScoreBoard, Prefs.GetInt(PrefKeys.BestScore));
        Boards.Report(BestLevelBoard, Prefs.GetInt(PrefKeys.BestLevel));
    }

    /// <summary>The leaderboard screen, with the bests told first; boards not started yet are started instead.</summary>
    public static void Show()
    {
        var boards = Boards;
        if (boards.IsInitialized)
        {
            ReportBests();
            LeaderboardScreen.Open(boards, BestScoreBoard, BestLevelBoard);
        }
        else
        {
            boards.Initialize();
        }
        Log.Info("Clicked Leaderboard_____________________________________________");
    }
}
