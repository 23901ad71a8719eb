using System.Numerics;
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Session;

namespace Quibrel.Bot;

/// <summary>
/// A player made of code. It looks at the board like a player, picks the swap that best serves the
/// level (blocks and overlays first, then the cells under the star), and makes it through the same
/// pointer input a player uses, never faster than one move per 0.35 s of game time.
/// </summary>
public sealed class PlayingBot
{
    /// <summary>The least game time between two moves, as a quick human would leave.</summary>
    public const float MoveInterval = 0.35f;

    readonly Random _choice;
    double _lastMove = double.NegativeInfinity;
    readonly Queue<(Vector2 Screen, bool Down)> _taps = new();

    Touch? _touch;
    DropController? _drops;

    readonly Action<InputEvent>? _observer;

    /// <param name="observer">Told every input event the bot hands the game (a recorder writes them down).</param>
    public PlayingBot(int seed, Action<InputEvent>? observer = null)
    {
        _choice = new Random(seed);
        _observer = observer;
    }

    // The scene's controllers, looked up again only after a scene load replaced them.
    Touch? Controller => _touch != null && !_touch.GameObject.IsDestroyed ? _touch : _touch = Engine.FindFirst<Touch>();

    DropController? Drops => _drops != null && !_drops.GameObject.IsDestroyed ? _drops : _drops = Engine.FindFirst<DropController>();

    public int Moves { get; private set; }

    /// <summary>Feeds this frame's input; call once before each engine step.</summary>
    public void BeforeFrame()
    {
        var input = Engine.Input;
        if (_taps.Count > 0)
        {
            var (screen, down) = _taps.Dequeue();
            var e = down ? InputEvent.Press(screen) : InputEvent.Release(screen);
            input.Apply(e);
            _observer?.Invoke(e);
            return;
        }
        if (DropStaleSelection()) return;
        if (!ReadyForMove()) return;
        var move = ChooseMove();
        if (move == null) return;
        var (a, b) = move.Value;
        Tap(a);
        Tap(b);
        Moves++;
        _lastMove = Engine.Time.Time;
    }

    /// <summary>
    /// When the board changed under a half-made swap (the partner fell away), the pick is dropped the
    /// way a player would: by tapping a jewel that is not a neighbour.
    /// </summary>
    bool DropStaleSelection()
    {
        var touch = Controller;
        if (touch == null || !touch.Swap.Holding || touch.Swap.JewelSelected == null || Engine.Time.Time - _lastMove < 1.0) return false;
        var picked = touch.Swap.JewelSelected.Transform.LocalPosition;
        for (var x = 0; x < MapText.Columns; x++)
        {
            for (var y = 0; y < MapText.Rows; y++)
            {
                var j = EditorMatch.JewelAt(x, y);
                if (j == null || j.isMove || MathF.Abs(x - picked.X) + MathF.Abs(y - picked.Y) < 2f) continue;
                Tap(j);
                _lastMove = Engine.Time.Time;
                return true;
            }
        }
        return false;
    }

    void Tap(Jewel j)
    {
        var at = Engine.Camera.WorldToScreen(new Vector2(j.Transform.Position.X, j.Transform.Position.Y), Engine.Screen);
        _taps.Enqueue((at, true));
        _taps.Enqueue((at, false));
    }

    bool ReadyForMove()
    {
        if (!Round.isRun || EditorMatch.down || Touch.isPause || Round.IsWin || Round.IsLose) return false;
        if (Engine.Time.Time - _lastMove < MoveInterval) return false;
        if (DropController.DropTimer > 0f) return false;
        var drops = Drops;
        if (drops != null && !drops.Dropped) return false; // a drop is due: the board is about to change
        var touch = Controller;
        if (touch == null || touch.Swap.Resting || touch.Swap.Holding) return false;
        var jewels = JewelSpawn.JewelList; // read once: every frame looks at every cell
        // Top row first: jewels still falling are mostly high up, so a board in motion is told soonest.
        for (var y = MapText.Rows - 1; y >= 0; y--)
        {
            for (var x = 0; x < MapText.Columns; x++)
            {
                var j = EditorMatch.JewelAt(jewels, x, y);
                if (j != null && (j.isMove || j.isDestroy || j.baseY != -1f)) return false;
            }
        }
        return true;
    }

    /// <summary>The best-scoring legal swap on the board now, ties broken at random.</summary>
    internal (Jewel, Jewel)? ChooseMove()
    {
        (Jewel, Jewel)? best = null;
        var bestScore = float.NegativeInfinity;
        // Each position is looked up once: weighing a swap changes nothing on the board.
        var movable = _movable;
        for (var x = 0; x < MapText.Columns; x++)
        {
            for (var y = 0; y < MapText.Rows; y++) movable[x, y] = Movable(x, y);
        }
        for (var x = 0; x < MapText.Columns; x++)
        {
            for (var y = 0; y < MapText.Rows; y++)
            {
                for (var d = 0; d < 2; d++)
                {
                    var (nx, ny) = d == 0 ? (x + 1, y) : (x, y + 1);
                    if (nx >= MapText.Columns || ny >= MapText.Rows) continue;
                    var a = movable[x, y];
                    var b = movable[nx, ny];
                    if (a == null || b == null) continue;
                    var score = MoveValue(a, b);
                    if (score == null) continue;
                    var s = score.Value + (float)_choice.NextDouble() * 0.5f;
                    if (s <= bestScore) continue;
                    bestScore = s;
                    best = (a, b);
                }
            }
        }
        Array.Clear(movable);
        return best;
    }

