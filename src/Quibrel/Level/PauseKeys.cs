using System.Collections;
using Quibrel.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;
using Quibrel.Services;
using Quibrel.Session;
using Quibrel.Settings;
using Quibrel.Ui;

namespace Quibrel.Level;

/// <summary>
/// What pauses a level in play and what the back key closes over it: the pause button, the back
/// key, the pad's Start, the controls card and the window going away pause; over the board the
/// back key closes a booster's card, the settings or the shop first, and Start resumes.
/// </summary>
public sealed class PauseKeys(Touch touch)
{
    /// <summary>The pause panel shown over the board.</summary>
    public GameObject? Panel;

    public void ReadKeys(InputState input)
    {
        var menu = touch.Menu;
        // A level that plays on unwatched keeps its time running; a paused or finished one rests like a menu.
        Engine.RestWhileAway = PlayerSettings.PausesOnFocusLoss || Touch.isPause || Round.IsWin || Round.IsLose;
        // Away from the window the clock would run on unseen: the level pauses at once, and the player resumes on return.
        var playing = !Touch.isPause && !Round.IsWin && !Round.IsLose;
        if (input.FocusLost && PlayerSettings.PausesOnFocusLoss && playing) OpenPause();
        // The back key (the pad's B) closes a booster's card, and puts an armed booster away before it pauses.
        else if (input.BackPressed && menu is { BoosterCardOpen: true } && NativeAlert.Current == null) menu.CloseCard();
        else if (input.BackPressed && playing && !BoosterCards.Off && Menu.ArmedItem() >= 0) menu?.PutAwayArmed();
        // The back key, the pad's Start and the controls card each pause a level in play; Start on the pause panel resumes.
        else if ((input.BackPressed || input.PadPressed(PadButton.Start) || ControlsHelp.IsOpen) && playing) OpenPause();
        // Over the pause panel the back key closes the settings.
        else if (input.BackPressed && Touch.isPause && Panel?.GetComponent<PauseUI>()?.Settings is { IsOpen: true } settings) settings.Close();
        // Start resumes only from the pause panel itself, not from the settings or an alert over it.
        else if (input.PadPressed(PadButton.Start) && Touch.isPause && Panel?.GetComponent<PauseUI>() is { IsActiveAndEnabled: true } pause
                 && pause.Settings is not { IsOpen: true } && NativeAlert.Current == null)
            pause.ClickedResumeBtn();
        // The back key closes the shop, unless the store's sheet or an alert in front of it takes the key.
        else if (input.BackPressed && menu?.ShopPanel is { ActiveSelf: true } && NativeAlert.Current == null && Engine.FindFirst<StoreSheet>() == null)
            menu.ClickedCloseShop();
    }

    /// <summary>The pause button.</summary>
    public void ClickedPause()
    {
        if (Touch.isPause || Round.IsWin || Round.IsLose) return;
        SoundController.Sound?.ClickSound();
        touch.StartCoroutine(PauseSoon());
    }

    IEnumerator PauseSoon()
    {
        yield return Wait.Seconds(0.1f);
        OpenPause();
    }

    void OpenPause()
    {
        Touch.isPause = true;
        Menu.ShowPanel(Panel);
        Engine.Time.TimeScale = 0f;
    }
}
