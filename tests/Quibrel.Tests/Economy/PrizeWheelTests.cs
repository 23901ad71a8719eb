using Quibrel.Economy;
using Quibrel.Platform.Objects;

namespace Quibrel.Tests.Economy;

/// <summary>The prize wheel's own draw: how often each slice comes up.</summary>
public sealed class PrizeWheelTests
{
    static int[] Counts(PrizeWheel wheel, int[] weights, int draws)
    {
        var counts = new int[PrizeWheel.Slices];
        for (var i = 0; i < draws; i++) counts[wheel.Draw(weights)]++;
        return counts;
    }

    [Fact]
    public void Each_slice_comes_up_as_often_as_its_weight_says()
    {
        const int draws = 20_000;
        using var game = new GameFixture();
        var wheel = new GameObject("Wheel").AddComponent<PrizeWheel>();
        var weights = wheel.Weights;
        Assert.Equal([16, 9, 16, 16, 9, 16, 5, 2, 5, 6], weights);
        var counts = Counts(wheel, weights, draws);
        var total = weights.Sum();
        for (var slice = 0; slice < PrizeWheel.Slices; slice++)
        {
            var p = (double)weights[slice] / total;
            var expected = draws * p;
            var spread = 4.5 * Math.Sqrt(draws * p * (1 - p)); // far outside chance for a fair draw
            Assert.True(Math.Abs(counts[slice] - expected) < spread,
                $"slice {slice + 1} came up {counts[slice]} times in {draws}, where about {expected:0} were due");
        }
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 7, 0 }, 8)]       // the only slice with a weight
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 3 }, 9)]       // the last slice
    [InlineData(new[] { -9, 5, 0, 0, 0, 0, 0, 0, 0, 0 }, 1)]      // a negative weight is never drawn, nor counted
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 0)]       // no weight at all: the first slice
    public void A_slice_without_weight_never_comes_up(int[] weights, int only)
    {
        using var game = new GameFixture();
        var counts = Counts(new GameObject("Wheel").AddComponent<PrizeWheel>(), weights, 2_000);
        Assert.Equal(2_000, counts[only]);
    }
}
