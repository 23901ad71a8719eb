using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Platform;
using Quibrel.Platform.Scripting;
using Quibrel.Session;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Tests.Level;

/// <summary>
/// Every run of play replays alone from its own recording, however the player came to it: the
/// rules' source starts afresh at the run's first step with the seed the recording names.
/// </summary>
[Collection("Engine")]
public sealed class PlayRunTests
{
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
        Assert.Equal(!second.Run.Won, again.Lost);
        Assert.Equal(second.Hash, again.Hash);
    }

    [Fact]
    public void A_run_given_up_for_another_screen_is_not_reported_and_its_recording_is_dropped()
    {
        using var game = new GameFixture();
        Resources.Root = RunSession.ShippedContent;
        var reported = 0;
        PlayRuns.Finished = _ => reported++;
        Game.SetUpLevel(1, classic: false);
        Scenes.Load(GlobalConsts.SCENE_PLAY);
        game.Host.Step(240);
        Assert.NotNull(Engine.Recording);
        Scenes.Load(GlobalConsts.SCENE_HOME);
        game.Host.Step(30);
        Assert.Null(Engine.Recording);
        Assert.Equal(0, reported);
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("an item bought", true)]
    [InlineData("coins for an advertisement", false)]
    [InlineData("coins from the store", false)]
    public void A_won_run_goes_to_the_online_queue_with_its_starting_coins_unless_coins_were_paid_in_play(string during, bool queued)
    {
        using var game = new GameFixture();
        Resources.Root = RunSession.ShippedContent;
        Prefs.SetInt("isloginn", 1);
        Prefs.SetInt(DataManager.CoinsKey, 500);
        FinishedRun? ended = null;
        var send = PlayRuns.Finished;
        PlayRuns.Finished = run =>
        {
            ended = run;
            send?.Invoke(run);
        };
        Game.SetUpLevel(1, classic: false);
        Scenes.Load(GlobalConsts.SCENE_PLAY);
        game.Host.Step(240);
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
                Assert.True(Quibrel.Services.AllServicesControls.PayCoins(42));
                break;
        }
        Round.score = 1200;
        menu.Win();
        game.Host.Step();

        Assert.NotNull(ended);
        Assert.Equal(500, ScriptFormat.Parse(ended.Replay).Coins);
        Assert.Equal(!queued, ended.CoinsPaidInPlay);
        Assert.Equal(queued ? 1 : 0, Quibrel.Online.OnlineScores.Queue.Count);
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
            Prefs.SetInt(DataManager.CoinsKey, 300);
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

    static int? ScriptSeed(string replay) => ScriptFormat.Parse(replay).Seed;
}
