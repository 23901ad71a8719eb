/*
 * Builds the pop-up that a tap on a level can open, and hands its changeable parts to
 * SelectMapTouch. Build runs first: it makes one modal with two overlapping faces, BeforePlay and
 * UnlockObj, and stores their texts and objects in the touch's fields, while the buttons call back
 * into the touch's methods. Counter and AdButton are used once per face, so each face has its own
 * pair of texts and labels. From then on the touch decides what is seen: TapLevel fills the texts
 * and picks the face, and FadeAndReload starts the FadeOut animation made here.
 */
using System.Numerics;
using Quibrel.Art;
using Quibrel.Economy;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Ui;

namespace Quibrel.Progress;

/// <summary>
/// The level map's panel: for the current level, Play and the advertisements towards a skip; for
/// the last level, its paid opening, its token reward and the same advertisement button. Also the
/// toast and the fade before the map reloads.
/// </summary>
public static class LevelPanel
{
    static readonly Rgba Green = Rgba.Hex(0x7BE08A);
    static readonly Rgba Blue = Rgba.Hex(0xB8E4FF);

    /// <summary>
    /// The touch null-checks these fields before using them, so a field left unassigned here raises
    /// no error: its text or face just stops changing.
    /// </summary>
    public static void Build(SelectMapTouch touch)
    {
        var (root, body) = UiKit.Modal("LevelPanel", 500, new Vector2(470f, 600f), 0.66f);
        root.AddComponent<Animator>().Controller = new PanelPopIn();
        // CloseBtn hides the panel at once but clears isShowPanel half a second later, so the map
        // goes on ignoring taps for that long.
        UiKit.Button(body, "Close", "X", new Vector2(1f, 0f), new Vector2(-34f, 34f), new Vector2(56f, 56f), touch.CloseBtn, Rgba.Hex(0xFFB0B0), 28f);

        // The current level.
        var before = UiKit.Rect(body, "BeforePlay", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(470f, 600f));
        touch.LevelTitle = UiKit.Text(before, "Title", "LEVEL", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(380f, 64f), 52f, UiKit.Gold);
        UiKit.Text(before, "Goal", "Clear every block and bring the star down", new Vector2(0.5f, 0f), new Vector2(0f, 128f), new Vector2(420f, 30f), 20f, UiKit.Cream);
        // Needs no level passed in: TapLevel has already put the tapped record into
        // Round.MapPlayer before the panel opens.
        UiKit.Button(before, "Play", "PLAY", new Vector2(0.5f, 0f), new Vector2(0f, 218f), new Vector2(300f, 96f), touch.APlayLevelNow, Green, 42f)
            .PreferredFocus = true;
        UiKit.Text(before, "SkipCaption", "Too hard? Watch ads to skip it", new Vector2(0.5f, 0f), new Vector2(0f, 318f), new Vector2(420f, 30f), 21f, UiKit.Cream);
        (touch.textCurrent, touch.textTotal) = Counter(before, 372f);
        (touch.WatchAdsInfo, touch.SkipInfo) = AdButton(before, 470f, touch, "SKIP LEVEL  +5");

        // The last level.
        var unlock = UiKit.Rect(body, "UnlockObj", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(470f, 600f));
        UiKit.Text(unlock, "Title", "LAST LEVEL", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(380f, 64f), 50f, UiKit.Gold);
        // Left empty because TapLevel writes the price and the reward from the preferences at each
        // tap on the last level.
        touch.UnlockPriceText = UiKit.Text(unlock, "UnlockPrice", "", new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(440f, 30f), 18f, UiKit.Cream);
        touch.RewardText = UiKit.Text(unlock, "Reward", "", new Vector2(0.5f, 0f), new Vector2(0f, 162f), new Vector2(440f, 30f), 18f, UiKit.Cream);
        // The button's own caption stays empty and a separate label is laid over it, since the
        // touch changes that text: the first press pays and turns it to "PLAY NOW", the next one
        // starts the level.
        var open = UiKit.Button(unlock, "Unlock", "", new Vector2(0.5f, 0f), new Vector2(0f, 240f), new Vector2(320f, 92f), touch.UnlockLastLevel, Green);
        touch._textUnlock = UiKit.Text(open.GameObject, "Label", "UNLOCK NOW", new Vector2(0.5f, 0.5f), new Vector2(0f, -2f), new Vector2(300f, 60f), 36f, UiKit.Cream);
        UiKit.Text(unlock, "SkipCaption", "Or watch ads to skip it for tokens", new Vector2(0.5f, 0f), new Vector2(0f, 318f), new Vector2(420f, 30f), 21f, UiKit.Cream);
        (touch.textCurrent1, touch.textTotal1) = Counter(unlock, 372f);
        (touch.WatchAdsInfo1, touch.SkipInfo1) = AdButton(unlock, 470f, touch, "SKIP FOR TOKENS");

        touch.panelB = root;
        touch.BeforePlay = before;
        touch.UnlockObj = unlock;
        // Both faces are still active inside the hidden root; TapLevel switches one on and the
        // other off before it opens the panel.
        root.SetActive(false);

        var fade = UiKit.Image(null, "Fade", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f), new Rgba(0.02f, 0.01f, 0.06f, 0f));
        fade.GameObject.GetComponent<UIRect>()!.Order = 990;
        var fader = fade.GameObject.AddComponent<Animator>();
        fader.Controller = new FadeOut(fade);
        touch._x = fader;
        // FadeAndReload activates this object first, then restarts the animator and sets the
        // trigger.
        fade.GameObject.SetActive(false);

