using Quibrel.Board;
using Quibrel.Platform.Core;
using Quibrel.Session;

namespace Quibrel.Level;

/// <summary>
/// A fingerprint of the rules' state: each position's cell and the kind and power-up of the jewel
/// on it, the score, the clock, the combo, the win and loss flags and how often the rules drew a
/// random number. Two runs with the same hash after every step played the same game; looks,
/// animation and sound are left out, so they never change it.
/// </summary>
public static class StateHash
{
    const ulong OffsetBasis = 14695981039346656037UL;
    const ulong Prime = 1099511628211UL;

    public static string Compute() => Value().ToString("x16");

    public static ulong Value()
    {
        var h = OffsetBasis;
        for (var x = 0; x < MapText.Columns; x++)
        {
            for (var y = 0; y < MapText.Rows; y++)
            {
                var cell = CellScript.Cells[x, y];
                h = Mix(h, cell == null || cell.GameObject.IsDestroyed ? -1 : cell.Type);
                var jewel = JewelSpawn.JewelList[x, y]?.GetComponent<Jewel>();
                if (jewel == null)
                {
                    h = Mix(h, -1);
                    continue;
                }
                h = Mix(h, jewel.type);
                h = Mix(h, jewel.PowerUp);
            }
        }
        h = Mix(h, Round.score);
        h = Mix(h, BitConverter.SingleToInt32Bits(MapLoader.time));
        h = Mix(h, EffectTimer.Combo);
        h = Mix(h, (Round.IsWin ? 1 : 0) | (Round.IsLose ? 2 : 0));
        h = Mix(h, GameRandom.RuleDraws);
        return h;
    }

    static ulong Mix(ulong h, long value)
    {
        for (var i = 0; i < 8; i++)
        {
            h ^= (byte)(value >> (i * 8));
            h *= Prime;
        }
        return h;
    }
}
