using Quibrel.Board;

namespace Quibrel.Levels.Checking;

/// <summary>A board filled the way a level starts, by the board's own fill rule, from a seeded source.</summary>
public static class BoardFill
{
    public const int Colours = FillRule.MapColours;

    public static int[,] Fill(int[,] codes, int seed)
    {
        var random = new Random(seed);
        return FillRule.Fill(codes, Colours, random.Next);
    }

    /// <summary>How many of the fills seeded 0, 1, 2 … offer a move.</summary>
    public static int WithMove(IMoveFinder finder, int[,] codes, int fills) =>
        Enumerable.Range(0, fills).Count(seed => finder.HasMove(codes, Fill(codes, seed)));
}
