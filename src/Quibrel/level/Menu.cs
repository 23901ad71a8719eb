using Quibrel.Platform;

namespace Quibrel.Level;

/// <summary>The play scene's HUD (on "TopPanel"): the run flags and the win call.</summary>
public sealed class Menu : Behaviour
{
    public static bool isRun;
    public static bool IsWin;
    public static bool IsLose;

    /// <summary>The star reached the bottom: the level is won.</summary>
    public void Win()
    {
        if (IsWin) return;
        IsWin = true;
        isRun = false;
        Log.Info($"____________________________Level won: {MapLoader.MapPlayer?.Level} with {MapLoader.score} points");
    }
}
