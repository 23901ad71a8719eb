/*
 * Flips two stored settings, MUSIC and SOUND, where 1 means on and anything else counts as off.
 * Each click writes the new 0 or 1, saves it, applies the same number as the volume of the
 * matching player if there is one, and redraws the button's icon from the stored value. The icons
 * are also drawn on the first enable.
 */
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Platform;

namespace Quibrel.Shell;

/// <summary>The music and sound switches: each flips its key, saves the store and sets the volume.</summary>
public sealed class ButtonActionController : Behaviour
{
    /// <summary>0 music off, 1 music on, 2 sound off, 3 sound on.</summary>
    public Sprite[] buttonClickSprite = GameArt.SoundButtons;

    /// <summary>
    /// Shows the MUSIC setting; buttonMusicBackground shows SOUND.
    /// </summary>
    public UIImage? buttonMusicGame;
    public UIImage? buttonMusicBackground;

    bool _shown;

    protected internal override void OnEnable()
    {
        if (_shown) return;
        _shown = true;
        RefreshMusic();
        RefreshSound();
    }

    public void ButtonMusicClicked()
    {
        var value = Prefs.GetInt("MUSIC") != 1 ? 1 : 0;
        Prefs.SetInt("MUSIC", value);
        Prefs.Milestone();
        if (MusicController.Music != null) MusicController.Music.audiosource.Volume = value;
        RefreshMusic();
    }

    /// <summary>
    /// Toggles SOUND, not MUSIC; HomeScene gives it to the sound button.
    /// </summary>
    public void ButtonBackgroundMusicClicked()
    {
        var value = Prefs.GetInt("SOUND") != 1 ? 1 : 0;
        Prefs.SetInt("SOUND", value);
        Prefs.Milestone();
        if (SoundController.Sound != null) SoundController.Sound.audiosource.Volume = value;
        RefreshSound();
    }

    void RefreshMusic()
    {
        if (buttonMusicGame != null) buttonMusicGame.Sprite = buttonClickSprite[Prefs.GetInt("MUSIC") == 1 ? 1 : 0];
    }

    void RefreshSound()
    {
        if (buttonMusicBackground != null) buttonMusicBackground.Sprite = buttonClickSprite[Prefs.GetInt("SOUND") == 1 ? 3 : 2];
    }
}
