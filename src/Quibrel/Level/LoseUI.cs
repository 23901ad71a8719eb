using System.Globalization;
using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Progress;
using Quibrel.Session;
using Quibrel.Stage;

namespace Quibrel.Level;

/// <summary>The lose panel: shows the score and the high score (keeping the classic one), and offers a replay or the way out.</summary>
public sealed class LoseUI : Behaviour
{
    public UIText? scoreTxt;
    public UIText? hiScoreTxt;

    protected internal override void OnEnable()
    {
        if (MusicController.Music != null) MusicController.Music.Source.Volume = 0f;
        SoundController.Sound?.FailSound();
        EditorMatch.down = true;
        Show(scoreTxt, Round.score);
        if (Round.Mode == 1)
        {
            Show(hiScoreTxt, Round.MapPlayer?.HighScore ?? 0);
            return;
        }
        if (Round.score > HomeMenu.StoredClassicHighScore())
        {
            Prefs.SetString(PrefKeys.ClassicBestScore, Round.score.ToString(CultureInfo.InvariantCulture));
            Prefs.Milestone();
        }
        Show(hiScoreTxt, HomeMenu.StoredClassicHighScore());
    }

    // Escape takes the panel's way back, unless the shop or an alert in front of it takes the key.
    protected internal override void Update()
    {
        if (Engine.Input.BackPressed && !Touch.isPause && Services.NativeAlert.Current == null) ClickedHomeBtn();
    }

    static void Show(UIText? text, long value)
    {
        if (text != null) text.Text = value.ToString("n0", CultureInfo.InvariantCulture);
    }

    public void ClickedRestartBtn()
    {
        SoundController.Sound?.ClickSound();
        if (Round.Mode == 1) Scenes.Load(GlobalConsts.SCENE_PLAY);
        else HomeMenu.StartClassic();
    }

    public void ClickedHomeBtn()
    {
        SoundController.Sound?.ClickSound();
        LeaveLevel();
    }

    /// <summary>Back to the level map of the current level's world in map mode, home in classic mode; a shared level to the screen it came from.</summary>
    public static void LeaveLevel()
    {
        if (Round.Shared?.ReturnScene is { } back)
        {
            Scenes.Load(back);
            return;
        }
        if (Round.Mode == 1)
        {
            WorldData.world = ((Round.MapPlayer?.Level ?? 1) - 1) / DataLoader.WorldSize;
            Scenes.Load(GlobalConsts.SCENE_MAP_SELECT);
        }
        else
        {
            Scenes.Load(GlobalConsts.SCENE_HOME);
        }
    }
}
