using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Tests.Board;

namespace Quibrel.Tests.Level;

/// <summary>Boosters that explain themselves: the card on a first tap, buying asked once a session, an armed booster put away with its coins back.</summary>
public sealed class BoosterCardTests
{
    static Menu Hud => PlayHud.Menu;

    static BoardFixture Board(int coins)
    {
        var board = new BoardFixture();
        DataManager.Instance!.AddCoins(coins - DataManager.CurrentCoins);
        Assert.True(board.Host.RunUntil(() => Round.isRun, 400));
        return board;
    }

    /// <summary>Taps the item and lets a card that opens spring up.</summary>
    static void Tap(BoardFixture board, int item)
    {
        board.Host.Click(Hud._btns[item]!);
        board.Host.Step(30);
    }

    static UIButton CardButton(string name) => Hud.BoosterCard!.FindChild("Panel")!.FindChild(name)!.GetComponent<UIButton>()!;

    [Theory]
    [InlineData(Menu.BoomItem, "BOMB")]
    [InlineData(Menu.GodLightingItem, "COLOUR CLEAR")]
    [InlineData(Menu.TimeBonusItem, "+20 SECONDS")]
    [InlineData(Menu.SwapItem, "RESHUFFLE")]
    public void A_first_tap_shows_the_card_with_name_use_and_price_and_stops_the_clock_and_buys_nothing(int item, string name)
    {
        using var board = Board(500);
        Tap(board, item);

        Assert.True(Hud.BoosterCardOpen);
        Assert.Equal(name, Hud._cardName!.Text);
        Assert.Equal(BoosterCards.Does[item], Hud._cardDoes.Select(t => t.Text));
        Assert.Equal(Hud.ItemPrice(item).ToString(), Hud._cardPrice!.Text);
        Assert.Equal(Menu.BuyLabel, Hud._cardBuyLabel!.Text);
        Assert.Equal(500, DataManager.CurrentCoins);
        var clock = MapLoader.time;
        board.Host.Step(60);
        Assert.Equal(clock, MapLoader.time);

        board.Host.Click(CardButton("CardClose"));
        Assert.False(Hud.BoosterCardOpen);
        Assert.True(Round.isRun);
        Assert.Equal(500, DataManager.CurrentCoins);
    }

    [Fact]
    public void Buying_is_asked_once_a_session_and_each_booster_still_shows_its_card_once()
    {
        using var board = Board(500);
        Tap(board, Menu.BoomItem);
        board.Host.Click(CardButton("CardBuy"));
        Assert.Equal(1, Round.isBoom);
        Assert.Equal(500 - Hud.ItemPrice(Menu.BoomItem), DataManager.CurrentCoins);

        // Put away by a second tap: the coins come back.
        Tap(board, Menu.BoomItem);
        Assert.Equal((0, 500), (Round.isBoom, DataManager.CurrentCoins));

        // Seen, and buying agreed: the bomb is bought at once. The row lightning, never seen, shows its card.
        Tap(board, Menu.BoomItem);
        Assert.False(Hud.BoosterCardOpen);
        Assert.Equal(1, Round.isBoom);
        board.Host.Step(); // Escape puts it away rather than pausing
        Engine.Input.Apply(InputEvent.Back());
        board.Host.Step();
        Assert.Equal((0, 500, false), (Round.isBoom, DataManager.CurrentCoins, Touch.isPause));
        // With the bomb armed, a tap on another booster buys nothing and says why.
        Tap(board, Menu.BoomItem);
        var coins = DataManager.CurrentCoins;
        Tap(board, Menu.TimeBonusItem);
        Assert.Equal((1, coins, false), (Round.isBoom, DataManager.CurrentCoins, Hud.BoosterCardOpen));
        Assert.Contains(Log.Lines, l => l.Contains("Tap a jewel for the BOMB first", StringComparison.Ordinal));
        Tap(board, Menu.BoomItem);
        Tap(board, Menu.RowLightingItem);
        Assert.True(Hud.BoosterCardOpen);
        Assert.Equal("001100 1", BoosterCards.State);
    }

