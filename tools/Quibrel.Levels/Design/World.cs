namespace Quibrel.Levels.Design;

/// <summary>How a world places its locks.</summary>
public sealed record LockRules(int MostCellsHeld, int MostPerColumn, int OpenColumns, bool SideBySide);

/// <summary>What a world adds to a board whose layers alone would ask more than the clock holds: overlays ask more effort for less clearing.</summary>
public enum Surplus
{
    None,
    Ice,
    Locks,
}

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

    /// <summary>
    /// The chance, by progress through the world (0..1), that a quick player clears a level in
    /// time; the generator sizes each level's effort to it (see <see cref="Difficulty"/>).
    /// </summary>
    public required Func<double, double> Chance { get; init; }

    /// <summary>Block layers per cell on average, by progress through the world: what the layers aim at, and the most they may reach.</summary>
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

    /// <summary>The overlay the world adds to an open board whose layers alone would ask more than the clock holds.</summary>
    public Surplus Surplus { get; init; } = Surplus.None;

    /// <summary>
    /// How strongly the world's last levels turn from open outlines, on which the level would ask
    /// more than the clock holds, to intricate ones (nothing at the world's start): the weight, in
    /// the choice of outline, of the share by which the clearing would exceed the clock.
    /// </summary>
    public double Intricacy { get; init; }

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
        Chance = p => 0.995 - 0.07 * p,
        Depth = p => 1.05 + 0.8 * p,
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
        Chance = p => 0.9 - 0.25 * p,
        Depth = p => 1.6 + 1.0 * p,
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
        Surplus = Surplus.Ice,
        Intricacy = 3,
        SprintOverlays = budget => (budget >= 16 ? 2 : 0, 0),
    };

    public static readonly World Keep = new()
    {
        Index = 2,
        Prefix = "keep",
        Title = "Keep",
        Shapes = Catalogue.Keep,
        Chance = p => 0.8 - 0.25 * p,
        Depth = p => 1.75 + 1.2 * p,
        // Locks from the start and many of them, with some ice; layers pile up deep.
        Overlays = n => (2 + (n - 1) / 12, 3 + (n - 1) / 14),
        LayerStyles = [Patterns.Rim, Patterns.Hill, Patterns.Pillars, Patterns.Checker, Patterns.Rings, Patterns.Floor],
        IcePatterns = [Patterns.Outline, Patterns.Cross, Patterns.Checker, Patterns.Crust],
        LockPatterns = [Patterns.Gate, Patterns.Deep, Patterns.Base, Patterns.Pillars],
        Locks = new LockRules(MostCellsHeld: 5, MostPerColumn: 2, OpenColumns: 2, SideBySide: true),
        LayerModes = [LayerMode.Stack, LayerMode.Spread],
        Surplus = Surplus.Locks,
        Intricacy = 3,
        FreeDecoration = n => n % 3 == 0,
        SprintOverlays = budget => budget >= 22 ? (1, 1) : (0, 0),
    };

    public static readonly World[] All = [Meadow, Frost, Keep];

    public static World Of(int level) => All[(level - 1) / ContentFolder.LevelsPerWorld];
}
