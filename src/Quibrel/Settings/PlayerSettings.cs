using Quibrel.Platform.Storage;

namespace Quibrel.Settings;

/// <summary>
/// The player's comfort settings, kept in the preference store under "ints". None of them touches
/// a rule of the game: a run plays out to the same state with any of them.
/// </summary>
public static class PlayerSettings
{
    /// <summary>The effect speeds offered, slowest first; 100 is the effects' own pace.</summary>
    public static readonly int[] EffectSpeeds = [50, 75, 100, 150, 200];

    public const int NormalEffectSpeed = 100;

    public static bool ReducedMotion => Prefs.GetInt(PrefKeys.ReducedMotion) != 0;

    public static bool Hints => Prefs.GetInt(PrefKeys.Hints, 1) != 0;

    public static bool PausesOnFocusLoss => Prefs.GetInt(PrefKeys.PauseOnFocusLoss, 1) != 0;

    /// <summary>The stored effect speed, brought to the nearest one offered (a hand-edited value stays usable).</summary>
    public static int EffectSpeedPercent
    {
        get
        {
            // Read by every spark on every frame: a plain loop, no allocation.
            var stored = Prefs.GetInt(PrefKeys.EffectSpeed, NormalEffectSpeed);
            var best = NormalEffectSpeed;
            foreach (var speed in EffectSpeeds)
            {
                if (Math.Abs((long)speed - stored) < Math.Abs((long)best - stored)) best = speed;
            }
            return best;
        }
    }

    /// <summary>The effects' pace as a factor of their own: 1 normal, 2 twice as fast.</summary>
    public static float EffectSpeed => EffectSpeedPercent / 100f;

    /// <summary>Of <paramref name="count"/> sparks or shards, how many a burst throws: a third with reduced motion, at least one.</summary>
    public static int Particles(int count) => ReducedMotion && count > 1 ? Math.Max(1, count / 3) : count;
}
