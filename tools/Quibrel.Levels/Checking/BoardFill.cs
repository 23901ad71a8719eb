using Quibrel.Board;

namespace Quibrel.Levels.Checking;

/// <summary>A board filled the way a level starts, by the board's own fill rule, from a seeded source.</summary>
public static class BoardFill
{
    /// <summary>A fill in the colours the board plays (<paramref name="extraColours"/> more to try it harder).</summary>
    public static int[,] Fill(int[,] codes, int seed, int extraColours = 0)
    {
        var random = new Random(seed);
        return FillRule.Fill(codes, FillRule.MapColoursFor(codes) + extraColours, random.Next);
    }

    /// <summary>How many of the fills seeded 0, 1, 2 … offer a move.</summary>
    public static int WithMove(IMoveFinder finder, int[,] codes, int fills, int extraColours = 0) =>
        Enumerable.Range(0, fills).Count(seed => finder.HasMove(codes, Fill(codes, seed, extraColours)));
}
