/*
 * Runs recorded games through the server's replay code inside the test process and checks the
 * verdicts. A good recording must give the bot's own score and hash, one that exceeds its budget
 * or breaks the game gives 422, and unreadable text gives 400. Most tests go through
 * ReplayVerifier, while the one with a failing game drives InProcessReplays directly to pass it a
 * callback that throws. Good recordings come from BotReplays, which keeps each run for reuse.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quibrel.Server.Scores;
using Quibrel.Server.Tests.Infrastructure;

namespace Quibrel.Server.Tests;

/// <summary>Replays in worlds of the server's own process: the budgets, and a replay that breaks the game.</summary>
public sealed class InProcessReplayTests
{
    /// <summary>
    /// The change is applied after the defaults and before the verifier is built, so a test can
    /// override any option and the constructor sees the final values.
    /// </summary>
    static ReplayVerifier Verifier(Action<ScoreOptions>? change = null)
    {
        var options = new ScoreOptions { Workers = 1, QueueLimit = 4 };
        change?.Invoke(options);
        return new ReplayVerifier(Microsoft.Extensions.Options.Options.Create(options), NullLogger<ReplayVerifier>.Instance);
    }

    [Fact]
    public async Task A_bot_run_replays_to_its_own_score_and_hash_and_the_build_is_the_linked_one()
    {
        using var verifier = Verifier();
        var run = BotReplays.Get(1, 5);
        var verdict = await verifier.ReplayAsync(run.Replay, 1, classic: false, CancellationToken.None);
        // The problem text serves as the failure message, so a refused replay says why.
        Assert.True(verdict.Run != null, verdict.Problem);
        Assert.Equal(("won", run.Score, run.Hash), (verdict.Run.Outcome, verdict.Run.Score, verdict.Run.Hash));
        Assert.Equal(BotReplays.Build, await verifier.BuildAsync());
    }

    [Fact]
    public async Task A_recording_longer_than_a_replay_may_cover_is_stopped_at_its_step_budget()
    {
        // Two seconds of game come to 120 steps, 60 for each second, and the refusal names that
        // number.
        using var verifier = Verifier(o => o.MaxGameSeconds = 2);
        var verdict = await verifier.ReplayAsync("seed 3\nat 1 tap 10 10\nat 9 tap 20 20\n", 1, classic: false, CancellationToken.None);
        Assert.Equal(422, verdict.Status);
        Assert.Contains("120 steps", verdict.Problem);
    }

    [Fact]
    public async Task A_replay_that_breaks_the_game_is_refused_and_the_worker_plays_the_next()
    {
        // One worker, whose game fails while setting up level 2: the failure is that replay's alone.
        using var replays = new InProcessReplays(new ScoreOptions { Workers = 1 }, NullLogger.Instance,
            level => { if (level.Level == 2) throw new InvalidOperationException("the level's set-up failed"); });
        var run = BotReplays.Get(1, 5);
        // The same recording is asked for on level 2, where the callback throws. The verdict
        // carries a general sentence, not the exception's own text.
        var broken = await replays.PlayAsync(run.Replay, new ReplayLevel(2, false), CancellationToken.None);
        Assert.Equal((422, "The replay could not be played: the game stopped on it."), (broken.Status, broken.Problem));
        // With a single worker, this replay has to follow the broken one on it. Matching score and
        // hash show that the failure left nothing behind to disturb the game.
        var next = await replays.PlayAsync(run.Replay, new ReplayLevel(1, false), CancellationToken.None);
        Assert.True(next.Run != null, next.Problem);
        Assert.Equal((run.Score, run.Hash), (next.Run.Score, next.Run.Hash));
    }

    [Fact]
    public async Task A_replay_the_game_cannot_read_is_a_bad_request()
    {
        using var verifier = Verifier();
        var verdict = await verifier.ReplayAsync("seed 3\nat 1 fly 10 10\n", 1, classic: false, CancellationToken.None);
        Assert.Equal(400, verdict.Status);
        Assert.StartsWith("The replay is not a recording the game reads: line 2", verdict.Problem);
    }

    [Fact]
    public void An_unknown_isolation_is_refused_when_the_server_starts()
    {
        // The exception comes from building the verifier, before any replay is asked for, and its
        // message lists the accepted values.
        var e = Assert.Throws<InvalidOperationException>(() => Verifier(o => o.Isolation = "thread"));
        Assert.Contains("in-process, process", e.Message);
    }
}
