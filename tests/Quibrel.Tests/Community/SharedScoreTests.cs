/*
 * Follows a shared level's code from the waiting list on disk to the request that reaches the
 * score server. The tests queue runs or ask for a ticket, let the network work finish through
 * Settle, then read the bodies the loopback server kept. Throughout, the level is written as
 * "code:" and the code for a shared level, and as a plain number for a shipped one.
 */
using System.Text.Json;
using Quibrel.Contracts;
using Quibrel.Online;
using Quibrel.Platform.Net;
using Quibrel.Platform.Storage;
using Quibrel.Tests.Level;

namespace Quibrel.Tests.Community;

/// <summary>A shared level's run goes to the score server as a shipped level's does, naming its level as "code:CODE".</summary>
public sealed class SharedScoreTests : IDisposable
{
    /// <summary>
    /// Made once for the class from a shipped map, so every test names the same level.
    /// </summary>
    static readonly string Code = Quibrel.Community.ShareCode.OfMapFile(Path.Combine(RunSession.ShippedContent, "Maps", "frost_01.txt"), 40);

    readonly string _dir = Directory.CreateTempSubdirectory("quibrel-shared-score-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static void Settle()
    {
        // The order matters: first the requests finish, then the work they left for the main
        // thread is run. Draining first would miss replies still on their way.
        WebRequests.WaitForInFlight(TimeSpan.FromSeconds(10));
        MainThread.Drain();
    }

    [Fact]
    public void A_waiting_shared_run_keeps_its_code_on_disk_and_is_sent_with_it_and_a_shipped_one_with_its_number()
    {
        var queue = new PendingScores(_dir);
        // A shared run has level 0 and is told apart by its Code. On disk both share the one
        // "level" field, as text here and as a number for the next run.
        queue.Add(new PendingScore(0, "map", 4210, "seed 7\nlevel code:" + Code + "\n", "build-a") { Code = Code });
        queue.Add(new PendingScore(3, "map", 990, "seed 8\n", "build-a"));
        var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, PendingScores.FileName))).RootElement.GetProperty("runs");
        Assert.Equal("code:" + Code, file[0].GetProperty("level").GetString());
        Assert.Equal(3, file[1].GetProperty("level").GetInt64());

        // A second queue on the same folder has only the file to go by, so the code it holds was
        // read back from disk.
        var reopened = new PendingScores(_dir);
        Assert.Null(reopened.Problem);
        Assert.Equal((Code, 0L), (reopened.Oldest!.Code, reopened.Oldest.Level));

        using var server = new FakeLevelServer().Route("POST /scores/submit", """{"error":false,"message":"Score verified and recorded."}""");
        var sender = new ScoreSender(reopened, () => server.Url, () => "token");
        var now = DateTimeOffset.UnixEpoch;
        // Two waiting runs get two rounds, each reply handled before the next tick. The time stays
        // the same, so the second run must go out without any wait.
        sender.Tick(now);
        Settle();
        sender.Tick(now);
        Settle();
        Assert.Equal(0, reopened.Count);
        // Bodies are kept in order of arrival, so this also shows that the oldest run is sent
        // first.
        var levels = server.Bodies.Select(b => JsonDocument.Parse(b.Body).RootElement.GetProperty("level").ToString()).ToArray();
        Assert.Equal(["code:" + Code, "3"], levels);
    }

    /// <summary>
    /// The three cases are a prefix with no code after it, text without the prefix, and the number
    /// 0, which stands for a shared level but has no code here.
    /// </summary>
    [Theory]
    [InlineData("""{"level":"code:","mode":"map","score":5,"build":"b","replay":"r"}""")]
    [InlineData("""{"level":"level 3","mode":"map","score":5,"build":"b","replay":"r"}""")]
    [InlineData("""{"level":0,"mode":"map","score":5,"build":"b","replay":"r"}""")]
    public void A_waiting_run_whose_level_is_neither_a_number_nor_a_code_is_damaged(string run)
    {
        File.WriteAllText(Path.Combine(_dir, PendingScores.FileName), $$"""{"version":1,"runs":[{{run}}]}""");
        var queue = new PendingScores(_dir);
        Assert.NotNull(queue.Problem);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_shared_runs_ticket_is_asked_for_its_code()
    {
        using var game = new GameFixture();
        using var server = new FakeLevelServer()
            .Route("POST /auth/login", FakeLevelServer.Envelope("""{"user":null,"token":"T0KEN"}"""))
            .Route("POST /scores/ticket", FakeLevelServer.Envelope("""{"ticket":"TK","seed":77}"""));
        // The server address and the stored sign-in must be in place before the ticket is asked
        // for.
        OnlineSettings.Current = OnlineSettings.ForServer(server.Url);
        Prefs.SetString("PlayerEmail", "ann@example.com");
        Prefs.SetInt("isloginn", 1);
        Credentials.Store.Set("PlayerPassword", "Secret-Pa55word");
        (string Ticket, int Seed)? granted = null;
        RunTickets.Ask(LevelRef.Shared(Code), "map", (ticket, seed) => granted = (ticket, seed));
        // One round may not be enough, as handling the login reply can start the ticket request.
        // The loop stops as soon as the ticket is granted and gives up after three rounds.
        for (var i = 0; i < 3 && granted == null; i++) Settle();
        Assert.Equal(("TK", 77), granted);
        // Single also fails if the ticket was asked for twice.
        var body = JsonDocument.Parse(server.Bodies.Single(b => b.Request == "POST /scores/ticket").Body).RootElement;
        Assert.Equal(("code:" + Code, "map"), (body.GetProperty("level").GetString(), body.GetProperty("mode").GetString()));
    }
}
