using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Session;
using Quibrel.Settings;
using Quibrel.Stage;

namespace Quibrel.Level;

/// <summary>The pause panel: while it shows, the board is closed, the clock stopped and time frozen.</summary>
public sealed class PauseUI : Behaviour
{
    /// <summary>The restart button's object; hidden in classic mode.</summary>
    public GameObject? RestartBtn;

    /// <summary>The settings panel its button opens, over the pause panel.</summary>
    public SettingsPanel? Settings;

    /// <summary>Lays the panel out with or without the restart button.</summary>
    public Action<bool>? Layout;

    // What the pause interrupted: a pause before the clock has started, or while a board without moves
    // is rebuilt, gives back a stopped clock and a closed board rather than starting them early.
    bool _wasRunning;
    bool _wasClosed;

    protected internal override void OnEnable()
    {
        _wasRunning = Round.isRun;
        _wasClosed = EditorMatch.down;
        MusicController.Music?.BG_Pause();
        EditorMatch.down = true;
        Engine.Time.TimeScale = 0f;
        Round.isRun = false;
        RestartBtn?.SetActive(Round.Mode == 1);
        Layout?.Invoke(Round.Mode == 1);
    }

    public void ClickedResumeBtn()
    {
        SoundController.Sound?.ClickSound();
        EditorMatch.down = _wasClosed;
        Touch.isPause = false;
        Round.isRun = _wasRunning;
        Engine.Time.TimeScale = 1f;
        MusicController.Music?.BG_play();
        GameObject.SetActive(false);
    }

    public void ClickedSettingsBtn() => Settings?.Open();

    /// <summary>A hint switched off while paused goes away before the game comes back.</summary>
    public void SettingsClosed() => Engine.FindFirst<Touch>()?.Hints.HintsChanged();

    public void ClickedRestartBtn()
    {
        SoundController.Sound?.ClickSound();
        Engine.Time.TimeScale = 1f;
        Scenes.Load(GlobalConsts.SCENE_PLAY);
    }

    public void ClickedHomeBtn()
    {
        SoundController.Sound?.ClickSound();
        LoseUI.LeaveLevel();
    }
}
