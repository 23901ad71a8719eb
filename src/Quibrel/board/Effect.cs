namespace Quibrel.Board;

/// <summary>The board's score popups; for now the two counters the level start clears.</summary>
public sealed class Effect : Quibrel.Platform.Behaviour
{
    /// <summary>Score popups shown this level.</summary>
    public static int SetCount;

    public static int bonusLighting;
}
