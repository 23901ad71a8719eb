namespace Quibrel.Tests;

/// <summary>
/// Tests that start the account server or the game as processes of their own run one at a time:
/// each keeps several cores busy. Every other test plays in worlds of its own and runs in parallel.
/// </summary>
[CollectionDefinition("Processes", DisableParallelization = true)]
public sealed class ProcessCollection;
