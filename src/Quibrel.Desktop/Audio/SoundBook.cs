/*
 * Turns named recipes into 16-bit clips, one set for effects and one for music. Both public
 * methods pass a recipe table and level limits to Build, which runs the recipes in parallel,
 * scales each track through ToClip and returns the clips keyed by name. Nothing is kept between
 * calls, so calling again synthesises the whole set anew.
 */
namespace Quibrel.Desktop.Audio;

/// <summary>Every sound and music loop of the game, synthesised at start-up by name.</summary>
public static class SoundBook
{
    /// <summary>Peak level of effects: about -3 dBFS.</summary>
    internal const float EffectPeak = 0.708f;

    /// <summary>Average level an effect may reach: about -14 dBFS.</summary>
    internal const float EffectRms = 0.2f;

    /// <summary>Peak level of music, kept under the effects: about -7 dBFS.</summary>
    internal const float MusicPeak = 0.45f;

    /// <summary>
    /// ToClip applies the smaller of two gains: a track with peak 1 and RMS 0.5 gets min(0.708, 0.2
    /// / 0.5) = 0.4, so its peak ends at 0.4.
    /// </summary>
    public static IReadOnlyDictionary<string, PcmClip> BuildEffects() => Build(EffectPeak, EffectRms,
    [
        ("ClearSound", EffectSounds.Clear),
        ("BombSound", EffectSounds.Bomb),
        ("blitzSound", EffectSounds.Blitz),
        ("ElecSound", EffectSounds.Elec),
        ("UnswapSound", EffectSounds.Unswap),
        ("IceSound", EffectSounds.Ice),
        ("LockSound", EffectSounds.Lock),
        ("ClickSound", EffectSounds.Click),
        ("PassSound", EffectSounds.Pass),
        ("FailSound", EffectSounds.Fail),
        ("NoMoreSound", EffectSounds.NoMore),
        ("wrongAnswer", EffectSounds.Wrong),
        ("correctCode", EffectSounds.Correct),
        ("SpinningSound", EffectSounds.Spinning),
        ("ChangePrice", EffectSounds.ChangePrice),
        ("CallBackSuccess", EffectSounds.CallBack),
        ("ButtonMove", EffectSounds.ButtonMove),
        ("TimeBonus", EffectSounds.TimeBonus),
        ("StarMove", EffectSounds.StarMove),
        ("Bravo12", EffectSounds.Bravo12),
        ("Bravo3", EffectSounds.Bravo3),
        ("Moveui", EffectSounds.MoveUi),
    ]);

    /// <summary>
    /// RMS cannot exceed the peak, so a limit of 1 leaves the peak alone to set the gain.
    /// </summary>
    public static IReadOnlyDictionary<string, PcmClip> BuildMusic() => Build(MusicPeak, 1f,
    [
        ("music_menu", MusicLoops.Menu),
        ("music_play", MusicLoops.Play),
        ("music_pause", MusicLoops.Pause),
        ("music_timeup", MusicLoops.TimeUp),
    ]);

    private static Dictionary<string, PcmClip> Build(float peak, float maxRms, (string Name, Func<Track> Make)[] recipes)
    {
        var clips = new PcmClip[recipes.Length];
        // Recipes run concurrently, so they must not share unguarded mutable state; each writes
        // only its own slot, which needs no lock.
        Parallel.For(0, recipes.Length, i => clips[i] = recipes[i].Make().ToClip(peak, maxRms));
        var book = new Dictionary<string, PcmClip>(recipes.Length);
        for (var i = 0; i < recipes.Length; i++)
        {
            // Filled on one thread because Dictionary does not support concurrent writes; Add
            // throws if two recipes share a name.
            book.Add(recipes[i].Name, clips[i]);
        }
        return book;
    }
}
