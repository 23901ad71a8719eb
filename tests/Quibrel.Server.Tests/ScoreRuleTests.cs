/*
 * Tests the server's own rules apart from the real game: a fake game executable ends each replay
 * the way FakeRuns lists for its seed, so a test picks an outcome by picking a seed. The fixtures
 * own that executable and run a server on it. The abstract test class submits claims for those
 * seeds over HTTP and checks verdicts, exact JSON, resent runs and ranks. Its tests share one
 * server, so those that expect a certain board each use a level of their own.
 */
using System.Net;
using System.Text.Json;
using Quibrel.Server.Scores;
using Quibrel.Server.Tests.Infrastructure;

namespace Quibrel.Server.Tests;

/// <summary>A server that replays on the fake game, whose seeds name the runs below.</summary>
public static class FakeRuns
{
    /// <summary>
    /// Each row is a seed, the ending and the score: a replay with seed 5 ends won with 500. Seeds
    /// must be unique, because the claims test looks a row up with Single, and several tests below
    /// write these scores out as literals.
    /// </summary>
    public static readonly FakeRun[] All =
    [
        new(1, "won", 120),
        new(2, "lost", 300),
        new(3, "playing", 80),
        new(4, "failed", 10),
        new(5, "won", 500),
        new(6, "won", 400),
        new(7, "lost", 700),
        new(8, "lost", 650),
    ];

    // A fake game is a process of its own: these servers replay in game processes.
    public static Dictionary<string, string?> Settings(FakeGame game, params (string Key, string Value)[] more) =>
        ScoreSettings.With([("Scores:Game", game.Executable), ("Scores:Isolation", ScoreOptions.Process), .. more]);
}

public sealed class SqliteFakeGameServer : ServerFixture
{
    /// <summary>
    /// A field initializer runs before the base constructor, so the executable exists by the time
    /// anything in the base class can read Settings.
    /// </summary>
    private readonly FakeGame _game = new(FakeRuns.All);
    protected override IReadOnlyDictionary<string, string?> Settings => FakeRuns.Settings(_game);
    protected override async Task<ServerInstance?> StartAsync() => await ServerInstance.StartAsync(Settings);

    /// <summary>
    /// The server goes first: it starts the fake game for its replays, so the executable has to
    /// outlive it.
    /// </summary>
    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        _game.Dispose();
    }
}

/// <summary>
/// Supplies only the settings and the fake game; starting the server on a database is left to
/// PostgresServer.
/// </summary>
public sealed class PostgresFakeGameServer : PostgresServer
{
    private readonly FakeGame _game = new(FakeRuns.All);
    protected override IReadOnlyDictionary<string, string?> Settings => FakeRuns.Settings(_game);

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        _game.Dispose();
    }
}

public sealed class SqliteScoreRuleTests(SqliteFakeGameServer fixture) : ScoreRuleTests(fixture), IClassFixture<SqliteFakeGameServer>;

public sealed class PostgresScoreRuleTests(PostgresFakeGameServer fixture) : ScoreRuleTests(fixture), IClassFixture<PostgresFakeGameServer>, IPostgresTests;

/// <summary>What the server makes of a replayed run: the claim it must match, and the boards it makes.</summary>
public abstract class ScoreRuleTests(ServerFixture fixture) : ServerTests(fixture)
{
    /// <summary>
    /// Makes a new account for each call. Several cases send the same seed and score, and from one
    /// account the second would be answered as already on the boards instead of with a fresh
    /// verdict.
    /// </summary>
    private async Task<Reply> SubmitAsync(object body, string tag = "rule") =>
        await ScoreTests.SubmitAsync(Server, body, (await Server.NewAccountAsync(tag)).Token);

    /// <summary>
    /// A map claim needs a replay that ends won, a classic claim one that ends lost. That is why
    /// seeds 1 and 2 trade places between the modes, and why seed 3, still playing, is refused in
    /// both.
    /// </summary>
    public static TheoryData<string, int, string, int, string> Claims => new()
    {
        // mode, seed (what the replay reaches), claimed hash, status, message
        { "map", 1, "", 200, "Score verified" },                                   // no hash sent: the score alone is checked
        { "map", 1, FakeGame.Hash, 200, "Score verified" },
        { "map", 1, FakeGame.Hash.ToUpperInvariant(), 200, "Score verified" },
        { "map", 1, "ffeeddccbbaa9988", 422, "ends in state 00112233aabbccdd, not in the state ffeeddccbbaa9988" },
        { "map", 2, "", 422, "does not win level 1: the game ends lost" },
        { "map", 3, "", 422, "does not win level 1: the game ends still playing" },
        { "map", 4, "", 422, "stopped at a line the game could not carry out" },
        { "classic", 2, "", 200, "Score verified" },
        { "classic", 1, "", 422, "does not play the classic run to its end" },
        { "classic", 3, "", 422, "does not play the classic run to its end" },
    };

