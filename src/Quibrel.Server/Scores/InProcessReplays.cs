using System.Collections.Concurrent;
using Quibrel.Community;
using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Storage;
using Quibrel.Session;
using Quibrel.Shell;

namespace Quibrel.Server.Scores;

/// <summary>Which level a replay plays: a shipped one (map or classic) or a player's, by its share code.</summary>
public sealed record ReplayLevel(long Level, bool Classic, string? Code = null)
{
    public static ReplayLevel Shared(string code) => new(0, false, code);

    /// <summary>The game's command-line words for this level.</summary>
    public IReadOnlyList<string> Arguments() =>
        Code != null ? ["--level", "code:" + Code]
        : Classic ? ["--level", Level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--classic"]
        : ["--level", Level.ToString(System.Globalization.CultureInfo.InvariantCulture)];
}

/// <summary>
/// Plays replays in worlds of this process: the game library the server links, on a few worker
/// threads of its own, each replay in a fresh world (a headless host of its own) with fresh
/// in-memory stores. A replay is held to a step budget (its recording's length and a margin, so
/// the verdict never depends on the machine's speed) and to a wall-clock watchdog; one that makes
/// the game throw is refused and the worker goes on with the next.
/// </summary>
internal sealed class InProcessReplays : IDisposable
{
    // Where a replayed game would look for servers: nobody listens there, so it reaches none.
    static readonly OnlineSettings Offline = OnlineSettings.ForServer(new Uri("http://127.0.0.1:9"));

    readonly ScoreOptions _options;
    readonly ILogger _log;
    readonly BlockingCollection<Job> _jobs = new();
    readonly List<Thread> _threads = new();
    readonly Action<ReplayLevel>? _beforePlay;

    sealed record Job(string Replay, ReplayLevel Level, CancellationToken Stop, TaskCompletionSource<ReplayVerdict> Done);

    /// <param name="beforePlay">Runs in each replay's world as it is set up (tests make it fail there).</param>
    public InProcessReplays(ScoreOptions options, ILogger log, Action<ReplayLevel>? beforePlay = null)
    {
        _options = options;
        _log = log;
        _beforePlay = beforePlay;
        // The game's own log is for players' machines; the server logs what matters itself.
        Log.ToConsole = false;
        for (var i = 0; i < Math.Max(1, options.Workers); i++)
        {
            // The game's searches run deep: the workers get the room a main thread has.
            var thread = new Thread(Work, maxStackSize: 8 << 20) { IsBackground = true, Name = $"replay worker {i + 1}", Priority = ThreadPriority.BelowNormal };
            _threads.Add(thread);
            thread.Start();
        }
    }

    public Task<ReplayVerdict> PlayAsync(string replay, ReplayLevel level, CancellationToken ct)
    {
        var done = new TaskCompletionSource<ReplayVerdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        _jobs.Add(new Job(replay, level, ct, done), ct);
        return done.Task;
    }

    void Work()
    {
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            try
            {
                job.Done.TrySetResult(Play(job));
            }
            catch (OperationCanceledException) when (job.Stop.IsCancellationRequested)
            {
                job.Done.TrySetCanceled(job.Stop);
            }
            catch (Exception e)
            {
                _log.LogWarning("A replay made the game fail: {Error}", e.ToString());
                job.Done.TrySetResult(ReplayVerdict.Refused(StatusCodes.Status422UnprocessableEntity, "The replay could not be played: the game stopped on it."));
            }
        }
    }

    ReplayVerdict Play(Job job)
    {
        InputScript script;
        try
        {
            script = ScriptFormat.Parse(job.Replay);
        }
        catch (ScriptException e)
        {
            return ReplayVerdict.Refused(StatusCodes.Status400BadRequest, "The replay is not a recording the game reads: " + e.Message);
        }
        SharedMap? shared = null;
        if (job.Level.Code is { } code)
        {
            try
            {
                shared = ShareCode.Decode(code);
            }
            catch (ShareCodeRefusedException e)
            {
                return ReplayVerdict.Refused(StatusCodes.Status400BadRequest, e.Message);
            }
        }

        // A world of its own, started afresh: nothing of an earlier replay is in it.
        new World().Enter();
        var play = new ScriptPlay(script, "replay", script.Seed ?? 1);
        Prefs.Store = new MemoryPreferenceStore();
        Credentials.Store = new MemoryCredentialStore();
        OnlineSettings.Current = Offline;
        _beforePlay?.Invoke(job.Level);
        if (play.StartingWallet() is { } problem)
            return ReplayVerdict.Refused(StatusCodes.Status400BadRequest, "The replay is not a recording the game reads: " + problem);
        play.Start(() =>
        {
            if (shared != null) Game.SetUpShared(shared);
            else Game.SetUpLevel((int)job.Level.Level, job.Level.Classic);
            return Stage.GlobalConsts.SCENE_PLAY;
        });

        using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(job.Stop);
        watchdog.CancelAfter(_options.ReplayTimeout);
        var budget = Math.Min(play.StepBudget(_options.ReplayStepMargin), (long)_options.MaxGameSeconds * GameTime.StepsPerSecond);
        ScriptResult result;
        try
        {
            result = play.PlayToEnd(budget, stop: watchdog.Token);
        }
        catch (OperationCanceledException) when (!job.Stop.IsCancellationRequested)
        {
            var overTime = $"The replay ran longer than {_options.ReplayTimeout.TotalSeconds:0.#} s, the budget of one replay.";
            _log.LogWarning("Replay stopped: {Reason}", overTime);
            return ReplayVerdict.Refused(StatusCodes.Status422UnprocessableEntity, overTime);
        }
        if (result.Result == "over budget")
        {
            var over = $"The replay plays on past the end of its recording ({budget} steps), the budget of one replay.";
            _log.LogWarning("Replay stopped: {Reason}", over);
            return ReplayVerdict.Refused(StatusCodes.Status422UnprocessableEntity, over);
        }
        var outcome = result.Result == "passed" ? result.Outcome : "failed";
        return ReplayVerdict.Ran(new ReplayRun(outcome, result.Score, result.Frames, result.Hash, result.Continues));
    }

    public void Dispose()
    {
        _jobs.CompleteAdding();
        foreach (var thread in _threads) thread.Join(TimeSpan.FromSeconds(5));
        _jobs.Dispose();
    }
}
