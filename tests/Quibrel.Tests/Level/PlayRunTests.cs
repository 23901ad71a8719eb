using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Tests.Level;

/// <summary>
/// Every run of play replays alone from its own recording, however the player came to it: the
/// rules' source starts afresh at the run's first step with the seed the recording names.
/// </summary>
public sealed class PlayRunTests
{
    /// <summary>
    /// The first run and the map screens move the random source and the step count on, so a
    /// recording that leaned on anything from before its own start would end differently here.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(1, true)]
    public void A_run_played_after_another_and_the_menus_replays_alone_to_the_same_end(int level, bool classic)
    {
        RunSession.Ended second;
        using (var game = new GameFixture())
        {
            Resources.Root = RunSession.ShippedContent;
            // Another run first, then the map screens, so the run below starts mid-session, far from step 0.
            Assert.NotNull(RunSession.Play(game.Host, 2, classic: false, botSeed: 3));
            Scenes.Load(GlobalConsts.SCENE_MAP_SELECT);
            game.Host.Step(200);
            second = RunSession.Play(game.Host, level, classic, botSeed: 7)!;
            Assert.NotNull(second);
        }
        Assert.Equal(level, second.Run.Level);
        Assert.Equal(classic, second.Run.Classic);
        Assert.NotEqual(HeadlessHost.DefaultSeed, ScriptSeed(second.Run.Replay));

        var again = RunSession.Replay(second.Run);
        Assert.Equal(second.Run.Score, again.Score);
        Assert.Equal(second.Run.Won, again.Won);
        // A run ends either won or lost, so the replay must report a loss exactly when the
        // session's run was not won.
        Assert.Equal(!second.Run.Won, again.Lost);
        // Equal scores could still hide a different course of play; the hash compares the rules'
        // state at the end as well.
        Assert.Equal(second.Hash, again.Hash);
    }

