namespace Quibrel.Progress;

/// <summary>The level map's world: which of the three worlds (0-based) the level map shows when it opens.</summary>
public static class WorldData
{
    public static int world;
}
