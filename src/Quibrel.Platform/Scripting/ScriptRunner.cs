using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;

namespace Quibrel.Platform.Scripting;

/// <summary>
/// Plays an input script on any host. Before each simulation step the host calls
/// <see cref="BeforeStep"/>, which runs the lines that are due, in order: pointer, key and text
/// lines hand their input to the step; click and expect lines wait (up to <see cref="WaitSeconds"/>
/// of game time) for their button or text, holding back the lines after them.
/// </summary>
public sealed class ScriptRunner(InputScript script, string name)
{
    public const float WaitSeconds = 5f;

    /// <summary>Steps a drag takes between its press and its release.</summary>
    public const int DragSteps = 4;

    /// <summary>The longest a line waits for what it needs on the screen, in steps.</summary>
    public static readonly long WaitSteps = (long)(WaitSeconds * GameTime.StepsPerSecond);

    int _index;
    long _lineStarted = -1;
    int _phase;
    Vector2 _target;
    Vector2? _lastSeen;

    public bool Finished => _index >= script.Lines.Count || Stopped;

    /// <summary>The script failed or asked to quit: the step it was about to feed is not run.</summary>
    public bool Stopped => Failure != null || QuitRequested;

    /// <summary>The one-line reason the script failed, naming its file and line; null while it has not.</summary>
    public string? Failure { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>The shot line whose picture the window host saves after the coming step; hosts clear it when done.</summary>
    public ScriptLine? PendingShot { get; set; }

    /// <summary>The layout line whose file is written after the coming step (see <see cref="AfterStep"/>).</summary>
    public ScriptLine? PendingLayout { get; private set; }

    /// <summary>Called by the host after each step: writes the layout a line asked for, as the step left the screen.</summary>
    public void AfterStep()
    {
        if (PendingLayout is not { } line) return;
        PendingLayout = null;
        try
        {
            // Into a folder that is there, as a shot goes: a mistyped path is a failed line, not a new folder.
            var full = Path.GetFullPath(line.Text);
            // A test's reading, not a player's data: written whole by a move so that a reader never sees half of it.
            var part = full + ".part";
            File.WriteAllText(part, ScreenLayout.Capture().ToJson());
            File.Move(part, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(line, $"the layout could not be written: {e.Message}");
        }
    }

    /// <summary>Fails the script at a line that the host could not carry out (a picture that could not be saved).</summary>
    public void Fail(ScriptLine line, string why) => Failure ??= $"{name}:{line.Number}: {line.Source.Trim()}: {why}";

    /// <summary>Called by the host when the game stops: a script with lines still to run has failed.</summary>
    public void GameEnded()
    {
        if (!Finished) Fail(script.Lines[_index], "the game ended before this line was done");
    }

    /// <summary>
    /// Makes a paid line's payment into the wallet; null when made, else why not (the line then fails).
    /// The game sets it when it replays a run's recording; by default nothing takes the coins.
    /// </summary>
    public Func<int, string?> PayCoins { get; set; } = _ => "nothing takes coins paid by a script here";

    /// <summary>Set by the host to change the screen size when a line asks; by default the engine's screen is set.</summary>
    public Action<int, int> Resize { get; set; } = (w, h) =>
    {
        Engine.Screen.Width = w;
        Engine.Screen.Height = h;
    };

    /// <summary>Runs the lines due before step <paramref name="step"/>, handing their input to <paramref name="deliver"/>.</summary>
    public void BeforeStep(long step, Action<InputEvent> deliver)
    {
        while (!Finished)
        {
            var line = script.Lines[_index];
            if (step < line.Step) return;
            if (_lineStarted < 0)
            {
                _lineStarted = step;
                _phase = 0;
                _lastSeen = null;
            }
            if (!Run(line, step, deliver)) return;
            _index++;
            _lineStarted = -1;
            // The layout is read after this step: the lines after it (a quit) wait for the next one.
            if (PendingLayout != null) return;
            // A click's release has this step to itself: a press of the next line in it would move the
            // pointer off the button before the release is seen there. (Recordings hold no clicks.)
            if (line.Verb == ScriptVerb.Click) return;
        }
    }

    /// <summary>True when the line is done; false while it waits (or when it failed).</summary>
    bool Run(ScriptLine line, long step, Action<InputEvent> deliver)
    {
        switch (line.Verb)
        {
            case ScriptVerb.Press:
                deliver(InputEvent.Press(line.A));
                return true;
            case ScriptVerb.Move:
                deliver(InputEvent.Move(line.A));
                return true;
            case ScriptVerb.Release:
                deliver(InputEvent.Release(line.A));
                return true;
            case ScriptVerb.Key:
                if (line.Key is not { } key) deliver(InputEvent.Back());
                else
                {
                    if (line.Stroke != KeyStroke.Up) deliver(InputEvent.KeyPress(key));
                    if (line.Stroke != KeyStroke.Down) deliver(InputEvent.KeyRelease(key));
                }
                return true;
            case ScriptVerb.Pad:
                if (line.Stroke != KeyStroke.Up) deliver(InputEvent.Pad(line.Pad));
                if (line.Stroke != KeyStroke.Down) deliver(InputEvent.PadRelease(line.Pad));
                return true;
            case ScriptVerb.Type:
                deliver(InputEvent.Typed(line.Text));
                return true;
            case ScriptVerb.Focus:
                deliver(InputEvent.Focus(line.Focused));
                return true;
            case ScriptVerb.Size:
                Resize((int)line.A.X, (int)line.A.Y);
                return true;
            case ScriptVerb.Shot:
                PendingShot = line;
                return true;
            case ScriptVerb.Layout:
                PendingLayout = line;
                return true;
            case ScriptVerb.Absent:
                if (ScreenLayout.Capture().TextContaining(line.Text) is not { } seen) return true;
                Fail(line, $"a visible text contains \"{line.Text}\": \"{seen.Text}\"");
                return false;
            case ScriptVerb.Paid:
                if (PayCoins(line.Coins) is not { } refused) return true;
                Fail(line, refused);
                return false;
            case ScriptVerb.Quit:
                QuitRequested = true;
                return true;
            case ScriptVerb.Tap:
                return Tap(line.A, deliver);
            case ScriptVerb.Drag:
                if (_phase == 0) deliver(InputEvent.Press(line.A));
                else if (_phase <= DragSteps) deliver(InputEvent.Move(Vector2.Lerp(line.A, line.B, _phase / (float)DragSteps)));
                else deliver(InputEvent.Release(line.B));
                return ++_phase > DragSteps + 1;
            case ScriptVerb.Expect:
                if (ScriptQueries.VisibleTextContaining(line.Text) != null) return true;
                return TimedOut(line, step, $"no visible text containing \"{line.Text}\" within {line.WaitSeconds ?? WaitSeconds} s");
            case ScriptVerb.Click:
                if (_phase == 0)
                {
                    // Pressed once it holds still for a step, so a button sliding in is not missed.
                    var centre = ScriptQueries.ClickableCentre(line.Text);
                    if (centre == null || centre != _lastSeen)
                    {
                        _lastSeen = centre;
                        return TimedOut(line, step, $"no visible, interactable button \"{line.Text}\" within {WaitSeconds} s");
                    }
                    _target = centre.Value;
                }
                return Tap(_target, deliver);
            default:
                throw new InvalidOperationException($"unknown verb {line.Verb}");
        }
    }

    bool Tap(Vector2 at, Action<InputEvent> deliver)
    {
        deliver(_phase == 0 ? InputEvent.Press(at) : InputEvent.Release(at));
        return ++_phase > 1;
    }

    bool TimedOut(ScriptLine line, long step, string why)
    {
        var wait = line.WaitSeconds is { } seconds ? (long)(seconds * GameTime.StepsPerSecond) : WaitSteps;
        if (step - _lineStarted >= wait) Fail(line, why);
        return false;
    }
}
