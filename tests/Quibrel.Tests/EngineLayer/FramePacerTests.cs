
/*
 * Checks how FramePacer turns the real time of each frame into whole steps of a sixtieth of a
 * second, with at most five a frame as set here.
 */
using Quibrel.Platform.Core;

namespace Quibrel.Tests.EngineLayer;

public sealed class FramePacerTests
{
    [Theory]
    [InlineData(60, 1, 1)]
    [InlineData(30, 2, 2)]
    [InlineData(144, 0, 1)]
    [InlineData(75, 0, 1)]
    [InlineData(20, 3, 3)]
    public void Ten_seconds_of_frames_at_any_rate_run_ten_seconds_of_steps(int framesPerSecond, int fewest, int most)
    {
        var pacer = new FramePacer(5);
        var steps = new List<int>();
        for (var frame = 0; frame < framesPerSecond * 10; frame++) steps.Add(pacer.StepsFor(1.0 / framesPerSecond));
        // Rounding in the summed fractions may leave the last step just short, hence 599 as well
        // as 600.
        Assert.InRange(steps.Sum(), 599, 600);
        Assert.InRange(steps.Min(), fewest, most);
        Assert.InRange(steps.Max(), fewest, most);
    }

    [Fact]
    public void A_stall_runs_a_few_steps_and_drops_the_rest_instead_of_catching_up()
    {
        var pacer = new FramePacer(5);
        // Two seconds would be 120 steps; the limit given to the constructor cuts them to 5.
        Assert.Equal(5, pacer.StepsFor(2.0));
        // Back to one step a frame at once: the two seconds are not owed.
        Assert.Equal([1, 1, 1], new[] { pacer.StepsFor(1 / 60.0), pacer.StepsFor(1 / 60.0), pacer.StepsFor(1 / 60.0) });
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_clock_that_goes_backwards_or_breaks_runs_no_step(double elapsed)
    {
        var pacer = new FramePacer(5);
        Assert.Equal(0, pacer.StepsFor(elapsed));
        // The bad reading must leave nothing behind: a NaN kept in the running total would spoil
        // every later frame.
        Assert.Equal(1, pacer.StepsFor(1 / 60.0));
    }
}
