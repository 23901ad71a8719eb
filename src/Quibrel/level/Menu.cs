using Quibrel.Platform;

namespace Quibrel.Level;

/// <summary>The play scene's HUD (on "TopPanel"): the run flags, the clock, bonus time and the win call.</summary>
public sealed class Menu : Behaviour
{
    public static bool isRun;
    public static bool IsWin;
    public static bool IsLose;

    /// <summary>The win and lose panels.</summary>
    public GameObject? WinUI;
    public GameObject? LoseUI;

    /// <summary>The star reached the bottom: the level is won.</summary>
    public void Win()
    {
        if (IsLose || IsWin) return;
        IsWin = true;
        isRun = false;
        Log.Info($"____________________________Level won: {MapLoader.MapPlayer?.Level} with {MapLoader.score} points");
    }

    /// <summary>Adds bonus seconds to the clock.</summary>
    public void timeinc(float _time)
    {
    }

    /// <summary>Adds classic progress points.</summary>
    public void scoreinc(long _score)
    {
    }
}
