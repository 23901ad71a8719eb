using System.Collections;
using Quibrel.Platform.Objects;

namespace Quibrel.Platform.Routines;

/// <summary>A running delayed routine: an iterator resumed by the engine when its wait is over.</summary>
public sealed class Routine
{
    /// <summary>The iterator running now; the ones that wait for it are kept in <see cref="Parents"/>.</summary>
    internal IEnumerator? Top;

    internal Stack<IEnumerator>? Parents;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        Top = body;
    }

    internal void Push(IEnumerator nested)
    {
        (Parents ??= new Stack<IEnumerator>()).Push(Top!);
        Top = nested;
    }

    /// <summary>The current iterator finished: its parent goes on, or the routine is over.</summary>
    internal bool Pop()
    {
        if (Parents == null || Parents.Count == 0)
        {
            Top = null;
            return false;
        }
        Top = Parents.Pop();
        return true;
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
