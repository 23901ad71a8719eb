using System.Numerics;
using Quibrel.Platform.Input;

namespace Quibrel.Platform.Scripting;

/// <summary>What a key or pad line does with its key: goes down and comes up within the step (a tap), only goes down (held), or comes up.</summary>
public enum KeyStroke { Tap, Down, Up }

public enum ScriptVerb { Click, Tap, Drag, Press, Move, Release, Key, Pad, Type, Focus, Expect, Absent, Shot, Layout, Size, Paid, Quit }

/// <summary>
/// One step of an input script: what to do (<see cref="Verb"/>) from step <see cref="Step"/> on,
/// with the line it came from for messages.
/// </summary>
public sealed record ScriptLine(int Number, string Source, long Step, ScriptVerb Verb)
{
    /// <summary>The button label or object name (click), the text to find (expect) or not to find (absent), the text to type, or the file (shot, layout).</summary>
    public string Text { get; init; } = "";

    /// <summary>Pointer points in window pixels: one for tap, press, move and release, two for drag; width and height for size.</summary>
    public Vector2 A { get; init; }
    public Vector2 B { get; init; }

    /// <summary>The key of a key line; null for Escape, which is the back key.</summary>
    public EditKey? Key { get; init; }

    /// <summary>The gamepad button of a pad line.</summary>
    public PadButton Pad { get; init; }

    /// <summary>Whether a key or pad line taps its key, holds it down or lets it go.</summary>
    public KeyStroke Stroke { get; init; }

    /// <summary>Whether a focus line gives the window the focus (on) or takes it away (off).</summary>
    public bool Focused { get; init; }

    /// <summary>The coins of a paid line: what an advertisement or the store paid into the wallet at that step of the run.</summary>
    public int Coins { get; init; }

    /// <summary>Game seconds an expect line waits before it fails; null for the runner's usual wait.</summary>
    public float? WaitSeconds { get; init; }

    public string Describe() => $"line {Number}: {Source.Trim()}";
}
