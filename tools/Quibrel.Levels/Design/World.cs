namespace Quibrel.Levels.Design;

/// <summary>How a world places its locks.</summary>
public sealed record LockRules(int MostCellsHeld, int MostPerColumn, int OpenColumns, bool SideBySide);

/// <summary>Whether extra layers spread thinly over many cells or pile up three deep on fewer.</summary>
public enum LayerMode
{
    Spread,
    Stack,
}

/// <summary>
/// One world of 99 levels and its character: its outlines, how its difficulty rises, which
/// decorations it draws and when ice and locks come in.
/// </summary>
public sealed class World
{
    public required int Index { get; init; }
    public required string Prefix { get; init; }
    public required string Title { get; init; }
    public required Silhouette[] Shapes { get; init; }

    /// <summary>Share of the time budget's workload cap the level asks for, by progress through the world (0..1).</summary>
    public required Func<double, double> Demand { get; init; }

    /// <summary>Average block layers per cell, by progress through the world.</summary>
    public required Func<double, double> Depth { get; init; }

    /// <summary>Ice cells and locks wanted for level n (1..99) of the world.</summary>
    public required Func<int, (int Ice, int Locks)> Overlays { get; init; }

    public required Pattern[] LayerStyles { get; init; }
    public required Pattern[] IcePatterns { get; init; }
    public required Pattern[] LockPatterns { get; init; }
    public required LockRules Locks { get; init; }
    public LayerMode[] LayerModes { get; init; } = [LayerMode.Spread];

    /// <summary>Whether ice (rather than locks) is what the world keeps longest when a board must give up overlays to offer moves.</summary>
    public bool KeepsIce { get; init; }

    /// <summary>Levels of a symmetric outline whose decorations are nevertheless laid out freely.</summary>
    public Func<int, bool> FreeDecoration { get; init; } = _ => false;

    /// <summary>Ice and locks of the short-clock levels, by budget in seconds.</summary>
    public Func<float, (int Ice, int Locks)> SprintOverlays { get; init; } = _ => (0, 0);

    public int FirstLevel => Index * ContentFolder.LevelsPerWorld + 1;

    public string MapName(int n) => $"{Prefix}_{n:00}";

    public static readonly World Meadow = new()
    {
        Index = 0,
        Prefix = "meadow",
        Title = "Meadow",
        Shapes = Catalogue.Meadow,
        Demand = p => 0.30 + 0.25 * p,
        Depth = p => 1.05 + 0.55 * p,
        // Layers alone first, then ice, then locks, then both together.
        Overlays = n => n switch
        {
            <= 10 => (0, 0),
            <= 40 => (2 + (n - 11) / 5, 0),
            <= 60 => (0, 1 + (n - 41) / 7),
            _ => (2 + (n - 61) / 8, 1 + (n - 61) / 13),
        },
        LayerStyles = [Patterns.Hill, Patterns.Bands, Patterns.Crest, Patterns.Rim, Patterns.Floor, Patterns.Rings],
        IcePatterns = [Patterns.Outline, Patterns.Crust, Patterns.Cross, Patterns.Base, Patterns.Checker],
        LockPatterns = [Patterns.Base, Patterns.Gate],
        Locks = new LockRules(MostCellsHeld: 2, MostPerColumn: 1, OpenColumns: 3, SideBySide: false),
        FreeDecoration = n => n % 4 == 3,
    };

    public static readonly World Frost = new()
    {
        Index = 1,
        Prefix = "frost",
        Title = "Frost",
        Shapes = Catalogue.Frost,
        Demand = p => 0.44 + 0.24 * p,
        Depth = p => 1.35 + 0.5 * p,
        // Ice everywhere; locks join a third of the way in and grow towards the end.
        Overlays = n => n switch
        {
            <= 30 => (6 + (n - 1) / 3, 0),
            <= 60 => (8 + (n - 31) / 4, 1 + (n - 31) / 12),
            _ => (10 + (n - 61) / 5, 2 + (n - 61) / 13),
        },
        LayerStyles = [Patterns.Crest, Patterns.Slope, Patterns.Rings, Patterns.Bands, Patterns.Rim, Patterns.Checker],
        IcePatterns = [Patterns.Outline, Patterns.Crust, Patterns.Saltire, Patterns.Checker, Patterns.Cross, Patterns.Rings, Patterns.Base, Patterns.Bands],
        LockPatterns = [Patterns.Base, Patterns.Gate],
        Locks = new LockRules(MostCellsHeld: 3, MostPerColumn: 1, OpenColumns: 2, SideBySide: false),
        KeepsIce = true,
        SprintOverlays = budget => (budget >= 16 ? 2 : 0, 0),
    };

    public static readonly World Keep = new()
    {
        Index = 2,
        Prefix = "keep",
        Title = "Keep",
        Shapes = Catalogue.Keep,
        Demand = p => 0.56 + 0.24 * p,
        Depth = p => 1.7 + 0.8 * p,
        // Locks from the start and many of them, with some ice; layers pile up deep.
        Overlays = n => (2 + (n - 1) / 12, 3 + (n - 1) / 14),
        LayerStyles = [Patterns.Rim, Patterns.Hill, Patterns.Pillars, Patterns.Checker, Patterns.Rings, Patterns.Floor],
        IcePatterns = [Patterns.Outline, Patterns.Cross, Patterns.Checker, Patterns.Crust],
        LockPatterns = [Patterns.Gate, Patterns.Deep, Patterns.Base, Patterns.Pillars],
        Locks = new LockRules(MostCellsHeld: 5, MostPerColumn: 2, OpenColumns: 2, SideBySide: true),
        LayerModes = [LayerMode.Stack, LayerMode.Spread],
        FreeDecoration = n => n % 3 == 0,
        SprintOverlays = budget => budget >= 22 ? (1, 1) : (0, 0),
    };

    public static readonly World[] All = [Meadow, Frost, Keep];

    public static World Of(int level) => All[(level - 1) / ContentFolder.LevelsPerWorld];
}
