/*
 * Plays the six paid items of the level's item bar through the headless board and HUD, checking
 * coins, armed flags, rings and cleared cells. Most tests go the same way: Board lays out a quiet
 * board and adds coins, Press presses the item's button, Pick taps a jewel, and after FireFrames
 * steps Empty lists the holes. The Menu item constants also serve as indices into the price table,
 * the buttons and the rings. Coins, Round flags and shop state are read from static members, so
 * each test builds its own fixture and disposes it at the end.
 */
using System.Numerics;
using Quibrel.Board;
using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Session;
using Quibrel.Tests.Board;

namespace Quibrel.Tests.Level;

public sealed class BoosterItemTests
{
    // A full board without a run, so nothing but the item clears anything.
    static readonly string[] Quiet = ["0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012"];

    /// <summary>
    /// Frames stepped between a pick and the look at the board. By then the item must have cleared
    /// its cells and dropped its flag, yet nothing may have refilled the holes, because tests
    /// compare the empty cells exactly.
    /// </summary>
    const int FireFrames = 13;

    static Menu Hud => PlayHud.Menu;

    /// <summary>
    /// Builds the fixture before touching DataManager.Instance, then adds to the balance rather
    /// than setting it. The price assertions therefore count on the fixture starting with no coins.
    /// The caller owns the result and must dispose it.
    /// </summary>
    static BoardFixture Board(int coins, string[]? map = null, bool classic = false)
    {
        var board = new BoardFixture(map, classic);
        // Neighbours in a row of Quiet differ by one step of the 0-3 cycle and neighbours in a
        // column by two, so no two adjacent jewels match and no cascade can blur what the item
        // cleared.
        board.Jewels(Quiet);
        DataManager.Instance!.AddCoins(coins);
        return board;
    }

