using Quibrel.Shell;

namespace Quibrel.Level;

/// <summary>
/// The whoosh of things sliding in during a level: a panel springing up (but not the win panel,
/// which has its fanfare), and the "LEVEL nn" banner of a map level in play.
/// </summary>
public static class ButtonSounds
{
    public static void AAASoundButton()
    {
        if (!Menu.IsWin) SoundController.Sound?.ButtonMove();
    }

    public static void BBBSoundButton()
    {
        if (MapLoader.Mode == 1 && !Menu.IsWin && !Menu.IsLose) SoundController.Sound?.ButtonMove();
    }
}