    readonly Jewel?[,] _movable = new Jewel?[MapText.Columns, MapText.Rows];

    static Jewel? Movable(int x, int y)
    {
        if (CellScript.map[x, y] >= 10) return null;
        var j = EditorMatch.JewelAt(x, y);
        return j == null || j.isMove || j.isDestroy ? null : j;
    }

    // Scratch kept between the pairs one move search weighs (the search runs before every move).
    readonly HashSet<(int, int)> _cleared = new();
    readonly List<(int, int)> _line = new();

    /// <summary>How much a swap serves the level, or null when the game would refuse it.</summary>
    float? MoveValue(Jewel a, Jewel b)
    {
        if ((a.type == 9 && b.type != 99) || (b.type == 9 && a.type != 99))
        {
            var target = a.type == 9 ? b.type : a.type;
            var value = 6f;
            var jewels = JewelSpawn.JewelList;
            for (var x = 0; x < MapText.Columns; x++)
            {
                for (var y = 0; y < MapText.Rows; y++)
                {
                    var j = EditorMatch.JewelAt(jewels, x, y);
                    if (j != null && j.type == target) value += CellValue(x, y) + 1f;
                }
            }
            return value;
        }
        if (!SwapRules.BackChecker(a, b) && !SwapRules.BackChecker(b, a)) return null;
        var cleared = _cleared;
        cleared.Clear();
        var bonus = RunsAfterSwap(a, b, cleared, _line) + RunsAfterSwap(b, a, cleared, _line);
        var total = bonus;
        foreach (var (x, y) in cleared)
        {
            total += 1f + CellValue(x, y);
            total += OverlaysAround(x, y) * 6f;
        }
        total += StarValue(a, b, cleared);
        return total;
    }

    /// <summary>Collects the cells cleared by the runs <paramref name="mover"/> would make at <paramref name="other"/>'s place.</summary>
    static float RunsAfterSwap(Jewel mover, Jewel other, HashSet<(int, int)> cleared, List<(int, int)> line)
    {
        if (mover.type == 99) return 0f;
        int tx = (int)other.PosMap.X, ty = (int)other.PosMap.Y;
        int fx = (int)mover.PosMap.X, fy = (int)mover.PosMap.Y;
        bool Same(int x, int y) => SameAs(mover, fx, fy, x, y);
        var bonus = 0f;
        for (var d = 0; d < 2; d++)
        {
            var (dx, dy) = d == 0 ? (1, 0) : (0, 1);
            line.Clear();
            line.Add((tx, ty));
            for (var k = 1; Same(tx + dx * k, ty + dy * k); k++) line.Add((tx + dx * k, ty + dy * k));
            for (var k = 1; Same(tx - dx * k, ty - dy * k); k++) line.Add((tx - dx * k, ty - dy * k));
            if (line.Count < 3) continue;
            foreach (var p in line) cleared.Add(p);
            bonus += line.Count >= 5 ? 14f : line.Count == 4 ? 7f : 0f;
        }
        return bonus;
    }

    /// <summary>Whether a jewel at (x, y) would join <paramref name="mover"/>'s run once it left (fx, fy).</summary>
    static bool SameAs(Jewel mover, int fx, int fy, int x, int y) =>
        x >= 0 && y >= 0 && x < MapText.Columns && y < MapText.Rows && !(x == fx && y == fy) && CellScript.map[x, y] <= 9 &&
        EditorMatch.JewelAt(x, y) is { } j && j.type == mover.type && !j.isMove && !j.isDestroy;

    /// <summary>Blocks left on a cell: the point of a map level. Nothing in the endless mode.</summary>
    static float CellValue(int x, int y)
    {
        if (Round.Mode != 1) return 0f;
        var cell = CellScript.Cells[x, y];
        if (cell == null || cell.isEmpty) return 0f;
        var layers = cell.Type >= 10 ? cell.Type / 10 : cell.Type;
        return layers > 0 ? 8f + 3f * layers : 0f;
    }

    static int OverlaysAround(int x, int y)
    {
        var map = CellScript.map;
        bool Overlay(int nx, int ny) => nx >= 0 && ny >= 0 && nx < MapText.Columns && ny < MapText.Rows && map[nx, ny] > 10;
        return (Overlay(x + 1, y) ? 1 : 0) + (Overlay(x - 1, y) ? 1 : 0) + (Overlay(x, y + 1) ? 1 : 0) + (Overlay(x, y - 1) ? 1 : 0);
    }

    /// <summary>With the star on the board: clearing under it and moving it down are what counts.</summary>
    static float StarValue(Jewel a, Jewel b, HashSet<(int, int)> cleared)
    {
        if (!GameObject.Alive(Round.StarJewel)) return 0f;
        var star = Round.StarJewel!.GetComponent<Jewel>();
        if (star == null) return 0f;
        int sx = (int)star.PosMap.X, sy = (int)star.PosMap.Y;
        var value = 0f;
        foreach (var (x, y) in cleared)
        {
            if (x == sx && y < sy) value += 25f;
        }
        if ((a == star && b.PosMap.Y < sy) || (b == star && a.PosMap.Y < sy)) value += 60f;
        return value;
    }
}
