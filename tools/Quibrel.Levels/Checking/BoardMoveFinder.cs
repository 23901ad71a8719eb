using Quibrel.Board;

namespace Quibrel.Levels.Checking;

/// <summary>The game's own move finder, shown a filled board as arrays.</summary>
public sealed class BoardMoveFinder : IMoveFinder
{
    readonly Supporter _finder = new();

    public bool HasMove(int[,] codes, int[,] jewels)
    {
        _finder.Load(codes, jewels);
        return _finder.HasMove();
    }
}
