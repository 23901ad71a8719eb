/*
 * Starts the game as a separate process and judges it by its exit status, standard output and
 * standard error. One helper turns a map file into a code, the other runs the game with that code,
 * and the JSON lines it prints are compared between runs. What is checked is repeatability: the
 * same code and seed give the same result, whether played by the bot, replayed from a recording or
 * played as the shipped level. Bad input must end with status 2 and a single line of explanation.
 */
using System.Text.Json;
using Quibrel.Tests.Level;
using Quibrel.Tests.Window;

namespace Quibrel.Tests.Community;

/// <summary>The share-code rows of the command line, through the desktop executable.</summary>
public sealed class ShareCommandTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each gets its own folder, removed
    /// in Dispose.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("quibrel-share-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string ShippedMap(string name) => Path.Combine(RunSession.ShippedContent, "Maps", name + ".txt");

    /// <summary>
    /// The game keeps its data under the test's folder, so a run neither reads nor changes what a
    /// player has saved on this machine.
    /// </summary>
    GameProcess.Result Quibrel(params string[] args) => GameProcess.Run([.. args, "--data-dir", Path.Combine(_dir, "data")], underXvfb: false);

    static GameProcess.Result Share(params string[] args) => GameProcess.Run(["--share-level", .. args], underXvfb: false);

    [Fact]
    public void A_shipped_map_shared_then_played_twice_with_a_seed_gives_the_same_line()
    {
        var shared = Share(ShippedMap("frost_01"), "--clock", "40");
        Assert.True(shared.ExitCode == 0, shared.Err);
        var code = shared.Out.Trim();
        // The version character 1 and 49 more make up the 50 characters of a code.
        Assert.Matches("^1[A-Za-z0-9_-]{49}$", code);

        var first = Quibrel("--headless", "--autoplay", "code:" + code, "--seed", "3");
        // The second run is given the link instead of the bare code, so equal output also shows
        // that both forms open the same level.
        var again = Quibrel("--headless", "--autoplay", "code:" + ShareLink(code), "--seed", "3");
        Assert.True(first.ExitCode == 0, first.Err);
        Assert.Equal(first.Out, again.Out);
        var line = JsonDocument.Parse(first.Out).RootElement;
        // A shared level has no number, so the line says 0, and its clock is the 40 given when the
        // map was shared.
        Assert.Equal((0, "map", 40f, code), (line.GetProperty("level").GetInt32(), line.GetProperty("mode").GetString(),
            line.GetProperty("clock").GetSingle(), line.GetProperty("code").GetString()));
        foreach (var field in new[] { "seed", "result", "score", "stars", "seconds", "frames", "moves", "reshuffles", "hash" })
            Assert.True(line.TryGetProperty(field, out _), field);

        // The shipped level of that map, played with the same seed, comes to the same end.
        var shipped = JsonDocument.Parse(Quibrel("--headless", "--autoplay", "100", "--seed", "3").Out).RootElement;
        // Only the outcome is compared, since the level number and the code are bound to differ.
        // ToString lets numbers and text go through the same check.
        foreach (var field in new[] { "result", "score", "frames", "moves", "hash" })
            Assert.Equal(shipped.GetProperty(field).ToString(), line.GetProperty(field).ToString());
    }

    static string ShareLink(string code) => "quibrel://level/" + code;

    [Fact]
    public void Runs_take_seeds_in_turn_and_a_recorded_run_is_written()
    {
        var code = Share(ShippedMap("meadow_02")).Out.Trim();
        var runs = Quibrel("--headless", "--autoplay", "code:" + code, "--seed", "7", "--runs", "2");
        Assert.True(runs.ExitCode == 0, runs.Err);
        var lines = runs.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // With two runs the seed given is used first and the next one follows, one JSON object to
        // a line.
        Assert.Equal([7, 8], lines.Select(l => l.GetProperty("seed").GetInt32()));
        Assert.All(lines, l => Assert.Equal(100f, l.GetProperty("clock").GetSingle())); // the clock when --clock is left out

        var recording = Path.Combine(_dir, "run.txt");
        var recorded = Quibrel("--headless", "--autoplay", "code:" + code, "--seed", "7", "--record", recording);
        Assert.True(recorded.ExitCode == 0, recorded.Err);
        // Recording must not disturb the play: the line equals that of the first of the two runs,
        // which had the same seed.
        Assert.Equal(lines[0].ToString(), JsonDocument.Parse(recorded.Out).RootElement.ToString());
        var script = File.ReadAllLines(recording);
        Assert.Contains("seed 7", script);
        Assert.Contains(script, l => l.Contains(" tap ", StringComparison.Ordinal) || l.Contains(" drag ", StringComparison.Ordinal));

        // The recording played again on the code's level (as the server verifies it) ends where the bot's run did.
        var replayed = Quibrel("--headless", "--input", recording, "--level", "code:" + code);
        Assert.True(replayed.ExitCode == 0, replayed.Err);
        // Only the last line of the output is read as the final state. The replay calls "outcome"
        // what the bot's line calls "result", so the fields are paired by hand below.
        var end = JsonDocument.Parse(replayed.Out.Trim().Split('\n')[^1]).RootElement;
        Assert.Equal((lines[0].GetProperty("result").GetString(), lines[0].GetProperty("score").GetInt64(), lines[0].GetProperty("frames").GetInt64(),
                lines[0].GetProperty("hash").GetString()),
            (end.GetProperty("outcome").GetString(), end.GetProperty("score").GetInt64(), end.GetProperty("frames").GetInt64(), end.GetProperty("hash").GetString()));

        // The recording names its level, so it replays alone: the same end, score and state.
        Assert.Contains("level code:" + code, script);
        // No --level is given here, so the level can come only from the recording itself.
        var replay = Quibrel("--headless", "--input", recording);
        Assert.True(replay.ExitCode == 0, replay.Err);
        var alone = JsonDocument.Parse(replay.Out).RootElement;
        Assert.Equal((lines[0].GetProperty("result").GetString(), lines[0].GetProperty("score").GetInt64(), lines[0].GetProperty("hash").GetString()),
            (alone.GetProperty("outcome").GetString(), alone.GetProperty("score").GetInt64(), alone.GetProperty("hash").GetString()));

        // A level line whose code cannot be opened stops the replay before it starts.
        var damaged = Path.Combine(_dir, "damaged.txt");
        // Only the level line is changed, its code cut to 20 characters. The seed and the moves
        // stay valid, so the refusal can have no other cause.
        File.WriteAllLines(damaged, script.Select(l => l == "level code:" + code ? "level code:" + code[..20] : l));
        var refused = Quibrel("--headless", "--input", damaged);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("its level line: this level code is cut short", refused.Err);
    }

    [Fact]
    public void A_bad_map_file_or_a_bad_code_gets_one_line_and_status_2()
    {
        var broken = Path.Combine(_dir, "broken.txt");
        File.WriteAllText(broken, "1\t1\t1\n");
        // The processes run while this array is being built, so broken.txt has to be written
        // first. In the last case it is also no recording, yet the message must be about the code.
        var cases = new (GameProcess.Result Run, string Reason)[]
        {
            (Share(broken), "map 'broken.txt' has 1 row"),
            (Share(Path.Combine(_dir, "missing.txt")), "does not exist"),
            (Quibrel("--headless", "--autoplay", "code:1ABC"), "cut short: 4 of its 50 characters"),
            (Quibrel("--headless", "--autoplay", "code:not a code"), "a space is never part of one"),
            (Quibrel("--headless", "--input", broken, "--level", "code:1ABC"), "cut short: 4 of its 50 characters"),
        };
        foreach (var (run, reason) in cases)
        {
            Assert.Equal(2, run.ExitCode);
            // Nothing may reach standard output on a refusal, so a caller reading results never
            // takes an error for one.
            Assert.Equal("", run.Out);
            // Exactly one line is allowed, so a stack trace or a second message fails the test.
            var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("quibrel: ", line);
            Assert.Contains(reason, line);
        }
    }
}
