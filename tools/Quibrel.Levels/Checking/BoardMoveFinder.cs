using Quibrel.Board;

namespace Quibrel.Levels.Checking;

/// <summary>The game's own move finder, shown a filled board through its snapshot of jewel types.</summary>
public sealed class BoardMoveFinder : IMoveFinder
{
    readonly Supporter _finder = new();

    public bool HasMove(int[,] codes, int[,] jewels)
    {
        for (var x = 0; x < MapGrid.Columns; x++)
        for (var y = 0; y < MapGrid.Rows; y++)
            _finder.virtualjewel[x, y] = codes[x, y] >= 10 ? -1 : jewels[x, y]; // a jewel under an overlay cannot be moved
        return _finder.FindMove().Item1.X >= 0;
    }
}
