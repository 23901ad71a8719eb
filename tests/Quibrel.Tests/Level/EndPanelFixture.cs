using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Ui;
using Quibrel.Progress;
using Quibrel.Session;
using Quibrel.Stage;
using Quibrel.Tests.LevelRecords;

namespace Quibrel.Tests.Level;

/// <summary>A level started from the player's level table, with the ways to end it and to press the end panels' buttons.</summary>
internal static class EndPanel
{
    /// <summary>Plays open level <paramref name="level"/> from a stored table of 297 levels; <paramref name="before"/> may change its record first.</summary>
    public static GameFixture Start(int level, Action<LevelRecord>? before = null, bool classic = false)
    {
        var game = PlayHud.Start(level, classic, beforeLoad: () =>
        {
            RunFirstRun();
            LevelTable.Ship();
            DataLoader.LoadTable();
            var record = DataLoader.DataPlayer[level - 1];
            record.UnLocked = true; // the player has reached it
            before?.Invoke(record);
            var store = new LevelTableDocument();
            store.Maps = store.LoadPref();
            store.Update(level, record);
        });
        if (!classic) Round.MapPlayer = DataLoader.DataPlayer[level - 1];
        return game;
    }

    /// <summary>The game's first start (the wallet writes the first-run defaults) has happened on the home screen.</summary>
    public static void RunFirstRun()
    {
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        Engine.Step(HeadlessHost.FrameSeconds);
    }

    /// <summary>Runs to the clock, then the star arrives with <paramref name="score"/> points and <paramref name="secondsLeft"/> on the clock.</summary>
    public static void Win(this GameFixture game, long score, float secondsLeft)
    {
        game.RunToClock();
        Round.score = score;
        MapLoader.time = secondsLeft;
        PlayHud.Menu.Win();
        game.Host.Step(30); // the panel has sprung up
    }

    public static GameObject WinPanel => PlayHud.Menu.WinUI!;
    public static GameObject LosePanel => PlayHud.Menu.LoseUI!;

    public static string Text(GameObject panel, params string[] path)
    {
        var go = panel.FindChild("Panel")!;
        foreach (var name in path) go = go.FindChild(name)!;
        return go.GetComponent<UIText>()!.Text;
    }

    public static UIButton Button(GameObject panel, string name) => panel.FindChild("Panel")!.FindChild(name)!.GetComponent<UIButton>()!;

    /// <summary>Presses a button and lets the scene it asks for load.</summary>
    public static void Press(this GameFixture game, UIButton button)
    {
        Assert.True(button.Interactable);
        game.Host.Click(button);
    }

    public static LevelRecord StoredRecord(int level) => LevelTable.Stored()[level - 1];

    public static (int Stars, long High, bool Open) Saved(LevelRecord p) => (p.Stars, p.HighScore, p.UnLocked);
}
