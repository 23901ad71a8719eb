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

    public static void Seed(int seed)
    {
        _rules = new Random(seed);
        _cosmetic = new Random(unchecked(seed * 31 + 7));
    }

    public static void Unseeded()
    {
        _rules = new Random();
        _cosmetic = new Random();
    }

    /// <summary>A whole number in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rules.Next(min, maxExclusive);

    public static Random Cosmetic => _cosmetic;

    public static float CosmeticRange(float min, float max) => min + (float)_cosmetic.NextDouble() * (max - min);
}
