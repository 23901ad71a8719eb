namespace Quibrel.Platform.Scripting;

/// <summary>
/// A parsed input script: its steps in order, the seed it names, if any, and the coins the
/// player's wallet held as its run began, if it names them.
/// </summary>
public sealed record InputScript(IReadOnlyList<ScriptLine> Lines, int? Seed, int? Coins = null, string? Boosters = null, string? Guide = null);
