using Quibrel.Level;
using Quibrel.Platform;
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
    [InlineData(false)]
    [InlineData(true)]
    public void A_won_run_goes_to_the_online_queue_unless_it_bought_items_a_new_players_wallet_cannot_pay(bool buyItem)
    {
        using var game = new GameFixture();
        Resources.Root = RunSession.ShippedContent;
        Prefs.SetInt("isloginn", 1);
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
        Quibrel.Economy.DataManager.Instance!.AddCoins(500);
        var menu = Engine.FindFirst<Menu>()!;
        if (buyItem) menu.ClickedIsBoomItem();
        Round.score = 1200;
        menu.Win();
        game.Host.Step();

        Assert.NotNull(ended);
        Assert.Equal(buyItem, ended.BoughtItems);
        Assert.Equal(buyItem ? 0 : 1, Quibrel.Online.OnlineScores.Queue.Count);
    }

    static int? ScriptSeed(string replay) => Quibrel.Platform.Scripting.ScriptFormat.Parse(replay).Seed;
}
