using System.Collections;

namespace Quibrel.Platform;

/// <summary>A running delayed routine: an iterator resumed by the engine when its wait is over.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Behaviour? Owner { get; }
    public bool IsDone { get; internal set; }

    // What the routine waits for, filled in each time it yields.
    internal enum WaitKind { None, NextFrame, EndOfFrame, Scaled, Unscaled, Until, Routine }

    internal WaitKind Kind;
    internal long YieldFrame;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    public void Stop() => IsDone = true;
}
