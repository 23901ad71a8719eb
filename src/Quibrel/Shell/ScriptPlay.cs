using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Net;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Storage;
using Quibrel.Session;

namespace Quibrel.Shell;

/// <summary>
/// An input script (or a recording of a run) played on a headless host of its own, as the window
/// would play it: the command line's headless path and the score server's replays both use it.
/// Make it, give its world the stores it should play with, <see cref="Start"/> it on its first
/// scene, then <see cref="PlayToEnd"/>.
/// </summary>
public sealed class ScriptPlay
{
    readonly InputScript _script;
    readonly ScriptRunner _runner;
    readonly StepInput _input;

    public ScriptPlay(InputScript script, string name, int seed, int width = 540, int height = 960)
    {
        _script = script;
        Host = new HeadlessHost(width, height, seed);
        Game.RegisterScenes();
        _runner = new ScriptRunner(script, name);
        _input = new StepInput(_runner);
    }

    /// <summary>The host the script plays on (its world is entered while it plays).</summary>
    public HeadlessHost Host { get; }

    /// <summary>
    /// The steps a replay of this script may take before it is stopped: up to its last line, the
    /// longest wait of each line that waits for something on the screen, and a margin. Counted in
    /// steps, so that the verdict never depends on how fast the machine is.
    /// </summary>
    public long StepBudget(long margin)
    {
        long last = 0, waits = 0;
        foreach (var line in _script.Lines)
        {
            last = Math.Max(last, line.Step);
            if (line.Verb is ScriptVerb.Click or ScriptVerb.Expect or ScriptVerb.Absent) waits += ScriptRunner.WaitSteps;
        }
        return last + waits + margin;
    }

    /// <summary>Gives the fresh profile the coins the script's run began with; the problem when the profile holds others.</summary>
    public string? StartingWallet() => _script.Coins is { } coins ? Host.World.Run(() => DataManager.StartReplayWith(coins)) : null;

    /// <summary>Loads the first scene (after <paramref name="setUp"/> chose it) and starts the script on it.</summary>
    public void Start(Func<string> setUp)
    {
        Host.World.Enter();
        Scenes.LoadNow(setUp());
        PlayRuns.Replaying(_script, _runner);
    }

    /// <summary>
    /// Plays until the script ends, the game quits, <paramref name="maxSteps"/> steps have run (then
    /// <see cref="ScriptResult.Result"/> is "over budget") or <paramref name="stop"/> is asked for.
    /// <paramref name="onShot"/> hears of each picture the script asks for, which a headless host cannot take.
    /// </summary>
    public ScriptResult PlayToEnd(long maxSteps = long.MaxValue, Action<ScriptLine>? onShot = null, CancellationToken stop = default)
    {
        Host.World.Enter();
        var overBudget = false;
        while (!_runner.Finished && !Engine.QuitRequested)
        {
            if (Host.Frames >= maxSteps)
            {
                overBudget = true;
                break;
            }
            stop.ThrowIfCancellationRequested();
            _input.BeforeStep();
            if (_runner.Stopped) break;
            if (_runner.PendingShot is { } shot)
            {
                _runner.PendingShot = null;
                onShot?.Invoke(shot);
            }
            WebRequests.WaitForInFlight(WebRequests.Timeout);
            Host.Step();
            _runner.AfterStep();
        }
        if (!overBudget) _runner.GameEnded();
        Prefs.Save();
        return Outcome(overBudget ? "over budget" : _runner.Failure == null ? "passed" : "failed");
    }

    /// <summary>Where the game of the current world stands, as a script's result line says it.</summary>
    public static ScriptResult Outcome(string result) =>
        new(result, StateHash.Compute(), WinUI.ShownScore(), Engine.Time.FrameCount,
            Round.IsWin ? "won" : Round.IsLose ? "lost" : "playing", Menu.ContinuesInPlay());

    /// <summary>Why the script failed (a line that could not be done), or null.</summary>
    public string? Failure => _runner.Failure;
}
