using Quibrel.Platform.Storage;

namespace Quibrel.Audio;

/// <summary>
/// The music and sound volumes, 0 to 100 in the preference store ("MusicVolume", "SoundVolume";
/// absent reads as 100). The older on/off keys "MUSIC" and "SOUND" stay in step: a volume of 0
/// is off, any other is on, and a switch turned off silences its volume without forgetting it.
/// </summary>
public static class Volumes
{
    public const int Full = 100;

    /// <summary>The slider's music level, 0 when the music is switched off.</summary>
    public static int MusicLevel => Level(PrefKeys.MusicOn, PrefKeys.MusicVolume);

    public static int SoundLevel => Level(PrefKeys.SoundOn, PrefKeys.SoundVolume);

    /// <summary>The music source's volume, 0..1.</summary>
    public static float Music => Gain(MusicLevel);

    public static float Sound => Gain(SoundLevel);

    /// <summary>
    /// Loudness follows the square of the slider, so its middle sounds like the middle (about
    /// -12 dB) rather than barely quieter than full.
    /// </summary>
    public static float Gain(int level)
    {
        var k = Math.Clamp(level, 0, Full) / (float)Full;
        return k * k;
    }

    public static void SetMusicLevel(int level) => Set(PrefKeys.MusicOn, PrefKeys.MusicVolume, level);

    public static void SetSoundLevel(int level) => Set(PrefKeys.SoundOn, PrefKeys.SoundVolume, level);

    /// <summary>Flips the music switch; turning it on at a forgotten level of 0 brings it back to full.</summary>
    public static void FlipMusic() => Flip(PrefKeys.MusicOn, PrefKeys.MusicVolume);

    public static void FlipSound() => Flip(PrefKeys.SoundOn, PrefKeys.SoundVolume);

    /// <summary>Gives both players the stored volumes (a level start, an advertisement's end, a change).</summary>
    public static void Apply()
    {
        if (MusicController.Music != null) MusicController.Music.Source.Volume = Music;
        if (SoundController.Sound != null) SoundController.Sound.Source.Volume = Sound;
    }

    static int Level(string switchKey, string levelKey) =>
        Prefs.GetInt(switchKey) != 1 ? 0 : Math.Clamp(Prefs.GetInt(levelKey, Full), 0, Full);

    static void Set(string switchKey, string levelKey, int level)
    {
        level = Math.Clamp(level, 0, Full);
        Prefs.SetInt(levelKey, level);
        Prefs.SetInt(switchKey, level > 0 ? 1 : 0);
        Apply();
    }

    static void Flip(string switchKey, string levelKey)
    {
        if (Prefs.GetInt(switchKey) == 1)
        {
            Prefs.SetInt(switchKey, 0);
        }
        else
        {
            if (Prefs.GetInt(levelKey, Full) <= 0) Prefs.SetInt(levelKey, Full);
            Prefs.SetInt(switchKey, 1);
        }
        Apply();
    }
}