    [Fact]
    public void Short_of_coins_the_card_offers_coins_and_its_button_opens_the_shop()
    {
        using var board = Board(10);
        Tap(board, Menu.BoomItem);
        Assert.Equal(Menu.GetCoinsLabel, Hud._cardBuyLabel!.Text);
        board.Host.Click(CardButton("CardBuy"));
        Assert.False(Hud.BoosterCardOpen);
        Assert.True(Hud.ShopPanel!.ActiveSelf);
        Assert.Equal((0, 10), (Round.isBoom, DataManager.CurrentCoins));
    }

    [Fact]
    public void A_script_that_names_no_boosters_plays_as_before_a_tap_buys_at_once_and_a_second_tap_buys_again()
    {
        using var board = Board(500);
        var script = ScriptFormat.Parse("seed 1\nat 100 quit\n");
        PlayRuns.Replaying(script, new ScriptRunner(script, "old"));
        Assert.Null(BoosterCards.State);
        Tap(board, Menu.BoomItem);
        Assert.False(Hud.BoosterCardOpen);
        Tap(board, Menu.BoomItem);
        Assert.Equal(500 - 2 * Hud.ItemPrice(Menu.BoomItem), DataManager.CurrentCoins);
    }

    [Fact]
    public void A_run_recording_names_what_the_player_was_told_and_its_replay_starts_from_it()
    {
        using var board = Board(500);
        Tap(board, Menu.BoomItem);
        board.Host.Click(CardButton("CardBuy"));
        Assert.Equal("001000 1", BoosterCards.State);

        var script = ScriptFormat.Parse("seed 1\nboosters 000101 0\nat 100 quit\n");
        PlayRuns.Replaying(script, new ScriptRunner(script, "run"));
        Assert.Equal("000101 1", BoosterCards.State); // this session has agreed since
        Assert.Throws<ScriptException>(() => ScriptFormat.Parse("seed 1\nboosters 0201 0\n"));
    }

    /// <summary>Holds the pointer down on the item for <paramref name="steps"/> steps, then lets go and lets a card spring up.</summary>
    static void Hold(BoardFixture board, int item, int steps)
    {
        var (x, y, w, h, _) = Hud._btns[item]!.GameObject.GetComponent<UIRect>()!.ScreenRect(Engine.Screen);
        var at = new System.Numerics.Vector2(x + w / 2f, y + h / 2f);
        Engine.Input.Press(at);
        board.Host.Step(steps);
        Engine.Input.Release(at);
        board.Host.Step(30);
    }

    [Fact]
    public void A_long_press_shows_the_card_again_and_buys_nothing_and_a_quick_press_still_buys()
    {
        using var board = Board(500);
        var price = Hud.ItemPrice(Menu.BoomItem);
        Tap(board, Menu.BoomItem);
        board.Host.Click(CardButton("CardBuy"));
        Tap(board, Menu.BoomItem); // put away: seen, buying agreed
        Assert.Equal((0, 500), (Round.isBoom, DataManager.CurrentCoins));

        // Held a little under half a second it is a tap: bought at once.
        Hold(board, Menu.BoomItem, GameTime.StepsPerSecond * 2 / 5);
        Assert.Equal((1, 500 - price, false), (Round.isBoom, DataManager.CurrentCoins, Hud.BoosterCardOpen));
        // Held while armed: the release puts it away as a tap does, no card.
        Hold(board, Menu.BoomItem, GameTime.StepsPerSecond);
        Assert.Equal((0, 500, false), (Round.isBoom, DataManager.CurrentCoins, Hud.BoosterCardOpen));

        // Held past half a second: the card shows while the pointer is still down, and the release buys nothing.
        Hold(board, Menu.BoomItem, GameTime.StepsPerSecond);
        Assert.True(Hud.BoosterCardOpen);
        Assert.Equal("BOMB", Hud._cardName!.Text);
        Assert.Equal((0, 500), (Round.isBoom, DataManager.CurrentCoins));
        var clock = MapLoader.time;
        board.Host.Step(60);
        Assert.Equal(clock, MapLoader.time);
        board.Host.Click(CardButton("CardClose"));
        Assert.True(Round.isRun);
        Assert.Equal((0, 500), (Round.isBoom, DataManager.CurrentCoins));
    }

