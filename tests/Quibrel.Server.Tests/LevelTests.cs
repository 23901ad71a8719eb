/*
 * Exercises the server's handling of shared levels over HTTP: publishing, listing, liking,
 * reporting and playing them, on SQLite and on PostgreSQL. SharedLevelRuns lets the game's bot
 * play two levels and keeps the recordings; the abstract LevelTests holds the tests, and two
 * subclasses supply the server. A typical test makes a share code, publishes it with the winning
 * recording, then reads the level back through the API. The tests of a class share one fixture, so
 * those that publish use different clocks to get different levels, and they look for their own ids
 * in the lists instead of expecting exact contents.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quibrel.Community;
using Quibrel.Server.Scores;
using Quibrel.Server.Tests.Infrastructure;

namespace Quibrel.Server.Tests;

/// <summary>
/// The bot's runs of shared levels, recorded by the game next to the tests: a win of frost_01 (which,
/// played in 9 s, wins that map under any clock the tests give it, each clock a level of its own
/// code) and a loss of frost_02 under a 20 s clock.
/// </summary>
public sealed class SharedLevelRuns
{
    /// <summary>
    /// Recorded on first use and then kept, so the game is started once per fixture for each run. A
    /// failed recording is kept too: Lazy rethrows the same exception to each later test that asks.
    /// The seed matters beyond the win, as a test below expects the stored replay to contain "seed
    /// 2".
    /// </summary>
    private readonly Lazy<CodeRun> _win = new(() => Record(Code("frost_01", 100), seed: 2));
    private readonly Lazy<CodeRun> _loss = new(() => Record(Code("frost_02", 20), seed: 1));

    public CodeRun Win => _win.Value;

    public CodeRun Loss => _loss.Value;

    /// <summary>The share code of a shipped map under another clock: a level of its own.</summary>
    public static string Code(string map, int clock) =>
        ShareCode.OfMapFile(Path.Combine(AppContext.BaseDirectory, "content", "Maps", map + ".txt"), clock);

    /// <summary>
    /// Plays one level with the bot in a child process and reads two results: the recording from
    /// the file the game writes, and the outcome from the JSON on its standard output.
    /// </summary>
    private static CodeRun Record(string code, int seed)
    {
        // The random name keeps recordings apart when the SQLite and PostgreSQL classes, each with
        // a fixture of its own, record at the same time.
        var dir = Path.Combine(Path.GetTempPath(), "quibrel-coderun-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "run.txt");
            var start = new ProcessStartInfo("dotnet",
                [BotReplays.Game, "--headless", "--autoplay", "code:" + code, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--record", file, "--data-dir", Path.Combine(dir, "data")])
            { RedirectStandardOutput = true, RedirectStandardError = true };
            using var game = Process.Start(start)!;
            // Both streams are read while the game runs. Waiting for the exit first could hang,
            // because a child process blocks once a redirected pipe is full and nobody empties it.
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            // The bot gets 120 seconds; after that the game is killed with its child processes, so
            // that a hung run does not hold up the tests.
            if (!game.WaitForExit(120_000)) game.Kill(entireProcessTree: true);
            Assert.True(game.ExitCode == 0, errors.Result);
            // The whole output has to be one JSON document; any further text printed to standard
            // output makes the parse throw and the recording fail.
            var line = JsonDocument.Parse(output.Result.Trim()).RootElement;
            // The game names the level in its recording; the tests play one win on several clocks, each a level of its own, so
            // the run is kept without that line (the tests that need it put it back).
            var replay = string.Join('\n', File.ReadAllText(file).Split('\n').Where(l => !l.StartsWith("level ", StringComparison.Ordinal)));
            // The recording is already in memory here, so the folder can be deleted on the way
            // out.
            return new CodeRun(code, replay, line.GetProperty("result").GetString()!, line.GetProperty("score").GetInt64());
        }
        finally
        {
            // Runs after a failed assertion as well, and takes the game's data folder along, since
            // that lies inside this one.
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>A bot run of a shared level: its code, its recording, and how it ended.</summary>
public sealed record CodeRun(string Code, string Replay, string Result, long Score);

/// <summary>
/// Starts an instance with the small level limits that the tests count on. Raising either limit
/// breaks the cap and report tests, which publish and report exactly up to it.
/// </summary>
public sealed class SqliteLevelServer : ServerFixture
{
    protected override IReadOnlyDictionary<string, string?> Settings => LevelSettings;
    protected override async Task<ServerInstance?> StartAsync() => await ServerInstance.StartAsync(Settings);

    /// <summary>Two levels a day and two reports to hide one, so that the tests reach both.</summary>
    public static Dictionary<string, string?> LevelSettings => ScoreSettings.With(("Levels:PublishesPerDay", "2"), ("Levels:ReportsToHide", "2"));
}

/// <summary>
/// Replaces the settings alone and inherits the start from PostgresServer, so both databases are
/// tested under the same limits.
/// </summary>
public sealed class PostgresLevelServer : PostgresServer
{
    protected override IReadOnlyDictionary<string, string?> Settings => SqliteLevelServer.LevelSettings;
}

/// <summary>
/// xUnit creates one of each fixture for this class and hands it to every test, so levels, accounts
/// and clock changes left by one test are still there for the next.
/// </summary>
public sealed class SqliteLevelTests(SqliteLevelServer fixture, SharedLevelRuns runs)
    : LevelTests(fixture, runs), IClassFixture<SqliteLevelServer>, IClassFixture<SharedLevelRuns>;

/// <summary>
/// Runs the inherited tests again with a second pair of fixtures, so the bot's runs are recorded
/// anew for this class.
/// </summary>
public sealed class PostgresLevelTests(PostgresLevelServer fixture, SharedLevelRuns runs)
    : LevelTests(fixture, runs), IClassFixture<PostgresLevelServer>, IClassFixture<SharedLevelRuns>, IPostgresTests;

/// <summary>Publishing players' levels: only with a replay the server plays to a win; likes once, reports hide.</summary>
public abstract class LevelTests(ServerFixture fixture, SharedLevelRuns runs) : ServerTests(fixture)
{
    /// <summary>
    /// Sends a publication and returns the answer whatever its status, so that refusals can be
    /// tested too. Without a version it claims the build the recordings belong to.
    /// </summary>
    private Task<Reply> PublishAsync(string code, string replay, string bearer, string name = "Frozen corners", string? version = null) =>
        Server.PostAsync("/levels", new { code, name, replay, version = version ?? BotReplays.Build }, bearer);

    /// <summary>
    /// Publishes a level that must be new and returns its id. It sends the winning recording, so
    /// the code has to be one of frost_01, and the account must have a publication left for the
    /// day.
    /// </summary>
    private async Task<string> PublishedAsync(string code, string bearer, string name = "Frozen corners")
    {
        var reply = await PublishAsync(code, runs.Win.Replay, bearer, name);
        // A level that is already known answers 200 and fails here, which catches two tests using
        // the same clock.
        Assert.True(reply.Code == 201, reply.ToString());
        return reply.Json.GetProperty("data").GetProperty("id").GetString()!;
    }

    /// <summary>The recording as the game writes a player's level's: its level named after the seed.</summary>
    private static string Naming(string replay, string code) => replay.Replace("\nseed ", $"\nlevel code:{code}\nseed ");

    /// <summary>
    /// Without a bearer the request goes out with no login, which is enough for reading levels,
    /// lists and boards.
    /// </summary>
    private Task<Reply> GetAsync(string path, string? bearer = null) => Server.SendAsync(HttpMethod.Get, path, null, bearer);

    /// <summary>
    /// Returns the ids in the server's order, so that positions can be compared. It asks for 50
    /// levels, the largest limit accepted: 51 is refused in BadLists.
    /// </summary>
    private async Task<List<string>> ListedAsync(string sort) =>
        (await GetAsync($"/levels?sort={sort}&limit=50")).Json.GetProperty("data").GetProperty("levels").EnumerateArray()
        .Select(l => l.GetProperty("id").GetString()!).ToList();

    /// <summary>
    /// Covers the life of one level: created with 201, shown with its details, first in the newest
    /// list, and left unchanged when someone else publishes it again.
    /// </summary>
    [DbFact]
    public async Task A_winning_replay_publishes_the_level_and_the_same_level_again_is_the_same_level()
    {
        // Checks the premise first: if the bot had lost, the refusal below would say nothing about
        // publishing.
        Assert.Equal("won", runs.Win.Result);
        var author = await Server.NewAccountAsync("level-author");
        // The two spaces and the accented letter show that the name is kept as typed, neither
        // collapsed nor stripped.
        var published = await PublishAsync(runs.Win.Code, runs.Win.Replay, author.Token, name: "Frozen  café");
        Assert.True(published.Code == 201, published.ToString());
        var id = published.Json.GetProperty("data").GetProperty("id").GetString()!;

        var shown = await GetAsync($"/levels/{id}");
        Assert.True(shown.Code == 200, shown.ToString());
        var level = shown.Json.GetProperty("data");
        // The score was not sent with the publication. The server gets it from playing the replay,
        // and it must equal what the game reported for the same code.
        Assert.Equal((id, runs.Win.Code, "Frozen  café", author.UserName, 0L, 0L, runs.Win.Score),
            (level.GetProperty("id").GetString(), level.GetProperty("code").GetString(), level.GetProperty("name").GetString(),
                level.GetProperty("author").GetString(), level.GetProperty("plays").GetInt64(), level.GetProperty("likes").GetInt64(),
                level.GetProperty("score").GetInt64()));
        // The newest level comes first, and nothing was published since.
        Assert.Equal(id, (await ListedAsync("new"))[0]);

        // Another player publishing it again, as its link and with a replay that would not even win: one level, its first author's.
        var again = await PublishAsync(ShareCode.Link(runs.Win.Code), runs.Loss.Replay, (await Server.NewAccountAsync("level-again")).Token, "Mine now");
        // The status tells the two cases apart: 201 for a level that was created, 200 for one that
        // was there before. The losing replay would have brought 422 had the level been new.
        Assert.True(again.Code == 200, again.ToString());
        Assert.Equal(id, again.Json.GetProperty("data").GetProperty("id").GetString());
        Assert.Equal("Frozen  café", (await GetAsync($"/levels/{id}")).Json.GetProperty("data").GetProperty("name").GetString());
        // With a predicate, Single demands exactly one match, so other tests' levels in the list
        // do no harm while a second copy of this one fails.
        Assert.Single(await ListedAsync("new"), listed => listed == id);
    }

    /// <summary>
    /// Sends two publications of one code together and expects one stored level, credited to the
    /// player whose request created it.
    /// </summary>
    [DbFact]
    public async Task The_same_level_published_by_two_players_at_once_is_one_level()
    {
        var code = SharedLevelRuns.Code("frost_01", 112);
        var players = await Task.WhenAll(Server.NewAccountAsync("level-race-1"), Server.NewAccountAsync("level-race-2"));
        // Both are replayed before either is stored: the store alone keeps them one level.
        var answers = await Task.WhenAll(players.Select(p => PublishAsync(code, runs.Win.Replay, p.Token, name: "Race " + p.UserName)));
        // Either request may come first, so the statuses are sorted before they are compared: one
        // 200 and one 201, in whichever order they arrived.
        Assert.Equal([200, 201], answers.Select(a => a.Code).Order());
        var ids = answers.Select(a => a.Json.GetProperty("data").GetProperty("id").GetString()).Distinct().ToList();
        var id = Assert.Single(ids);
        var author = (await GetAsync($"/levels/{id}")).Json.GetProperty("data").GetProperty("author").GetString();
        // WhenAll returns results in the order of its tasks, so answer i belongs to player i. If
        // the 201 is at index 1, the author must be players[1].
        Assert.Equal(players[Array.FindIndex(answers, a => a.Code == 201)].UserName, author);
        Assert.Single(await ListedAsync("new"), listed => listed == id);
    }

    /// <summary>
    /// Tries recordings that do not win the level they are sent for, then recordings that name
    /// another level, and finally checks that none of it was listed.
    /// </summary>
    [DbFact]
    public async Task A_losing_or_foreign_replay_publishes_nothing()
    {
        Assert.Equal("lost", runs.Loss.Result);
        // One account makes all five attempts although the cap is two a day. Each is still
        // answered with its own reason and not with 429, so refusals do not use up the cap.
        var author = await Server.NewAccountAsync("level-refused");
        // Has the same clock as the win but another map, so the map alone makes the recording
        // foreign.
        var otherMap = SharedLevelRuns.Code("frost_02", 100);
        // Each case carries a fragment of the message it must be refused with. A bare 422 would
        // not tell a lost game from one that has not ended when the recording runs out.
        var cases = new (string Code, string Replay, string Reason)[]
        {
            (runs.Loss.Code, runs.Loss.Replay, "the game ends lost"),
            // The win of frost_01 played on frost_02, and a shipped level's win: recordings of other levels.
            (otherMap, runs.Win.Replay, "still playing"),
            (SharedLevelRuns.Code("frost_02", 101), BotReplays.Get(1, 5).Replay, "still playing"),
        };
        foreach (var (code, replay, reason) in cases)
        {
            var refused = await PublishAsync(code, replay, author.Token);
            Assert.True(refused.Code == 422 && refused.Message.Contains(reason), $"{code}: {refused}");
        }
        // A recording that names its level is refused for any other before it is played, though it would win there.
        var named = await PublishAsync(SharedLevelRuns.Code("frost_01", 111), Naming(runs.Win.Replay, runs.Win.Code), author.Token);
        Assert.True(named.Code == 422 && named.Message.Contains($"a recording of another level (code:{runs.Win.Code})"), named.ToString());
        // Here the level line itself holds a code that cannot be read. That makes the request
        // malformed, hence 400 instead of the 422 for a readable code of another level.
        var unreadable = await PublishAsync(SharedLevelRuns.Code("frost_01", 111), runs.Win.Replay.Replace("\nseed ", "\nlevel code:1AB\nseed "), author.Token);
        Assert.True(unreadable.Code == 400 && unreadable.Message.Contains("cut short"), unreadable.ToString());
        var shipped = BotReplays.Get(1, 5);
        // The same rule on the score route: the run and its score belong to level 1, but the added
        // line names a shared level, and that is enough to refuse it.
        var asShipped = await ScoreTests.SubmitAsync(Server, new { level = 1, mode = "map", score = shipped.Score, replay = Naming(shipped.Replay, runs.Win.Code), version = BotReplays.Build },
            author.Token);
        Assert.True(asShipped.Code == 422 && asShipped.Message.Contains("not of map level 1"), asShipped.ToString());
        // Reads the codes instead of the ids, because refused publications have no id to look for.
        var known = (await GetAsync("/levels?sort=new&limit=50")).Json.GetProperty("data").GetProperty("levels").EnumerateArray()
            .Select(l => l.GetProperty("code").GetString()).ToList();
        Assert.DoesNotContain(runs.Loss.Code, known);
        Assert.DoesNotContain(otherMap, known);
    }

    /// <summary>
    /// The first column picks the request body in the test below; the others are the expected
    /// status and a part of the message. A new row needs an arm in that switch, as a name without
    /// one falls to the last arm and is sent as another build.
    /// </summary>
    public static TheoryData<string, int, string> BadPublications => new()
    {
        { "cut short", 400, "cut short" },
        { "one character changed", 400, "damaged" },
        { "another version", 400, "another version" },
        { "oversized", 400, "'code' must be 1 to" },
        { "no name", 400, "'name' must not be empty" },
        { "a name too long", 400, "'name' must be 1 to 40" },
        { "an invisible name", 400, "'name'" },
        { "a name of spaces", 400, "'name'" },
        { "another build", 409, "this run was played on build" },
    };

    [DbTheory]
    [MemberData(nameof(BadPublications))]
    public async Task A_bad_code_name_or_build_is_refused_with_its_reason(string fault, int status, string reason)
    {
        var code = runs.Win.Code;
        // Changes the character at index 10 to one that surely differs: an A becomes B, anything
        // else becomes A. The length stays the same, so the code is damaged and not cut short.
        var changed = code[..10] + (code[10] == 'A' ? 'B' : 'A') + code[11..];
        var body = fault switch
        {
            "cut short" => new { code = code[..^1], name = "Level", replay = runs.Win.Replay, version = BotReplays.Build },
            "one character changed" => new { code = changed, name = "Level", replay = runs.Win.Replay, version = BotReplays.Build },
            "another version" => new { code = "2" + code[1..], name = "Level", replay = runs.Win.Replay, version = BotReplays.Build },
            "oversized" => new { code = code + new string('A', 200), name = "Level", replay = runs.Win.Replay, version = BotReplays.Build },
            "no name" => new { code, name = "", replay = runs.Win.Replay, version = BotReplays.Build },
            "a name too long" => new { code, name = new string('n', 41), replay = runs.Win.Replay, version = BotReplays.Build },
            "an invisible name" => new { code, name = "Lev\u200Bel", replay = runs.Win.Replay, version = BotReplays.Build },
            "a name of spaces" => new { code, name = "   ", replay = runs.Win.Replay, version = BotReplays.Build },
            _ => new { code, name = "Level", replay = runs.Win.Replay, version = BotReplays.Build + "-other" },
        };
        // A fresh account for each case keeps the daily cap out of the answer.
        var refused = await Server.PostAsync("/levels", body, (await Server.NewAccountAsync("level-bad")).Token);
        Assert.True(refused.Code == status && refused.Message.Contains(reason), refused.ToString());
    }

    /// <summary>
    /// Follows the cap along the server's clock: publications at hour 0 and hour 1, a refusal at
    /// hour 1, and success at hour 24.
    /// </summary>
    [DbFact]
    public async Task Publishing_needs_a_login_and_stops_at_the_daily_cap_until_a_day_has_passed()
    {
        // The body is complete and valid, so the missing login is what gets refused.
        var unauthorised = await Server.PostAsync("/levels", new { code = runs.Win.Code, name = "x", replay = runs.Win.Replay, version = BotReplays.Build }, null);
        Assert.Equal(HttpStatusCode.Unauthorized, unauthorised.Status);

        var author = await Server.NewAccountAsync("level-cap");
        await PublishedAsync(SharedLevelRuns.Code("frost_01", 102), author.Token);
        // The hour between the two publications lets the wait below show which of them it is
        // counted from.
        Server.Clock.Advance(TimeSpan.FromHours(1));
        await PublishedAsync(SharedLevelRuns.Code("frost_01", 103), author.Token);
        // Used twice: refused now, it must not be stored, so that the last step can still create
        // it with 201.
        var third = SharedLevelRuns.Code("frost_01", 104);
        var capped = await PublishAsync(third, runs.Win.Replay, author.Token);
        Assert.True(capped.Code == 429, capped.ToString());
        // Until the first of the two is a day old.
        Assert.Equal((long)TimeSpan.FromHours(23).TotalSeconds, capped.RetryAfter);
        // Another account has a cap of its own.
        await PublishedAsync(SharedLevelRuns.Code("frost_01", 105), (await Server.NewAccountAsync("level-cap-other")).Token);

        // Brings the clock to exactly 24 hours after the first publication, where it no longer
        // counts. The second is 23 hours old then, which leaves one of the two places free.
        Server.Clock.Advance(TimeSpan.FromHours(23));
        Assert.Equal(HttpStatusCode.Created, (await PublishAsync(third, runs.Win.Replay, author.Token)).Status);
    }

    /// <summary>
    /// Gives one level two likes and the other one, then compares their places in both lists.
    /// </summary>
    [DbFact]
    public async Task A_like_counts_once_per_account_and_the_most_liked_lead_the_top_list()
    {
        var author = await Server.NewAccountAsync("level-liked");
        // These two use up the author's publications for the day; a third level here would need
        // another account.
        var less = await PublishedAsync(SharedLevelRuns.Code("frost_01", 106), author.Token);
        var more = await PublishedAsync(SharedLevelRuns.Code("frost_01", 107), author.Token);
        var fan = await Server.NewAccountAsync("level-fan");
        // The count must be 1 after the first like and still 1 after the repeats, which are
        // answered normally and not as errors.
        foreach (var _ in Enumerable.Range(0, 3))
        {
            var liked = await Server.PostAsync($"/levels/{more}/like", new { }, fan.Token);
            Assert.Equal(1, liked.Json.GetProperty("data").GetProperty("likes").GetInt64());
        }
        // A second account raises the count to 2; authors may like their own levels.
        Assert.Equal(2, (await Server.PostAsync($"/levels/{more}/like", new { }, author.Token)).Json.GetProperty("data").GetProperty("likes").GetInt64());
        Assert.Equal(1, (await Server.PostAsync($"/levels/{less}/like", new { }, fan.Token)).Json.GetProperty("data").GetProperty("likes").GetInt64());
        Assert.Equal(2, (await GetAsync($"/levels/{more}")).Json.GetProperty("data").GetProperty("likes").GetInt64());

        var top = await ListedAsync("top");
        // IndexOf gives -1 for a missing id, which would pass as being ahead, so presence is
        // checked first. If the less liked level were missing, the comparison itself would fail.
        Assert.True(top.IndexOf(more) >= 0 && top.IndexOf(more) < top.IndexOf(less), string.Join(",", top));
        // The newest list is by time, whatever the likes.
        var newest = await ListedAsync("new");
        Assert.True(newest.IndexOf(more) < newest.IndexOf(less));

        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.PostAsync($"/levels/{more}/like", new { }, null)).Status);
        // The id has the right form but belongs to no level, so the answer is 404.
        Assert.Equal(HttpStatusCode.NotFound, (await Server.PostAsync("/levels/c999999/like", new { }, fan.Token)).Status);
    }

    /// <summary>
    /// Paths and the status each must bring. The limits 0 and 51 lie just outside the accepted 1 to
    /// 50, and a repeated sort is refused instead of one being picked. For boards, a well-formed id
    /// that is unknown gives 404, while a level name that cannot be read gives 400.
    /// </summary>
    public static TheoryData<string, int> BadLists => new()
    {
        { "/levels?sort=old", 400 },
        { "/levels?sort=new&limit=0", 400 },
        { "/levels?sort=top&limit=51", 400 },
        { "/levels?sort=new&sort=top", 400 },
        { "/levels/17", 404 },
        { "/levels/c0", 404 },
        { "/levels/c999999", 404 },
        { "/scores/top?level=c999999", 404 },
        { "/scores/top?level=code:1AAA", 400 },
        { "/scores/top?level=x1", 400 },
    };

    [DbTheory]
    [MemberData(nameof(BadLists))]
    public async Task Lists_are_bounded_and_unknown_levels_are_not_found(string path, int status)
    {
        var reply = await GetAsync(path);
        // The body has to be marked as an error too, not just the status.
        Assert.True(reply.Code == status && reply.Error, reply.ToString());
    }

    /// <summary>
    /// Takes one level through hiding, restoring and deletion, with the admin command doing the
    /// operator's part.
    /// </summary>
    [DbFact]
    public async Task Enough_reports_hide_a_level_until_the_operator_restores_or_deletes_it()
    {
        var author = await Server.NewAccountAsync("level-reported");
        var id = await PublishedAsync(SharedLevelRuns.Code("frost_01", 108), author.Token, "Rude name");
        var first = await Server.NewAccountAsync("level-reporter");
        // One account's reports count once: the level stays.
        foreach (var _ in Enumerable.Range(0, 3))
            Assert.Equal(HttpStatusCode.OK, (await Server.PostAsync($"/levels/{id}/report", new { }, first.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync($"/levels/{id}")).Status);

        // The second account brings the count to the two that the test settings require.
        var second = await Server.NewAccountAsync("level-reporter-2");
        Assert.Equal(HttpStatusCode.OK, (await Server.PostAsync($"/levels/{id}/report", new { }, second.Token)).Status);
        // Hidden means absent everywhere a player could reach it: the level itself, both lists,
        // likes and its board.
        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync($"/levels/{id}")).Status);
        Assert.DoesNotContain(id, await ListedAsync("new"));
        Assert.DoesNotContain(id, await ListedAsync("top"));
        Assert.Equal(HttpStatusCode.NotFound, (await Server.PostAsync($"/levels/{id}/like", new { }, first.Token)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync($"/scores/top?level={id}")).Status);

        var (exit, output, _) = await Server.AdminAsync("levels", "reported");
        Assert.Equal(0, exit);
        // The tab belongs to the match: without it, looking for c1 would also find c12, and Single
        // would throw.
        var line = output.Split('\n').Single(l => l.StartsWith(id + "\t", StringComparison.Ordinal));
        // The tab-separated columns checked are the id, the number of accounts that reported it,
        // whether it is hidden, its name and its author. Three reports from one account and one
        // from another make 2.
        Assert.StartsWith($"{id}\t2\tyes\tRude name\t{author.UserName}\t", line);

        (exit, _, _) = await Server.AdminAsync("levels", "restore", id);
        Assert.Equal(0, exit);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync($"/levels/{id}")).Status);
        // Its reports were forgotten: one more does not hide it again.
        Assert.Equal(HttpStatusCode.OK, (await Server.PostAsync($"/levels/{id}/report", new { }, first.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync($"/levels/{id}")).Status);

        // Deleted, it takes its board along.
        var score = (await GetAsync($"/levels/{id}")).Json.GetProperty("data").GetProperty("score").GetInt64();
        var sent = await ScoreTests.SubmitAsync(Server, new { level = id, mode = "map", score, replay = runs.Win.Replay, version = BotReplays.Build }, second.Token);
        Assert.True(sent.Code == 200, sent.ToString());
        // The store is asked directly, because after the deletion the board answers 404 and could
        // not show whether the run itself is gone.
        var store = Server.Services.GetRequiredService<ScoreStore>();
        // The reporter's account is new, so the run just sent is its single one; the same query
        // must come back empty after the deletion.
        Assert.Single(await store.ListAsync((await StoredAccountAsync(second.Email)).Id));
        (exit, _, _) = await Server.AdminAsync("levels", "delete", id);
        Assert.Equal(0, exit);
        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync($"/levels/{id}")).Status);
        Assert.Empty(await store.ListAsync((await StoredAccountAsync(second.Email)).Id));
        (exit, _, var error) = await Server.AdminAsync("levels", "delete", id);
        // Exit code 1 means a well-formed id that names no level; the id without its leading c,
        // below, gives 2.
        Assert.True(exit == 1 && error.Contains("no level"), error);
        (exit, _, _) = await Server.AdminAsync("levels", "restore", "17");
        Assert.Equal(2, exit);
    }

    /// <summary>
    /// Sends runs to one published level by both of its names and follows them to the store, the
    /// board and the play count.
    /// </summary>
    [DbFact]
    public async Task Runs_of_a_published_level_named_by_code_or_id_reach_its_board_and_count_as_plays()
    {
        var code = SharedLevelRuns.Code("frost_01", 109);
        var author = await Server.NewAccountAsync("level-board-author");
        var id = await PublishedAsync(code, author.Token);
        // Under this level's clock the win scores its own time bonus: the score the author's replay reached.
        var score = (await GetAsync($"/levels/{id}")).Json.GetProperty("data").GetProperty("score").GetInt64();

        var byCode = await Server.NewAccountAsync("level-board-code");
        var sent = await ScoreTests.SubmitAsync(Server, new { level = "code:" + code, mode = "map", score, replay = runs.Win.Replay, version = BotReplays.Build }, byCode.Token);
        Assert.True(sent.Code == 200, sent.ToString());
        // This one's recording names the level, as the game writes a player's level's.
        var byId = await Server.NewAccountAsync("level-board-id");
        // The score claimed is the same as for the first player, because the level line changes
        // nothing about the game played.
        sent = await ScoreTests.SubmitAsync(Server, new { level = id, mode = "map", score, replay = Naming(runs.Win.Replay, code), version = BotReplays.Build }, byId.Token);
        Assert.True(sent.Code == 200, sent.ToString());
        // Each run is kept naming its level, however it was sent, so that it replays alone.
        var kept = await Server.Services.GetRequiredService<ScoreStore>().ListAsync((await StoredAccountAsync(byCode.Email)).Id);
        // This run was sent without a level line, so the stored one was added by the server,
        // directly before the seed.
        Assert.StartsWith($"level code:{code}\nseed 2\n", Assert.Single(kept).Replay);
        // A claim the replay does not reach on this level is refused as on a shipped level.
        var wrong = await ScoreTests.SubmitAsync(Server, new { level = id, mode = "map", score = score + 1, replay = runs.Win.Replay, version = BotReplays.Build },
            (await Server.NewAccountAsync("level-board-wrong")).Token);
        Assert.True(wrong.Code == 422 && wrong.Message.Contains("points, not the"), wrong.ToString());

        // The id and the code must lead to the same board. The code is escaped because it stands
        // in a query string.
        foreach (var named in new[] { id, "code:" + code })
        {
            var board = await GetAsync($"/scores/top?level={Uri.EscapeDataString(named)}", byId.Token);
            Assert.True(board.Code == 200, board.ToString());
            var entries = board.Json.GetProperty("data").GetProperty("entries").EnumerateArray()
                .Select(e => (e.GetProperty("user_name").GetString(), e.GetProperty("value").GetInt64())).ToList();
            // The two scores are equal, so the entries are sorted by name instead of relying on
            // how the server orders ties: level-board-code comes before level-board-id.
            Assert.Equal([(byCode.UserName, score), (byId.UserName, score)], entries.OrderBy(e => e.Item1, StringComparer.Ordinal));
            // The "you" entry depends on the bearer, here the player who sent the run by id.
            Assert.Equal(score, board.Json.GetProperty("data").GetProperty("you").GetProperty("value").GetInt64());
        }
        // The shipped level 1's board holds none of them.
        var shipped = await GetAsync("/scores/top?level=1", byId.Token);
        // The same player has no entry on level 1, although the shared level's run was sent with
        // the same mode.
        Assert.Equal(JsonValueKind.Null, shipped.Json.GetProperty("data").GetProperty("you").ValueKind);

        // A run asks for its ticket by the level's id; each account counts as one play however often it plays.
        var ticket = await Server.PostAsync("/scores/ticket", new { level = id, mode = "map" }, byId.Token);
        Assert.True(ticket.Code == 200, ticket.ToString());
        // Its ticket admits runs of this level only.
        var run = BotReplays.Get(1, 5);
        var elsewhere = await ScoreTests.SubmitAsync(Server, new
        {
            level = 1,
            mode = "map",
            score = run.Score,
            replay = run.Replay,
            version = BotReplays.Build,
            ticket = ticket.Json.GetProperty("data").GetProperty("ticket").GetString()
        }, byId.Token);
        Assert.True(elsewhere.Code == 422 && elsewhere.Message.Contains($"given for level {id}, not for map level 1"), elsewhere.ToString());
        // Asks for a ticket and sends no run; that alone counts as a play.
        var player = await Server.NewAccountAsync("level-board-ticket");
        Assert.Equal(HttpStatusCode.OK, (await Server.PostAsync("/scores/ticket", new { level = "code:" + code, mode = "map" }, player.Token)).Status);
        // The three are byCode, byId and player. The second player's ticket adds nothing to its
        // earlier run, and neither the author's publication nor the refused claim counts.
        Assert.Equal(3, (await GetAsync($"/levels/{id}")).Json.GetProperty("data").GetProperty("plays").GetInt64());

        // A level nobody published has no board and takes no runs.
        var unpublished = SharedLevelRuns.Code("frost_01", 110);
        var nowhere = await ScoreTests.SubmitAsync(Server, new { level = "code:" + unpublished, mode = "map", score, replay = runs.Win.Replay, version = BotReplays.Build }, player.Token);
        Assert.Equal(HttpStatusCode.NotFound, nowhere.Status);
        // The level exists here, but a shared level is played in map mode, so a ticket for another
        // mode is a bad request.
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.PostAsync("/scores/ticket", new { level = id, mode = "classic" }, player.Token)).Status);
    }
}
