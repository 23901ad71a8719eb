namespace Quibrel.Platform.Core;

/// <summary>
/// The game's randomness. <see cref="Range"/> is the one source the rules draw from, so a seeded
/// run repeats frame for frame; <see cref="Cosmetic"/> feeds particles and sound variation and
/// never changes the game.
/// </summary>
public static class GameRandom
{
    /// <summary>A world's sources.</summary>
    sealed class Sources
    {
        public Random Rules = new();
        public Random Cosmetic = new();
        public Random RunSeeds = new();
        public int? FirstRunSeed;
        public int? CurrentSeed;
        public long RuleDraws;
    }

    static Sources S => World.Current.Get<Sources>();

    /// <summary>The seed of the rules' source since the last <see cref="Seed"/>; null when unseeded.</summary>
    public static int? CurrentSeed => S.CurrentSeed;

    /// <summary>How many times the rules have drawn since the source was seeded: part of the game's state.</summary>
    public static long RuleDraws => S.RuleDraws;

    public static void Seed(int seed)
    {
        var s = S;
        s.Rules = new Random(seed);
        s.Cosmetic = new Random(unchecked(seed * 31 + 7));
        s.CurrentSeed = seed;
        s.RuleDraws = 0;
        s.RunSeeds = new Random(unchecked(seed * 131 + 17));
        s.FirstRunSeed = seed;
    }

    public static void Unseeded()
    {
        var s = S;
        s.Rules = new Random();
        s.Cosmetic = new Random();
        s.CurrentSeed = null;
        s.RuleDraws = 0;
        s.RunSeeds = new Random();
        s.FirstRunSeed = null;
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
        var s = S;
        var seed = s.FirstRunSeed ?? s.RunSeeds.Next();
        s.FirstRunSeed = null;
        s.Rules = new Random(seed);
        s.Cosmetic = new Random(unchecked(seed * 31 + 7));
        s.CurrentSeed = seed;
        s.RuleDraws = 0;
        return seed;
    }

    /// <summary>
    /// Gives the run begun by <see cref="StartRun"/> another seed (the one the score server chose
    /// for it), as long as the rules have not drawn yet, so that the run plays as one started from
    /// that seed; false, and nothing changed, once they have.
    /// </summary>
    public static bool ReseedRun(int seed)
    {
        var s = S;
        if (s.RuleDraws > 0) return false;
        s.Rules = new Random(seed);
        s.Cosmetic = new Random(unchecked(seed * 31 + 7));
        s.CurrentSeed = seed;
        return true;
    }

    /// <summary>A whole number in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var s = S;
        s.RuleDraws++;
        return s.Rules.Next(min, maxExclusive);
    }

    public static Random Cosmetic => S.Cosmetic;

    public static float CosmeticRange(float min, float max) => min + (float)S.Cosmetic.NextDouble() * (max - min);
}
