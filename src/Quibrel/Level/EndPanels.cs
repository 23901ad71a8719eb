/*
 * Assembles the win and lose panels out of UI objects, wires their buttons and texts to
 * controllers, and animates their entrance, stars and glow. Build is the way in: it makes both
 * panels and leaves their roots and home labels on the Menu it is given, which is how other code
 * reaches them. Both builders start from Panel, which hides the root before anything is attached,
 * and use Line for the rows of figures. The nested animation controllers find their parts by child
 * name, so "Panel", "Dim", "Image" and "Burst" must match between the building code and the
 * animating code.
 */
using System.Numerics;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Settings;
using Quibrel.Shell;
using Quibrel.Ui;

namespace Quibrel.Level;

/// <summary>
/// The two panels that end a level, built hidden and opened by the HUD. The win panel shows the stars,
/// the score with its time bonus, the best score and the coins won, and offers the level map, a replay
/// and the next level, with SHARE (a picture of the panel and a boast) and RATE; the lose panel
/// ("TIME'S UP" or "NO MORE MOVES") shows the score and the best score and offers the way out, a
/// replay or SHARE.
/// </summary>
public static class EndPanels
{
    public const string WinTitle = "LEVEL COMPLETE";
    public const string TimeUpTitle = "TIME'S UP";
    public const string NoMoveTitle = "NO MORE MOVES";
    /// <summary>
    /// Wording only: a press runs menu.ClickedContinue, so the seconds named here must be kept in
    /// step with what that handler grants.
    /// </summary>
    public const string ContinueLabel = "CONTINUE +20s";

    static readonly Rgba Dim = Rgba.Hex(0xB9B2D8);
    /// <summary>
    /// Tints the same star picture the lit stars use, so an unearned place shows as a dark star
    /// shape.
    /// </summary>
    static readonly Rgba StarSlot = new(0.12f, 0.09f, 0.22f, 0.8f);
    static readonly Rgba Green = Rgba.Hex(0x7BE08A);
    static readonly Rgba Light = Rgba.Hex(0xD8C8FF);

    /// <summary>
    /// Shared by both panels. With no sound controller or no game services the missing step is
    /// skipped and the click does nothing more.
    /// </summary>
    static void ShareClicked()
    {
        SoundController.Sound?.ClickSound();
        Services.GameServices.Instance?.ShareScreenshot();
    }

    static void RateClicked()
    {
        SoundController.Sound?.ClickSound();
        Services.GameServices.Instance?.RequestRating();
    }

    /// <summary>Where the three stars stand, from the top of the win panel: the middle one higher and larger.</summary>
    static readonly (float X, float Y, float Size)[] StarPlaces = [(-112f, 16f, 92f), (0f, 0f, 118f), (112f, 16f, 92f)];

    public static void Build(Menu menu)
    {
        var (win, winHome) = BuildWin(menu);
        var (lose, loseHome) = BuildLose(menu);
        menu.WinUI = win;
        menu.LoseUI = lose;
        // The win label comes first and the lose label second. Both are built with empty text, and
        // nothing in this class fills them in.
        menu.lvTxt = [winHome, loseHome];
    }

