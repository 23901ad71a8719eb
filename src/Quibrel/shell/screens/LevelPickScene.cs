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
    const int Columns = 4;

    public static void Build()
    {
        SharedObjects.Create();
        Engine.Camera.Position = Vector2.Zero;
        new GameObject("Main Camera").AddComponent<FixMapAndWorld>();
        SceneParts.Backdrop(GameArt.BackgroundMenu);
        var ui = UiKit.Rect(null, "PickUI", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        UiKit.Text(ui, "Title", "CHOOSE A LEVEL", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(500f, 70f), 48f, UiKit.Gold);
        var levels = Enumerable.Range(1, 297).Where(n => LevelMaps.MapName(n).Length > 0).Take(24).ToArray();
        for (var i = 0; i < levels.Length; i++)
        {
            var n = levels[i];
            var offset = new Vector2((i % Columns - (Columns - 1) / 2f) * 118f, 230f + i / Columns * 118f);
            UiKit.Button(ui, $"Level{n}", n.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 0f), offset,
                new Vector2(100f, 100f), () => Play(n), Rgba.Hex(0xFFB347), 40f);
        }
        UiKit.Button(ui, "Back", "BACK", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(240f, 80f), GoHome, Rgba.Hex(0x9AA7FF));
        SceneParts.OnBackKey(GoHome);
    }

    static void GoHome()
    {
        SoundController.Sound?.ClickSound();
        Scenes.Load(GlobalConsts.SCENE_HOME);
    }

    static void Play(int level)
    {
        SoundController.Sound?.ClickSound();
        MapLoader.MapPlayer = LevelMaps.Record(level);
        MapLoader.Mode = 1;
        Scenes.Load(GlobalConsts.SCENE_PLAY);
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
