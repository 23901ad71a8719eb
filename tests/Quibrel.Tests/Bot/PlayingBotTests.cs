/*
 * Runs the bot through whole games and checks what it reports. Some tests call Autoplay.Run in
 * this process and inspect the result; others start the game as a separate process and read the
 * JSON it prints. The recording test joins two such processes: the first plays and writes its
 * input to a file, the second replays that file, and hash, score, frames and outcome must agree.
 * Temporary folders are removed in finally blocks, so a failed assertion leaves none behind.
 */
using System.Text.Json;
using Quibrel.Bot;
using Quibrel.Platform.Core;
using Quibrel.Tests.Window;

namespace Quibrel.Tests.Bot;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps the tests
/// that start game processes from competing.
/// </summary>
[Collection("Processes")]
public sealed class PlayingBotTests
{
    [Fact]
    public void A_seeded_run_repeats_exactly_and_the_bot_wins_the_first_level()
    {
        Log.ToConsole = false;
        // Level 1 with seed 7, twice in the same process: equality also shows that the first run
        // left nothing behind that changes the second.
        var first = Autoplay.Run(1, 7, classic: false);
        var again = Autoplay.Run(1, 7, classic: false);
        Assert.Equal(first, again);
        Assert.Equal("won", first.Result);
        Assert.InRange(first.Stars, 1, 3);
        Assert.True(first.Moves > 0 && first.Score > 0);
        // Never faster than one move per 0.35 s of game time.
        Assert.True(first.Seconds >= first.Moves * PlayingBot.MoveInterval, $"{first.Moves} moves in {first.Seconds} s");
    }

    [Fact]
    public void A_level_whose_map_is_refused_is_no_run_at_all()
    {
        using var game = new GameFixture();
        game.ExpectError("Level map refused");
        // The replacement map for level 2 is a single row of two cells. Its refusal must come out
        // as an exception that names the level, not as a lost run with a score of 0.
        game.AddRawMap(Quibrel.Progress.LevelMaps.MapName(2), "1\t1\n");

        var refused = Assert.Throws<Quibrel.Board.MapRefusedException>(() => Autoplay.Run(2, 1, classic: false));

        Assert.StartsWith("level 2: ", refused.Message);
    }

    [Fact]
    public void A_classic_run_climbs_levels_until_it_is_lost_and_reports_them()
    {
        Log.ToConsole = false;
        var run = Autoplay.Run(1, 1, classic: true);
        Assert.Equal(("classic", "lost", 0), (run.Mode, run.Result, run.Stars));
        Assert.NotNull(run.LevelUps);
        Assert.Null(run.Clock); // the classic clock is not a level's budget
        Assert.True(run.LevelUps >= 1, $"{run.LevelUps} level-ups with {run.Score} points");
        Assert.True(run.Score > 5000);
    }

    [Fact]
    public void The_star_rating_follows_the_final_score()
    {
        // The limits belong to the lower rating: 35000 still gives one star and 35001 two, 50000
        // still gives two and 50001 three.
        Assert.Equal(new[] { 1, 1, 2, 2, 3 }, new long[] { 0, 35000, 35001, 50000, 50001 }.Select(Autoplay.Stars));
    }

    [Fact]
    public void The_command_line_prints_one_json_line_per_run()
    {
        var data = Path.Combine(Path.GetTempPath(), "quibrel-bot-" + Guid.NewGuid().ToString("N"));
        try
        {
            // With --runs 2 the seed goes up by one per run, so seed 3 yields the runs 3 and 4, in
            // that order.
            var run = GameProcess.Run(["--headless", "--autoplay", "1", "--seed", "3", "--runs", "2", "--data-dir", data], underXvfb: false);
            Assert.True(run.ExitCode == 0, run.Err);
            // Every non-empty line of standard output is counted and parsed, so a stray log line
            // there would fail the test.
            var lines = run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            Assert.Equal(new[] { 3, 4 }, docs.Select(d => d.GetProperty("seed").GetInt32()));
            foreach (var d in docs)
            {
                Assert.Equal(1, d.GetProperty("level").GetInt32());
                Assert.Equal("map", d.GetProperty("mode").GetString());
                Assert.Contains(d.GetProperty("result").GetString(), new[] { "won", "lost" });
                foreach (var field in new[] { "score", "stars", "seconds", "frames", "moves", "reshuffles" }) Assert.True(d.TryGetProperty(field, out _), field);
                Assert.Equal(98f, d.GetProperty("clock").GetSingle()); // level 1's time budget
            }
        }
        finally
        {
            // The folder is made by the game process, so it may be missing if that process failed
            // early.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("map", "won")]
    [InlineData("classic", "lost")]
    public void A_recorded_bot_run_replays_to_the_same_score_outcome_and_hash(string mode, string outcome)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quibrel-botrec-" + Guid.NewGuid().ToString("N"));
        try
        {
            var recording = Path.Combine(dir, "run.txt");
            Directory.CreateDirectory(dir);
            // These arguments are for the replay, which is told its mode or level again; the
            // recorded run takes its level from --autoplay 1.
            string[] modeArgs = mode == "classic" ? ["--classic"] : ["--level", "1"];
            var played = GameProcess.Run(
                ["--headless", "--autoplay", "1", "--seed", "5", "--record", recording, .. mode == "classic" ? new[] { "--classic" } : [],
                 "--data-dir", Path.Combine(dir, "a")], underXvfb: false);
            Assert.True(played.ExitCode == 0, played.Err);
            var run = JsonDocument.Parse(played.Out).RootElement;
            Assert.Equal(outcome, run.GetProperty("result").GetString());
            Assert.Contains("tap ", File.ReadAllText(recording));

            // The replay gets a data folder of its own, b instead of a, so nothing the first run
            // saved can influence it.
            var replayed = GameProcess.Run(["--headless", "--input", recording, .. modeArgs, "--data-dir", Path.Combine(dir, "b")], underXvfb: false);
            Assert.True(replayed.ExitCode == 0, replayed.Err);
            var again = JsonDocument.Parse(replayed.Out).RootElement;
            // The same fact has two names: the bot's report calls the outcome "result", the
            // replay's report calls it "outcome".
            Assert.Equal(
                (run.GetProperty("hash").GetString(), run.GetProperty("score").GetInt64(), run.GetProperty("frames").GetInt64(), outcome),
                (again.GetProperty("hash").GetString(), again.GetProperty("score").GetInt64(), again.GetProperty("frames").GetInt64(),
                 again.GetProperty("outcome").GetString()));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