    [Fact]
    public void A_won_level_is_reported_and_replayed_with_the_final_score_of_its_win_panel()
    {
        RunSession.Ended ended;
        string shown;
        long running;
        using (var game = new GameFixture())
        {
            Resources.Root = RunSession.ShippedContent;
            string? panel = null;
            long before = 0;
            PlayRuns.Finished = _ =>
            {
                panel = Engine.FindFirst<WinUI>()?.scoreTxt?.Text;
                before = Round.score;
            };
            ended = RunSession.Play(game.Host, 1, classic: false, botSeed: 5)!;
            Assert.True(ended is { Run.Won: true });
            shown = panel!;
            running = before;
        }
        // The clock had seconds left: the time bonus is in the score the player saw, the running score is below it.
        Assert.True(ended.Run.Score > running, $"{ended.Run.Score} reported, {running} before the bonus");
        Assert.Equal(shown, ended.Run.Score.ToString("n0", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(ended.Run.Score, RunSession.Replay(ended.Run).Score);
    }

    [Fact]
    public void A_run_played_with_a_gamepad_records_its_buttons_and_replays_to_the_same_end()
    {
        RunSession.Ended ended;
        using (var game = new GameFixture())
        {
            Resources.Root = RunSession.ShippedContent;
            // The cursor moved with the D-pad, then Start pauses the level and Start again resumes it:
            // the clock stands still meanwhile, so a replay without the pause ends with another time bonus.
            ended = RunSession.Play(game.Host, 1, classic: false, botSeed: 5,
                pads: [(250, PadButton.Down), (260, PadButton.Right), (400, PadButton.Start), (520, PadButton.Start)])!;
            Assert.True(ended is { Run.Won: true });
        }
        var pads = ScriptFormat.Parse(ended.Run.Replay).Lines.Where(l => l.Verb == ScriptVerb.Pad).Select(l => l.Pad).ToArray();
        Assert.Equal([PadButton.Down, PadButton.Right, PadButton.Start, PadButton.Start], pads);
        var again = RunSession.Replay(ended.Run);
        Assert.Equal((ended.Run.Score, ended.Hash), (again.Score, again.Hash));
    }

    /// <summary>
    /// Enter held on a booster shows its card (buying nothing), Escape closes it, and a quick Enter
    /// then asks to buy on the card, whose BUY takes it: the recording holds the key going down and
    /// coming up, and its replay buys at the same step and ends the same.
    /// </summary>
    [Fact]
    public void A_run_with_a_key_held_on_a_booster_records_the_hold_and_replays_to_the_same_end()
    {
        RunSession.Ended ended;
        var opened = new List<string>();
        using (var game = new GameFixture())
        {
            Resources.Root = RunSession.ShippedContent;
            Prefs.SetInt(PrefKeys.Coins, 300);
            ended = RunSession.Play(game.Host, 1, classic: false, botSeed: 5, player: host =>
            {
                var menu = GameObject.Find("TopPanel")!.GetComponent<Menu>()!;
                void Key(EditKey key, bool? down = null, int steps = 1)
                {
                    if (down != false) Engine.Input.PressKey(key);
                    if (down != true) Engine.Input.ReleaseKey(key);
                    host.Step(steps);
                }
                var bomb = menu._btns[Menu.BoomItem];
                for (var i = 0; i < 30 && UiNavigation.Focused != bomb; i++) Key(EditKey.Tab);
                Assert.Equal(bomb, UiNavigation.Focused);
                Key(EditKey.Enter, down: true, steps: GameTime.StepsPerSecond);
                opened.Add(menu.BoosterCardOpen ? "held" : "-");
                Key(EditKey.Enter, down: false, steps: 30);
                Engine.Input.PressBack();
                host.Step(30);
                Assert.False(menu.BoosterCardOpen);
                Key(EditKey.Enter, steps: 30);
                opened.Add(menu.BoosterCardOpen ? "tapped" : "-");
                Assert.Equal("CardBuy", UiNavigation.Focused?.GameObject.Name);
                Key(EditKey.Enter, steps: 30);
                Assert.Equal(1, Round.isBoom);
            })!;
            Assert.NotNull(ended);
        }
        Assert.Equal(["held", "tapped"], opened);
        var lines = ScriptFormat.Parse(ended.Run.Replay).Lines.Where(l => l.Verb == ScriptVerb.Key && l.Key == EditKey.Enter).Select(l => l.Stroke);
        Assert.Equal([KeyStroke.Down, KeyStroke.Up, KeyStroke.Tap, KeyStroke.Tap], lines);

        var again = RunSession.Replay(ended.Run);
        Assert.Equal((ended.Run.Score, ended.Run.Won, ended.Hash, ended.Coins), (again.Score, again.Won, again.Hash, again.Coins));
    }

    [Fact]
    public void A_run_whose_banner_was_skipped_starts_its_clock_sooner_and_replays_to_the_same_end()
    {
        RunSession.Ended skipped, waited;
        using (var game = new GameFixture())
        {
            Resources.Root = RunSession.ShippedContent;
            waited = RunSession.Play(game.Host, 1, classic: false, botSeed: 5)!;
        }
        using (var game = new GameFixture())
        {
            Resources.Root = RunSession.ShippedContent;
            skipped = RunSession.Play(game.Host, 1, classic: false, botSeed: 5, pads: [(20, PadButton.A)])!;
            Assert.Contains(Log.Lines, l => l.Contains("Banner skipped", StringComparison.Ordinal));
        }
        // The fill came some three seconds sooner: the same bot ends on another step.
        Assert.NotEqual(waited.Hash, skipped.Hash);
        var again = RunSession.Replay(skipped.Run);
        Assert.Equal((skipped.Run.Score, skipped.Run.Won, skipped.Hash), (again.Score, again.Won, again.Hash));
    }

    /// <summary>
    /// Leaving for another scene ends the recording without calling PlayRuns.Finished, so an
    /// unfinished run never reaches whatever sends results.
    /// </summary>
    [Fact]
    public void A_run_given_up_for_another_screen_is_not_reported_and_its_recording_is_dropped()
    {
        using var game = new GameFixture();
        Resources.Root = RunSession.ShippedContent;
        var reported = 0;
        PlayRuns.Finished = _ => reported++;
        Game.SetUpLevel(1, classic: false);
        Scenes.Load(GlobalConsts.SCENE_PLAY);
        // Four seconds in, the level is under way and its recording exists, which makes the null
        // check after leaving meaningful.
        game.Host.Step(240);
        Assert.NotNull(Engine.Recording);
        Scenes.Load(GlobalConsts.SCENE_HOME);
        game.Host.Step(30);
        Assert.Null(Engine.Recording);
        Assert.Equal(0, reported);
    }

    [Theory]
    [InlineData("nothing", 0)]
    [InlineData("an item bought", 0)]
    [InlineData("coins for an advertisement", Menu.AdReward)]
    [InlineData("coins from the store", 42)]
    public void A_won_run_goes_to_the_online_queue_with_its_starting_coins_and_the_coins_paid_in_play(string during, int paid)
    {
        using var game = new GameFixture();
        Resources.Root = RunSession.ShippedContent;
        Prefs.SetInt("isloginn", 1);
        Prefs.SetInt(PrefKeys.Coins, 500);
        FinishedRun? ended = null;
        var send = PlayRuns.Finished;
        PlayRuns.Finished = run =>
        {
            ended = run;
            send?.Invoke(run);
        };
        Game.SetUpLevel(1, classic: false);
        Scenes.Load(GlobalConsts.SCENE_PLAY);
        game.Host.Step(2);
        // The run's ticket came from the server as it began, before the board was filled.
        Assert.True(PlayRuns.Ticketed(Engine.Recording!, "a ticket", 4242));
        game.Host.Step(238);
        // A second answer, after the fill, changes nothing.
        Assert.False(PlayRuns.Ticketed(Engine.Recording!, "a late ticket", 77));
        var menu = Engine.FindFirst<Menu>()!;
        switch (during)
        {
            case "an item bought":
                menu.ClickedIsBoomItem();
                Assert.Equal(500 - ItemBar.Prices[Menu.BoomItem], DataManager.CurrentCoins);
                break;
            case "coins for an advertisement":
                menu.RewardAdsCallBack();
                break;
            case "coins from the store":
                Assert.True(Quibrel.Services.GameServices.PayCoins(42));
                break;
        }
        Round.score = 1200;
        menu.Win();
        game.Host.Step();

        Assert.NotNull(ended);
        Assert.Equal("a ticket", ended.Ticket);
        Assert.Equal(4242, ScriptFormat.Parse(ended.Replay).Seed);
        var replay = ScriptFormat.Parse(ended.Replay);
        Assert.Equal(500, replay.Coins);
        Assert.Equal(paid == 0 ? [] : [paid], replay.Lines.Where(l => l.Verb == ScriptVerb.Paid).Select(l => l.Coins));
        Assert.Equal(1, Quibrel.Online.OnlineScores.Queue.Count);
    }

    [Theory]
    [InlineData(1, false, Menu.BoomItem)]
    [InlineData(1, false, Menu.TimeBonusItem)]
    [InlineData(1, true, Menu.RowLightingItem)]
    public void A_run_that_bought_an_item_with_its_coins_replays_alone_to_the_same_end(int level, bool classic, int item)
    {
        RunSession.Ended ended;
        using (var game = new GameFixture())
        {
            Resources.Root = RunSession.ShippedContent;
            Prefs.SetInt(PrefKeys.Coins, 300);
            var balances = new List<int>();
            DataManager.CoinsUpdated += balances.Add;
            ended = RunSession.Play(game.Host, level, classic, botSeed: 5, buyItem: item)!;
            Assert.NotNull(ended);
            Assert.Equal(300 - ItemBar.Prices[item], balances[0]);
        }
        Assert.Equal(300, ScriptFormat.Parse(ended.Run.Replay).Coins);

        var again = RunSession.Replay(ended.Run);
        Assert.Equal((ended.Run.Score, ended.Run.Won, ended.Hash, ended.Coins), (again.Score, again.Won, again.Hash, again.Coins));
    }

    /// <summary>
    /// Early in the run the advertisement is there only because the player's game loaded it before
    /// the run (on the home screen, here at once); the replay, started on the level, has one too.
    /// </summary>
    [Theory]
    [InlineData(false, 6f, false)]
    [InlineData(true, 6f, false)]
    [InlineData(false, 0.5f, true)]
    public void A_run_paid_coins_by_an_advertisement_and_the_store_in_the_shop_replays_alone_to_the_same_end(bool classic, float shopAt, bool adLoadedBefore)
    {
        RunSession.Ended ended;
        using (var game = new GameFixture())
        {
            Resources.Root = RunSession.ShippedContent;
            Prefs.SetInt(PrefKeys.Coins, 20);
            var balances = new List<int>();
            DataManager.CoinsUpdated += balances.Add;
            if (adLoadedBefore) ((Quibrel.Services.DesktopServices)Quibrel.Services.GameServices.Package).HouseAds.Preload(Quibrel.Services.AdKind.Rewarded);
            ended = RunSession.Play(game.Host, 1, classic, botSeed: 5, buyItem: Menu.BoomItem, shopFirst: true, shopAtSeconds: shopAt)!;
            Assert.NotNull(ended);
            // The bomb costs more than the run began with: it is bought with the coins paid in the shop.
            Assert.True(ItemBar.Prices[Menu.BoomItem] > 20);
            Assert.Equal([20 + Menu.AdReward, 20 + Menu.AdReward + 42, 20 + Menu.AdReward + 42 - ItemBar.Prices[Menu.BoomItem]], balances.Take(3));
        }
        var script = ScriptFormat.Parse(ended.Run.Replay);
        Assert.Equal(20, script.Coins);
        Assert.Equal([Menu.AdReward, 42], script.Lines.Where(l => l.Verb == ScriptVerb.Paid).Select(l => l.Coins));

        var again = RunSession.Replay(ended.Run);
        Assert.Equal((ended.Run.Score, ended.Run.Won, ended.Hash, ended.Coins), (again.Score, again.Won, again.Hash, again.Coins));
    }

    /// <summary>
    /// The player lets level 1's clock run out, then continues (with coins, or with an advertisement
    /// when the wallet is empty) and the bot plays on: the recording holds the continues, and its
    /// replay continues as often and ends the same; a lose left without a continue is told as lost,
    /// its recording ending where the clock ran out.
    /// </summary>
    [Theory]
    [InlineData(400, true)]
    [InlineData(0, true)]
    [InlineData(400, false)]
    public void A_level_lost_by_the_clock_and_continued_or_left_replays_alone_to_the_same_end(int coins, bool continues)
    {
        RunSession.Ended ended;
        int continued;
        var balances = new List<int>();
        using (var game = new GameFixture())
        {
            Resources.Root = RunSession.ShippedContent;
            Prefs.SetInt(PrefKeys.Coins, coins);
            DataManager.CoinsUpdated += balances.Add;
            ((Quibrel.Services.DesktopServices)Quibrel.Services.GameServices.Package).HouseAds.Preload(Quibrel.Services.AdKind.Rewarded);
            ended = RunSession.Play(game.Host, 1, classic: false, botSeed: 4, continues: continues, idleFirst: true)!;
            Assert.NotNull(ended);
            continued = Menu.ContinuesInPlay();
        }
        Assert.Equal(continues, ended.Run.Won);
        if (continues) Assert.InRange(continued, 1, Menu.MaxContinues);
        // Each continue paid with coins costs more than the one before; one paid by an advertisement costs none.
        var paid = continues && coins > 0 ? Menu.ContinuePrices.Take(continued).ToArray() : [];
        Assert.Equal(paid.Select((_, i) => coins - paid.Take(i + 1).Sum()), balances.Take(paid.Length));
        if (!continues) Assert.Equal(coins, ended.Coins);

        var again = RunSession.Replay(ended.Run);
        Assert.Equal((ended.Run.Score, ended.Run.Won, !ended.Run.Won, ended.Hash, ended.Coins), (again.Score, again.Won, again.Lost, again.Hash, again.Coins));
        Assert.Equal(continues ? continued : 0, Menu.ContinuesInPlay());
    }

    /// <summary>
    /// Null when the recording names no seed.
    /// </summary>
    static int? ScriptSeed(string replay) => ScriptFormat.Parse(replay).Seed;
}
