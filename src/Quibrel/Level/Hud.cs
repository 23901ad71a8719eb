using System.Globalization;
using System.Numerics;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Level;

/// <summary>
/// The HUD above the board: level, score and best on the top panel; the time bar (the progress bar
/// in classic mode) with its seconds and the coin balance beneath; and the tip line for new players.
/// It carries the HUD controller and builds the end panels and the combo counter of the play scene.
/// </summary>
public static class Hud
{
    /// <summary>Design pixels the HUD takes at the top of the screen; the board starts below.</summary>
    public const float Height = ScreenFit.HudHeight;

    public sealed record Texts(UIText Level, UIText Score, UIText Best, Menu Menu);

    public static Texts Build()
    {
        var top = UiKit.Rect(null, "TopPanel", PlayLayout.UprightHud.Anchor, PlayLayout.UprightHud.Offset, PlayLayout.HudSize);
        var menu = top.AddComponent<Menu>();

        var panel = UiKit.Image(top, "Back", GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(528f, 94f),
            new Rgba(1f, 1f, 1f, 0.94f), sliceBorder: 32f).GameObject;
        UiKit.Text(panel, "LevelCaption", "LEVEL", new Vector2(0.14f, 0.5f), new Vector2(0f, -20f), new Vector2(130f, 24f), 17f, UiKit.Cream);
        var level = UiKit.Text(panel, "LevelTxt", "", new Vector2(0.14f, 0.5f), new Vector2(0f, 12f), new Vector2(130f, 44f), 38f, UiKit.Gold);
        UiKit.Text(panel, "ScoreCaption", "SCORE", new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(200f, 24f), 17f, UiKit.Cream);
        // A classic level-up carries the running score into the next level, so it shows at once.
        var shownScore = Round.Mode == 1 ? 0 : Round.score;
        var score = UiKit.Text(panel, "ScoreTxt", shownScore.ToString("n0", CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f),
            new Vector2(0f, 12f), new Vector2(230f, 44f), 36f, Rgba.White);
        UiKit.Text(panel, "BestCaption", "BEST", new Vector2(0.86f, 0.5f), new Vector2(0f, -20f), new Vector2(130f, 24f), 17f, UiKit.Cream);
        var best = UiKit.Text(panel, "HiScoreTxt", "0", new Vector2(0.86f, 0.5f), new Vector2(0f, 12f), new Vector2(140f, 44f), 26f, UiKit.Gold);

        var row = UiKit.Rect(top, "TimeRow", new Vector2(0.5f, 0f), new Vector2(0f, 118f), new Vector2(528f, 34f));
        var caption = UiKit.Text(row, "GoalCaption", "TIME", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(80f, 30f), 18f, UiKit.Cream);
        var track = UiKit.Image(row, "TimeBarBack", GameArt.BarBack, new Vector2(0f, 0.5f), new Vector2(84f + BarWidth / 2f, 0f),
            new Vector2(BarWidth, 32f)).GameObject;
        var bar = UiKit.Image(track, "TimeBar", GameArt.BarFill, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BarWidth, 32f));
        var seconds = UiKit.Text(track, "TimeShow", "", new Vector2(0.5f, 0.5f), new Vector2(0f, -1f), new Vector2(BarWidth, 30f), 19f, Rgba.White);
        var purse = UiKit.Image(row, "Coins", GameArt.Panel, new Vector2(1f, 0.5f), new Vector2(-60f, 0f), new Vector2(118f, 34f),
            new Rgba(1f, 1f, 1f, 0.9f), sliceBorder: 14f).GameObject;
        UiKit.Image(purse, "CoinIcon", GameArt.IconCoin, new Vector2(0f, 0.5f), new Vector2(17f, 0f), new Vector2(26f, 26f));
        var coins = UiKit.Text(purse, "CoinTxt", "0", new Vector2(0.5f, 0.5f), new Vector2(2f, -1f), new Vector2(60f, 28f), 17f, UiKit.Gold);
        // The purse opens the shop; its plus says so.
        var plus = UiKit.Image(purse, "Shop", GameArt.Panel, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(26f, 26f), Rgba.Hex(0x7BE08A), 10f);
        UiKit.Text(plus.GameObject, "Plus", "+", new Vector2(0.5f, 0.5f), new Vector2(0f, -2f), new Vector2(26f, 26f), 24f, Rgba.White);
        purse.AddComponent<UIButton>().AddListener(menu.ClickedShop);

