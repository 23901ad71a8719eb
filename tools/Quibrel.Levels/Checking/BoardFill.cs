using static Quibrel.Levels.MapGrid;

namespace Quibrel.Levels.Checking;

/// <summary>
/// A board filled the way a level starts: each column from the top down, a random colour of six
/// on every cell, and nothing below the first lock of a column.
/// </summary>
public static class BoardFill
{
    public const int Colours = 6;

    public static int[,] Fill(int[,] codes, int seed)
    {
        var random = new Random(seed);
        var jewels = new int[Columns, Rows];
        for (var x = 0; x < Columns; x++)
        {
            for (var y = 0; y < Rows; y++) jewels[x, y] = -1;
            for (var y = Rows - 1; y >= 0; y--)
            {
                if (!IsCell(codes[x, y])) continue;
                jewels[x, y] = random.Next(Colours);
                if (IsLock(codes[x, y])) break;
            }
        }
        return jewels;
    }

    /// <summary>How many of the fills seeded 0, 1, 2 … offer a move.</summary>
    public static int WithMove(IMoveFinder finder, int[,] codes, int fills) =>
        Enumerable.Range(0, fills).Count(seed => finder.HasMove(codes, Fill(codes, seed)));
}