        ToastPanel.Build();
    }

    /// <summary>"watched / needed" with a caption.</summary>
    static (UIText Current, UIText Total) Counter(GameObject parent, float y)
    {
        var box = UiKit.Image(parent, "Counter", GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(220f, 56f), new Rgba(1f, 1f, 1f, 0.14f), 18f);
        UiKit.Text(box.GameObject, "Caption", "ADS", new Vector2(0f, 0.5f), new Vector2(38f, 0f), new Vector2(60f, 30f), 19f, UiKit.Cream);
        // The two numbers sit 34 units either side of the slash (20 - 34 = -14, 20 + 34 = 54) and
        // align towards it, so going from 9 to 10 widens the text outwards.
        var current = UiKit.Text(box.GameObject, "Current", "0", new Vector2(0.5f, 0.5f), new Vector2(-14f, -1f), new Vector2(50f, 44f), 34f, UiKit.Gold, TextAlign.Right);
        UiKit.Text(box.GameObject, "Slash", "/", new Vector2(0.5f, 0.5f), new Vector2(20f, -1f), new Vector2(20f, 44f), 30f, UiKit.Cream);
        var total = UiKit.Text(box.GameObject, "Total", "1", new Vector2(0.5f, 0.5f), new Vector2(54f, -1f), new Vector2(50f, 44f), 34f, UiKit.Cream, TextAlign.Left);
        return (current, total);
    }

    /// <summary>The advertisement button with its two faces: watch one more, or skip.</summary>
    static (GameObject Watch, GameObject Skip) AdButton(GameObject parent, float y, SelectMapTouch touch, string skipLabel)
    {
        // One handler serves both faces and compares the watched count with timeOfSkip itself; the
        // visible face only mirrors that test. With 3 needed, 2 watched shows WATCH AD and 3 shows
        // the skip label.
        var button = UiKit.Button(parent, "AdsButton", "", new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(320f, 88f), touch.AShowRewardedForSkipLevel, Blue);
        var watch = UiKit.Rect(button.GameObject, "WatchAdsInfo", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 88f));
        UiKit.Text(watch, "Label", "WATCH AD", new Vector2(0.5f, 0.5f), new Vector2(0f, -2f), new Vector2(260f, 50f), 32f, UiKit.Cream);
        var skip = UiKit.Rect(button.GameObject, "SkipInfo", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 88f));
        // The "+5" in the ordinary label is plain text, so a change to SelectMapTouch.SkipReward
        // has to be made there too.
        UiKit.Text(skip, "Label", skipLabel, new Vector2(0.5f, 0.5f), new Vector2(0f, -2f), new Vector2(300f, 50f), 30f, UiKit.Gold);
        skip.SetActive(false);
        return (watch, skip);
    }

    /// <summary>The map darkens on "fadeout" before it reloads.</summary>
    sealed class FadeOut(UIImage image) : IAnimationController
    {
        /// <summary>
        /// Progress of the fade from 0 to 1, used directly as the image's alpha.
        /// </summary>
        float _t;

        public void Animate(Animator animator, float deltaTime)
        {
            if (animator.ConsumeTrigger("fadeout")) _t = 0f;
            // Unscaled time keeps the fade running whatever TimeScale is. It takes 0.3 seconds,
            // the same as the wait in FadeAndReload, so the scene loads when the screen is dark;
            // after 0.15 seconds the alpha is 0.5.
            _t = MathF.Min(1f, _t + Engine.Time.UnscaledDeltaTime / 0.3f);
            image.Color = image.Color.WithAlpha(_t);
        }
    }
}
