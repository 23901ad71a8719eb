using System.Diagnostics;
using System.Net;
using Quibrel.Server.Tests.Infrastructure;

namespace Quibrel.Server.Tests;

/// <summary>The work of replaying: how many replays run at once, how many may wait, and the budget of each.</summary>
public sealed class ReplayVerifierTests
{
    private static async Task<(ServerInstance Server, FakeGame Game)> StartAsync(FakeRun[] runs, params (string Key, string Value)[] settings)
    {
        var game = new FakeGame(runs);
        return (await ServerInstance.StartAsync(FakeRuns.Settings(game, settings)), game);
    }

    [Fact]
    public async Task Replays_run_no_more_at_once_than_the_workers_and_each_one_frees_its_place()
    {
        var (server, game) = await StartAsync([new(1, "won", 120, Gated: true)], ("Scores:Workers", "2"), ("Scores:QueueLimit", "4"));
        await using var _ = server;
        using var __ = game;
        var accounts = new List<Account>();
        for (var i = 0; i < 6; i++) accounts.Add(await server.NewAccountAsync("workers-" + i));
        var submissions = accounts.Select(a => ScoreTests.SubmitAsync(server, FakeGame.Body(1, 120), a.Token)).ToList();
        await game.StartedAsync(2);
        await Task.Delay(500); // room for a replay beyond the workers to start, were it allowed to
        game.OpenGate();
        var replies = await Task.WhenAll(submissions);
        Assert.All(replies, r => Assert.True(r.Code == 200, r.ToString()));
        Assert.Equal(6, game.Replays().Count);
        Assert.Equal(2, game.MostAtOnce());

        // Six replays went through a server that admits six at once: each one gave its place back.
        for (var i = 0; i < 8; i++)
        {
            var reply = await ScoreTests.SubmitAsync(server, FakeGame.Body(1, 120, replay: FakeGame.Replay(1, $"at 1 tap {i} 480")), accounts[0].Token);
            Assert.True(reply.Code == 200, reply.ToString());
        }
    }

    [Fact]
    public async Task Beyond_the_workers_and_the_queue_a_submission_gets_503_at_once()
    {
        var (server, game) = await StartAsync([new(1, "won", 120, Gated: true)], ("Scores:Workers", "1"), ("Scores:QueueLimit", "1"));
        await using var _ = server;
        using var __ = game;
        var accounts = new List<Account>();
        for (var i = 0; i < 4; i++) accounts.Add(await server.NewAccountAsync("queue-" + i));
        var pending = accounts.Select(a => ScoreTests.SubmitAsync(server, FakeGame.Body(1, 120), a.Token)).ToList();
        var submissions = pending.ToList();

        // With one replay held at the gate and one waiting for the worker, the other two are answered at once.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        for (var refused = 0; refused < 2; refused++)
        {
            var answered = await Task.WhenAny(pending).WaitAsync(timeout.Token);
            pending.Remove(answered);
            var reply = await answered;
            Assert.True(reply.Code == 503, reply.ToString());
            Assert.NotNull(reply.RetryAfter);
        }
        // The refusals may come back before the worker's game process has even started.
        await game.StartedAsync(1);
        Assert.Single(game.Replays());
        game.OpenGate();
        Assert.All(await Task.WhenAll(pending), r => Assert.True(r.Code == 200, r.ToString()));
        Assert.Equal([200, 200, 503, 503], (await Task.WhenAll(submissions)).Select(r => r.Code).Order());
        Assert.Equal(1, game.MostAtOnce());
    }

    [Theory]
    [InlineData("Scores:CpuBudget", "00:00:00.3", true, "used more than 0.3 s of CPU, the budget of one replay")]
    [InlineData("Scores:ReplayTimeout", "00:00:00.6", false, "ran longer than 0.6 s, the budget of one replay")]
    public async Task A_replay_over_its_budget_is_stopped_and_refused(string budget, string value, bool spins, string reason)
    {
        // Spinning burns CPU at once; waiting at a gate that never opens uses none and only takes time.
        var (server, game) = await StartAsync([new(1, "won", 120, Gated: !spins, Spin: spins)], (budget, value));
        await using var _ = server;
        using var __ = game;
        var account = await server.NewAccountAsync("budget");
        var clock = Stopwatch.StartNew();
        var reply = await ScoreTests.SubmitAsync(server, FakeGame.Body(1, 120), account.Token);
        Assert.True(reply.Code == 422, reply.ToString());
        Assert.Contains(reason, reply.Message);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the refusal took {clock.Elapsed}");
        var replay = Assert.Single(game.Replays());
        Assert.Null(replay.End); // stopped, never finished
    }

    [Fact]
    public async Task Replays_leave_no_folder_behind_and_a_killed_servers_folders_go_at_the_next_start()
    {
        using var ended = Process.Start(new ProcessStartInfo("true"))!;
        ended.WaitForExit();
        var left = Path.Combine(Path.GetTempPath(), $"quibrel-replay-{ended.Id}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(left, "data"));
        var running = Path.Combine(Path.GetTempPath(), $"quibrel-replay-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(running); // a replay of a server that still runs: left alone
        try
        {
            var (server, game) = await StartAsync([new(1, "won", 120)]);
            await using var _ = server;
            using var __ = game;
            var account = await server.NewAccountAsync("folders");
            Assert.Equal(HttpStatusCode.OK, (await ScoreTests.SubmitAsync(server, FakeGame.Body(1, 120), account.Token)).Status);
            var replayed = Path.GetDirectoryName(Assert.Single(game.Replays()).DataDir)!;
            Assert.StartsWith(Path.Combine(Path.GetTempPath(), $"quibrel-replay-{Environment.ProcessId}-"), replayed);
            Assert.False(Directory.Exists(replayed));
            Assert.False(Directory.Exists(left));
            Assert.True(Directory.Exists(running));
        }
        finally
        {
            Directory.Delete(running);
            if (Directory.Exists(left)) Directory.Delete(left, recursive: true);
        }
    }
}
