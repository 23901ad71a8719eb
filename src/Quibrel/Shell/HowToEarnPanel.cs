using System.Numerics;
using Quibrel.Art;
using Quibrel.Online;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Storage;
using Quibrel.Ui;

namespace Quibrel.Shell;

/// <summary>
/// The home screen's how-to-earn panel: the play-to-earn text the remote settings compose (with its
/// moving reward, price and closing call), wrapped to the panel, and CLOSE.
/// </summary>
public static class HowToEarnPanel
{
    public const string Name = "HowToEarnPanel";

    public static GameObject Build(HomePopup home, CheckForUnlockReward settings)
    {
        var (root, body) = UiKit.Modal(Name, 445, new Vector2(500f, 820f), 0.74f);
        root.SetActive(false);
        root.AddComponent<Animator>().Controller = new PanelPopIn();
        UiKit.Image(body, "Token", GameArt.IconToken, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(64f, 64f));
        var text = UiKit.Text(body, "Info", "", new Vector2(0.5f, 0f), new Vector2(0f, 402f), new Vector2(440f, 600f), 22f, UiKit.Cream);
        // Until the settings arrive the panel shows the text for the values already stored (the button stays hidden meanwhile).
        text.Text = CheckForUnlockReward.Compose(Prefs.GetInt(PrefKeys.LastLevelTokenReward), Prefs.GetInt(PrefKeys.LastLevelUnlockPrice));
        settings.ExplanationText = text;
        UiKit.Button(body, "Close", "CLOSE", new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(220f, 70f), home.ClickedCloseHowToEarn,
            Rgba.Hex(0xFFB0B0)).PreferredFocus = true;
        home._popupHowToEarn = root;
        return root;
    }
}
