namespace Quibrel.Level;

/// <summary>The play scene's HUD; for now the run flags the rest of the level reads.</summary>
public sealed class Menu : Quibrel.Platform.Behaviour
{
    public static bool isRun;
    public static bool IsWin;
    public static bool IsLose;
}
