
using Quibrel.Platform.Core;

namespace Quibrel.Online;

/// <summary>
/// The runs the game sends to the online boards: a map level won or a classic run played to its
/// end while logged in is written to the durable queue at once, and sent from there in the
/// background (<see cref="Tick"/>, every frame), so that play never waits for the server and no
/// run is lost when it is away. The server plays each run again before it reaches a board.
/// </summary>
public static class OnlineScores
{
    /// <summary>What one world keeps of this: its queue (in memory until <see cref="Open"/>), its sender and the build it names.</summary>
    sealed class State
    {
        public PendingScores Queue;
        public ScoreSender Sender;
        public string Build = "";

        public State()
        {
            Queue = new PendingScores(null);
            Sender = NewSender(Queue);
        }
    }

    static State S => World.Current.Get<State>();

    /// <summary>The game build's id, as <c>quibrel --version</c> prints it: the server replays runs of its own build only.</summary>
    public static string Build { get => S.Build; set => S.Build = value; }

    public static PendingScores Queue => S.Queue;

    public static ScoreSender Sender => S.Sender;

    /// <summary>Keeps the queue in <paramref name="dataDir"/> (pending-scores.json); runs left there by an earlier session are sent too.</summary>
    public static void Open(string dataDir)
    {
        var s = S;
        s.Queue = new PendingScores(dataDir);
        s.Sender = NewSender(s.Queue);
        if (s.Queue.Count > 0) Log.Info($"{s.Queue.Count} run(s) wait to be sent to the online boards");
    }

    static ScoreSender NewSender(PendingScores queue) =>
        new(queue, () => OnlineSettings.Current.AccountServer, () => OnlineSession.Token, OnlineSession.TokenRefused, () => OnlineSession.Account);

    /// <summary>
    /// A run has ended: queued when it can go on a board (a map level won, a classic run) and the
    /// player is logged in and the run played from the server's ticket. Its recording names the coins it began with and the coins advertisements
    /// and the store paid while it went on, each at its step, so the server's replay buys the same items.
    /// </summary>
    /// <param name="code">The share code of a shared level (its level is 0), or null for a shipped one.</param>
    public static void RunFinished(int level, bool classic, bool won, long score, string replay, string ticket, string? code = null)
    {
        if (!OnlineSession.LoggedIn || score <= 0 || (!classic && !won)) return;
        if (ticket.Length == 0)
        {
            // The server takes runs played from its tickets only: this one is for the local boards.
            Log.Info($"The run of {score} on {(classic ? "classic" : "map")} level {level} had no ticket: it stays on this machine's boards");
            Services.GameServices.Toast(RunTickets.OfflineNotice, false);
            return;
        }
        var run = new PendingScore(level, classic ? "classic" : "map", score, replay, Build, OnlineSession.Account, ticket) { Code = code };
        var queue = Queue;
        queue.Add(run);
        Log.Info($"The run of {score} on {run.Named} waits to be sent ({queue.Count} waiting)");
    }

    /// <summary>Called every frame: logs in again in the background when a run waits and no token is at hand, and sends the oldest run.</summary>
    public static void Tick(DateTimeOffset now)
    {
        var s = S;
        if (s.Queue.OldestOf(OnlineSession.Account) == null) return;
        if (OnlineSession.Token.Length == 0) OnlineSession.WithToken(now, _ => { });
        s.Sender.Tick(now);
    }
}
