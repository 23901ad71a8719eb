using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;

namespace Quibrel.Tests.Online;

/// <summary>Which ended runs wait to be sent to the online boards: only those a board can take, played logged in from a ticket.</summary>
public sealed class FinishedRunTests : IDisposable
{
    const string Replay = "quibrel-recording 1\nseed 7\n";

    readonly GameFixture _game = new();

    public FinishedRunTests()
    {
        Prefs.SetString("PlayerEmail", "ann@example.com");
        Prefs.SetInt("isloginn", 1);
        OnlineScores.Build = "build-a";
    }

    public void Dispose() => _game.Dispose();

    // A lost map level or a run without points would only be refused by the server, each one a request and a log line for nothing.
    [Theory]
    [InlineData(false, true, 1500, "map")]
    [InlineData(true, false, 900, "classic")]
    [InlineData(false, false, 1500, null)]
    [InlineData(true, false, 0, null)]
    [InlineData(false, true, 0, null)]
    public void Only_a_map_level_won_or_a_classic_run_with_points_is_queued(bool classic, bool won, long score, string? queued)
    {
        OnlineScores.RunFinished(4, classic, won, score, Replay, "ticket-1");

        if (queued == null)
        {
            Assert.Equal(0, OnlineScores.Queue.Count);
            return;
        }
        Assert.Equal(new PendingScore(4, queued, score, Replay, "build-a", "ann@example.com", "ticket-1"), OnlineScores.Queue.Oldest);
    }

    [Fact]
    public void A_run_played_logged_out_or_without_a_ticket_stays_on_this_machine()
    {
        OnlineScores.RunFinished(4, false, true, 1500, Replay, "");
        Assert.Contains(Log.Lines, l => l.Contains("Toast: " + RunTickets.OfflineNotice, StringComparison.Ordinal));

        Prefs.SetInt("isloginn", 0);
        OnlineScores.RunFinished(4, false, true, 1500, Replay, "ticket-1");
        Assert.Equal(0, OnlineScores.Queue.Count);
    }
}
