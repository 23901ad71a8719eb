/*
 * Follows the star, the jewel of type 99, from its entry through its flight to the win. A drop
 * that finds DropController.StarDue set brings the star in, a StarMove flight homes in on it, and
 * the StarWin(Clone) badge starts to turn when the flight ends. The tests steer this through
 * static state: Round.StarJewel, StarDue and DropTimer are set by hand, then the host is stepped
 * until the rules react. Later tests place a star directly and check how it is rebuilt, how it
 * wins in the lowest cell of its column, and what Destroying does to it.
 */
using System.Numerics;
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Session;

namespace Quibrel.Tests.Board;

public sealed class StarTests
{
    /// <summary>
    /// Neighbouring cells differ in both directions (rows alternate 0123012 and 2301230, so column
    /// 0 reads 0, 2, 0, 2), which keeps a full board free of runs that would disturb the star.
    /// </summary>
    static readonly string[] Full = ["0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012"];

    [Fact]
    public void The_star_enters_once_at_the_next_drop_on_a_top_cell()
    {
        var map = GameFixture.Fill("1 1 1 1 1 1 1");
        map[0] = "0 0 0 1 0 0 0"; // only column 3 reaches the top row
        using var board = new BoardFixture(map);
        // Row 0 of the text is the top of the board, so the first string fills just the one open
        // top cell, in column 3.
        board.Jewels(["...1...", .. Full[1..]]);
        board.Drops.Enabled = true;
        DropController.StarDue = true;
        DropController.DropTimer = 0.01f;
        board.Host.Step(2); // the drop: the star entry starts and closes the board
        Assert.True(EditorMatch.down);
        Assert.False(DropController.StarDue);
        board.Host.Step();
        var star = Round.StarJewel!.GetComponent<Jewel>()!;
        Assert.True(star.type == 99 && star.PowerUp == 99);
        // Cells in a map line are separated by spaces, so column x sits at index 2x. Column 3
        // reads index 6, a '1', and its star must be in row 8; column 0 reads index 0, a '0', so
        // row 7 is its top cell.
        Assert.True(star.PosMap.Y == 8 || (star.PosMap.Y == 7 && map[0][2 * (int)star.PosMap.X] == '0'));
        // The jewel's own sprite is off because the StarWin(Clone) badge is what shows the star.
        Assert.False(star.Render!.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.NotNull(GameObject.Find("StarWin(Clone)"));
        Assert.False(EditorMatch.down);
        // A second due star meets a drop while the first is on the board; the flag staying set
        // proves that no entry consumed it.
        DropController.StarDue = true;
        DropController.DropTimer = 0.01f;
        board.Host.Step(3);
        Assert.True(DropController.StarDue); // the star comes in once per level
    }

    [Fact]
    public void The_star_flight_homes_in_on_the_star_then_hands_over_to_its_twinkle_after_2_24_seconds()
    {
        using var board = new BoardFixture();
        board.Jewels(Full);
        board.Drops.Enabled = true;
        DropController.StarDue = true;
        DropController.DropTimer = 0.01f;
        board.Host.Step(3); // the drop, then the star placement one frame later
        var star = Round.StarJewel!;
        var flights = Engine.FindAll<StarMove>().ToArray();
        var flight = Assert.Single(flights);
        var twinkle = GameObject.Find("StarWin(Clone)")!.GetChild(0).GetComponent<Animator>()!;
        Assert.False(twinkle.Enabled);
        var start = Vector2.Distance(Flat(flight.Transform.LocalPosition), Flat(star.Transform.Position));
        Assert.True(start > 1f, $"the flight should set out away from the star, {start} units");

        // The first check falls 0.1 s before the flight's end, with the flight already on the
        // star. The next 0.15 s carry it 0.05 s past the end, where the flight is gone and the
        // twinkle runs.
        board.Host.RunSeconds(StarMove.Approach + StarMove.Hover - 0.1f);
        Assert.False(flight.GameObject.IsDestroyed);
        Assert.False(twinkle.Enabled);
        Assert.Equal(Flat(star.Transform.Position), Flat(flight.Transform.LocalPosition));

        board.Host.RunSeconds(0.15f);
        Assert.True(flight.GameObject.IsDestroyed);
        Assert.True(twinkle.Enabled);
        Assert.Same(star, Round.StarJewel);
    }

    [Fact]
    public void A_star_gone_mid_flight_leaves_the_flight_to_land_where_it_was_last_and_remove_itself()
    {
        using var board = new BoardFixture();
        board.Jewels(Full);
        var star = board.Place(3, 3, 99);
        Round.StarJewel = star.GameObject;
        var flight = new GameObject("StarFlight").AddComponent<StarMove>();
        flight.Transform.LocalPosition = star.Transform.Position + new Vector3(0f, 6f, -2f);
        board.Host.Step(2);
        var last = Flat(star.Transform.Position);
        // With both the reference and the object gone, the flight can rely on nothing but the
        // position it had already read.
        Round.StarJewel = null;
        GameObject.Destroy(star.GameObject);
        board.Host.RunSeconds(1.5f);
        Assert.Equal(last, Flat(flight.Transform.LocalPosition));
        // The two steps run before the star vanished come on top of this time, so the total passes
        // Approach + Hover.
        board.Host.RunSeconds(StarMove.Approach + StarMove.Hover - 1.5f);
        Assert.True(flight.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Drops the depth, because star and flight lie at different z and just their place on the
    /// board is compared.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void A_reshuffle_rebuilds_the_star_in_its_cell_with_its_badge_turning()
    {
        using var board = new BoardFixture();
        board.Jewels(Full);
        var star = board.Place(4, 6, 99);
        Round.StarJewel = star.GameObject;
        // Respawn makes new jewel objects, so Round.StarJewel has to be read again afterwards; the
        // old component is no longer the star.
        board.Spawner.Respawn();
        board.Host.Step();
        var rebuilt = Round.StarJewel!.GetComponent<Jewel>()!;
        Assert.NotSame(star, rebuilt);
        Assert.Equal(new Vector2(4, 6), rebuilt.PosMap);
        Assert.Equal(99, rebuilt.type);
        var badge = GameObject.Find("StarWin(Clone)")!;
        Assert.Same(rebuilt.Render, badge.Parent);
        Assert.True(badge.GetChild(0).GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void The_star_wins_when_it_lands_in_the_lowest_cell_of_its_column()
    {
        var map = GameFixture.Fill("1 1 1 1 1 1 1");
        map[8] = "0 1 1 1 1 1 1"; // column 0's lowest cell is row 1
        using var board = new BoardFixture(map);
        var star = board.Place(0, 3, 99);
        star.JewelDrop();
        // The landing row is fixed as soon as JewelDrop returns, before any frame runs: from row 3
        // the star is bound for row 1, as row 0 is closed.
        Assert.Equal(1f, star.baseY);
        Assert.True(board.Host.RunUntil(() => Round.IsWin, 60));
        Assert.Equal(1f, star.Transform.LocalPosition.Y);
    }

    [Fact]
    public void The_star_wins_when_a_swap_move_brings_it_to_the_lowest_cell()
    {
        using var board = new BoardFixture();
        var star = board.Place(2, 0, 99);
        star.Transform.LocalPosition = new Vector3(1f, 0f, -1f); // gliding in from the left
        star.TargetX = 2f;
        Assert.True(board.Host.RunUntil(() => Round.IsWin, 30));
        // TargetX is back at -1 once the glide has arrived, which marks that no sideways move is
        // pending.
        Assert.Equal(-1f, star.TargetX);
    }

    [Fact]
    public void Destroying_the_star_only_resets_the_hint_timers()
    {
        using var board = new BoardFixture();
        var star = board.Place(3, 3, 99);
        // Starting from 9 makes the reset to 3 visible. DropTimer starts at 0 and must still be 0
        // after 60 steps, so destroying the star has set off no drop.
        Round.supportTime = 9f;
        DropController.DropTimer = 0f;
        star.Destroying();
        board.Host.Step(60);
        Assert.Equal(3f, Round.supportTime);
        Assert.Equal(0f, DropController.DropTimer);
        Assert.Same(star, board.At(3, 3));
        Assert.False(star.isDestroy);
    }
}