        var tip = UiKit.Text(top, "TipTxt", "", new Vector2(0.5f, 0f), new Vector2(0f, 153f), new Vector2(532f, 26f), 17f, UiKit.Gold);
        tip.GameObject.AddComponent<Animator>().Controller = new TipEntrance(tip);

        menu.timeBar = bar;
        menu.GoalCaption = caption;
        menu.timeShow = seconds;
        menu._coinInMain = coins;
        menu._infortutTxt = tip;
        top.AddComponent<ClockWarning>().Menu = menu;

        EndPanels.Build(menu);
        InLevelShop.Build(menu);
        BoosterCardPanel.Build(menu);
        ComboCallout.Build();
        menu.Guide = FirstLevelGuide.Build();
        new GameObject("EffectTimer").AddComponent<EffectTimer>();
        return new Texts(level, score, best, menu);
    }

    const float BarWidth = 322f;

    /// <summary>A new tip rises into place and fades in each time its line is switched on.</summary>
    sealed class TipEntrance(UIText text) : IAnimationController
    {
        const float Seconds = 0.35f;

        public void Animate(Animator animator, float deltaTime)
        {
            var t = MathF.Min(1f, animator.StateTime / Seconds);
            var ease = 1f - (1f - t) * (1f - t);
            text.Color = text.Color.WithAlpha(ease);
            var p = animator.Transform.LocalPosition;
            animator.Transform.LocalPosition = p with { Y = 153f + 8f * (1f - ease) };
        }
    }
}

/// <summary>The seconds on the time bar turn red and pulse in the last ten seconds of a map level.</summary>
public sealed class ClockWarning : Behaviour, IDecorative
{
    const float WarnBelow = 10.5f;

    public Menu? Menu;

    protected internal override void Update()
    {
        var text = Menu?.timeShow;
        if (text == null) return;
        var low = Round.Mode == 1 && Round.isRun && MapLoader.time < WarnBelow;
        if (!low)
        {
            text.Color = Rgba.White;
            text.Transform.LocalScale = Vector3.One;
            return;
        }
        var beat = 0.5f + 0.5f * MathF.Cos(MapLoader.time * MathF.Tau);
        text.Color = new Rgba(1f, 0.55f - 0.25f * beat, 0.45f - 0.25f * beat, 1f);
        var s = 1f + 0.12f * beat;
        text.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>What the player sees when a level's map cannot be used: a short message and a way back.</summary>
public static class Refusal
{
    public static void Show(string reason)
    {
        var panel = UiKit.Image(null, "RefusalPanel", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460f, 300f),
            sliceBorder: 40f);
        panel.BlocksPointer = true;
        panel.GameObject.GetComponent<UIRect>()!.Order = 500;
        UiKit.Text(panel.GameObject, "Title", "Level unavailable", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(420f, 50f), 36f, UiKit.Gold);
        UiKit.Text(panel.GameObject, "Body", "This level's map could not be loaded.", new Vector2(0.5f, 0f), new Vector2(0f, 125f),
            new Vector2(420f, 40f), 21f, UiKit.Cream);
        UiKit.Button(panel.GameObject, "Back", "BACK", new Vector2(0.5f, 1f), new Vector2(0f, -65f), new Vector2(220f, 76f), () =>
        {
            SoundController.Sound?.ClickSound();
            Scenes.Load(Round.Shared?.ReturnScene ?? (Round.Mode == 1 ? GlobalConsts.SCENE_MAP_SELECT : GlobalConsts.SCENE_HOME));
        });
        Log.Info("Level not started: " + reason);
    }
}