    [DbTheory]
    [MemberData(nameof(Claims))]
    public async Task A_run_is_taken_only_when_its_replay_ends_as_the_game_claimed(string mode, int seed, string hash, int status, string message)
    {
        // The claimed score is the one the seed reaches, so a refusal here can only come from the
        // ending or the hash, never from the points.
        var score = FakeRuns.All.Single(r => r.Seed == seed).Score;
        var reply = await SubmitAsync(FakeGame.Body(seed, score, mode: mode, hash: hash.Length > 0 ? hash : null));
        Assert.True(reply.Code == status, reply.ToString());
        Assert.Contains(message, reply.Message);
    }

    [DbTheory]
    [InlineData("size 540 960")]
    [InlineData("tap 270 480")]
    [InlineData("press 270 480")]
    [InlineData("move 280 480")]
    [InlineData("release 290 480")]
    [InlineData("drag 270 480 330 480")]
    [InlineData("key Escape")]
    [InlineData("key Enter down")]
    [InlineData("pad A up")]
    [InlineData("type \"ann\"")]
    [InlineData("focus off")]
    [InlineData("paid 5")]
    public async Task Every_kind_of_line_a_players_recording_holds_is_taken(string line)
    {
        // Seed 1 with 120 points is a claim known to be accepted, so a refusal would point at the
        // added line, for example "at 0.5 tap 270 480".
        var reply = await SubmitAsync(FakeGame.Body(1, 120, replay: FakeGame.Replay(1, "at 0.5 " + line)));
        Assert.True(reply.Code == 200, reply.ToString());
    }

    [DbFact]
    public async Task Every_answer_names_its_members_in_the_order_the_game_reads_them()
    {
        // Ids, codes and tokens differ on each run, so they are read from the reply and put back
        // into the expected text; what the test pins down is the name, order and form of the
        // members.
        static string Text(JsonElement e, string member) => e.GetProperty(member).GetString()!;

        var email = GameClient.UniqueEmail("shape");
        var signUp = await Server.SignUpAsync(email, "player-shape", "secret-1");
        var id = Text(signUp.User, "_id");
        // The raw text is compared because parsed JSON would hide the order. With three dollar
        // signs, three braces open or close an inserted value, and one or two braces are plain
        // JSON.
        Assert.Equal($$$"""{"error":false,"message":"Account created; a code was mailed to the address.","data":{"user":{"is_admin":false,"is_verified":false,"reset_password_code":"","fcm_token":"","coins":0,"_id":"{{{id}}}","email":"{{{email}}}","user_name":"player-shape","password":"","auth_code":"","__v":0},"token":""}}""",
            signUp.Json.GetRawText());

        await Server.VerifyAsync(email, Server.LatestCode(email), "secret-1");
        var login = await Server.LoginAsync(email, "secret-1");
        Assert.Equal($$$"""{"error":false,"message":"Logged in.","data":{"user":{"is_admin":false,"is_verified":true,"reset_password_code":"{{{Text(login.User, "reset_password_code")}}}","fcm_token":"","coins":0,"_id":"{{{id}}}","email":"{{{email}}}","user_name":"player-shape","password":"","auth_code":"","__v":0},"token":"{{{login.Token}}}"}}""",
            login.Json.GetRawText());

        var wrong = await Server.LoginAsync(email, "not-the-password");
        Assert.Equal("""{"error":true,"message":"Wrong e-mail address or password."}""", wrong.Json.GetRawText());

        // No other test in this class uses level 77, so this account is alone on its board and
        // holds rank 1 below.
        var ticket = (await Server.PostAsync("/scores/ticket", new { level = 77, mode = "map" }, login.Token)).Json;
        var data = ticket.GetProperty("data");
        Assert.Equal($$$"""{"error":false,"message":"","data":{"ticket":"{{{Text(data, "ticket")}}}","seed":{{{data.GetProperty("seed").GetInt32()}}}}}""",
            ticket.GetRawText());

        // The run names seed 6 whatever seed the ticket gave; it is accepted because these servers
        // do not require a ticket.
        var submit = await ScoreTests.SubmitAsync(Server, FakeGame.Body(6, 400, level: 77), login.Token);
        Assert.Equal("""{"error":false,"message":"Score verified and recorded.","data":{"level":77,"mode":"map","score":400,"frames":60}}""",
            submit.Json.GetRawText());

        var board = (await Server.SendAsync(HttpMethod.Get, "/scores/top?level=77", null, login.Token)).Json;
        var place = """{"rank":1,"user_name":"player-shape","value":400,"continued":false}""";
        Assert.Equal($$$"""{"error":false,"message":"","data":{"board":"{{{Text(board.GetProperty("data"), "board")}}}","entries":[{{{place}}}],"you":{{{place}}}}}""",
            board.GetRawText());
    }

