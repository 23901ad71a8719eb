/*
 * Tests that a run is accepted only with a ticket that the server issued for its account, level,
 * mode and seed. The usual path is to request a ticket, obtain a bot run for the returned seed,
 * advance the server's clock by the run's game time and submit both together. The abstract class
 * holds the tests common to both databases, and its subclasses supply fixtures that turn the
 * ticket requirement on. The clock is shared by the tests of a class and only moves forward, so
 * each test takes its own tickets before advancing it.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Quibrel.Server.Scores;
using Quibrel.Server.Tests.Infrastructure;

namespace Quibrel.Server.Tests;

/// <summary>Servers as they are run: a run is taken only with the ticket its seed came from.</summary>
public sealed class SqliteTicketServer : ServerFixture
{
    protected override IReadOnlyDictionary<string, string?> Settings => ScoreSettings.With(("Scores:RequireTicket", "true"));
    protected override async Task<ServerInstance?> StartAsync() => await ServerInstance.StartAsync(Settings);
}

/// <summary>
/// Inherits how the PostgreSQL server is started and changes only the settings, so that tickets are
/// required.
/// </summary>
public sealed class PostgresTicketServer : PostgresServer
{
    protected override IReadOnlyDictionary<string, string?> Settings => ScoreSettings.With(("Scores:RequireTicket", "true"));
}

public sealed class SqliteRunTicketTests(SqliteTicketServer fixture) : RunTicketTests(fixture), IClassFixture<SqliteTicketServer>;

public sealed class PostgresRunTicketTests(PostgresTicketServer fixture) : RunTicketTests(fixture), IClassFixture<PostgresTicketServer>, IPostgresTests
{
    [DbFact]
    public async Task A_ticket_from_one_instance_is_taken_by_another_on_the_same_database()
    {
        var postgres = Server.Postgres!;
        var account = await Server.NewAccountAsync("ticket-two");
        var (ticket, seed) = await TicketAsync(Server, account);
        var run = BotReplays.Get(1, seed);
        // The second instance reads the first one's key file, so that a ticket signed by one can
        // be verified by the other.
        var sameKey = ScoreSettings.With(("Accounts:CodeKeyFile", Path.Combine(Server.DataDir, "hash.key")), ("Scores:RequireTicket", "true"));
        await using var second = await ServerInstance.StartAsync(sameKey, postgres);
        // Each instance has its own clock, so the second is first brought level with the first and
        // then moved on by the run's length. With the first at 100 s, the second at 90 s and a 40
        // s run, it advances 10 + 40 and stands at 140 s.
        second.Clock.Advance(Server.Clock.GetUtcNow() - second.Clock.GetUtcNow() + TimeSpan.FromSeconds(GameSeconds(run)));
        var accepted = await ScoreTests.SubmitAsync(second, Body(run, ticket), account.Token);
        Assert.True(accepted.Code == 200, accepted.ToString());
        // The ticket was spent on the second instance and is now tried on the first with a
        // different replay. The refusal shows that its use is recorded in the shared database.
        var twice = await ScoreTests.SubmitAsync(Server, Body(run, ticket, replay: $"seed {seed}\nat 1 tap 10 10\nat 2 quit\n"), account.Token);
        Assert.True(twice.Code == 422 && twice.Message.Contains("used for another run"), twice.ToString());
    }
}

/// <summary>Run tickets: the server chooses the seed, the ticket admits one run of its account and level, no sooner than the run could be played.</summary>
public abstract class RunTicketTests(ServerFixture fixture) : ServerTests(fixture)
{
    /// <summary>
    /// Asks the server for a ticket and returns it with the seed the server chose. A reply other
    /// than 200 fails the test here, so callers can use both values unchecked.
    /// </summary>
    protected static async Task<(string Ticket, int Seed)> TicketAsync(ServerInstance server, Account account, int level = 1, string mode = "map")
    {
        var reply = await server.PostAsync("/scores/ticket", new { level, mode }, account.Token);
        Assert.True(reply.Code == 200, reply.ToString());
        var data = reply.Json.GetProperty("data");
        return (data.GetProperty("ticket").GetString()!, data.GetProperty("seed").GetInt32());
    }

    /// <summary>A submission with the ticket, or without the field at all.</summary>
    protected static object Body(BotRun run, string? ticket, string? replay = null) => ticket is null
        ? ScoreTests.Body(run, replay: replay)
        : new { level = run.Level, mode = run.Mode, score = run.Score, replay = replay ?? run.Replay, version = BotReplays.Build, hash = run.Hash, ticket };

    /// <summary>
    /// Takes the length from the replay text itself, so the clock advances by what this particular
    /// run needs and not by a fixed guess.
    /// </summary>
    protected static double GameSeconds(BotRun run) => ReplayText.Canonical(run.Replay).GameSeconds;

    [DbFact]
    public async Task A_run_played_from_its_tickets_seed_is_taken_once_it_could_have_been_played_and_the_ticket_only_once()
    {
        var account = await Server.NewAccountAsync("ticket-ok");
        var (ticket, seed) = await TicketAsync(Server, account);
        // A second request for the same account, level and mode must bring a different seed.
        var (_, otherSeed) = await TicketAsync(Server, account);
        Assert.NotEqual(seed, otherSeed);
        var run = BotReplays.Get(1, seed);

        // Sent at once: the run's 40-odd seconds of game time cannot have been played since the ticket.
        var early = await ScoreTests.SubmitAsync(Server, Body(run, ticket), account.Token);
        Assert.True(early.Code == 422 && early.Message.Contains("sooner than the"), early.ToString());

        // Advances by exactly the run's game time, which tests the earliest moment at which it may
        // be accepted. The early refusal above must not have used up the ticket.
        Server.Clock.Advance(TimeSpan.FromSeconds(GameSeconds(run)));
        var accepted = await ScoreTests.SubmitAsync(Server, Body(run, ticket), account.Token);
        Assert.True(accepted.Code == 200, accepted.ToString());
        // Sent again after a lost answer: the same run, counted once.
        var again = await ScoreTests.SubmitAsync(Server, Body(run, ticket), account.Token);
        Assert.True(again.Code == 200 && again.Message.Contains("already"), again.ToString());
        // Counts the stored scores, because two 200 answers alone would not show that the repeat
        // was left out.
        Assert.Single(await Server.Services.GetRequiredService<ScoreStore>().ListAsync((await StoredAccountAsync(account.Email)).Id));

        // Another run from the same ticket is refused before anything is played.
        var another = await ScoreTests.SubmitAsync(Server, Body(run, ticket, replay: $"seed {seed}\nat 1 tap 10 10\nat 2 quit\n"), account.Token);
        // The replay keeps the ticket's seed and differs only in its moves, so the seed check
        // cannot be what refuses it.
        Assert.True(another.Code == 422 && another.Message.Contains("used for another run"), another.ToString());
    }

    /// <summary>
    /// Pairs each fault with a part of the expected refusal. The fault texts are also the keys that
    /// the test below switches on, so a text changed here alone would fall through to the default
    /// case and submit a run without that fault.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "no ticket", "played from its tickets only" },
        { "a forged ticket", "not one this server gave" },
        { "another account's ticket", "belongs to another account" },
        { "a ticket for level 2", "given for map level 2, not for map level 1" },
        { "a ticket for the classic mode", "given for classic level 1" },
        { "another seed", "not from its ticket's seed" },
        { "a lapsed ticket", "has lapsed" },
    };

    [DbTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_run_its_ticket_does_not_admit_is_refused_with_the_reason(string fault, string reason)
    {
        var account = await Server.NewAccountAsync("ticket-bad");
        var other = await Server.NewAccountAsync("ticket-other");
        // Three of the faults lie in how the ticket is obtained: for another account, level or
        // mode. The others start from a proper ticket and are spoilt further down.
        var (ticket, seed) = fault switch
        {
            "another account's ticket" => await TicketAsync(Server, other),
            "a ticket for level 2" => await TicketAsync(Server, account, level: 2),
            "a ticket for the classic mode" => await TicketAsync(Server, account, mode: "classic"),
            _ => await TicketAsync(Server, account),
        };
        // For the wrong seed the replay is changed and the ticket left intact: a ticket for seed
        // 41 is sent with a replay that starts with seed 42.
        var replay = $"seed {(fault == "another seed" ? seed + 1 : seed)}\nat 1 tap 10 10\nat 2 quit\n";
        string? sent = fault switch
        {
            "no ticket" => null,
            // The seed's digit changed: the signature no longer matches.
            "a forged ticket" => ticket.Replace($".{seed}.", $".{seed + 1}."),
            _ => ticket,
        };
        // Eight days take the ticket past its lifetime. The other faults wait five seconds, since
        // a refusal for being sent too soon would carry the wrong reason.
        Server.Clock.Advance(fault == "a lapsed ticket" ? TimeSpan.FromDays(8) : TimeSpan.FromSeconds(5));
        // Score and hash are made up, as the refusal has to come from the ticket and not from
        // playing the run.
        var run = new BotRun(1, "map", replay, 100, "0123456789abcdef", 100);
        var refused = await ScoreTests.SubmitAsync(Server, Body(run, sent), account.Token);
        Assert.True(refused.Code == 422 && refused.Message.Contains(reason), refused.ToString());
    }

    [DbFact]
    public async Task Tickets_are_asked_for_with_a_bearer_a_level_and_a_mode()
    {
        var account = await Server.NewAccountAsync("ticket-ask");
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.PostAsync("/scores/ticket", new { level = 1, mode = "map" }, null)).Status);
        // Levels 0 and 298 lie outside the accepted range, arcade is an unknown mode, and the last
        // body leaves the mode out. All of them carry a valid bearer, so the 400 is about the
        // body.
        foreach (var body in new object[] { new { level = 0, mode = "map" }, new { level = 298, mode = "map" }, new { level = 1, mode = "arcade" }, new { level = 1 } })
            Assert.Equal(HttpStatusCode.BadRequest, (await Server.PostAsync("/scores/ticket", body, account.Token)).Status);
    }
}

public sealed class ReplayFolderTests
{
    /// <summary>
    /// Marked as unsupported on Windows because File.GetUnixFileMode throws there.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Each_replay_is_played_in_a_fresh_folder_only_the_server_may_open()
    {
        var first = ReplayVerifier.NewWorkFolder();
        var second = ReplayVerifier.NewWorkFolder();
        try
        {
            Assert.NotEqual(first, second);
            // The comparison is exact: read, write and execute for the owner, and no bit for group
            // or others.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(first));
        }
        finally
        {
            // Delete without the recursive flag works only on an empty folder, so this also fails
            // if a new work folder already contains something.
            Directory.Delete(first);
            Directory.Delete(second);
        }
    }
}
