/*
 * Checks how InputQueue spreads queued events over steps: DeliverStep passes them on in order and
 * stops before a press or release if the step already holds one, leaving the rest queued.
 */
using System.Numerics;
using Quibrel.Platform.Input;

namespace Quibrel.Tests.Scripting;

public sealed class InputQueueTests
{
    static readonly Vector2 P = new(10, 10);

    [Fact]
    public void Each_press_and_each_release_gets_a_step_of_its_own()
    {
        var queue = new InputQueue();
        // Two quick clicks and some typing inside one rendered frame.
        foreach (var e in new[] { InputEvent.Move(P), InputEvent.Press(P), InputEvent.Typed("a"), InputEvent.Release(P), InputEvent.Press(P), InputEvent.Release(P) })
            queue.Enqueue(e);
        var input = new InputState();
        // Each entry lists the kinds one call delivered, so the final comparison checks both the
        // order and the cuts between steps.
        var steps = new List<string>();
        while (queue.Count > 0)
        {
            var seen = new List<InputKind>();
            queue.DeliverStep(input, e => seen.Add(e.Kind));
            steps.Add(string.Join(" ", seen));
        }
        Assert.Equal(["Move Press Type", "Release", "Press", "Release"], steps);
    }

    [Fact]
    public void A_step_with_nothing_queued_delivers_nothing()
    {
        var queue = new InputQueue();
        var input = new InputState();
        // The callback fails the test if it runs at all.
        queue.DeliverStep(input, _ => Assert.Fail("nothing was queued"));
        Assert.False(input.PointerDown || input.PointerUp || input.BackPressed);
    }
}
