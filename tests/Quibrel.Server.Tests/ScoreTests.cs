/*
 * Tests how submitted runs are verified, stored and limited, with bot recordings replayed on the
 * real game build. ScoreSettings gives the fixtures their configuration, and the abstract
 * ScoreTests runs on three servers: SQLite, SQLite with each replay in its own process, and
 * PostgreSQL. Its Body and SubmitAsync helpers build and send a claim, and other test classes use
 * them too. A test reads the reply and, where storage matters, asks the server's ScoreStore
 * directly. The limit tests start a server of their own each time, because their tight caps would
 * disturb tests on a shared one.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quibrel.Platform.Input;
using Quibrel.Platform.Scripting;
using Quibrel.Server.Scores;
using Quibrel.Server.Tests.Infrastructure;

namespace Quibrel.Server.Tests;

/// <summary>Servers that replay submissions on the game build next to the tests, with room for many submissions.</summary>
public static class ScoreSettings
{
    /// <summary>
    /// Builds a new dictionary on each call, so one fixture's changes cannot reach another. The
    /// given pairs are written last and replace a default of the same key: passing
    /// "Scores:SubmissionsPerMinute" as "2" overrides the 1000 set here.
    /// </summary>
    public static Dictionary<string, string?> With(params (string Key, string Value)[] more)
    {
        // Tests lean on some of these values: Only_the_best_runs_of_an_account_and_level_are_kept
        // expects exactly two kept runs, and the caps of 1000 keep the many requests to a shared
        // server from being answered with 429.
        var settings = new Dictionary<string, string?>
        {
            ["Scores:Game"] = BotReplays.Game,
            ["Scores:SubmissionsPerMinute"] = "1000",
            ["Scores:BoardRequestsPerMinute"] = "1000",
            ["Scores:Workers"] = "3",
            // A loaded test machine can take well over the production wall-clock budget for a
            // replay; these tests are about the verdict, not the budget.
            ["Scores:ReplayTimeout"] = "00:03:00",
            // Runs of the bot with seeds of the tests' choosing; the ticket tests ask for tickets.
            ["Scores:RequireTicket"] = "false",
            ["Scores:KeptRunsPerLevel"] = "2",
        };
        foreach (var (key, value) in more) settings[key] = value;
        return settings;
    }
}

public sealed class SqliteScoreServer : ServerFixture
{
    protected override IReadOnlyDictionary<string, string?> Settings => ScoreSettings.With();
    protected override async Task<ServerInstance?> StartAsync() => await ServerInstance.StartAsync(Settings);
}

public sealed class PostgresScoreServer : PostgresServer
{
    protected override IReadOnlyDictionary<string, string?> Settings => ScoreSettings.With();
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run once for each sealed subclass,
/// against that subclass's own fixture.
/// </summary>
public sealed class SqliteScoreTests(SqliteScoreServer fixture) : ScoreTests(fixture), IClassFixture<SqliteScoreServer>;

/// <summary>The same rules with each replay in a game process of its own, as operators may choose.</summary>
public sealed class ProcessReplayScoreServer : ServerFixture
{
    /// <summary>
    /// Only the isolation differs from the plain SQLite fixture, so a test that fails here and
    /// passes there points at the replay process.
    /// </summary>
    protected override IReadOnlyDictionary<string, string?> Settings => ScoreSettings.With(("Scores:Isolation", "process"));
    protected override async Task<ServerInstance?> StartAsync() => await ServerInstance.StartAsync(Settings);
}

public sealed class ProcessReplayScoreTests(ProcessReplayScoreServer fixture) : ScoreTests(fixture), IClassFixture<ProcessReplayScoreServer>;

public sealed class PostgresScoreTests(PostgresScoreServer fixture) : ScoreTests(fixture), IClassFixture<PostgresScoreServer>, IPostgresTests;

/// <summary>Submissions: a run is accepted only when the server's replay of it ends where the game said.</summary>
public abstract class ScoreTests(ServerFixture fixture) : ServerTests(fixture)
{
    /// <summary>
    /// Builds a valid claim for the run, with each argument replacing one member, so a test can
    /// make a single thing wrong. Null means "keep the run's own value", while 0 and an empty
    /// replay are sent as they are. The hash is always the run's, even beside a changed replay. A
    /// body that lacks a member or has one of the wrong type must be written out by the test.
    /// </summary>
    internal static object Body(BotRun run, long? score = null, int? level = null, string? replay = null, string? version = null, string? mode = null) =>
        new { level = level ?? run.Level, mode = mode ?? run.Mode, score = score ?? run.Score, replay = replay ?? run.Replay, version = version ?? BotReplays.Build, hash = run.Hash };

    /// <summary>
    /// Hands back the reply unjudged, since many callers expect a refusal. A null bearer sends the
    /// claim without an account.
    /// </summary>
    internal static Task<Reply> SubmitAsync(ServerInstance server, object body, string? bearer) => server.PostAsync("/scores/submit", body, bearer);

    /// <summary>
    /// Looks the account's id up by its e-mail address and reads its rows from the store inside the
    /// running server, so the tests see what was kept and not only what a board shows.
    /// </summary>
    private async Task<IReadOnlyList<ScoreRow>> StoredRunsAsync(Account account) =>
        await Server.Services.GetRequiredService<ScoreStore>().ListAsync((await StoredAccountAsync(account.Email)).Id);

    [DbFact]
    public async Task A_bot_replay_is_accepted_with_its_score_stored_once_with_the_replay()
    {
        var run = BotReplays.Get(1, 5);
        var account = await Server.NewAccountAsync("score-ok");
        var accepted = await SubmitAsync(Server, Body(run), account.Token);
        Assert.True(accepted.Code == 200, accepted.ToString());
        Assert.Equal(run.Score, accepted.Json.GetProperty("data").GetProperty("score").GetInt64());

        // Sent again (a client retrying after a lost answer): still accepted, never counted twice.
        Assert.Equal(HttpStatusCode.OK, (await SubmitAsync(Server, Body(run), account.Token)).Status);
        // Single fails on two rows as well as on none, which is what proves that the second
        // submission was not stored. The stored replay is the canonical text, not the text that
        // was sent.
        var row = Assert.Single(await StoredRunsAsync(account));
        Assert.Equal(("map", 1L, run.Score, run.Hash, ReplayText.Canonical(run.Replay).Text, BotReplays.Build),
            (row.Mode, row.Level, row.Score, row.StateHash, row.Replay, row.Build));
    }

    [DbFact]
    public async Task The_board_holds_the_final_score_of_the_win_panel_with_the_time_bonus()
    {
        // The test needs a run won with time to spare: 8 seconds left would add 8 × 500 = 4000
        // points. With no bonus the two scores would be equal, and the refusal at the end could
        // not be shown.
        var run = BotReplays.Get(1, 5);
        // The bot's line names both; the win panel shows the running score plus 500 a second left on the clock.
        Assert.True(run.Score > run.ScoreBeforeBonus && (run.Score - run.ScoreBeforeBonus) % 500 == 0, $"{run.Score} against {run.ScoreBeforeBonus}");
        var account = await Server.NewAccountAsync("score-final");
        Assert.Equal(HttpStatusCode.OK, (await SubmitAsync(Server, Body(run), account.Token)).Status);
        var board = await Server.SendAsync(HttpMethod.Get, "/scores/top?level=1", null, account.Token);
        Assert.Equal(run.Score, board.Json.GetProperty("data").GetProperty("you").GetProperty("value").GetInt64());
        // The score before the bonus is no claim the replay reaches.
        var other = await Server.NewAccountAsync("score-final-2");
        // A second account is used because the first already has this run verified, and a
        // differing score from it would be measured against that earlier verdict.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await SubmitAsync(Server, Body(run, score: run.ScoreBeforeBonus), other.Token)).Status);
    }

    [DbFact]
    public async Task A_replay_padded_or_written_another_way_is_kept_once_in_its_canonical_form()
    {
        // No other test in this class submits this run. Its text must be new to the store, or the
        // count at the end would not rise by one.
        var run = BotReplays.Get(1, 6);
        var canonical = ReplayText.Canonical(run.Replay).Text;
        var store = Server.Services.GetRequiredService<ScoreStore>();
        // The store is shared with the other tests, so only the difference counts. xUnit runs the
        // tests of one class one after another, so none of them adds a replay in between.
        var replaysBefore = await store.ReplayCountAsync();
        var account = await Server.NewAccountAsync("score-canonical");

        // 250 KB of comments, blank lines, spaces and numbers written out at length: the same run.
        var padded = string.Join('\n', run.Replay.Split('\n').Select(Respell)) + "\n" + string.Concat(Enumerable.Repeat("# padding\n\n", 22_500));
        // The padding is 22,500 times 11 bytes, 247,500 in all. That passes the 245,760 asked for
        // here and leaves about 14 KB for the respelled run below the limit of 256 KB, or 262,144
        // bytes; a longer run would need less padding.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(padded) > 240 * 1024);
        var accepted = await SubmitAsync(Server, Body(run, replay: padded), account.Token);
        Assert.True(accepted.Code == 200, accepted.ToString());
        var row = Assert.Single(await StoredRunsAsync(account));
        // The expected text was made from the recorder's own replay, so equality shows that both
        // spellings lead to one canonical form.
        Assert.Equal(canonical, row.Replay);
        Assert.DoesNotContain("#", row.Replay);

        // The recorder's own text is the same run: answered as one already on the boards, nothing stored again.
        var again = await SubmitAsync(Server, Body(run), account.Token);
        Assert.True(again.Code == 200 && again.Message.Contains("already"), again.ToString());
        Assert.Single(await StoredRunsAsync(account));

        // Another account's run of the same replay is its own place on the board, but the text is kept once.
        var other = await Server.NewAccountAsync("score-canonical-2");
        Assert.Equal(HttpStatusCode.OK, (await SubmitAsync(Server, Body(run), other.Token)).Status);
        // Three accepted submissions from two accounts add a single replay text; the rows of both
        // accounts refer to the same one.
        Assert.Equal(replaysBefore + 1, await store.ReplayCountAsync());
    }

    /// <summary>The line as a person might write it: spaces doubled, times and pixels with trailing zeros and a sign.</summary>
    private static string Respell(string line)
    {
        // Header lines such as the seed stay as they are, and so does a line with a quote, where
        // added spaces would change the typed text. "at 1.5 tap 270 480" becomes "at +1.5000 tap
        // +270.000 +480.000", with three spaces between the words, two in front, and a space and a
        // tab at the end.
        if (!line.StartsWith("at ", StringComparison.Ordinal) || line.Contains('"')) return line;
        var words = line.Split(' ');
        // Word 0 is "at" and word 2 names the action, so neither is respelled; the time and the
        // numbers after the action are. A number without a point gets one first, since bare zeros
        // would turn 270 into 270000.
        for (var i = 1; i < words.Length; i++)
            if (double.TryParse(words[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _) && i != 2)
                words[i] = "+" + (words[i].Contains('.') ? words[i] + "000" : words[i] + ".000");
        return "  " + string.Join("   ", words) + " \t";
    }

    [DbFact]
    public async Task Only_the_best_runs_of_an_account_and_level_are_kept()
    {
        // One run more than the two the settings keep, so exactly one must go. The three scores
        // have to differ for the worst to be a single run.
        var runs = new[] { BotReplays.Get(1, 7), BotReplays.Get(1, 8), BotReplays.Get(1, 9) };
        var account = await Server.NewAccountAsync("score-best-few");
        foreach (var run in runs)
        {
            var reply = await SubmitAsync(Server, Body(run), account.Token);
            Assert.True(reply.Code == 200, reply.ToString());
        }
        // The fixture keeps two a level: the worst of the three was verified and let go, with its replay.
        var best = runs.OrderByDescending(r => r.Score).Take(2).Select(r => r.Score).ToArray();
        // Both sides are sorted by score, so the test does not depend on the order in which the
        // store lists its rows.
        Assert.Equal(best, (await StoredRunsAsync(account)).Select(r => r.Score).OrderByDescending(s => s));
        var worst = runs.MinBy(r => r.Score)!;
        // Stored replays are canonical, so the worst run is put into that form before the search;
        // its raw text might be absent even if the run had been kept.
        Assert.DoesNotContain(await StoredRunsAsync(account), r => r.Replay == ReplayText.Canonical(worst.Replay).Text);
        var board = await Server.SendAsync(HttpMethod.Get, "/scores/top?level=1", null, account.Token);
        Assert.Equal(best[0], board.Json.GetProperty("data").GetProperty("you").GetProperty("value").GetInt64());
    }

    [DbFact]
    public async Task A_recording_with_every_kind_of_line_the_recorder_writes_is_played_not_refused()
    {
        var text = new StringWriter();
        // The recorder is closed at the end of this block, before the text is read, so that
        // whatever it still writes on closing is included. The first argument of each call is a
        // frame: 120 frames make the two seconds of the recording.
        using (var recorder = new InputRecorder(text, seed: 11, coins: 25, boosters: "01 0"))
        {
            recorder.ScreenSize(0, 540, 960);
            // One touch stays on its spot and a later one travels 60 pixels, because the recording
            // has to hold a tap as well as separate press, move and release lines.
            recorder.Record(30, InputEvent.Press(new System.Numerics.Vector2(100.5f, 200)));
            recorder.Record(31, InputEvent.Release(new System.Numerics.Vector2(100.5f, 200)));
            recorder.Record(40, InputEvent.Press(new System.Numerics.Vector2(120, 700)));
            recorder.Record(41, InputEvent.Move(new System.Numerics.Vector2(150, 700)));
            recorder.Record(45, InputEvent.Release(new System.Numerics.Vector2(180, 700)));
            recorder.Record(50, InputEvent.KeyPress(EditKey.Right));
            recorder.Record(55, InputEvent.Pad(PadButton.Down));
            recorder.Record(56, InputEvent.Pad(PadButton.A));
            recorder.Record(57, InputEvent.KeyPress(EditKey.Enter));
            recorder.Record(58, InputEvent.KeyRelease(EditKey.Enter));
            recorder.Record(59, InputEvent.PadRelease(PadButton.A));
            recorder.Record(60, InputEvent.Typed("ok"));
            recorder.Record(70, InputEvent.Focus(false));
            recorder.Record(71, InputEvent.Focus(true));
            recorder.Paid(80, 5);
            // No key event here names Escape: going back is what the recording must show as "key
            // Escape".
            recorder.Record(90, InputEvent.Back());
            recorder.Record(95, InputEvent.Back());
            recorder.ScreenSize(100, 600, 960);
            recorder.Finish(120);
        }
        var replay = text.ToString();
        // Checked before anything is sent: if the recorder left a kind out, the answer below would
        // say nothing about that kind.
        foreach (var kind in new[] { "#", "seed ", "coins ", "boosters ", " size ", " tap ", " press ", " move ", " release ", " key Right", " pad Down", " key Enter down", " key Enter up", " pad A up", " type ", " focus off", " focus on", " paid ", " key Escape", " quit" })
            Assert.Contains(kind, replay);
        var account = await Server.NewAccountAsync("score-every-line");
        // A 400 would mean that the text was turned away unread by the game, whereas 422 is a
        // verdict on a played run. The score is invented and no hash is sent, but the refusal
        // names neither.
        var answer = await SubmitAsync(Server, new { level = 1, mode = "map", score = 100, replay, version = BotReplays.Build }, account.Token);
        // The game played every line: the run is only refused for not winning the level in two seconds.
        Assert.True(answer.Code == 422 && answer.Message.Contains("does not win level 1"), answer.ToString());
    }

    [DbFact]
    public async Task A_classic_run_played_to_its_end_is_accepted()
    {
        var run = BotReplays.Get(1, 2, classic: true);
        var account = await Server.NewAccountAsync("score-classic");
        var accepted = await SubmitAsync(Server, Body(run), account.Token);
        Assert.True(accepted.Code == 200, accepted.ToString());
        // The same recording claimed as a map level: the classic run is no win of level 1.
        var other = await Server.NewAccountAsync("score-classic-as-map");
        // A replay that is valid in one mode must still meet the other mode's ending. The new
        // account keeps the accepted classic run out of this verdict.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await SubmitAsync(Server, Body(run, mode: "map"), other.Token)).Status);
    }

    /// <summary>
    /// Each row spoils one part of an otherwise true claim: the score, the input or the level. The
    /// first text selects the body in the test, the second must occur in the refusal.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "one point more", "points, not the" },
        { "one input line changed", "" },
        { "another level", "does not win level 2" },
    };

    [DbTheory]
    [MemberData(nameof(Forgeries))]
    public async Task A_run_the_replay_does_not_reach_is_refused_with_a_reason(string forgery, string reason)
    {
        var run = BotReplays.Get(1, 5);
        // The last arm serves "another level". A row added to Forgeries without an arm of its own
        // would also be sent as level 2 and test the wrong thing.
        var body = forgery switch
        {
            "one point more" => Body(run, score: run.Score + 1),
            "one input line changed" => Body(run, replay: ChangeOneTap(run.Replay)),
            _ => Body(run, level: 2),
        };
        var account = await Server.NewAccountAsync("score-forged");
        var refused = await SubmitAsync(Server, body, account.Token);
        Assert.True(refused.Code == 422, refused.ToString());
        Assert.True(refused.Error);
        Assert.Contains(reason, refused.Message);
        // The account is new, so an empty list shows that the refused run left no row behind.
        Assert.Empty(await StoredRunsAsync(account));
    }

    /// <summary>Moves the first tap that makes a move one jewel to the left.</summary>
    private static string ChangeOneTap(string replay)
    {
        // Takes the first line with a tap. The replay must hold one: without it the index would be
        // -1 and the next access would throw.
        var lines = replay.Split('\n');
        var i = Array.FindIndex(lines, l => l.Contains(" tap "));
        var words = lines[i].Split(' ');
        // Word 3 is the horizontal position, so "at 3.2 tap 270 480" becomes "at 3.2 tap 330 480".
        // The invariant culture keeps the decimal point on a machine whose language writes a
        // comma.
        words[3] = (double.Parse(words[3], System.Globalization.CultureInfo.InvariantCulture) + 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
        lines[i] = string.Join(' ', words);
        return string.Join('\n', lines);
    }

    public static TheoryData<string, string> BadSubmissions => new()
    {
        { "empty replay", "The replay is empty" },
        { "oversized replay", "at most 256 KB" },
        { "malformed replay", "is not 'at SECONDS ACTION'" },
        { "no seed", "names no seed" },
        { "no end", "does not end where the game stopped" },
        { "a picture line", "is not input a recording holds" },
        { "too long a game", "the longest game accepted" },
        { "a line the game refuses", "is not a recording the game reads" },
        { "coins after the input", "Line 3 of the replay: one 'coins N' line (0 to 100000000) comes before the input" },
        { "coins named twice", "Line 3 of the replay: one 'coins N' line" },
        { "coins beyond the cap", "Line 2 of the replay: one 'coins N' line (0 to 100000000)" },
        { "negative coins", "Line 2 of the replay: one 'coins N' line" },
        { "boosters after the input", "Line 3 of the replay: one 'boosters SEEN ASKED' line (digits 0 or 1) comes before the input" },
        { "boosters in other digits", "Line 2 of the replay: one 'boosters SEEN ASKED' line" },
        { "guide in other digits", "Line 2 of the replay: one 'guide DONE' line (digits 0 or 1) comes before the input" },
        { "no coins paid", "Line 3 of the replay is not 'at SECONDS paid COINS' (1 to 100000000)" },
        { "paid beyond the cap", "Line 3 of the replay is not 'at SECONDS paid COINS'" },
        { "paid in words", "Line 3 of the replay is not 'at SECONDS paid COINS'" },
        { "paid beyond the cap together", "Line 4 of the replay: its paid lines pay more than 100000000 coins together" },
        { "level 0", "'level' must be a whole number above 0" },
        { "level 298", "'level' must be 1 to 297" },
        { "unknown mode", "'mode' must be" },
        { "score as text", "'score' must be a whole number" },
        { "no version", "'version' must be a string" },
    };

    [DbTheory]
    [MemberData(nameof(BadSubmissions))]
    public async Task Bad_submissions_get_400_with_what_is_wrong(string fault, string reason)
    {
        var run = BotReplays.Get(1, 5);
        // The cap cases go one coin over: 60000000 + 40000001 = 100000001, though each payment
        // alone is allowed. The oversized replay adds 307,200 characters to a limit of 262,144
        // bytes. The last arm serves "no version", so a new row needs its own arm or it will be
        // sent without a version. The variable is typed object because the arms have different
        // anonymous types.
        object body = fault switch
        {
            "empty replay" => Body(run, replay: ""),
            "oversized replay" => Body(run, replay: run.Replay + new string('#', 300 * 1024)),
            "malformed replay" => Body(run, replay: "seed 1\nhello there\nat 2 quit\n"),
            "no seed" => Body(run, replay: "at 1 tap 10 10\nat 2 quit\n"),
            "no end" => Body(run, replay: "seed 1\nat 1 tap 10 10\n"),
            "a picture line" => Body(run, replay: "seed 1\nat 1 shot /tmp/x.png\nat 2 quit\n"),
            "too long a game" => Body(run, replay: "seed 1\nat 1 tap 10 10\nat 5000 quit\n"),
            "a line the game refuses" => Body(run, replay: "seed 1\nat 1 tap ten 10\nat 2 quit\n"),
            "coins after the input" => Body(run, replay: "seed 1\nat 1 tap 10 10\ncoins 50\nat 2 quit\n"),
            "coins named twice" => Body(run, replay: "seed 1\ncoins 50\ncoins 50\nat 2 quit\n"),
            "coins beyond the cap" => Body(run, replay: "seed 1\ncoins 100000001\nat 2 quit\n"),
            "negative coins" => Body(run, replay: "seed 1\ncoins -50\nat 2 quit\n"),
            "boosters after the input" => Body(run, replay: "seed 1\nat 1 tap 10 10\nboosters 000000 0\nat 2 quit\n"),
            "boosters in other digits" => Body(run, replay: "seed 1\nboosters 002000 0\nat 2 quit\n"),
            "guide in other digits" => Body(run, replay: "seed 1\nguide 12\nat 2 quit\n"),
            "no coins paid" => Body(run, replay: "seed 1\ncoins 50\nat 1 paid 0\nat 2 quit\n"),
            "paid beyond the cap" => Body(run, replay: "seed 1\ncoins 50\nat 1 paid 100000001\nat 2 quit\n"),
            "paid in words" => Body(run, replay: "seed 1\ncoins 50\nat 1 paid five coins\nat 2 quit\n"),
            "paid beyond the cap together" => Body(run, replay: "seed 1\ncoins 50\nat 1 paid 60000000\nat 1.5 paid 40000001\nat 2 quit\n"),
            "level 0" => Body(run, level: 0),
            "level 298" => Body(run, level: 298),
            "unknown mode" => Body(run, mode: "arcade"),
            "score as text" => new { level = 1, mode = "map", score = "12850", replay = run.Replay, version = BotReplays.Build },
            _ => new { level = 1, mode = "map", score = run.Score, replay = run.Replay },
        };
        var account = await Server.NewAccountAsync("score-bad");
        var refused = await SubmitAsync(Server, body, account.Token);
        // 400 says that the submission itself is at fault, unlike the 422 for a readable run that
        // does not reach its claim.
        Assert.True(refused.Code == 400, refused.ToString());
        Assert.Contains(reason, refused.Message);
    }

    [DbFact]
    public async Task Malformed_bodies_get_400_and_a_missing_bearer_401()
    {
        var account = await Server.NewAccountAsync("score-body");
        // In turn: no body at all, JSON cut short, an array where an object belongs, and an object
        // without most of its members. They go out as raw text, because an object turned into JSON
        // could not be broken in this way.
        foreach (var body in new[] { "", "{", "[1]", "{\"level\":1}" })
            Assert.Equal(HttpStatusCode.BadRequest, (await Server.SendAsync(HttpMethod.Post, "/scores/submit", body, account.Token)).Status);
        // The body is complete and true, so the absent bearer is the only reason for the refusal.
        Assert.Equal(HttpStatusCode.Unauthorized, (await SubmitAsync(Server, Body(BotReplays.Get(1, 5)), null)).Status);
    }

    [DbFact]
    public async Task A_run_of_another_build_is_refused_naming_the_build_the_server_takes()
    {
        var account = await Server.NewAccountAsync("score-build");
        // The version is text like any other build's, so it passes the check for a string and is
        // refused as a conflict, 409. The message has to name both builds so that the player can
        // see which one to use.
        var refused = await SubmitAsync(Server, Body(BotReplays.Get(1, 5), version: "20250101.000000.0123456789ab"), account.Token);
        Assert.Equal(HttpStatusCode.Conflict, refused.Status);
        Assert.Contains($"build {BotReplays.Build} only", refused.Message);
        Assert.Contains("20250101.000000.0123456789ab", refused.Message);
    }
}

/// <summary>The server's own limits on submissions: per account, and on replays waiting for a worker.</summary>
public sealed class ScoreLimitTests
{
    [Fact]
    public async Task Submissions_beyond_the_per_minute_cap_of_an_account_get_429()
    {
        // The cap of two belongs to this server alone; on a shared one it would refuse the
        // submissions of other tests.
        await using var server = await ServerInstance.StartAsync(ScoreSettings.With(("Scores:SubmissionsPerMinute", "2")));
        var account = await server.NewAccountAsync("score-cap");
        var run = BotReplays.Get(1, 5);
        var codes = new List<int>();
        // An empty replay is refused with 400 without being played, which keeps the three requests
        // quick and inside one minute. It still uses up the budget, so the third gets 429 instead
        // of another 400.
        for (var i = 0; i < 3; i++) codes.Add((await ScoreTests.SubmitAsync(server, ScoreTests.Body(run, replay: ""), account.Token)).Code);
        Assert.Equal([400, 400, 429], codes);
        // Another account keeps its own budget.
        var other = await server.NewAccountAsync("score-cap-2");
        Assert.Equal(HttpStatusCode.OK, (await ScoreTests.SubmitAsync(server, ScoreTests.Body(run), other.Token)).Status);
    }

    [Fact]
    public async Task Tickets_beyond_the_per_minute_cap_of_an_account_get_429()
    {
        await using var server = await ServerInstance.StartAsync(ScoreSettings.With(("Scores:TicketsPerMinute", "2")));
        var account = await server.NewAccountAsync("ticket-cap");
        var codes = new List<int>();
        // The same request three times: two tickets are granted and the third is refused, so
        // asking again for the same level and mode counts as well.
        for (var i = 0; i < 3; i++) codes.Add((await server.PostAsync("/scores/ticket", new { level = 1, mode = "map" }, account.Token)).Code);
        Assert.Equal([200, 200, 429], codes);
        var other = await server.NewAccountAsync("ticket-cap-2");
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("/scores/ticket", new { level = 1, mode = "map" }, other.Token)).Status);
    }

    [Fact]
    public async Task Without_the_game_to_replay_on_a_submission_gets_503_not_a_verdict()
    {
        // The server must start even though its game does not exist; the fault shows only when a
        // replay needs the process. Isolation is set to process so that the replay has to start
        // the executable at this path.
        await using var server = await ServerInstance.StartAsync(ScoreSettings.With(("Scores:Game", "/nonexistent/quibrel"), ("Scores:Isolation", "process")));
        var account = await server.NewAccountAsync("score-nogame");
        var refused = await ScoreTests.SubmitAsync(server, ScoreTests.Body(BotReplays.Get(1, 5)), account.Token);
        // 503 with a time to retry tells the client that the run was not judged and can be sent
        // again, where 422 would blame the run. The log line gives the operator the cause.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.Status);
        Assert.NotNull(refused.RetryAfter);
        Assert.Contains(server.Logs.Lines, l => l.Contains("cannot be started"));
    }

    [Fact]
    public async Task Replays_beyond_the_workers_and_the_queue_get_503_at_once_and_logins_go_on()
    {
        // One replay can run and one can wait, so five submissions at once are more than the
        // server takes.
        await using var server = await ServerInstance.StartAsync(ScoreSettings.With(("Scores:Workers", "1"), ("Scores:QueueLimit", "1")));
        var run = BotReplays.Get(1, 2, classic: true);
        var accounts = new List<Account>();
        // One account for each submission, so that none of the five is answered as a repeat of a
        // run its account already has.
        for (var i = 0; i < 5; i++) accounts.Add(await server.NewAccountAsync("score-burst-" + i));
        // ToList starts all five submissions now. Select alone is lazy: the requests would go out
        // only at WhenAll, after the login had been answered by an idle server.
        var burst = accounts.Select(a => ScoreTests.SubmitAsync(server, ScoreTests.Body(run), a.Token)).ToList();
        // While the burst is verified, the account endpoints answer as usual.
        var login = await server.LoginAsync(accounts[0].Email, accounts[0].Password);
        Assert.Equal(HttpStatusCode.OK, login.Status);
        var replies = await Task.WhenAll(burst);
        // No exact counts are asserted, because a replay may finish during the burst and free a
        // place. At least one run must get through, at least one must be turned away, and no other
        // status is allowed.
        Assert.Contains(replies, r => r.Code == 200);
        var busy = replies.Where(r => r.Code == 503).ToList();
        Assert.NotEmpty(busy);
        Assert.All(busy, r => Assert.NotNull(r.RetryAfter));
        Assert.All(replies, r => Assert.Contains(r.Code, new[] { 200, 503 }));
    }
}

public sealed class ScoreGameSettingTests
{
    [Theory]
    [InlineData("quibrel", false)]                                  // a bare name: looked up on the PATH
    [InlineData("/usr/lib/quibrel-server/game/Quibrel.Desktop", false)]
    [InlineData("game/Quibrel.Desktop", true)]                      // beside the server, wherever it was unpacked
    public void A_relative_game_path_is_taken_from_the_servers_folder(string setting, bool besideServer)
    {
        // Only a relative path with a folder in it is joined to the server's own folder. A bare
        // name and an absolute path come back unchanged. The check compares path text, so none of
        // these files has to exist.
        var path = ReplayVerifier.GamePath(setting);
        Assert.Equal(besideServer ? Path.Combine(AppContext.BaseDirectory, setting) : setting, path);
    }
}
