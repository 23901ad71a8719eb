using Quibrel.Audio;
using Quibrel.Session;

namespace Quibrel.Level;

/// <summary>
/// The whoosh of things sliding in during a level: a panel springing up (but not the win panel,
/// which has its fanfare), and the "LEVEL nn" banner of a map level in play.
/// </summary>
public static class ButtonSounds
{
    public static void PanelWhoosh()
    {
        if (!Round.IsWin) SoundController.Sound?.ButtonMove();
    }

    public static void BannerWhoosh()
    {
        if (Round.Mode == 1 && !Round.IsWin && !Round.IsLose) SoundController.Sound?.ButtonMove();
    }
}