    static (GameObject Root, UIText HomeLabel) BuildWin(Menu menu)
    {
        var (root, body) = Panel("WinUI", new Vector2(480f, 650f));
        UiKit.Text(body, "Title", WinTitle, new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(450f, 56f), 40f, UiKit.Gold);

        var stars = UiKit.Rect(body, "Stars", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(340f, 130f));
        // The slots and the lit stars of StarReveal are laid out from the same table, in areas of
        // the same 340 by 130 size, so a star lands exactly over its slot. Move a star in
        // StarPlaces, not here.
        foreach (var (x, y, size) in StarPlaces)
            UiKit.Image(stars, "Slot", GameArt.JewelStar, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(size, size), StarSlot);
        var reveal = StarReveal("StarFx");
        // One template fills all three star entries, so an edit to it changes them together. The
        // shine stands at index 4 behind four empty entries; its position in the array matters, so
        // keep the nulls.
        new GameObject("WinCelebration").Attach(new WinCelebration
        {
            starFx01Prefabs = [reveal, reveal, reveal],
            bgFxPrefabs = [null, null, null, null, Shine()],
            FxParent = stars,
        });

        UiKit.Text(body, "ScoreCaption", "SCORE", new Vector2(0.5f, 0f), new Vector2(0f, 240f), new Vector2(300f, 26f), 20f, UiKit.Cream);
        var score = UiKit.Text(body, "ScoreTxt", "0", new Vector2(0.5f, 0f), new Vector2(0f, 280f), new Vector2(420f, 54f), 48f, Rgba.White);
        var bonus = Line(body, "TimeBonus", "TIME BONUS", 340f, Rgba.White);
        var best = Line(body, "HiScore", "BEST", 382f, UiKit.Gold);
        var coins = Line(body, "Coins", "COINS", 424f, UiKit.Gold);
        // Line returns the value text, so the row is reached through its parent. At x 118 and 26
        // wide the icon covers 105 to 131, clear of the value's box, which starts at 170 in the
        // 340 wide row.
        UiKit.Image(coins.GameObject.Parent!, "CoinIcon", GameArt.IconCoin, new Vector2(0f, 0.5f), new Vector2(118f, 0f), new Vector2(26f, 26f));

        // The controller has to exist before the buttons, since their click handlers are its
        // methods. Its text fields are filled at the end, while the root is still hidden.
        var controller = root.AddComponent<WinUI>();
        var home = UiKit.Button(body, "Home", "", new Vector2(0.5f, 1f), new Vector2(-152f, -62f), new Vector2(140f, 70f), controller.ClickedHomeBtn);
        var homeLabel = UiKit.Text(home.GameObject, "Label", "", new Vector2(0.5f, 0.5f), new Vector2(0f, -2f), new Vector2(130f, 56f), 26f, UiKit.Cream);
        var restart = UiKit.Button(body, "Restart", "REPLAY", new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(140f, 70f),
            controller.ClickedRestartBtn, fontSize: 26f);
        UiKit.Button(body, "Next", "NEXT", new Vector2(0.5f, 1f), new Vector2(152f, -62f), new Vector2(140f, 70f), controller.ClickedNextBtn, Green, 28f)
            .PreferredFocus = true;
        restart.GameObject.AddComponent<DimWhenRefused>();
        UiKit.Button(body, "Share", "SHARE", new Vector2(0.5f, 0f), new Vector2(-80f, 486f), new Vector2(140f, 44f), ShareClicked, Light, 20f);
        UiKit.Button(body, "Rate", "RATE", new Vector2(0.5f, 0f), new Vector2(80f, 486f), new Vector2(140f, 44f), RateClicked, Light, 20f);

        controller.scoreTxt = score;
        controller.timeBonusTxt = bonus;
        controller.hiScoreTxt = best;
        controller.CoinsRewardtxt = coins;
        controller.RestartBtn = restart;
        controller.Menu = menu;
        return (root, homeLabel);
    }

