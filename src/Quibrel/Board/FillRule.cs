namespace Quibrel.Board;

/// <summary>
/// The board's fill and move rules on plain arrays of map codes, so that the spawner, the move
/// finder and the level tool share one definition: which cells hold a jewel, where a column's fill
/// stops, which jewels can be moved, and the order in which a full fill draws its colours.
/// </summary>
public static class FillRule
{
    /// <summary>Jewel colours on a large board in map mode; classic mode has one more.</summary>
    public const int MapColours = 6;

    public const int ClassicColours = 7;

    /// <summary>Cells below which a map level plays one colour fewer ...</summary>
    public const int FiveColourBoard = 56;

    /// <summary>... and below which it plays two fewer.</summary>
    public const int FourColourBoard = 25;

    /// <summary>
    /// The colours a map level's board plays: six on a large board, fewer on a smaller one, where six
    /// colours so often leave no run to make that the board keeps stopping to be rebuilt.
    /// </summary>
    public static int MapColoursFor(int[,] codes)
    {
        var cells = 0;
        foreach (var code in codes)
        {
            if (HoldsJewel(code)) cells++;
        }
        return cells < FourColourBoard ? MapColours - 2 : cells < FiveColourBoard ? MapColours - 1 : MapColours;
    }

    /// <summary>A code above zero is a cell that holds a jewel; zero and below are holes.</summary>
    public static bool HoldsJewel(int code) => code > 0;

    /// <summary>A locked cell: its jewel stays, and a column's fill stops at it.</summary>
    public static bool IsLock(int code) => code > 10 && code % 10 == 4;

    /// <summary>A jewel under an overlay (a lock or ice) cannot be swapped.</summary>
    public static bool Movable(int code) => code < 10;

    /// <summary>
    /// The positions a full fill puts a jewel on, in the order it draws their colours: column by
    /// column from the left, each from the top row down to its first lock.
    /// </summary>
    public static IEnumerable<(int X, int Y)> FillOrder(int[,] codes)
    {
        for (var x = 0; x < MapText.Columns; x++)
        {
            for (var y = MapText.Rows - 1; y >= 0; y--)
            {
                if (!HoldsJewel(codes[x, y])) continue;
                yield return (x, y);
                if (IsLock(codes[x, y])) break;
            }
        }
    }

    /// <summary>A full fill as an array of colours, -1 where no jewel stands; <paramref name="drawColour"/> gives a colour below its argument.</summary>
    public static int[,] Fill(int[,] codes, int colours, Func<int, int> drawColour)
    {
        var jewels = new int[MapText.Columns, MapText.Rows];
        for (var x = 0; x < MapText.Columns; x++)
        {
            for (var y = 0; y < MapText.Rows; y++) jewels[x, y] = -1;
        }
        foreach (var (x, y) in FillOrder(codes)) jewels[x, y] = drawColour(colours);
        return jewels;
    }
}