    [DbFact]
    public async Task A_replay_sent_again_with_another_score_is_refused_and_with_its_own_score_taken_once()
    {
        // Level 2 belongs to this test alone, so the board must end with exactly one entry after
        // three submissions: the first is recorded, the second refused for claiming 501, the third
        // recognised as the first.
        var account = await Server.NewAccountAsync("resent");
        Assert.Equal(HttpStatusCode.OK, (await ScoreTests.SubmitAsync(Server, FakeGame.Body(5, 500, level: 2), account.Token)).Status);
        var other = await ScoreTests.SubmitAsync(Server, FakeGame.Body(5, 501, level: 2), account.Token);
        Assert.True(other.Code == 422, other.ToString());
        Assert.Contains("verified before with 500 points, not 501", other.Message);
        var again = await ScoreTests.SubmitAsync(Server, FakeGame.Body(5, 500, level: 2), account.Token);
        Assert.Equal("This run is already on the boards.", again.Message);
        var board = (await Server.SendAsync(HttpMethod.Get, "/scores/top?level=2", null)).Json.GetProperty("data").GetProperty("entries");
        Assert.Equal(1, board.GetArrayLength());
    }

    [DbFact]
    public async Task The_last_level_and_the_longest_board_are_inside_the_limits()
    {
        // These are the accepted ends of the ranges, 297 for a level and 100 for a limit; the
        // board tests show 298 and 101 refused.
        var account = await Server.NewAccountAsync("edge");
        var reply = await ScoreTests.SubmitAsync(Server, FakeGame.Body(1, 120, level: 297), account.Token);
        Assert.True(reply.Code == 200, reply.ToString());
        var board = await Server.SendAsync(HttpMethod.Get, "/scores/top?level=297&limit=100", null, account.Token);
        Assert.True(board.Code == 200, board.ToString());
        var you = board.Json.GetProperty("data").GetProperty("you");
        Assert.Equal((1, 120L), (you.GetProperty("rank").GetInt32(), you.GetProperty("value").GetInt64()));
        Assert.Equal(HttpStatusCode.OK, (await Server.SendAsync(HttpMethod.Get, "/scores/board/BestLevel?limit=100", null)).Status);
    }

    [DbFact]
    public async Task Equal_values_share_a_rank_and_the_next_place_counts_everyone_above_it()
    {
        var ann = await Server.NewAccountAsync("tie-ann");
        var bob = await Server.NewAccountAsync("tie-bob");
        var cid = await Server.NewAccountAsync("tie-cid");
        // Ann and Bob send the same run, so both stand at 500 with rank 1. Cid has two entries
        // above him and gets rank 1 + 2 = 3, not 2; the asker's own place follows the same rule.
        foreach (var (account, seed, score) in new[] { (ann, 5, 500L), (bob, 5, 500L), (cid, 6, 400L) })
            Assert.Equal(HttpStatusCode.OK, (await ScoreTests.SubmitAsync(Server, FakeGame.Body(seed, score, level: 3), account.Token)).Status);

        async Task<JsonElement> Board(Account asking) =>
            (await Server.SendAsync(HttpMethod.Get, "/scores/top?level=3", null, asking.Token)).Json.GetProperty("data");
        var board = await Board(cid);
        Assert.Equal([(1, 500L), (1, 500L), (3, 400L)],
            board.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("value").GetInt64())));
        Assert.Equal(3, board.GetProperty("you").GetProperty("rank").GetInt32());
        Assert.Equal(1, (await Board(bob)).GetProperty("you").GetProperty("rank").GetInt32());
    }
}
