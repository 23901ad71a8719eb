using System.Numerics;
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Objects;
using Quibrel.Session;

namespace Quibrel.Tests.Board;

/// <summary>A play scene whose board is laid out by hand: cells from a map, jewels from a picture.</summary>
public sealed class BoardFixture : IDisposable
{
    public GameFixture Game { get; } = new();
    public HeadlessHost Host => Game.Host;

    /// <summary>Builds the cells (all plain blocks unless a map is given) and lets them wake.</summary>
    public BoardFixture(string[]? mapRows = null, bool classic = false)
    {
        Game.AddMap("fixture", mapRows ?? GameFixture.Fill("1 1 1 1 1 1 1"));
        Game.StartLevel("fixture", classic: classic);
        Host.Step();
    }

    public JewelSpawn Spawner => Engine.FindFirst<JewelSpawn>()!;

    public DropController Drops => GameObject.Find("Screen")!.GetComponent<DropController>()!;

    /// <summary>
    /// Places standing jewels from nine rows of seven characters, top row first:
    /// a digit is a colour, 'C' a colour bomb, 'S' the star, '.' no jewel.
    /// </summary>
    public void Jewels(params string[] rows)
    {
        for (var r = 0; r < rows.Length; r++)
        {
            var y = rows.Length - 1 - r;
            for (var x = 0; x < rows[r].Length; x++)
            {
                var ch = rows[r][x];
                if (ch == '.') continue;
                var type = ch switch { 'C' => 9, 'S' => 99, _ => ch - '0' };
                Place(x, y, type);
            }
        }
    }

    public Jewel Place(int x, int y, int type, int powerUp = 0)
    {
        var old = JewelSpawn.JewelList[x, y];
        if (old != null) GameObject.Destroy(old);
        var go = GameObject.Instantiate(Spawner.JewelPrefab, Spawner.parent);
        go.Transform.LocalPosition = new Vector3(x, y, -1f);
        var j = go.GetComponent<Jewel>()!;
        j.type = type;
        j.PowerUp = type is 9 or 99 ? type : powerUp;
        j.PosMap = new Vector2(x, y);
        JewelSpawn.JewelList[x, y] = go;
        return j;
    }

    public Jewel? At(int x, int y) => EditorMatch.JewelAt(x, y);

    /// <summary>
    /// Leaves the lightning strikes without a target (no block left to clear and no star), for
    /// tests that make bombs and look at the exact board afterwards.
    /// </summary>
    public void StrikesFindNothing()
    {
        Round.CellNotEmpty = 0;
        Round.StarJewel = null;
    }

    /// <summary>Tests the jewel at (x, y) and runs the frame in which its test reads the board.</summary>
    public void Test(int x, int y)
    {
        At(x, y)!.JewelProcessing();
        Host.Step();
    }

    /// <summary>The board as rows top first, '.' for an empty position, 'C' colour bomb, 'S' star, 'b' a bomb.</summary>
    public string[] Picture()
    {
        var rows = new string[MapText.Rows];
        for (var y = MapText.Rows - 1; y >= 0; y--)
        {
            var chars = new char[MapText.Columns];
            for (var x = 0; x < MapText.Columns; x++)
            {
                var j = At(x, y);
                chars[x] = j == null ? '.' : j.type == 99 ? 'S' : j.type == 9 ? 'C' : j.PowerUp == 1 ? 'b' : (char)('0' + j.type);
            }
            rows[MapText.Rows - 1 - y] = new string(chars);
        }
        return rows;
    }

    public void Dispose() => Game.Dispose();
}
