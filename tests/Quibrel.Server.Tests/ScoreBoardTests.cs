/*
 * Checks the public boards over HTTP: runs of several accounts are submitted, then each board is
 * read back and compared with rankings worked out from the runs' own scores. The tests stand in an
 * abstract class, which two subclasses run on a SQLite and on a PostgreSQL server. One fixture
 * server serves the whole class, so the exact entries expected on level 1 hold only while no other
 * test here submits a run.
 */
using System.Net;
using System.Text.Json;
using Quibrel.Server.Tests.Infrastructure;

namespace Quibrel.Server.Tests;

/// <summary>
/// xUnit makes one fixture for each test class, so runs that other classes submit through the same
/// fixture type go to another fixture instance.
/// </summary>
public sealed class SqliteScoreBoardTests(SqliteScoreServer fixture) : ScoreBoardTests(fixture), IClassFixture<SqliteScoreServer>;

public sealed class PostgresScoreBoardTests(PostgresScoreServer fixture) : ScoreBoardTests(fixture), IClassFixture<PostgresScoreServer>, IPostgresTests;

/// <summary>The boards of verified runs: each account's best, ranked, with the asker's own place.</summary>
public abstract class ScoreBoardTests(ServerFixture fixture) : ServerTests(fixture)
{
    /// <summary>
    /// Fails with the whole reply as its message unless the answer is 200, so callers can read the
    /// data at once. A null bearer asks without an account.
    /// </summary>
    private static async Task<JsonElement> BoardAsync(ServerInstance server, string path, string? bearer = null)
    {
        var reply = await server.SendAsync(HttpMethod.Get, path, null, bearer);
        Assert.True(reply.Code == 200, reply.ToString());
        return reply.Json.GetProperty("data");
    }

    /// <summary>
    /// Keeps the order the server sent. The tuples compare by value, so rank, name and value can be
    /// set against literals in one assertion.
    /// </summary>
    private static (int Rank, string Name, long Value)[] Entries(JsonElement board) =>
        board.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("user_name").GetString()!, e.GetProperty("value").GetInt64())).ToArray();

    private async Task SubmitAsync(Account account, BotRun run)
    {
        var reply = await ScoreTests.SubmitAsync(Server, ScoreTests.Body(run), account.Token);
        Assert.True(reply.Code == 200, reply.ToString());
    }

    [DbFact]
    public async Task The_boards_rank_several_accounts_by_their_best_verified_runs()
    {
        var ann = await Server.NewAccountAsync("ann");
        var bob = await Server.NewAccountAsync("bob");
        var cid = await Server.NewAccountAsync("cid");
        var dee = await Server.NewAccountAsync("dee");
        var runs = new[] { BotReplays.Get(1, 5), BotReplays.Get(1, 6), BotReplays.Get(1, 7) };
        // Ann plays level 1 twice: only her better run counts. Bob plays it once, and level 2.
        await SubmitAsync(ann, runs[0]);
        await SubmitAsync(ann, runs[1]);
        await SubmitAsync(bob, runs[2]);
        await SubmitAsync(bob, BotReplays.Get(2, 5));
        // Cid has only a classic run and must not appear on the level 1 board, which ranks map
        // runs; Ann has both kinds and appears on both boards.
        var classicLow = BotReplays.Get(1, 2, classic: true);
        var classicHigh = BotReplays.Get(1, 3, classic: true);
        await SubmitAsync(cid, classicLow);
        await SubmitAsync(ann, classicHigh);

        var annBest = Math.Max(runs[0].Score, runs[1].Score);
        // The order is worked out from the runs, so no score is written here. The two scores must
        // differ: equal values would share a rank, and the ranks 1 and 2 asserted below would not
        // hold.
        var expected = new[] { ("player-ann", annBest), ("player-bob", runs[2].Score) }.OrderByDescending(e => e.Item2).ToArray();
        var top = await BoardAsync(Server, "/scores/top?level=1&limit=10", bob.Token);
        Assert.Equal(expected.Select(e => (e.Item1, e.Item2)), Entries(top).Select(e => (e.Name, e.Value)));
        Assert.Equal(expected.Select((e, i) => i + 1), Entries(top).Select(e => e.Rank));
        var bobRank = Array.FindIndex(expected, e => e.Item1 == "player-bob") + 1;
        Assert.Equal(bobRank, top.GetProperty("you").GetProperty("rank").GetInt32());
        // None of these runs was continued after its clock ran out.
        Assert.All(top.GetProperty("entries").EnumerateArray().Append(top.GetProperty("you")), e => Assert.False(e.GetProperty("continued").GetBoolean()));
        // Dee has no run there: no place of her own; without a bearer, no place asked for.
        Assert.Equal(JsonValueKind.Null, (await BoardAsync(Server, "/scores/top?level=1", dee.Token)).GetProperty("you").ValueKind);
        Assert.Equal(JsonValueKind.Null, (await BoardAsync(Server, "/scores/top?level=1")).GetProperty("you").ValueKind);
        Assert.Single(Entries(await BoardAsync(Server, "/scores/top?level=1&limit=1")));

        // BestLevel ranks by the highest map level won: Bob won levels 1 and 2 and stands at 2,
        // Ann won level 1 alone.
        var levels = await BoardAsync(Server, "/scores/board/BestLevel", ann.Token);
        Assert.Equal([(1, "player-bob", 2L), (2, "player-ann", 1L)], Entries(levels));
        Assert.Equal(2, levels.GetProperty("you").GetProperty("rank").GetInt32());

        var scores = await BoardAsync(Server, "/scores/board/BestScore", cid.Token);
        var classic = new[] { ("player-ann", classicHigh.Score), ("player-cid", classicLow.Score) }.OrderByDescending(e => e.Item2).ToArray();
        Assert.Equal(classic, Entries(scores).Select(e => (e.Name, e.Value)));
        Assert.Equal(Array.FindIndex(classic, e => e.Item1 == "player-cid") + 1, scores.GetProperty("you").GetProperty("rank").GetInt32());

        if (Server.Postgres is { } postgres)
        {
            // A second instance on the same PostgreSQL database answers the same boards.
            var sameKey = ScoreSettings.With(("Accounts:CodeKeyFile", Path.Combine(Server.DataDir, "hash.key")));
            // Leaving the block disposes this second instance, while the fixture's server goes on.
            // The boards are read without a bearer, and only their entries are compared.
            await using var second = await ServerInstance.StartAsync(sameKey, postgres);
            foreach (var path in new[] { "/scores/top?level=1", "/scores/board/BestLevel", "/scores/board/BestScore" })
                Assert.Equal(Entries(await BoardAsync(Server, path)), Entries(await BoardAsync(second, path)));
        }
    }

    /// <summary>
    /// Levels run from 1 to 297 and limits from 1 to 100, and the numeric rows lie just outside. A
    /// level must be named, and only once; an unknown board is 404 rather than 400.
    /// </summary>
    [DbTheory]
    [InlineData("/scores/top", 400)]
    [InlineData("/scores/top?level=0", 400)]
    [InlineData("/scores/top?level=298", 400)]
    [InlineData("/scores/top?level=x", 400)]
    [InlineData("/scores/top?level=1&limit=0", 400)]
    [InlineData("/scores/top?level=1&limit=101", 400)]
    [InlineData("/scores/top?level=1&level=2", 400)]
    [InlineData("/scores/board/Other", 404)]
    public async Task Bad_board_requests_are_refused_plainly(string path, int status)
    {
        var reply = await Server.SendAsync(HttpMethod.Get, path, null);
        Assert.Equal((HttpStatusCode)status, reply.Status);
        Assert.True(reply.Error);
    }
}
