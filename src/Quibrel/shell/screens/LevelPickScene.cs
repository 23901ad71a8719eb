using System.Numerics;
using Quibrel.Level;
using Quibrel.Platform;
using Quibrel.Progress;

namespace Quibrel.Shell.Screens;

/// <summary>
/// A plain level chooser standing in for the world and level maps: one button per level map that
/// ships with the game; a press plays that level.
/// </summary>
public static class LevelPickScene
{
    public static void Build()
    {
        SharedObjects.Create();
        Engine.Camera.Position = Vector2.Zero;
        new GameObject("Main Camera").AddComponent<FixMapAndWorld>();
        SceneParts.Backdrop(GameArt.BackgroundMenu);
        var ui = UiKit.Rect(null, "PickUI", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        UiKit.Text(ui, "Title", "CHOOSE A LEVEL", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(500f, 70f), 48f, UiKit.Gold);
        var page = ui.AddComponent<LevelPages>();
        page.Caption = UiKit.Text(ui, "Page", "", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(360f, 40f), 26f, UiKit.Cream);
        page.Grid = UiKit.Rect(ui, "Grid", new Vector2(0.5f, 0f), new Vector2(0f, 470f), new Vector2(480f, 600f));
        UiKit.Button(ui, "Previous", "<", new Vector2(0.5f, 1f), new Vector2(-190f, -90f), new Vector2(90f, 80f), () => page.Turn(-1));
        UiKit.Button(ui, "Next", ">", new Vector2(0.5f, 1f), new Vector2(190f, -90f), new Vector2(90f, 80f), () => page.Turn(1));
        UiKit.Button(ui, "Back", "BACK", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(220f, 80f), GoHome);
        SceneParts.OnBackKey(GoHome);
    }

    static void GoHome()
    {
        SoundController.Sound?.ClickSound();
        Scenes.Load(GlobalConsts.SCENE_HOME);
    }

    internal static void Play(int level)
    {
        SoundController.Sound?.ClickSound();
        MapLoader.MapPlayer = LevelMaps.Record(level);
        MapLoader.Mode = 1;
        Scenes.Load(GlobalConsts.SCENE_PLAY);
    }
}

/// <summary>Twenty level buttons at a time, paged through the three worlds.</summary>
public sealed class LevelPages : Behaviour
{
    const int PerPage = 20;
    const int Columns = 4;
    const int Worlds = 3;
    const int WorldSize = 99;

    // Pages stay within a world: 20, 20, 20, 20 and 19 levels.
    const int PagesPerWorld = (WorldSize + PerPage - 1) / PerPage;

    public UIText? Caption;
    public GameObject? Grid;

    int _page;
    readonly List<GameObject> _buttons = new();

    protected internal override void Start() => Show();

    public void Turn(int step)
    {
        var pages = Worlds * PagesPerWorld;
        var next = Math.Clamp(_page + step, 0, pages - 1);
        if (next == _page) return;
        SoundController.Sound?.ClickSound();
        _page = next;
        Show();
    }

    void Show()
    {
        if (Grid == null) return;
        foreach (var b in _buttons) GameObject.Destroy(b);
        _buttons.Clear();
        var world = _page / PagesPerWorld + 1;
        var first = (world - 1) * WorldSize + _page % PagesPerWorld * PerPage + 1;
        var last = Math.Min(world * WorldSize, first + PerPage - 1);
        if (Caption != null) Caption.Text = $"World {world}  ·  {MapLoader.LabelNumber(first)}-{MapLoader.LabelNumber(last)}";
        for (var n = first; n <= last; n++)
        {
            var i = n - first;
            var level = n;
            var offset = new Vector2((i % Columns - (Columns - 1) / 2f) * 116f, (i / Columns - 2f) * 116f);
            var label = MapLoader.LabelNumber(n).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var button = UiKit.Button(Grid, $"Level{n}", label, new Vector2(0.5f, 0.5f), offset, new Vector2(100f, 100f),
                () => LevelPickScene.Play(level), Rgba.Hex(0xFFB347), 40f);
            button.Interactable = LevelMaps.MapName(n).Length > 0;
            _buttons.Add(button.GameObject);
        }
    }
}

/// <summary>The shipped level table: which map each level plays.</summary>
public static class LevelMaps
{
    static (string Root, List<Player> Records)? _table;

    // Read once per content folder (tests point the resources elsewhere).
    static List<Player> Table
    {
        get
        {
            if (_table is not { } t || t.Root != Resources.Root) _table = t = (Resources.Root, DefaultLevelTable.Load());
            return t.Records;
        }
    }

    public static string MapName(int level) => Table.Find(p => p.Level == level)?.Name ?? "";

    public static Player Record(int level) => new() { Level = level, Name = MapName(level), UnLocked = true };
}