    static (GameObject Root, UIText HomeLabel) BuildLose(Menu menu)
    {
        var (root, body) = Panel("LoseUI", new Vector2(460f, 530f));
        var title = UiKit.Text(body, "Title", TimeUpTitle, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(430f, 56f), 40f, Rgba.Hex(0xFF8A70));
        UiKit.Text(body, "ScoreCaption", "SCORE", new Vector2(0.5f, 0f), new Vector2(0f, 118f), new Vector2(300f, 26f), 20f, UiKit.Cream);
        var score = UiKit.Text(body, "ScoreTxt", "0", new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(400f, 54f), 46f, Rgba.White);
        var best = Line(body, "HiScore", "BEST", 228f, UiKit.Gold);

        // The title is worked out again whenever the panel is enabled, so a second loss in the
        // same level can show a different reason. Set is assigned while the root is hidden, ahead
        // of the first opening.
        root.AddComponent<LoseTitle>().Set = () => title.Text = LoseTitleFor(menu);
        var controller = root.AddComponent<LoseUI>();
        var home = UiKit.Button(body, "Home", "", new Vector2(0.5f, 1f), new Vector2(-98f, -62f), new Vector2(170f, 72f), controller.ClickedHomeBtn);
        var homeLabel = UiKit.Text(home.GameObject, "Label", "", new Vector2(0.5f, 0.5f), new Vector2(0f, -2f), new Vector2(160f, 56f), 28f, UiKit.Cream);
        UiKit.Button(body, "Restart", "RETRY", new Vector2(0.5f, 1f), new Vector2(98f, -62f), new Vector2(170f, 72f), controller.ClickedRestartBtn, Green, 28f)
            .PreferredFocus = true;
        UiKit.Button(body, "Share", "SHARE", new Vector2(0.5f, 0f), new Vector2(0f, 384f), new Vector2(140f, 44f), ShareClicked, Light, 20f);
        // The button's own caption is empty because it carries three separate parts: the label,
        // the price and the coin. The price starts blank and goes to ContinueButton along with the
        // coin.
        var more = UiKit.Button(body, "Continue", "", new Vector2(0.5f, 0f), new Vector2(0f, 306f), new Vector2(330f, 84f), menu.ClickedContinue, UiKit.Gold);
        UiKit.Text(more.GameObject, "Label", ContinueLabel, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(300f, 34f), 28f, Rgba.Hex(0x3A1C00));
        var morePrice = UiKit.Text(more.GameObject, "Price", "", new Vector2(0.5f, 0f), new Vector2(10f, 60f), new Vector2(240f, 24f), 19f, Rgba.Hex(0x3A1C00));
        var moreCoin = UiKit.Image(more.GameObject, "Coin", GameArt.IconCoin, new Vector2(0.5f, 0f), new Vector2(-40f, 60f), new Vector2(20f, 20f));
        more.GameObject.AddComponent<DimWhenRefused>();
        body.AddComponent<ContinueButton>().Set(menu, more, morePrice, moreCoin.GameObject);
        controller.scoreTxt = score;
        controller.hiScoreTxt = best;
        return (root, homeLabel);
    }

    /// <summary>
    /// Picks the clock by mode: mode 1 reads the map's time, any other mode reads the menu's
    /// endless time. A map level lost with 12.5 s left gives "NO MORE MOVES"; at 0 or below it
    /// gives "TIME'S UP", even if the board has no move either.
    /// </summary>
    static string LoseTitleFor(Menu menu)
    {
        var timedOut = Round.Mode == 1 ? MapLoader.time <= 0f : menu.timeForEndless <= 0f;
        return timedOut ? TimeUpTitle : NoMoveTitle;
    }

    /// <summary>A hidden full-screen root with a dimmer and a centred panel; its controllers are attached while it is hidden.</summary>
    static (GameObject Root, GameObject Body) Panel(string name, Vector2 size)
    {
        var root = UiKit.Rect(null, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        root.SetActive(false);
        // Places the end panels above the guide's box (320) and below the refusal panel (500).
        root.GetComponent<UIRect>()!.Order = 350;
        PanelFit.Attach(root, size);
        // Far larger than the reference screen, so its edges stay out of sight. It starts fully
        // transparent because PanelEntrance raises its alpha, and it takes the pointer so that
        // clicks beside the panel do not reach what lies behind.
        var dim = UiKit.Image(root, "Dim", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f),
            new Rgba(0.02f, 0.01f, 0.06f, 0f));
        dim.BlocksPointer = true;
        var panel = UiKit.Image(root, "Panel", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, size, sliceBorder: 40f);
        panel.BlocksPointer = true;
        // A new controller for each panel, because PanelEntrance keeps its own progress.
        root.AddComponent<Animator>().Controller = new PanelEntrance();
        return (root, panel.GameObject);
    }

