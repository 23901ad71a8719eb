/*
 * Queues whole clicks before the host takes a step, then alternates BeforeStep, which feeds one
 * step's input, with host.Step, which lets the button react. The order matters, as the input must
 * be in place when the frame runs.
 */
using System.Numerics;
using Quibrel.Platform.Host;
using Quibrel.Platform.Input;
using Quibrel.Platform.Scripting;
using Quibrel.Ui;

namespace Quibrel.Tests.Scripting;

/// <summary>Clicks that begin and end between two rendered frames, as the window queues them, reach a button whole.</summary>
public sealed class QuickClickTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_click_queued_inside_one_frame_clicks_the_button_once(int clicks)
    {
        var host = new HeadlessHost();
        var clicked = 0;
        UiKit.Button(null, "Button", "OK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 100f), () => clicked++);
        var centre = new Vector2(270f, 480f);
        var input = new StepInput();

        // Everything the window heard during one slow frame, in order.
        input.Queue.Enqueue(InputEvent.Move(centre));
        for (var i = 0; i < clicks; i++)
        {
            input.Queue.Enqueue(InputEvent.Press(centre));
            input.Queue.Enqueue(InputEvent.Release(centre));
        }
        var steps = 0;
        // The limit of 100 steps makes a queue that does not empty fail the checks below instead
        // of hanging.
        while (input.Queue.Count > 0 && steps < 100)
        {
            input.BeforeStep();
            host.Step();
            steps++;
        }

        Assert.Equal(clicks, clicked);
        // Press and release take a step each, and the first move shares the step of the first
        // press: three clicks are seven events in six steps.
        Assert.Equal(2 * clicks, steps);
    }

    [Fact]
    public void A_press_released_off_the_button_in_the_same_frame_does_not_click_it()
    {
        var host = new HeadlessHost();
        var clicked = 0;
        UiKit.Button(null, "Button", "OK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 100f), () => clicked++);
        var input = new StepInput();
        input.Queue.Enqueue(InputEvent.Press(new Vector2(270f, 480f)));
        // The button is 100 high around y 480, so y 900 lies well outside it.
        input.Queue.Enqueue(InputEvent.Release(new Vector2(270f, 900f)));
        for (var i = 0; i < 3; i++)
        {
            input.BeforeStep();
            host.Step();
        }
        Assert.Equal(0, clicked);
    }
}
