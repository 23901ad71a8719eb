namespace Quibrel.Platform.Host;

/// <summary>
/// Starts this very game again as a child process without a window (for the bot's runs of a
/// player's level), so that the child's play never touches the running game's state.
/// </summary>
public interface IGameRunner
{
    /// <summary>
    /// Runs the game with <paramref name="arguments"/> and hands each line it writes to its standard
    /// output to <paramref name="line"/> as it comes, on a worker thread. Completes with the child's
    /// exit status; cancelling ends the child.
    /// </summary>
    Task<int> RunAsync(IReadOnlyList<string> arguments, Action<string> line, CancellationToken cancel);
}