    /// <summary>A caption on the left and its value on the right, on one row of the panel.</summary>
    static UIText Line(GameObject body, string name, string caption, float y, Rgba valueColour)
    {
        var row = UiKit.Rect(body, name, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(340f, 36f));
        UiKit.Text(row, "Caption", caption, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(160f, 32f), 22f, Dim, TextAlign.Left);
        return UiKit.Text(row, name + "Txt", "0", new Vector2(1f, 0.5f), new Vector2(-85f, 0f), new Vector2(170f, 34f), 28f, valueColour, TextAlign.Right);
    }

    /// <summary>One star-reveal effect: three lit stars over the slots, each popping in with a burst of light.</summary>
    static GameObject StarReveal(string name)
    {
        var reveal = GameObject.CreateTemplate(name);
        var rect = reveal.AddComponent<UIRect>();
        rect.Size = new Vector2(340f, 130f);
        foreach (var (x, y, size) in StarPlaces)
        {
            var star = reveal.CreateChild("Star");
            star.AddComponent<UIRect>().Size = new Vector2(size, size);
            star.Transform.LocalPosition = new Vector3(x, y, 0f);
            var burst = star.CreateChild("Burst");
            burst.AddComponent<UIRect>().Size = new Vector2(size * 2.2f, size * 2.2f);
            burst.AddComponent<UIImage>().Sprite = GameArt.Glow;
            var image = star.CreateChild("Image");
            image.AddComponent<UIRect>().Size = new Vector2(size, size);
            image.AddComponent<UIImage>().Sprite = GameArt.JewelStar;
            star.AddComponent<Animator>().Controller = new StarPop();
            // Stars wait switched off, so none shows before its turn.
            star.SetActive(false);
        }
        reveal.AddComponent<StarReveal>().delay = 0.55f;
        return reveal;
    }

    /// <summary>The background effect: a warm glow behind the stars that breathes slowly.</summary>
    static GameObject Shine()
    {
        var shine = GameObject.CreateTemplate("StarShine");
        shine.AddComponent<UIRect>().Size = new Vector2(420f, 300f);
        shine.AddComponent<UIImage>().Sprite = GameArt.Glow;
        shine.AddComponent<Animator>().Controller = new Breath();
        // Starts at alpha 0 so the glow cannot flash at full strength before its first frame.
        // Breath changes the alpha alone, so the hue is decided here.
        shine.GetComponent<UIImage>()!.Color = Rgba.Hex(0xFFD45A, 0f);
        return shine;
    }

    /// <summary>A star drops in large, settles with a small bounce, and its burst flares and fades.</summary>
    sealed class StarPop : IAnimationController
    {
        public void Animate(Animator animator, float deltaTime)
        {
            var t = animator.StateTime;
            // u runs from 0 to 1 over the first 0.35 s, the drop. After that the scale is a damped
            // sine around 1: the swing is at most 0.06 and has faded below 0.003 half a second
            // later, so it needs no end test.
            var u = MathF.Min(1f, t / 0.35f);
            var s = u < 1f ? 2.4f - 1.6f * Ease(u) : 1f + 0.06f * MathF.Exp(-(t - 0.35f) * 6f) * MathF.Sin((t - 0.35f) * 20f);
            animator.Transform.LocalScale = new Vector3(s, s, 1f);
            var image = animator.GameObject.FindChild("Image")?.GetComponent<UIImage>();
            // Opaque halfway through the drop, at 0.175 s.
            if (image != null) image.Color = Rgba.White.WithAlpha(MathF.Min(1f, u * 2f));
            var burst = animator.GameObject.FindChild("Burst");
            if (burst == null) return;
            // A triangle that peaks as the star lands: 0 at 0 s, 1 at 0.35 s, back to 0 at 0.7 s
            // and held there. At 0.525 s b is 0.5, giving the burst an alpha of 0.45.
            var b = MathF.Max(0f, 1f - MathF.Abs(t - 0.35f) / 0.35f);
            burst.GetComponent<UIImage>()!.Color = Rgba.Hex(0xFFF0A0, 0.9f * b);
            // Grows from 0.6 to 1.4 over the same 0.7 s, so growth stops just as the burst has
            // faded out.
            var bs = 0.6f + 0.8f * MathF.Min(1f, t / 0.7f);
            burst.Transform.LocalScale = new Vector3(bs, bs, 1f);
        }

