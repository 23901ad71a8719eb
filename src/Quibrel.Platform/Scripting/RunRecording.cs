using Quibrel.Platform.Core;
using Quibrel.Platform.Input;

namespace Quibrel.Platform.Scripting;

/// <summary>
/// The input of one run of play, kept in memory from the step the run began as a recording that
/// replays the run on its own: it opens with the seed the rules' source was given at that step and
/// the coins the wallet held (a replay starts its fresh profile with them), counts its times from there, and holds every pointer, key, text and focus change that reached
/// the game, with the screen size each came at. The engine hands it the input as it arrives
/// (<see cref="Engine.Recording"/>).
/// </summary>
public sealed class RunRecording
{
    readonly StringWriter _text = new();
    readonly InputRecorder _recorder;
    readonly long _firstStep;
    readonly int _startSeed;
    Action<string>? _whenEnded;
    Func<string, Action>? _whenHeld;
    Action? _endHeld;

    /// <param name="seed">The seed the rules' source was given as the run began.</param>
    /// <param name="firstStep">The number of the run's first step (<see cref="GameTime.FrameCount"/> as it begins).</param>
    /// <param name="coins">The coins in the player's wallet as the run began, which the rules let it spend.</param>
    /// <param name="boosters">What the player had been told of the boosters as the run began ("SEEN ASKED").</param>
    /// <param name="guide">The first levels whose guide was done as the run began.</param>
    /// <param name="level">The level the run plays when it is not a shipped one ("code:CODE" for a shared level), named so the recording replays alone.</param>
    public RunRecording(int seed, long firstStep, int? coins = null, string? boosters = null, string? guide = null, string? level = null)
    {
        Seed = _startSeed = seed;
        _firstStep = firstStep;
        Level = level;
        _recorder = new InputRecorder(_text, seed, coins, boosters, guide, level);
        _recorder.ScreenSize(0, Engine.Screen.Width, Engine.Screen.Height);
    }

    public int Seed { get; private set; }

    /// <summary>The level the recording names ("code:CODE"), or null for a shipped level, which the replay names with --level.</summary>
    public string? Level { get; }

    /// <summary>The score server's ticket the run plays under (its seed is the run's), or empty for a run played offline.</summary>
    public string Ticket { get; private set; } = "";

    /// <summary>
    /// The run plays from the seed its ticket names (the rules' source was given it before its
    /// first draw): the recording names that seed, and the run goes to the server with the ticket.
    /// </summary>
    public void Ticketed(string ticket, int seed)
    {
        if (Ended) return;
        Ticket = ticket;
        Seed = seed;
    }

    public bool Ended { get; private set; }

    /// <summary>The recording's text, naming the seed the run plays from (its ticket's, when one came).</summary>
    string Named(string text) => Seed == _startSeed ? text : InputRecorder.WithSeed(text, Seed);

    /// <summary>Steps of the run so far.</summary>
    public long Steps => Step;

    long Step => Engine.Time.FrameCount - _firstStep;

    internal void Record(InputEvent e)
    {
        if (Ended || _whenEnded != null) return;
        _recorder.ScreenSize(Step, Engine.Screen.Width, Engine.Screen.Height);
        _recorder.Record(Step, e);
    }

    /// <summary>
    /// Coins were paid into the wallet from outside the rules (an advertisement, the store) during the
    /// step running now: the replay pays them before the same step.
    /// </summary>
    public void Paid(int coins)
    {
        if (Ended || _whenEnded != null || coins <= 0) return;
        // Input for a step is written with the number the step had before it began.
        _recorder.Paid(Math.Max(0, Step - 1), coins);
    }

    /// <summary>
    /// Ends the run once the current step is over, so that what the step still does (the last points
    /// of a cascade) is part of it: <paramref name="ended"/> then gets the recording's text, which
    /// stops where the game did.
    /// </summary>
    public void EndAfterThisStep(Action<string> ended)
    {
        if (Ended) return;
        _whenEnded = ended;
    }

    /// <summary>
    /// The game stopped, but the player may still take it on (a continue): once the current step is
    /// over <paramref name="held"/> gets the recording as it would end there and returns what to do
    /// if the run does end there (<see cref="EndHeld"/>). The recording goes on meanwhile, so that
    /// what the player does next is part of it if the run goes on (<see cref="Resume"/>).
    /// </summary>
    public void HoldAfterThisStep(Func<string, Action> held)
    {
        if (Ended || _whenEnded != null) return;
        _whenHeld = held;
    }

    /// <summary>An ending is held: the run stopped and waits to be ended there or to go on.</summary>
    public bool IsHeld => !Ended && (_endHeld != null || _whenHeld != null);

    /// <summary>The run went on after all: the held ending is forgotten.</summary>
    public void Resume()
    {
        _whenHeld = null;
        _endHeld = null;
    }

    /// <summary>The run ends where it was held; nothing recorded since is part of it.</summary>
    public void EndHeld()
    {
        CompleteHold();
        if (Ended || _endHeld is not { } end) return;
        Ended = true;
        _endHeld = null;
        end();
    }

    void CompleteHold()
    {
        if (Ended || _whenHeld is not { } held) return;
        _whenHeld = null;
        _endHeld = held(Named(_text.ToString() + _recorder.EndingAt(Step)));
    }

    /// <summary>Completes an ending asked for; the engine calls it before each step, the host once more on its way out.</summary>
    public void CompleteEnding()
    {
        CompleteHold();
        if (Ended || _whenEnded is not { } ended) return;
        Ended = true;
        _recorder.Finish(Step);
        var text = _text.ToString();
        ended(Named(text));
    }
}
