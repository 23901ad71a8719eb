namespace Quibrel.Session;

/// <summary>
/// A level that is not one of the shipped ones (a player's, opened from a share code): its cell
/// codes [x, y] as the map loader reads them, its clock in seconds, and the code it came from.
/// </summary>
public sealed record SharedMap(int[,] Cells, int Clock, string Code)
{
    /// <summary>The screen the play goes back to when the player leaves it (the editor's TEST); null for the level map.</summary>
    public string? ReturnScene { get; init; }
}
