using System.Numerics;
using Quibrel.Art;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Progress;
using Quibrel.Session;
using Quibrel.Tests.Level;
using Quibrel.Tests.LevelRecords;

namespace Quibrel.Tests.Screens;

/// <summary>The browsing screens over a stored table of 297 levels, with a player's pointer.</summary>
internal static class MapScreen
{
    /// <summary>A first-run game whose stored level table <paramref name="progress"/> has changed.</summary>
    public static GameFixture Game(Action<List<LevelRecord>>? progress = null, Quibrel.Services.IMobileServices? services = null)
    {
        var game = new GameFixture();
        if (services != null) Quibrel.Services.GameServices.Package = services;
        game.AddMap("plain", GameFixture.Fill("1 1 1 1 1 1 1"));
        EndPanel.RunFirstRun();
        LevelTable.Ship();
        DataLoader.LoadTable();
        progress?.Invoke(DataLoader.DataPlayer);
        new LevelTableDocument { Maps = DataLoader.DataPlayer }.SavePref();
        return game;
    }

    public static void Open(this GameFixture game, string scene, int world = 0)
    {
        WorldData.world = world;
        Scenes.LoadNow(scene);
        game.Host.Step(2);
    }

    /// <summary>The centre of the screen: over the world card, over the map's level buttons.</summary>
    public static readonly Vector2 Middle = new(270f, 500f);

    /// <summary>Presses, moves <paramref name="dx"/> pixels in one frame, releases there.</summary>
    public static void Drag(this GameFixture game, float dx, Vector2? from = null)
    {
        var a = from ?? Middle;
        Engine.Input.Press(a);
        game.Host.Step();
        Engine.Input.MovePointer(a + new Vector2(dx, 0f));
        game.Host.Step();
        Engine.Input.Release(a + new Vector2(dx, 0f));
        game.Host.Step();
    }

    public static void TapOn(this GameFixture game, GameObject target) =>
        game.Host.Tap(Engine.Camera.WorldToScreen(new Vector2(target.Transform.Position.X, target.Transform.Position.Y), Engine.Screen));

    public static GameObject Strip(string name) => GameObject.Find(name)!;

    public static IReadOnlyList<LevelButton> LevelButtons() => Engine.FindAll<LevelButton>().ToList();

    public static LevelButton Button(int levelNumber) => LevelButtons().Single(b => b.map.Level == levelNumber);

    public static string Label(LevelButton button) => button.GameObject.GetChild(1).GetComponent<UIText>()!.Text;

    /// <summary>Which dot shows the current look.</summary>
    public static int CurrentDot(int count) =>
        Enumerable.Range(1, count).Single(i => GameObject.Find($"Dot{i}")!.GetComponent<SpriteRenderer>()!.Sprite == GameArt.PageDots[1]) - 1;
}