    /// <summary>Tabs until the focus ring is on the item's button.</summary>
    static void RingOn(BoardFixture board, int item)
    {
        for (var i = 0; i < 30 && !(UiNavigation.RingVisible && UiNavigation.Focused == Hud._btns[item]); i++)
        {
            Engine.Input.PressKey(EditKey.Tab);
            board.Host.Step();
        }
        Assert.True(UiNavigation.RingVisible && UiNavigation.Focused == Hud._btns[item], "Tab never reached the item");
    }

    /// <summary>Holds Enter (or the pad's A) down for <paramref name="steps"/> steps, lets it go and lets a card spring up.</summary>
    static void HoldKey(BoardFixture board, bool pad, int steps, Action? whileDown = null)
    {
        if (pad) Engine.Input.PressPad(PadButton.A);
        else Engine.Input.PressKey(EditKey.Enter);
        board.Host.Step(steps);
        whileDown?.Invoke();
        if (pad) Engine.Input.ReleasePad(PadButton.A);
        else Engine.Input.ReleaseKey(EditKey.Enter);
        board.Host.Step(30);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enter_or_the_pads_A_held_on_a_focused_booster_shows_its_card_again_and_a_short_press_buys(bool pad)
    {
        using var board = Board(500);
        var price = Hud.ItemPrice(Menu.BoomItem);
        Tap(board, Menu.BoomItem);
        board.Host.Click(CardButton("CardBuy"));
        Tap(board, Menu.BoomItem); // put away: seen, buying agreed
        RingOn(board, Menu.BoomItem);

        // A short press buys on its release, and nothing is bought while the key is still down.
        HoldKey(board, pad, GameTime.StepsPerSecond * 2 / 5, () => Assert.Equal((0, 500), (Round.isBoom, DataManager.CurrentCoins)));
        Assert.Equal((1, 500 - price, false), (Round.isBoom, DataManager.CurrentCoins, Hud.BoosterCardOpen));
        // Held while armed: the release puts it away as a tap does, no card.
        HoldKey(board, pad, GameTime.StepsPerSecond);
        Assert.Equal((0, 500, false), (Round.isBoom, DataManager.CurrentCoins, Hud.BoosterCardOpen));

        // Held past half a second: the card shows while the key is still down, and the release buys nothing.
        HoldKey(board, pad, GameTime.StepsPerSecond, () => Assert.True(Hud.BoosterCardOpen));
        Assert.True(Hud.BoosterCardOpen);
        Assert.Equal("BOMB", Hud._cardName!.Text);
        Assert.Equal((0, 500), (Round.isBoom, DataManager.CurrentCoins));
        Assert.Equal(CardButton("CardBuy"), UiNavigation.Focused); // the ring went to the card, and stays until a new press
        var clock = MapLoader.time;
        board.Host.Step(60);
        Assert.Equal(clock, MapLoader.time);
        Engine.Input.PressBack();
        board.Host.Step(30);
        Assert.False(Hud.BoosterCardOpen);
        Assert.True(Round.isRun);
        Assert.Equal((0, 500), (Round.isBoom, DataManager.CurrentCoins));
        Assert.Equal(Hud._btns[Menu.BoomItem], UiNavigation.Focused);
    }

    [Fact]
    public void A_long_press_in_a_script_that_names_no_boosters_buys_on_release_as_before()
    {
        using var board = Board(500);
        var script = ScriptFormat.Parse("seed 1\nat 100 quit\n");
        PlayRuns.Replaying(script, new ScriptRunner(script, "old"));
        Hold(board, Menu.BoomItem, GameTime.StepsPerSecond);
        Assert.False(Hud.BoosterCardOpen);
        Assert.Equal((1, 500 - Hud.ItemPrice(Menu.BoomItem)), (Round.isBoom, DataManager.CurrentCoins));
        // So does Enter held on it: each release buys it again, as every tap did before the cards.
        RingOn(board, Menu.BoomItem);
        HoldKey(board, pad: false, GameTime.StepsPerSecond);
        HoldKey(board, pad: true, GameTime.StepsPerSecond);
        Assert.False(Hud.BoosterCardOpen);
        Assert.Equal((1, 500 - 3 * Hud.ItemPrice(Menu.BoomItem)), (Round.isBoom, DataManager.CurrentCoins));
    }
}
