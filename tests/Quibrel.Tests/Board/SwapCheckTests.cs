using System.Numerics;
using Quibrel.Board;
using Quibrel.Level;

namespace Quibrel.Tests.Board;

public sealed class SwapCheckTests
{
    // The swap test as the run finders list it: the row and column runs through b's cell, less b's
    // cell and a's old one, where two jewels left more than two apart do not count.
    static bool Listed(Jewel a, Jewel b)
    {
        var p1 = a.PosMap;
        var p2 = b.PosMap;
        var row = JewelController.RowChecker(a.type, (int)p2.Y, (int)p2.X);
        var column = JewelController.ColumnChecker(a.type, (int)p2.X, (int)p2.Y);
        foreach (var run in new[] { row, column })
        {
            run.Remove(p2);
            run.Remove(p1);
            if (run.Count == 2 && (MathF.Abs(run[0].X - run[1].X) > 2f || MathF.Abs(run[0].Y - run[1].Y) > 2f)) run.Clear();
        }
        return row.Count > 1 || column.Count > 1;
    }

    [Fact]
    public void The_swap_test_agrees_with_the_listed_runs_on_every_pair_of_many_boards()
    {
        using var board = new BoardFixture();
        int agreedYes = 0, agreedNo = 0;
        for (var seed = 1; seed <= 30; seed++)
        {
            // Three colours make runs, pairs and runs broken by the mover's own cell common.
            var random = new Random(seed);
            board.Jewels(Enumerable.Range(0, MapText.Rows)
                .Select(_ => new string(Enumerable.Range(0, MapText.Columns).Select(_ => (char)('0' + random.Next(3))).ToArray()))
                .ToArray());
            for (var x = 0; x < MapText.Columns; x++)
            {
                for (var y = 0; y < MapText.Rows; y++)
                {
                    foreach (var (nx, ny) in new[] { (x + 1, y), (x, y + 1) })
                    {
                        if (nx >= MapText.Columns || ny >= MapText.Rows) continue;
                        var a = board.At(x, y)!;
                        var b = board.At(nx, ny)!;
                        foreach (var (mover, target) in new[] { (a, b), (b, a) })
                        {
                            var expected = Listed(mover, target);
                            Assert.True(expected == SwapRules.BackChecker(mover, target), $"seed {seed}: {mover.PosMap} onto {target.PosMap}");
                            if (expected) agreedYes++;
                            else agreedNo++;
                        }
                    }
                }
            }
        }
        // Both answers came up many times, so neither side can pass by always saying one thing.
        Assert.True(agreedYes > 100 && agreedNo > 100, $"{agreedYes} yes, {agreedNo} no");
    }
}
