namespace Quibrel.Platform;

/// <summary>
/// The game's randomness. <see cref="Range"/> is the one source the rules draw from, so a seeded
/// run repeats frame for frame; <see cref="Cosmetic"/> feeds particles and sound variation and
/// never changes the game.
/// </summary>
public static class GameRandom
{
    static Random _rules = new();
    static Random _cosmetic = new();
    static Random _runSeeds = new();
    static int? _firstRunSeed;

    /// <summary>The seed of the rules' source since the last <see cref="Seed"/>; null when unseeded.</summary>
    public static int? CurrentSeed { get; private set; }

    /// <summary>How many times the rules have drawn since the source was seeded: part of the game's state.</summary>
    public static long RuleDraws { get; private set; }

    public static void Seed(int seed)
    {
        _rules = new Random(seed);
        _cosmetic = new Random(unchecked(seed * 31 + 7));
        CurrentSeed = seed;
        RuleDraws = 0;
        _runSeeds = new Random(unchecked(seed * 131 + 17));
        _firstRunSeed = seed;
    }

    public static void Unseeded()
    {
        _rules = new Random();
        _cosmetic = new Random();
        CurrentSeed = null;
        RuleDraws = 0;
        _runSeeds = new Random();
        _firstRunSeed = null;
    }

    /// <summary>
    /// Starts the rules' source afresh for a run of play and returns the seed it was given, which
    /// the run's recording writes down, so that the run replays on its own from that seed. The
    /// first run after <see cref="Seed"/> takes that seed itself (a host started on a level plays
    /// exactly as a recording of that level asks); each later run takes the next seed of a
    /// sequence that the host's seed fixes, so a whole session still repeats from its one seed.
    /// </summary>
    public static int StartRun()
    {
        var seed = _firstRunSeed ?? _runSeeds.Next();
        _firstRunSeed = null;
        _rules = new Random(seed);
        _cosmetic = new Random(unchecked(seed * 31 + 7));
        CurrentSeed = seed;
        RuleDraws = 0;
        return seed;
    }

    /// <summary>
    /// Gives the run begun by <see cref="StartRun"/> another seed (the one the score server chose
    /// for it), as long as the rules have not drawn yet, so that the run plays as one started from
    /// that seed; false, and nothing changed, once they have.
    /// </summary>
    public static bool ReseedRun(int seed)
    {
        if (RuleDraws > 0) return false;
        _rules = new Random(seed);
        _cosmetic = new Random(unchecked(seed * 31 + 7));
        CurrentSeed = seed;
        return true;
    }

    /// <summary>A whole number in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        RuleDraws++;
        return _rules.Next(min, maxExclusive);
    }

    public static Random Cosmetic => _cosmetic;

    public static float CosmeticRange(float min, float max) => min + (float)_cosmetic.NextDouble() * (max - min);
}
