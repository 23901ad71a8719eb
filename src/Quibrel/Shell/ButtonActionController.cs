using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;

namespace Quibrel.Shell;

/// <summary>The music and sound switches: each flips its key, saves the store and sets the volume.</summary>
public sealed class ButtonActionController : Behaviour
{
    /// <summary>0 music off, 1 music on, 2 sound off, 3 sound on.</summary>
    public Sprite[] buttonClickSprite = GameArt.SoundButtons;

    public UIImage? buttonMusicGame;
    public UIImage? buttonMusicBackground;

    protected internal override void OnEnable() => Refresh();

    // The settings panel's sliders move the same switches: the icons follow them.
    protected internal override void Update() => Refresh();

    public void ButtonMusicClicked()
    {
        Volumes.FlipMusic();
        Prefs.Milestone();
        Refresh();
    }

    public void ButtonBackgroundMusicClicked()
    {
        Volumes.FlipSound();
        Prefs.Milestone();
        Refresh();
    }

    void Refresh()
    {
        if (buttonMusicGame != null) buttonMusicGame.Sprite = buttonClickSprite[Prefs.GetInt(PrefKeys.MusicOn) == 1 ? 1 : 0];
        if (buttonMusicBackground != null) buttonMusicBackground.Sprite = buttonClickSprite[Prefs.GetInt(PrefKeys.SoundOn) == 1 ? 3 : 2];
    }
}
