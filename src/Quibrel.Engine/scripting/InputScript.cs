namespace Quibrel.Platform.Scripting;

/// <summary>A parsed input script: its steps in order and the seed it names, if any.</summary>
public sealed record InputScript(IReadOnlyList<ScriptLine> Lines, int? Seed);
