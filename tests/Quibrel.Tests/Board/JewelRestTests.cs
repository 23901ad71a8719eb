using System.Numerics;
using Quibrel.Board;

namespace Quibrel.Tests.Board;

/// <summary>
/// A jewel with nowhere left to go skips its frame step, and any new target wakes it: a swap sets
/// both targets and clears only the one it moved along, so the other must count as reached.
/// </summary>
public sealed class JewelRestTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    public void A_jewel_sleeps_once_its_swap_has_arrived_and_wakes_for_the_next_one(int dx, int dy)
    {
        using var board = new BoardFixture();
        var j = board.Place(3, 4, type: 1);
        board.Host.Step();
        Assert.True(j.Asleep);

        // As the swap sets them: both targets, one of them where the jewel already is.
        j.TargetX = 3 + dx;
        j.TargetY = 4 + dy;
        Assert.False(j.Asleep);
        Assert.True(board.Host.RunUntil(() => j.Asleep, 60));
        Assert.Equal(new Vector3(3 + dx, 4 + dy, -1f), j.Transform.LocalPosition);
        board.Host.Step(30);
        Assert.Equal(new Vector3(3 + dx, 4 + dy, -1f), j.Transform.LocalPosition);

        // Back again along the same line: the target it still holds for the other axis is no obstacle.
        j.TargetX = 3;
        j.TargetY = 4;
        Assert.False(j.Asleep);
        Assert.True(board.Host.RunUntil(() => j.Asleep, 60));
        Assert.Equal(new Vector3(3, 4, -1f), j.Transform.LocalPosition);
    }

    [Fact]
    public void A_falling_jewel_stays_awake_until_it_lands_even_with_a_reached_swap_target()
    {
        using var board = new BoardFixture();
        var j = board.Place(2, 6, type: 1);
        j.TargetX = 2; // left from an earlier swap along the column
        Assert.True(j.Asleep);
        j.baseY = 1;
        Assert.False(j.Asleep);
        Assert.True(board.Host.RunUntil(() => j.Asleep, 120));
        Assert.Equal(1f, j.Transform.LocalPosition.Y);
        Assert.Equal(-1f, j.baseY);
    }
}
