/*
 * Spawns the board's visual effects directly, without a jewel being destroyed, and steps the host
 * to check their side effects: the camera returns to rest, the rules' random sequence is
 * untouched, and each copy stands in place for its set life. Template supplies the effect entries
 * and number sprites from the jewel prefab.
 */
using System.Numerics;
using Quibrel.Board;
using Quibrel.Platform.Core;

namespace Quibrel.Tests.Board;

public sealed class BoardEffectTests
{
    static Jewel Template(BoardFixture board) => board.Spawner.JewelPrefab.GetComponent<Jewel>()!;

    [Fact]
    public void A_bomb_shakes_the_camera_briefly_and_puts_it_back_where_it_was()
    {
        using var board = new BoardFixture();
        var rest = Engine.Camera.Position;
        Effect.SpawnBoom(new Vector3(1f, 1f, 0f), Template(board).effect[2], 0.5f);
        board.Host.Step(2);
        Assert.NotEqual(rest, Engine.Camera.Position);
        Assert.InRange(Vector2.Distance(rest, Engine.Camera.Position), 0f, 0.2f); // never so far that a tap misses its jewel
        // Starts while the camera is displaced. If this blast took the shaken position as its
        // rest, the camera would end up off its place.
        Effect.SpawnBoom(new Vector3(-1f, 2f, 0f), Template(board).effect[2], 0.5f); // a second blast while shaking
        board.Host.Step(40);
        Assert.Equal(rest, Engine.Camera.Position);
    }

    [Fact]
    public void Effects_and_popups_leave_the_rules_randomness_alone()
    {
        using var board = new BoardFixture();
        GameRandom.Seed(42);
        var expected = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1_000_000)).ToArray();
        // Seeding again replays the same five numbers, so a single draw from GameRandom by an
        // effect, at spawn or in the 40 frames after, would shift the sequence and fail the
        // comparison.
        GameRandom.Seed(42);
        var t = Template(board);
        Effect.SpawnBoom(Vector3.Zero, t.effect[2], 0.5f);
        Effect.RowLighting(1f, t.effect[3]);
        Effect.ColumnLighting(1f, t.effect[4]);
        Effect.LightingPoint(Vector3.One, t.effect[5]);
        Effect.SpawnNumber(Vector3.One, t.Number, t.NumberSprite, 0.5f);
        board.Host.Step(40);
        Assert.Equal(expected, Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1_000_000)));
    }

    /// <summary>
    /// Only the boom is given its life; for the others the value is what the effect must keep by
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("boom", 0.5f)]
    [InlineData("row", 0.4f)]
    [InlineData("column", 0.4f)]
    [InlineData("point", 0.5f)]
    public void Free_standing_effects_stand_at_their_depth_and_go_after_their_life(string which, float life)
    {
        using var board = new BoardFixture();
        var t = Template(board);
        var copy = which switch
        {
            "boom" => Effect.SpawnBoom(new Vector3(2f, -3f, 5f), t.effect[2], life),
            "row" => Effect.RowLighting(-3f, t.effect[3]),
            "column" => Effect.ColumnLighting(2f, t.effect[4]),
            _ => Effect.LightingPoint(new Vector3(2f, -3f, 5f), t.effect[5]),
        };
        Assert.NotNull(copy);
        // A row effect takes only its y and a column effect only its x, the other being 0. The z
        // of 5 passed in must give way to Effect.Depth.
        var expected = new Vector3(which == "row" ? 0f : 2f, which == "column" ? 0f : -3f, Effect.Depth);
        Assert.Equal(expected, copy.Transform.Position);
        // At 60 frames a second, 0.5 s is 30 frames and 0.4 s is 24: the copy must live at frame
        // 29 or 23 and be gone by 31 or 25.
        var frames = (int)MathF.Round(life * 60f);
        board.Host.Step(frames - 1);
        Assert.False(copy.IsDestroyed);
        board.Host.Step(2);
        Assert.True(copy.IsDestroyed);
    }
}
