using System.Numerics;
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Session;

namespace Quibrel.Tests.Level;

/// <summary>Starts a level with a plain board and reaches the play scene's HUD.</summary>
internal static class PlayHud
{
    /// <summary>Level 10 has a budget of 94 s.</summary>
    public const int Level94 = 10;

    /// <summary>
    /// Loads the play scene. A quiet board is never filled, so no run, popup, bonus or hint of the
    /// board's own can touch the clock and the score; otherwise the board plays as usual.
    /// </summary>
    public static GameFixture Start(int level = Level94, bool classic = false, Action? beforeLoad = null, bool quietBoard = true)
    {
        var game = new GameFixture();
        var map = classic ? "classic" : "plain";
        game.AddMap(map, GameFixture.Fill("1 1 1 1 1 1 1"));
        beforeLoad?.Invoke();
        game.StartLevel(map, level, classic);
        if (quietBoard)
        {
            Engine.FindFirst<JewelSpawn>()!.Enabled = false;
            JewelSpawn.spawnStart = false;
        }
        return game;
    }

    /// <summary>Stands jewels on the board from rows of colour digits, top row first.</summary>
    public static Jewel[] StandJewels(params string[] rows)
    {
        var spawner = Engine.FindFirst<JewelSpawn>()!;
        var placed = new List<Jewel>();
        for (var r = 0; r < rows.Length; r++)
        {
            var y = rows.Length - 1 - r;
            for (var x = 0; x < rows[r].Length; x++)
            {
                var go = GameObject.Instantiate(spawner.JewelPrefab, spawner.parent);
                go.Transform.LocalPosition = new Vector3(x, y, -1f);
                var jewel = go.GetComponent<Jewel>()!;
                jewel.type = rows[r][x] - '0';
                jewel.PosMap = new Vector2(x, y);
                JewelSpawn.JewelList[x, y] = go;
                placed.Add(jewel);
            }
        }
        return placed.ToArray();
    }

    /// <summary>Four colours without a run, with one move (the top row's third and fourth jewels).</summary>
    public static readonly string[] OneMoveBoard =
        ["0120012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012"];

    public static Menu Menu => GameObject.Find("TopPanel")!.GetComponent<Menu>()!;

    public static string Seconds => Menu.timeShow!.Text;

    /// <summary>Steps until the clock runs; the frame after this one is its first running frame.</summary>
    public static void RunToClock(this GameFixture game) => Assert.True(game.Host.RunUntil(() => Round.isRun, 400));
}

/// <summary>Calls the HUD's win once armed, from its own per-frame step (as the star's movement check does).</summary>
internal sealed class StarArrival : Behaviour
{
    public bool Armed;

    protected internal override void Update()
    {
        if (!Armed) return;
        Armed = false;
        PlayHud.Menu.Win();
    }
}
