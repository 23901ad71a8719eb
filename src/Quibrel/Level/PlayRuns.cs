using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Scripting;
using Quibrel.Services;
using Quibrel.Session;

namespace Quibrel.Level;

/// <summary>A run that has come to its end, with the recording that plays it again.</summary>
/// <param name="Level">The map level, or the classic level the run began on.</param>
/// <param name="Won">A map level won; a classic run always ends lost.</param>
/// <param name="Score">The score the player saw at the end: a won level's with its time bonus.</param>
/// <param name="Ticket">The score server's ticket the run played under, or empty for a run played offline.</param>
public sealed record FinishedRun(int Level, bool Classic, bool Won, long Score, string Replay, string Ticket = "")
{
    /// <summary>The share code of a shared level (whose level is 0), or null for a shipped one.</summary>
    public string? Code { get; init; }
}

/// <summary>
/// Runs of play: a map level from its start, or a classic run from its first level through every
/// level-up to its end. Each run starts the rules' random source afresh with a seed of its own
/// and records its input from its first step, so that it replays alone, however the player came
/// to it: <c>--input REPLAY --level L</c> (with <c>--classic</c> for a classic run) plays it to
/// the same end, score and state hash. The recording names the coins the wallet held as the run
/// began and every payment an advertisement or the store made into it while the run went on, at its
/// step, so that items bought with those coins are bought again in the replay.
/// </summary>
public static class PlayRuns
{
    /// <summary>What a recording's level line says before a shared level's code.</summary>
    public const string SharedLevelName = "code:";

    /// <summary>The share code of a recording's level, or null when it plays a shipped level.</summary>
    public static string? CodeOf(RunRecording recording) =>
        recording.Level is { } level && level.StartsWith(SharedLevelName, StringComparison.Ordinal) ? level[SharedLevelName.Length..] : null;

    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public Action<FinishedRun>? Finished;
        public bool ClassicGoesOn;
        public InputScript? Script;
        public (int Level, bool Classic)? Current;
    }

    static State S => World.Current.Get<State>();

    /// <summary>Told of every run that ends, between two steps (the shell sends it on to the online boards).</summary>
    public static Action<FinishedRun>? Finished { get => S.Finished; set => S.Finished = value; }

    // The input script the game plays, if any: a run's recording pays coins and tells the boosters from its lines.

    /// <summary>The input script being played, if any.</summary>
    public static InputScript? Script => S.Script;

    /// <summary>The play scene is being built: a new run begins, unless a classic run goes on to its next level.</summary>
    internal static void LevelBuilt()
    {
        EndHeld();
        if (S.ClassicGoesOn)
        {
            S.ClassicGoesOn = false;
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
        // A shared level's recording names its code, so that it replays alone.
        Engine.Recording = new RunRecording(seed, Engine.Time.FrameCount, DataManager.CurrentCoins, BoosterCards.State, FirstLevelGuide.State,
            Round.Shared is { } shared ? SharedLevelName + shared.Code : null);
        S.Current = (Round.MapPlayer?.Level ?? 1, classic);
    }

    /// <summary>The run in play (its map level, or the classic level it began on), or null between runs.</summary>
    public static (int Level, bool Classic)? Current => S.Current;

    /// <summary>
    /// The score server's ticket for the run has come: the run plays from its seed when the rules
    /// have not drawn yet (the board fills a few seconds into the level), and goes to the server
    /// with it; false when it came too late, and the run is played offline.
    /// </summary>
    public static bool Ticketed(RunRecording recording, string ticket, int seed)
    {
        if (Engine.Recording != recording || recording.Ended || S.Current == null) return false;
        if (!GameRandom.ReseedRun(seed))
        {
            Log.Info("The run's ticket came after the board was filled: the run is played offline");
            return false;
        }
        recording.Ticketed(ticket, seed);
        Log.Info("The run plays from its ticket's seed");
        return true;
    }

    /// <summary>
    /// Pays coins into the wallet from outside the rules (a rewarded advertisement, the store); in a
    /// run the payment goes into its recording at this step. While a recording is replayed its paid
    /// lines make these payments, so the advertisement or store pays nothing a second time.
    /// </summary>
    public static void PayFromOutside(DataManager wallet, int coins)
    {
        if (S.Script?.Coins != null) return;
        if (S.Current != null) Engine.Recording?.Paid(coins);
        wallet.AddCoins(coins);
    }

    /// <summary>
    /// The script replays a run's recording (it names the coins the run began with): from now on its
    /// paid lines, and nothing else, pay coins from outside the rules into the wallet. The rewarded
    /// advertisement is there at once, as the player's game had loaded one long before the run (on the
    /// home and map screens), so the shop's video button opens it at the same step and the game's
    /// time stands still beneath it for the same steps.
    /// </summary>
    public static void Replaying(InputScript script, ScriptRunner runner)
    {
        S.Script = script;
        BoosterCards.StartFrom(script);
        FirstLevelGuide.StartFrom(script);
        if (script.Coins == null) return;
        if (GameServices.Package is DesktopServices desktop) desktop.HouseAds.Preload(AdKind.Rewarded);
        runner.PayCoins = coins =>
        {
            if (DataManager.Instance is not { } wallet) return "no wallet is open to pay the coins into";
            wallet.AddCoins(coins);
            return null;
        };
    }

    /// <summary>The classic run clears its board for the next level: the same run goes on in the next play scene.</summary>
    internal static void ClassicLevelUp() => S.ClassicGoesOn = true;

    /// <summary>The run in play has ended (a map level won or lost, a classic run lost): it is told once this step is over.</summary>
    internal static void Ended(bool won)
    {
        if (S.Current is not { } run || Engine.Recording is not { Ended: false } recording) return;
        S.Current = null;
        recording.EndAfterThisStep(replay =>
        {
            if (Engine.Recording == recording) Engine.Recording = null;
            Finished?.Invoke(new FinishedRun(run.Level, run.Classic, won, WinUI.ShownScore(), replay, recording.Ticket) { Code = CodeOf(recording) });
        });
    }

    /// <summary>
    /// A map level was lost, but the player may still continue it: the run as it stands now is kept
    /// aside, told as lost once the player leaves the lose panel (or the game), and forgotten if the
    /// run goes on (<see cref="WentOn"/>), whose recording then holds the continue.
    /// </summary>
    internal static void LostForNow()
    {
        if (S.Current is not { } run || Engine.Recording is not { Ended: false } recording) return;
        recording.HoldAfterThisStep(replay =>
        {
            var lost = new FinishedRun(run.Level, run.Classic, false, Round.score, replay, recording.Ticket) { Code = CodeOf(recording) };
            return () => Finished?.Invoke(lost);
        });
    }

    /// <summary>The player continued the lost run: it goes on, and its lose is no longer its end.</summary>
    internal static void WentOn() => Engine.Recording?.Resume();

    /// <summary>A lost run kept aside for a continue is over: it is told as it stood when it was lost.</summary>
    public static void EndHeld()
    {
        if (Engine.Recording is not { IsHeld: true } recording) return;
        S.Current = null;
        Engine.Recording = null;
        recording.EndHeld();
    }

    /// <summary>Another screen took over: the run in play, if any, is given up and its recording dropped.</summary>
    public static void Left()
    {
        EndHeld();
        S.Current = null;
        S.ClassicGoesOn = false;
        Engine.Recording = null;
    }
}
