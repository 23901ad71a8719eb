using System.Globalization;
using System.Numerics;
using Quibrel.Level;
using Quibrel.Platform;

namespace Quibrel.Shell.Screens;

/// <summary>
/// The two panels that end a level, built hidden and opened by the HUD: "LEVEL COMPLETE" when the
/// star is rescued, "TIME'S UP" (or "NO MORE MOVES") when the level is lost. Each shows the score
/// and one way out: back to the level map in map mode, home in classic mode.
/// </summary>
public static class EndPanels
{
    public const string WinTitle = "LEVEL COMPLETE";
    public const string TimeUpTitle = "TIME'S UP";
    public const string NoMoveTitle = "NO MORE MOVES";

    public static void Build(Menu menu)
    {
        var (win, winExit) = Panel("WinUI", WinTitle, UiKit.Gold);
        var (lose, loseExit) = Panel("LoseUI", TimeUpTitle, Rgba.Hex(0xFF8A70));
        lose.GetComponent<EndPanelTexts>()!.TitleFor = () => LoseTitle(menu);
        menu.WinUI = win;
        menu.LoseUI = lose;
        menu.lvTxt = [winExit, loseExit];
    }

    static string LoseTitle(Menu menu)
    {
        var timedOut = MapLoader.Mode == 1 ? MapLoader.time <= 0f : menu.timeForEndless <= 0f;
        return timedOut ? TimeUpTitle : NoMoveTitle;
    }

    static (GameObject Root, UIText ExitLabel) Panel(string name, string title, Rgba titleColour)
    {
        var root = UiKit.Rect(null, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        root.GetComponent<UIRect>()!.Order = 350;
        var dim = UiKit.Image(root, "Dim", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f),
            new Rgba(0.02f, 0.01f, 0.06f, 0f));
        dim.BlocksPointer = true;
        var panel = UiKit.Image(root, "Panel", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 340f), sliceBorder: 40f);
        panel.BlocksPointer = true;
        var body = panel.GameObject;
        var titleText = UiKit.Text(body, "Title", title, new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(410f, 56f), 40f, titleColour);
        UiKit.Text(body, "ScoreCaption", "SCORE", new Vector2(0.5f, 0f), new Vector2(0f, 124f), new Vector2(300f, 28f), 20f, UiKit.Cream);
        var score = UiKit.Text(body, "ScoreTxt", "0", new Vector2(0.5f, 0f), new Vector2(0f, 166f), new Vector2(380f, 52f), 44f, Rgba.White);
        var exit = UiKit.Button(body, "Exit", "", new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(230f, 76f), Leave);
        var label = UiKit.Text(exit.GameObject, "Label", "", new Vector2(0.5f, 0.5f), new Vector2(0f, -2f), new Vector2(220f, 60f), 30f, UiKit.Cream);
        root.Attach(new EndPanelTexts { Title = titleText, Score = score });
        root.AddComponent<Animator>().Controller = new PanelEntrance();
        root.SetActive(false);
        return (root, label);
    }

    static void Leave()
    {
        SoundController.Sound?.ClickSound();
        Scenes.Load(MapLoader.Mode == 1 ? GlobalConsts.SCENE_MAP_SELECT : GlobalConsts.SCENE_HOME);
    }

    /// <summary>The dimmer fades in and the panel springs up from a smaller size on the trigger "On".</summary>
    sealed class PanelEntrance : IAnimationController
    {
        const float Seconds = 0.4f;
        float _t = 1f;

        public void Animate(Animator animator, float deltaTime)
        {
            if (animator.ConsumeTrigger("On")) _t = 0f;
            _t = MathF.Min(1f, _t + Engine.Time.UnscaledDeltaTime / Seconds);
            var u = _t - 1f;
            var s = 1f + 2.2f * u * u * u + 1.2f * u * u;
            var go = animator.GameObject;
            var panel = go.FindChild("Panel");
            if (panel != null) panel.Transform.LocalScale = new Vector3(s, s, 1f);
            var dim = go.FindChild("Dim")?.GetComponent<UIImage>();
            if (dim != null) dim.Color = dim.Color.WithAlpha(0.72f * MathF.Min(1f, _t * 1.6f));
        }

        public IAnimationController CloneFor(Animator copy) => new PanelEntrance();
    }
}

/// <summary>Fills an end panel's title and score when it opens, and keeps them current while it shows.</summary>
public sealed class EndPanelTexts : Behaviour
{
    public UIText? Title;
    public UIText? Score;
    public Func<string>? TitleFor;

    protected internal override void OnEnable() => Refresh();

    protected internal override void Update() => Refresh();

    void Refresh()
    {
        if (Title != null && TitleFor != null) Title.Text = TitleFor();
        if (Score != null) Score.Text = MapLoader.score.ToString("n0", CultureInfo.InvariantCulture);
    }
}
