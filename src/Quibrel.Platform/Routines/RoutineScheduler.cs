/*
 * Keeps the list of running routines and moves each one from wait to wait. Start runs a body at
 * once up to its first wait; after that the two per-frame passes pick the routines whose wait is
 * over and hand them to Advance, which steps the iterator and lets Arm record the next wait.
 * Stopping only sets IsDone, and each pass sweeps finished routines out at its end, so the list
 * does not shrink while routines are being resumed.
 */
using System.Collections;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Platform.Routines;

/// <summary>
/// Resumes delayed routines. The frame calls <see cref="ResumeAfterUpdates"/> once all per-frame
/// updates have run, then <see cref="ResumeEndOfFrame"/>.
/// </summary>
public sealed class RoutineScheduler
{
    // A tiny slack so that 90 frames of 1/60 s count as 1.5 s despite rounding.
    const double Slack = 1e-6;

    readonly List<Routine> _running = new();
    /// <summary>
    /// Scratch snapshot for the end-of-frame pass: a resumed routine may start another, and adding
    /// to _running during a foreach over it would throw.
    /// </summary>
    readonly List<Routine> _endOfFrame = new();

    public int Count => _running.Count;

    /// <summary>
    /// The body has already run to its first wait, or to its end, when this returns. A routine that
    /// finished at once stays in the list, and in Count, until the next sweep.
    /// </summary>
    internal Routine Start(Behaviour? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _running.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Starts a routine that belongs to no behaviour (engine chores, tests).</summary>
    public Routine StartDetached(IEnumerator body) => Start(null, body);

    internal void StopOwnedBy(Behaviour owner)
    {
        foreach (var r in _running)
        {
            if (r.Owner == owner) r.IsDone = true;
        }
    }

    internal void StopOwnedBy(GameObject go)
    {
        foreach (var r in _running)
        {
            if (r.Owner != null && r.Owner.GameObject == go) r.IsDone = true;
        }
    }

    internal void Clear()
    {
        _running.Clear();
        _endOfFrame.Clear();
    }

    internal void ResumeAfterUpdates()
    {
        var frame = Engine.Time.FrameCount;
        // Taken before the loop, so routines started during this pass are appended past it and not
        // visited.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            // A routine that yielded in frame 10 is first considered here in frame 11, even after
            // a wait of zero seconds.
            if (r.IsDone || r.YieldFrame >= frame) continue;
            if (Ready(r)) Advance(r);
        }
        _running.RemoveAll(r => r.IsDone);
    }

    internal void ResumeEndOfFrame()
    {
        var frame = Engine.Time.FrameCount;
        _endOfFrame.Clear();
        foreach (var r in _running)
        {
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame && r.YieldFrame <= frame) _endOfFrame.Add(r);
        }
        foreach (var r in _endOfFrame)
        {
            // Checked again because a routine resumed earlier in this loop may have stopped this
            // one.
            if (!r.IsDone) Advance(r);
        }
        _running.RemoveAll(r => r.IsDone);
    }

    /// <summary>
    /// EndOfFrame falls to the default and is left to ResumeEndOfFrame. An awaited routine counts
    /// as over whether it finished, failed or was stopped.
    /// </summary>
    static bool Ready(Routine r) => r.Kind switch
    {
        Routine.WaitKind.NextFrame => true,
        Routine.WaitKind.Scaled => Engine.Time.Time + Slack >= r.ResumeAt,
        Routine.WaitKind.Unscaled => Engine.Time.UnscaledTime + Slack >= r.ResumeAt,
        Routine.WaitKind.Until => r.Condition!(),
        Routine.WaitKind.Routine => r.Awaited!.IsDone,
        _ => false,
    };

    /// <summary>Runs the routine until its next wait, descending into nested routines.</summary>
    void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            // An inactive owner ends the routine for good rather than pausing it; reactivating the
            // object does not bring it back.
            if (r.Owner != null && (r.Owner.GameObject.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy))
            {
                r.IsDone = true;
                return;
            }
            var top = r.Top!;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failure ends the whole routine, waiting parents included, but does not reach
                // the caller, so the pass goes on to the others.
                Log.Error($"routine of {r.Owner?.GetType().Name ?? "engine"} on '{r.Owner?.GameObject.Name}' failed: {e}");
                r.IsDone = true;
                return;
            }
            if (!more)
            {
                if (!r.Pop())
                {
                    r.IsDone = true;
                    return;
                }
                continue; // the parent goes on in the same frame
            }
            if (Arm(r, top.Current)) return;
        }
    }

    /// <summary>Records what the routine now waits for; false when it should go straight on.</summary>
    bool Arm(Routine r, object? yielded)
    {
        r.YieldFrame = Engine.Time.FrameCount;
        switch (yielded)
        {
            case null:
            case Wait.NextFrameWait:
                r.Kind = Routine.WaitKind.NextFrame;
                return true;
            case Wait.EndOfFrameWait:
                r.Kind = Routine.WaitKind.EndOfFrame;
                // Yielded during the end-of-frame pass itself: wait for the next frame's.
                if (Engine.InEndOfFramePass) r.YieldFrame = Engine.Time.FrameCount + 1;
                else r.YieldFrame = Engine.Time.FrameCount;
                return true;
            case Wait.SecondsWait s:
                r.Kind = s.Scaled ? Routine.WaitKind.Scaled : Routine.WaitKind.Unscaled;
                // Counted from the clock at the yield: 1.5 s yielded at 2.0 is due at 3.5.
                r.ResumeAt = (s.Scaled ? Engine.Time.Time : Engine.Time.UnscaledTime) + s.Duration;
                return true;
            case Wait.UntilWait u:
                r.Kind = Routine.WaitKind.Until;
                r.Condition = u.Condition;
                return true;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.Awaited = other;
                return true;
            case IEnumerator nested:
                // Returning false makes Advance step the nested iterator in the same frame.
                r.Push(nested);
                return false;
            // An unrecognised value waits one frame, as null does.
            default:
                r.Kind = Routine.WaitKind.NextFrame;
                return true;
        }
    }
}
