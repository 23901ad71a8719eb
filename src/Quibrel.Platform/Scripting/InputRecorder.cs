using System.Globalization;
using System.Numerics;
using Quibrel.Platform.Input;

namespace Quibrel.Platform.Scripting;

/// <summary>
/// Writes what the player did, step by step, as an input script that replays it exactly: the
/// seed, the screen size whenever it changes, and each press, move, release, key, pad button, text and change of
/// focus at the step it reached the game. A press released on the next step at the same point is written as a tap,
/// and so is a key or pad button let go within the step it went down (key NAME); one held longer is
/// written going down and coming up (key NAME down, key NAME up).
/// A recording of one run also names the coins the wallet held as it began (<paramref name="coins"/>)
/// and what the player had been told of the boosters (<paramref name="boosters"/>, "SEEN ASKED") and
/// which first levels' guides were done (<paramref name="guide"/>); a run of a level that is not a
/// shipped one names it (<paramref name="level"/>, "code:CODE"), so the recording replays alone.
/// </summary>
public sealed class InputRecorder(TextWriter output, int seed, int? coins = null, string? boosters = null, string? guide = null, string? level = null)
    : IDisposable
{
    bool _headerWritten;
    (long Step, Vector2 At)? _press;
    (long Step, InputEvent Down)? _keyDown;
    Vector2? _pointer;
    (int W, int H) _size;
    readonly List<(long Step, string Action)> _afterPress = new();

    void Header()
    {
        if (_headerWritten) return;
        _headerWritten = true;
        output.WriteLine("# Quibrel input recording: replay with --input FILE (and the same --scene, --level or --classic)");
        output.WriteLine($"seed {seed}");
        if (level != null) output.WriteLine($"level {level}");
        if (coins is { } c) output.WriteLine($"coins {c}");
        if (boosters != null) output.WriteLine($"boosters {boosters}");
        if (guide != null) output.WriteLine($"guide {guide}");
    }

    /// <summary>A recording's text with its seed line naming <paramref name="newSeed"/> instead.</summary>
    public static string WithSeed(string recording, int newSeed)
    {
        var lines = recording.Split('\n');
        var at = Array.FindIndex(lines, l => l.StartsWith("seed ", StringComparison.Ordinal));
        if (at < 0) return recording;
        lines[at] = $"seed {newSeed}";
        return string.Join('\n', lines);
    }

    /// <summary>Notes the screen size the coming step runs at.</summary>
    public void ScreenSize(long step, int width, int height)
    {
        Header();
        if (_size == (width, height)) return;
        FlushPress();
        _size = (width, height);
        Write(step, $"size {width} {height}");
    }

    public void Record(long step, InputEvent e)
    {
        Header();
        if (_keyDown is { } k)
        {
            _keyDown = null;
            if (step == k.Step && IsReleaseOf(e, k.Down))
            {
                Write(step, KeyLine(k.Down, ""));
                return;
            }
            Write(k.Step, KeyLine(k.Down, " down"));
        }        // A change of focus between a press and its release must not split the tap: it is written after it.
        if (e.Kind is InputKind.FocusLost or InputKind.FocusGained && _press != null)
        {
            _afterPress.Add((step, e.Kind == InputKind.FocusLost ? "focus off" : "focus on"));
            return;
        }
        if (_press is { } p)
        {
            _press = null;
            if (e.Kind == InputKind.Release && step == p.Step + 1 && e.Position == p.At)
            {
                Write(p.Step, $"tap {Point(p.At)}");
                _pointer = e.Position;
                WriteAfterPress();
                return;
            }
            Write(p.Step, $"press {Point(p.At)}");
            WriteAfterPress();
        }
        switch (e.Kind)
        {
            case InputKind.Press:
                _press = (step, e.Position);
                _pointer = e.Position;
                break;
            case InputKind.Move:
                if (_pointer == e.Position) return;
                _pointer = e.Position;
                Write(step, $"move {Point(e.Position)}");
                break;
            case InputKind.Release:
                _pointer = e.Position;
                Write(step, $"release {Point(e.Position)}");
                break;
            case InputKind.Back:
                Write(step, "key Escape");
                break;
            case InputKind.Key:
            case InputKind.Pad:
                // Written once it is known whether it comes up again within this step.
                _keyDown = (step, e);
                break;
            case InputKind.KeyUp:
            case InputKind.PadUp:
                Write(step, KeyLine(e, " up"));
                break;
            case InputKind.Type:
                Write(step, $"type {ScriptFormat.Quote(e.Text)}");
                break;
            case InputKind.FocusLost:
                Write(step, "focus off");
                break;
            case InputKind.FocusGained:
                Write(step, "focus on");
                break;
        }
    }

    /// <summary>
    /// Coins came into the wallet from outside the rules during step <paramref name="step"/>; a replay
    /// pays them before that step. Written after a press still waiting to become a tap, so times never go back.
    /// </summary>
    public void Paid(long step, int coins)
    {
        Header();
        var action = $"paid {coins.ToString(CultureInfo.InvariantCulture)}";
        FlushKey();
        if (_press != null) _afterPress.Add((step, action));
        else Write(step, action);
    }

    static bool IsReleaseOf(InputEvent up, InputEvent down) =>
        (up.Kind == InputKind.KeyUp && down.Kind == InputKind.Key && up.Key == down.Key) ||
        (up.Kind == InputKind.PadUp && down.Kind == InputKind.Pad && up.Button == down.Button);

    static string KeyLine(InputEvent e, string stroke) =>
        e.Kind is InputKind.Key or InputKind.KeyUp ? $"key {e.Key}{stroke}" : $"pad {e.Button}{stroke}";

    void FlushKey()
    {
        if (_keyDown is not { } k) return;
        _keyDown = null;
        Write(k.Step, KeyLine(k.Down, " down"));
    }

    void FlushPress()
    {
        FlushKey();
        if (_press is not { } p) return;
        _press = null;
        Write(p.Step, $"press {Point(p.At)}");
        WriteAfterPress();
    }

    void WriteAfterPress()
    {
        foreach (var (step, action) in _afterPress) Write(step, action);
        _afterPress.Clear();
    }

    static string Point(Vector2 p) => $"{ScriptFormat.Number(p.X)} {ScriptFormat.Number(p.Y)}";

    void Write(long step, string action) => output.WriteLine(Line(step, action));

    static string Line(long step, string action) => $"at {ScriptFormat.Seconds(step)} {action}";

    /// <summary>Ends the recording after <paramref name="steps"/> steps: a replay stops where the game did.</summary>
    public void Finish(long steps)
    {
        Header();
        FlushPress();
        if (_finished) return;
        _finished = true;
        Write(steps, "quit");
        output.Flush();
    }

    bool _finished;

    /// <summary>The lines <see cref="Finish"/> would write after <paramref name="steps"/> steps, leaving the recording as it is.</summary>
    public string EndingAt(long steps)
    {
        var end = new StringWriter();
        if (_keyDown is { } k) end.WriteLine(Line(k.Step, KeyLine(k.Down, " down")));
        if (_press is { } p)
        {
            end.WriteLine(Line(p.Step, $"press {Point(p.At)}"));
            foreach (var (step, action) in _afterPress) end.WriteLine(Line(step, action));
        }
        end.WriteLine(Line(steps, "quit"));
        return end.ToString();
    }

    public void Dispose()
    {
        Header();
        FlushPress();
        output.Flush();
    }
}
