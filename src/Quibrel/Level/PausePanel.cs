/*
 * Builds the pause panel once, hidden, and hands its PauseUI the objects it drives. Showing the
 * root runs PauseUI.OnEnable, which freezes the game, shows or hides the restart button and calls
 * the layout callback set here. The button handlers on PauseUI then resume, restart or leave.
 */
using System.Numerics;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Settings;
using Quibrel.Shell;
using Quibrel.Ui;

namespace Quibrel.Level;

/// <summary>The pause panel: resume, the settings, restart (map mode only) or leave the level, over a frozen game.</summary>
public static class PausePanel
{
    public static GameObject Build(Menu? menu = null)
    {
        var (root, body) = UiKit.Modal("PauseUI", 400, new Vector2(420f, FullHeight), sliceBorder: 40f);
        // Hidden before PauseUI is added, because its OnEnable stops time and closes the board,
        // which must wait until the panel is really shown.
        root.SetActive(false);
        var pause = root.AddComponent<PauseUI>();
        root.AddComponent<Animator>().Controller = new PanelPopIn();
        UiKit.Text(body, "Title", "PAUSED", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(380f, 60f), 48f, UiKit.Gold);
        UiKit.Button(body, "Resume", "RESUME", new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(280f, 84f), pause.ClickedResumeBtn, Rgba.Hex(0x7BE08A))
            .PreferredFocus = true;
        UiKit.Button(body, "Settings", "SETTINGS", new Vector2(0.5f, 0f), new Vector2(0f, 170f + Row), new Vector2(280f, 84f), pause.ClickedSettingsBtn,
            Rgba.Hex(0xB8E4FF));
        var restart = UiKit.Button(body, "Restart", "RESTART", new Vector2(0.5f, 0f), new Vector2(0f, 170f + 2 * Row), new Vector2(280f, 84f), pause.ClickedRestartBtn);
        var home = UiKit.Button(body, "Home", "QUIT", new Vector2(0.5f, 0f), new Vector2(0f, QuitY), new Vector2(280f, 84f), pause.ClickedHomeBtn);
        pause.RestartBtn = restart.GameObject;
        pause.Settings = SettingsPanel.Build();
        pause.Settings.Closed = pause.SettingsClosed;
        // PauseUI calls this at each showing, so the layout follows the mode of the round in play.
        pause.Layout = withRestart => Layout(body, home.GameObject, withRestart);
        var coins = UiKit.Text(body, "CoinsTxt", "", new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(380f, 30f), 22f, UiKit.Gold);
        // Without a menu the coin text stays empty.
        if (menu != null)
        {
            menu._coinInPaused = coins;
            menu.UpdateCoinsTextInMain();
        }
        return root;
    }

    /// <summary>Without the restart button the quit button takes its row and the panel closes the gap.</summary>
    static void Layout(GameObject body, GameObject home, bool withRestart)
    {
        // With restart, quit sits at 170 + 3 * 94 = 452 in a panel 574 high; without it, quit
        // moves to 358, which is restart's row, and the height drops to 480.
        home.Transform.LocalPosition = new Vector3(0f, withRestart ? QuitY : QuitY - Row, 0f);
        body.GetComponent<UIRect>()!.Size = new Vector2(420f, withRestart ? FullHeight : FullHeight - Row);
    }

    const float Row = 94f;
    const float QuitY = 170f + 3 * Row;
    const float FullHeight = QuitY + 122f;
}