        /// <summary>
        /// Cubic ease-out, fast at first and slow at the end: 0.5 gives 0.875.
        /// </summary>
        static float Ease(float u) => 1f - (1f - u) * (1f - u) * (1f - u);
    }

    /// <summary>
    /// Keeps no state of its own; the pose follows from the animator's state time alone.
    /// </summary>
    sealed class Breath : IAnimationController
    {
        public void Animate(Animator animator, float deltaTime)
        {
            var t = animator.StateTime;
            var image = animator.GameObject.GetComponent<UIImage>()!;
            // Reduced motion: the glow fades in and then holds still.
            var wave = PlayerSettings.ReducedMotion ? 0f : t;
            // After a 0.6 s fade-in the alpha swings between 0.22 and 0.42. With wave held at 0
            // both sines vanish, leaving a steady 0.32 and a scale of 1. The scale uses a slower
            // rate, 1.7 against 2.4, so size and brightness drift out of step.
            var alpha = MathF.Min(1f, t / 0.6f) * (0.32f + 0.1f * MathF.Sin(wave * 2.4f));
            image.Color = image.Color.WithAlpha(alpha);
            var s = 1f + 0.04f * MathF.Sin(wave * 1.7f);
            animator.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>The dimmer fades in and the panel springs up from a smaller size on the trigger "On".</summary>
    sealed class PanelEntrance : IAnimationController
    {
        const float Seconds = 0.4f;
        /// <summary>
        /// Progress of the entrance from 0 to 1. It starts at 1, finished, so a panel shown without
        /// the trigger stands at full size with its dimmer up.
        /// </summary>
        float _t = 1f;

        public void Animate(Animator animator, float deltaTime)
        {
            if (animator.ConsumeTrigger("On")) _t = 0f;
            // Uses unscaled time instead of deltaTime, so the entrance keeps its 0.4 s whatever
            // the game's time scale.
            _t = MathF.Min(1f, _t + Engine.Time.UnscaledDeltaTime / Seconds);
            // u goes from -1 to 0, and the cubic overshoots before it settles: scale 0 at the
            // start, 1.025 at half time, about 1.053 at its peak near _t 0.64, and exactly 1 at
            // the end.
            var u = _t - 1f;
            var s = 1f + 2.2f * u * u * u + 1.2f * u * u;
            var go = animator.GameObject;
            var panel = go.FindChild("Panel");
            if (panel != null) panel.Transform.LocalScale = new Vector3(s, s, 1f);
            var dim = go.FindChild("Dim")?.GetComponent<UIImage>();
            // Reaches its full 0.72 at _t 0.625, a quarter of a second in, before the panel has
            // settled.
            if (dim != null) dim.Color = dim.Color.WithAlpha(0.72f * MathF.Min(1f, _t * 1.6f));
        }

        /// <summary>
        /// The copy gets its own progress, starting finished, so two animators never advance the
        /// same _t.
        /// </summary>
        public IAnimationController CloneFor(Animator copy) => new PanelEntrance();
    }
}

/// <summary>Sets the lose panel's title when it opens: why the level was lost.</summary>
public sealed class LoseTitle : Behaviour
{
    /// <summary>
    /// Must be assigned before the object is enabled to affect that opening; while null, the title
    /// keeps its text.
    /// </summary>
    public Action? Set;

    protected internal override void OnEnable() => Set?.Invoke();
}

/// <summary>A button that cannot be pressed is drawn faded.</summary>
public sealed class DimWhenRefused : Behaviour
{
    protected internal override void Update()
    {
        var button = GameObject.GetComponent<UIButton>();
        var image = GameObject.GetComponent<UIImage>();
        if (button == null || image == null) return;
        // Checked every frame, so the fade follows Interactable with no call from whoever changes
        // it. It replaces the image's alpha and keeps its colour, so another alpha set on this
        // image would not last.
        image.Color = image.Color.WithAlpha(button.Interactable ? 1f : 0.35f);
    }
}
