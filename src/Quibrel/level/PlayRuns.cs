using Quibrel.Platform;
using Quibrel.Platform.Scripting;
using Quibrel.Session;

namespace Quibrel.Level;

/// <summary>A run that has come to its end, with the recording that plays it again.</summary>
/// <param name="Level">The map level, or the classic level the run began on.</param>
/// <param name="Won">A map level won; a classic run always ends lost.</param>
/// <param name="BoughtItems">Items were bought with coins during the run: a replay on a new player's empty wallet cannot buy them.</param>
public sealed record FinishedRun(int Level, bool Classic, bool Won, long Score, string Replay, bool BoughtItems = false);

/// <summary>
/// Runs of play: a map level from its start, or a classic run from its first level through every
/// level-up to its end. Each run starts the rules' random source afresh with a seed of its own
/// and records its input from its first step, so that it replays alone, however the player came
/// to it: <c>--input REPLAY --level L</c> (with <c>--classic</c> for a classic run) plays it to
/// the same end, score and state hash.
/// </summary>
public static class PlayRuns
{
    /// <summary>Told of every run that ends, between two steps (the shell sends it on to the online boards).</summary>
    public static Action<FinishedRun>? Finished;

    static bool _classicGoesOn;
    static bool _boughtItems;
    static (int Level, bool Classic)? _current;

    /// <summary>The play scene is being built: a new run begins, unless a classic run goes on to its next level.</summary>
    internal static void LevelBuilt()
    {
        if (_classicGoesOn)
        {
            _classicGoesOn = false;
            return;
        }
        var classic = Round.Mode != 1;
        var seed = GameRandom.StartRun();
        // A classic level started again from the pause panel keeps the points before it: not a run that replays alone.
        if (classic && Round.score != 0)
        {
            Left();
            return;
        }
        Engine.Recording = new RunRecording(seed, Engine.Time.FrameCount);
        _current = (Round.MapPlayer?.Level ?? 1, classic);
        _boughtItems = false;
    }

    /// <summary>An item of the bar was paid for with coins in the run in play.</summary>
    internal static void ItemBought() => _boughtItems = true;

    /// <summary>The classic run clears its board for the next level: the same run goes on in the next play scene.</summary>
    internal static void ClassicLevelUp() => _classicGoesOn = true;

    /// <summary>The run in play has ended (a map level won or lost, a classic run lost): it is told once this step is over.</summary>
    internal static void Ended(bool won)
    {
        if (_current is not { } run || Engine.Recording is not { Ended: false } recording) return;
        _current = null;
        var bought = _boughtItems;
        recording.EndAfterThisStep(replay =>
        {
            if (Engine.Recording == recording) Engine.Recording = null;
            Finished?.Invoke(new FinishedRun(run.Level, run.Classic, won, Round.score, replay, bought));
        });
    }

    /// <summary>Another screen took over: the run in play, if any, is given up and its recording dropped.</summary>
    public static void Left()
    {
        _current = null;
        _classicGoesOn = false;
        Engine.Recording = null;
    }

    internal static void ResetStatics()
    {
        Finished = null;
        _classicGoesOn = false;
        _boughtItems = false;
        _current = null;
    }
}
