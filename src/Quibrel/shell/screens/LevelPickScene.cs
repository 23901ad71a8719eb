using System.Numerics;
using Quibrel.Level;
using Quibrel.Platform;
using Quibrel.Progress;

namespace Quibrel.Shell.Screens;

/// <summary>
/// A plain level chooser standing in for the world and level maps: one button per level of the
/// player's level table, open levels with the stars won, locked ones closed; a press plays the level.
/// </summary>
public static class LevelPickScene
{
    public static void Build()
    {
        SharedObjects.Create();
        Engine.Camera.Position = Vector2.Zero;
        new GameObject("Main Camera").AddComponent<FixMapAndWorld>();
        SceneParts.Backdrop(GameArt.BackgroundMenu);
        new GameObject("DataLoader").AddComponent<DataLoader>();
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
        var record = LevelMaps.Record(level);
        if (!record.UnLocked) return;
        SoundController.Sound?.ClickSound();
        MapLoader.MapPlayer = record;
        MapLoader.Mode = 1;
        Scenes.Load(GlobalConsts.SCENE_PLAY);
    }
}

/// <summary>Twenty level buttons at a time, paged through the three worlds; opens on the world last played.</summary>
public sealed class LevelPages : Behaviour
{
    const int PerPage = 20;
    const int Columns = 4;
    const int WorldSize = DataLoader.WorldSize;

    // Pages stay within a world: 20, 20, 20, 20 and 19 levels.
    const int PagesPerWorld = (WorldSize + PerPage - 1) / PerPage;

    static readonly Rgba Open = Rgba.Hex(0xFFB347);
    static readonly Rgba Closed = Rgba.Hex(0x6A6384);
    static readonly Rgba StarOff = new(0.1f, 0.08f, 0.2f, 0.75f);

    public UIText? Caption;
    public GameObject? Grid;

    int _page;
    readonly List<GameObject> _buttons = new();

    protected internal override void Start()
    {
        _page = FirstPage();
        Show();
    }

    /// <summary>The page of the world last played that holds its highest open level.</summary>
    static int FirstPage()
    {
        var world = Math.Clamp(WorldData.world, 0, DataLoader.Worlds - 1);
        var highest = 0;
        for (var i = 0; i < WorldSize; i++)
        {
            var x = world * WorldSize + i;
            if (x < DataLoader.DataPlayer.Count && DataLoader.DataPlayer[x].UnLocked) highest = i;
        }
        return world * PagesPerWorld + highest / PerPage;
    }

    public void Turn(int step)
    {
        var pages = DataLoader.Worlds * PagesPerWorld;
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
        if (Caption != null)
        {
            var (_, count) = DataLoader.WorldDisplay(world - 1);
            Caption.Text = $"World {world}  ·  {MapLoader.LabelNumber(first)}-{MapLoader.LabelNumber(last)}  ·  {count}";
        }
        for (var n = first; n <= last; n++)
        {
            var i = n - first;
            var level = n;
            var record = LevelMaps.Record(n);
            var offset = new Vector2((i % Columns - (Columns - 1) / 2f) * 116f, (i / Columns - 2f) * 116f);
            var label = MapLoader.LabelNumber(n).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var button = UiKit.Button(Grid, $"Level{n}", label, new Vector2(0.5f, 0.5f), offset, new Vector2(100f, 100f),
                () => LevelPickScene.Play(level), record.UnLocked ? Open : Closed, 40f);
            button.Interactable = record.UnLocked && record.Name.Length > 0;
            if (record.UnLocked)
            {
                for (var s = 0; s < 3; s++)
                {
                    UiKit.Image(button.GameObject, $"Star{s + 1}", GameArt.JewelStar, new Vector2(0.5f, 1f), new Vector2((s - 1) * 26f, -14f),
                        new Vector2(24f, 24f), s < record.Stars ? Rgba.White : StarOff);
                }
            }
            else
            {
                button.GameObject.FindChild("Label")!.GetComponent<UIText>()!.Color = Rgba.Hex(0xB9B2D8);
            }
            _buttons.Add(button.GameObject);
        }
    }
}

/// <summary>The player's level records, as the level table in memory holds them.</summary>
public static class LevelMaps
{
    static (string Root, List<Player> Records)? _shipped;

    /// <summary>
    /// The record of <paramref name="level"/>; a closed, nameless one when the table has no such level.
    /// Before the level table has been loaded (a level started from the command line) the shipped table
    /// answers: loading it would copy it into the store before the first run has written its defaults.
    /// </summary>
    public static Player Record(int level)
    {
        var table = DataLoader.DataPlayer;
        if (table.Count > 0) return level >= 1 && level <= table.Count ? table[level - 1] : new Player { Level = level };
        // A copy: the shipped records are read once and must stay as shipped.
        var shipped = level >= 1 && level <= Shipped.Count ? Shipped[level - 1] : new Player { Level = level };
        return new Player { Level = shipped.Level, Name = shipped.Name, UnLocked = shipped.UnLocked, Stars = shipped.Stars, HightScore = shipped.HightScore };
    }

    public static string MapName(int level) => Record(level).Name;

    // Read once per content folder (tests point the resources elsewhere).
    static List<Player> Shipped
    {
        get
        {
            if (_shipped is not { } t || t.Root != Resources.Root) _shipped = t = (Resources.Root, DefaultLevelTable.Load());
            return t.Records;
        }
    }
}