    /// <summary>
    /// Taps the jewel's own world position, so the cell must hold a jewel; an empty cell would
    /// throw here.
    /// </summary>
    static void Pick(BoardFixture board, int x, int y)
    {
        var p = board.At(x, y)!.Transform.Position;
        board.Host.TapWorld(new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// Collects the holes as (x, y) pairs. A set makes the comparison with the expected cells
    /// independent of scan order.
    /// </summary>
    static HashSet<(int, int)> Empty(BoardFixture board)
    {
        var empty = new HashSet<(int, int)>();
        for (var x = 0; x < MapText.Columns; x++)
            for (var y = 0; y < MapText.Rows; y++)
                if (board.At(x, y) == null) empty.Add((x, y));
        return empty;
    }

    /// <summary>
    /// Returns the handler without calling it, hence the second pair of brackets in Press(item)().
    /// The last arm serves SwapItem, whose handler sits on Touch instead of the HUD, and would also
    /// catch an unknown number.
    /// </summary>
    static Action Press(int item) => item switch
    {
        Menu.GodLightingItem => Hud.ClickedIsGodLightingItem,
        Menu.BoomItem => Hud.ClickedIsBoomItem,
        Menu.RowLightingItem => Hud.ClickedIsRowlightingItem,
        Menu.ColumnLightingItem => Hud.ClickedIsColumnlightingItem,
        Menu.TimeBonusItem => Hud.ClickedIsTimeBonuslightingItem,
        _ => Engine.FindFirst<Touch>()!.Reshuffle.ClickedSwap,
    };

    /// <summary>
    /// Reads the game's own price table, so a changed price needs no edit here as long as 100 coins
    /// still cover any one item, and two bombs for the double press.
    /// </summary>
    static int Price(int item) => ItemBar.Prices[item];

    [Theory]
    [InlineData(Menu.BoomItem)]
    [InlineData(Menu.RowLightingItem)]
    [InlineData(Menu.ColumnLightingItem)]
    [InlineData(Menu.GodLightingItem)]
    public void A_bought_board_item_is_armed_alone_with_its_ring_and_the_next_pick_spends_it(int item)
    {
        using var board = Board(100);
        Press(item)();
        Assert.Equal(100 - Price(item), DataManager.Instance!.Coins);
        for (var i = 0; i < 6; i++)
        {
            // The others stay pressable, so that a tap on them can say why it does nothing.
            Assert.True(Hud._btns[i]!.Interactable);
            // Only the ring at the item's own index may show, which also ties the item constants
            // to the order of the rings.
            Assert.Equal(i == item, Hud._circleObj[i]!.ActiveSelf);
        }

        Pick(board, 3, 4);
        board.Host.Step(FireFrames);
        // Adding the four flags lets one assertion cover whichever item the theory ran.
        Assert.Equal(0, Round.isBoom + Round.isRowLighting + Round.isColumnLighting + Round.isGodLighting);
        Assert.All(Hud._btns, b => Assert.True(b!.Interactable));
        Assert.All(Hud._circleObj, r => Assert.False(r!.ActiveSelf));
        Assert.NotEmpty(Empty(board));
        Assert.Null(Engine.FindFirst<Touch>()!.Swap.JewelSelected); // the pick went to the item
    }

    /// <summary>
    /// Expected cells are written as x then y. A bomb reaches one cell in each direction, so at (0,
    /// 0) only 4 of its 9 cells exist, and at (6, 8) it keeps columns 5-6 and rows 7-8.
    /// </summary>
    [Theory]
    [InlineData(Menu.BoomItem, 0, 0, "00,01,10,11")]
    [InlineData(Menu.BoomItem, 6, 8, "57,58,67,68")]
    [InlineData(Menu.RowLightingItem, 2, 0, "00,10,20,30,40,50,60")]
    [InlineData(Menu.ColumnLightingItem, 6, 3, "60,61,62,63,64,65,66,67,68")]
    public void Board_items_at_the_edges_clear_only_the_cells_inside_the_board(int item, int x, int y, string cleared)
    {
        using var board = Board(100);
        Press(item)();
        Pick(board, x, y);
        board.Host.Step(FireFrames);
        // Turns each two-digit entry into a pair, for example "57" into (5, 7). This works because
        // both coordinates stay below 10.
        var expected = cleared.Split(',').Select(c => (c[0] - '0', c[1] - '0')).ToHashSet();
        Assert.Equal(expected, Empty(board));
    }

    [Theory]
    [InlineData(Menu.BoomItem, true)]
    [InlineData(Menu.RowLightingItem, false)] // the jewel beside the lock breaks it first, then the row reaches the freed jewel
    public void Board_items_break_overlays_and_never_clear_the_star(int item, bool keepsLockedJewel)
    {
        // A lock at (2, 4) beside the picked jewel at (3, 4); the star at (4, 4) on the other side.
        var map = GameFixture.Fill("1 1 1 1 1 1 1");
        // Map text lists rows from the highest y down, so row y sits at index 8 - y. The third
        // number on the line is x = 2.
        map[8 - 4] = "1 1 14 1 1 1 1";
        using var board = Board(100, map);
        board.Place(4, 4, 99);
        board.Host.Step(); // the jewel the star replaced is gone
        // Keeps the jewel object itself, since the later check is whether this same jewel still
        // stands there, not whether the cell is filled.
        var locked = board.At(2, 4)!;
        Press(item)();
        Pick(board, 3, 4);
        board.Host.Step(FireFrames);

        Assert.Equal(keepsLockedJewel, board.At(2, 4) == locked);
        Assert.True(CellScript.map[2, 4] < 10); // the lock is gone
        Assert.Equal(99, board.At(4, 4)!.type);
        Assert.Null(board.At(3, 4));
    }

    [Fact]
    public void The_colour_clear_picked_on_the_star_clears_nothing_and_is_still_spent()
    {
        // The star has type 99 and is no colour to sweep, so the board must stay full while flag
        // and coins are still used up.
        using var board = Board(100);
        board.Place(3, 4, 99);
        board.Host.Step();
        Hud.ClickedIsGodLightingItem();
        Pick(board, 3, 4);
        board.Host.Step(FireFrames);
        Assert.Empty(Empty(board));
        Assert.Equal(0, Round.isGodLighting);
        Assert.Equal(100 - Price(Menu.GodLightingItem), DataManager.Instance!.Coins);
        Assert.All(Hud._btns, b => Assert.True(b!.Interactable));
    }

    [Fact]
    public void The_colour_clear_clears_every_jewel_of_the_picked_colour()
    {
        using var board = Board(100);
        // Collects the 18 jewels of type 0 before the sweep: two in each of the nine rows. Holding
        // the objects matters because their cells may have been refilled by the time of the check.
        var reds = Enumerable.Range(0, 7).SelectMany(x => Enumerable.Range(0, 9).Select(y => board.At(x, y)!)).Where(j => j.type == 0).ToList();
        Hud.ClickedIsGodLightingItem();
        Pick(board, 0, 0); // colour 0
        // The sweep takes one SweepStep per jewel, so the wait grows with the count, plus 0.3 s of
        // slack.
        board.Host.RunSeconds(EditorMatch.SweepStep * reds.Count + 0.3f);
        // A jewel counts as cleared when it is marked for destruction or its object is already
        // gone, as the sweep reaches them at different times.
        Assert.All(reds, j => Assert.True(j.isDestroy || j.GameObject.IsDestroyed));
    }

    [Theory]
    [InlineData(Menu.SwapItem)]
    [InlineData(Menu.GodLightingItem)]
    [InlineData(Menu.BoomItem)]
    [InlineData(Menu.RowLightingItem)]
    [InlineData(Menu.ColumnLightingItem)]
    [InlineData(Menu.TimeBonusItem)]
    public void An_item_dearer_than_the_balance_opens_the_shop_and_takes_nothing(int item)
    {
        // One coin short is the tightest balance that must still be refused.
        using var board = Board(Price(item) - 1);
        Press(item)();
        Assert.Equal(Price(item) - 1, DataManager.Instance!.Coins);
        Assert.True(Hud.ShopPanel!.ActiveSelf);
        // The open shop holds the board through two flags, pause and EditorMatch.down, and sets
        // buyIAP. Closing it has to undo all three, or play would stay blocked.
        Assert.True(Touch.isPause);
        Assert.True(EditorMatch.down);
        Assert.Equal(1, Menu.buyIAP);
        Assert.Equal(0, Round.isBoom + Round.isRowLighting + Round.isColumnLighting + Round.isGodLighting + Round.isTimeBonus);

        Hud.ClickedCloseShop();
        Assert.False(Hud.ShopPanel.ActiveSelf);
        Assert.False(Touch.isPause);
        Assert.False(EditorMatch.down);
        Assert.Equal(0, Menu.buyIAP);
    }

    [Fact]
    public void The_back_key_closes_the_shop_and_does_not_pause()
    {
        using var board = Board(0);
        Hud.ClickedShop();
        Engine.Input.PressBack();
        board.Host.Step();
        Assert.False(Hud.ShopPanel!.ActiveSelf);
        Assert.False(Touch.isPause);
        // A time scale of 1 shows that the same key press did not go on to open the pause as well.
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    [Fact]
    public void While_the_shop_is_open_an_item_opens_it_again_instead_of_being_bought()
    {
        // 100 coins would pay for the bomb, so an unchanged balance can only come from the open
        // shop.
        using var board = Board(100);
        Hud.ClickedShop();
        Hud.ClickedIsBoomItem();
        Assert.Equal(100, DataManager.Instance!.Coins);
        Assert.Equal(0, Round.isBoom);
    }

    [Fact]
    public void Pressing_the_armed_item_again_takes_its_price_again_and_it_still_acts_once()
    {
        using var board = Board(100);
        Hud.ClickedIsBoomItem();
        Hud.ClickedIsBoomItem();
        Assert.Equal(100 - 2 * Price(Menu.BoomItem), DataManager.Instance!.Coins);
        Pick(board, 3, 4);
        board.Host.Step(FireFrames);
        // Nine holes are one full 3x3 blast around (3, 4), so the second payment bought neither a
        // wider nor a second blast.
        Assert.Equal(9, Empty(board).Count);
        Assert.Equal(0, Round.isBoom);
    }

    [Fact]
    public void The_time_bonus_adds_twenty_seconds_at_once_and_frees_the_bar_two_seconds_later()
    {
        // The balance goes into the preferences before the scene loads, so that it is there when
        // the level starts.
        using var game = PlayHud.Start(beforeLoad: () => Prefs.SetInt("CoinInGame", 100));
        game.RunToClock();
        // Thirty seconds must pass first: with 64 of 94 s left, the 20 s bonus fits under the
        // budget and is not cut off.
        game.Host.RunSeconds(30f);
        var before = MapLoader.time;
        PlayHud.Menu.ClickedIsTimeBonuslightingItem();
        Assert.Equal(100 - Price(Menu.TimeBonusItem), DataManager.Instance!.Coins);
        // Unlike the board items this one waits for no pick, so its flag is already 0, yet the bar
        // stays locked for a while.
        Assert.Equal(0, Round.isTimeBonus);
        Assert.False(PlayHud.Menu._btns[Menu.BoomItem]!.Interactable);
        game.Host.RunSeconds(2.05f);
        // The clock keeps draining during the wait: about 20.4 s gained less 2.05 s played gives
        // before + 18.35, inside the range.
        Assert.InRange(MapLoader.time, before + 20f - 2.1f, before + 20.5f);
        Assert.True(PlayHud.Menu._btns[Menu.BoomItem]!.Interactable);
    }

    [Fact]
    public void The_time_bonus_at_the_full_budget_adds_no_time_and_still_spends_the_coins()
    {
        using var game = PlayHud.Start(beforeLoad: () => Prefs.SetInt("CoinInGame", 100));
        // The clock has not been started here, so the time still equals the whole budget when the
        // bonus is pressed.
        var budget = MapLoader.TIMEPLAYER;
        PlayHud.Menu.ClickedIsTimeBonuslightingItem();
        game.Host.RunSeconds(1f);
        Assert.Equal(budget, MapLoader.time);
        Assert.Equal(100 - Price(Menu.TimeBonusItem), DataManager.Instance!.Coins);
    }

    [Fact]
    public void The_swap_rebuilds_a_map_board_for_its_price()
    {
        using var board = Board(100);
        Press(Menu.SwapItem)();
        Assert.Equal(100 - Price(Menu.SwapItem), DataManager.Instance!.Coins);
        Assert.True(Engine.FindFirst<Touch>()!.Reshuffle.InProgress);
        // The rebuild holds the board by either of two flags, and the test accepts whichever is up
        // right after the press.
        Assert.True(JewelSpawn.isRespawn || EditorMatch.down);
        Assert.True(Hud._circleObj[Menu.SwapItem]!.ActiveSelf);
        board.Host.RunSeconds(1.05f);
        Assert.All(Hud._btns, b => Assert.True(b!.Interactable));
    }

    [Fact]
    public void In_classic_mode_the_swap_and_the_time_bonus_are_not_sold_and_take_no_coins()
    {
        using var board = Board(100, classic: true);
        Assert.False(Hud._btns[Menu.SwapItem]!.GameObject.ActiveSelf);
        Assert.False(Hud._btns[Menu.TimeBonusItem]!.GameObject.ActiveSelf);
        // Calls the handler directly because its button is hidden; the handler itself must refuse
        // in classic mode.
        Engine.FindFirst<Touch>()!.Reshuffle.ClickedSwap();
        Assert.Equal(100, DataManager.Instance!.Coins);
        Assert.False(Engine.FindFirst<Touch>()!.Reshuffle.InProgress);
    }
}
