namespace Quibrel.Level;

/// <summary>The play scene's input controller; for now the flags the level start clears.</summary>
public sealed class Touch : Quibrel.Platform.Behaviour
{
    /// <summary>Seconds of running clock before the next hint.</summary>
    public static float supportTime;

    /// <summary>Seconds between repeats of the hint.</summary>
    public static float supportTimeRp;

    public static bool isPause;
}
