namespace Quibrel.Platform.Scripting;

/// <summary>
/// A parsed input script: its steps in order, the seed it names, if any, and the coins the
/// player's wallet held as its run began, if it names them, and the level it plays when that is not a
/// shipped one ("code:CODE").
/// </summary>
public sealed record InputScript(IReadOnlyList<ScriptLine> Lines, int? Seed, int? Coins = null, string? Boosters = null, string? Guide = null)
{
    public string? Level { get; init; }
}
