using static Quibrel.Levels.MapGrid;

namespace Quibrel.Levels.Design;

/// <summary>
/// A hand-drawn board outline: which positions are cells and which are holes, drawn as nine lines
/// of seven characters, top row first ('#' a cell, '.' a hole).
/// </summary>
public sealed class Silhouette
{
    readonly bool[,] _cells;

    public Silhouette(string name, params string[] lines)
    {
        if (lines.Length != Rows || lines.Any(l => l.Length != Columns))
            throw new ArgumentException($"silhouette '{name}' must be {Rows} lines of {Columns} characters");
        Name = name;
        _cells = new bool[Columns, Rows];
        for (var k = 0; k < Rows; k++)
            for (var x = 0; x < Columns; x++)
            {
                _cells[x, Rows - 1 - k] = lines[k][x] switch
                {
                    '#' => true,
                    '.' => false,
                    var c => throw new ArgumentException($"silhouette '{name}' has '{c}'; use '#' for a cell and '.' for a hole"),
                };
            }
        Count = Positions().Count(p => _cells[p.X, p.Y]);
        Symmetric = Positions().All(p => _cells[p.X, p.Y] == _cells[Columns - 1 - p.X, p.Y]);
    }

    public string Name { get; }

    /// <summary>
    /// What play shows beyond the figures <see cref="Difficulty"/> reckons from the outline, as
    /// log-odds of a win: below 0 for an outline that plays harder than its swaps and rows suggest.
    /// </summary>
    public double Knack { get; init; }

    public int Count { get; }
    public bool Symmetric { get; }

    public bool this[int x, int y] => _cells[x, y];

    /// <summary>A map of one-layer blocks over the outline, mirrored left to right when asked.</summary>
    public int[,] Plain(bool mirrored)
    {
        var map = new int[Columns, Rows];
        foreach (var (x, y) in Positions())
            if (_cells[mirrored ? Columns - 1 - x : x, y]) map[x, y] = 1;
        return map;
    }
}
