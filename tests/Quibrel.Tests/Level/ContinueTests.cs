/*
 * Loses runs on purpose and checks what the lose panel offers: a priced continue, an
 * advertisement, or nothing in classic play. Each test starts a game through EndPanel or PlayHud,
 * waits for the clock to run, drains it and reads the panel. Where the end of a run matters,
 * PlayRuns.Finished is pointed at a list, so a run that is still open shows as an empty list.
 */
using Quibrel.Board;
using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Platform.Ui;
using Quibrel.Session;

namespace Quibrel.Tests.Level;

/// <summary>CONTINUE on the lose panel of a map level: 20 more seconds on the board as it was, paid with coins at a rising price or by an advertisement, three times a run at most.</summary>
public sealed class ContinueTests
{
    /// <summary>
    /// A frame lasts 1/60 s, about 0.017 s, so 0.01 s is gone in one running frame; the clock must
    /// already run. The 30 extra frames let the panel finish appearing before its buttons are read.
    /// </summary>
    static void LoseByTheClock(GameFixture game)
    {
        MapLoader.time = 0.01f;
        Assert.True(game.Host.RunUntil(() => Round.IsLose, 5));
        game.Host.Step(30);
    }

    /// <summary>
    /// Adds the difference to reach an exact balance; it is negative when the player holds more
    /// than asked.
    /// </summary>
    static void Hold(int coins) => DataManager.Instance!.AddCoins(coins - DataManager.CurrentCoins);

    static UIButton Continue => EndPanel.Button(EndPanel.LosePanel, "Continue");

    static string Price => EndPanel.Text(EndPanel.LosePanel, "Continue", "Price");

    [Fact]
    public void Each_continue_costs_more_puts_20_seconds_on_the_running_clock_and_a_fourth_lose_ends_the_run()
    {
        using var game = EndPanel.Start(PlayHud.Level94);
        Hold(1000);
        var told = new List<FinishedRun>();
        PlayRuns.Finished = told.Add;
        game.RunToClock();
        Round.score = 4000;
        // The prices are taken off this reading: from 1000 they leave 950, 850 and 700.
        var coins = DataManager.CurrentCoins;
        foreach (var price in new[] { 50, 100, 150 })
        {
            LoseByTheClock(game);
            Assert.True(Continue.GameObject.ActiveInHierarchy);
            Assert.Equal(price.ToString(), Price);
            Assert.Empty(told); // the lose waits for the player's choice
            game.Press(Continue);

            coins -= price;
            Assert.Equal(coins, DataManager.CurrentCoins);
            Assert.False(EndPanel.LosePanel.ActiveSelf);
            Assert.Equal((false, true, false), (Round.IsLose, Round.isRun, EditorMatch.down));
            Assert.Equal(4000, Round.score);
            // Sixty frames are one second, so a clock put back to 20 reads about 19.
            game.Host.Step(60);
            Assert.InRange(MapLoader.time, 18.9f, 19.1f);
        }

        // With the three continues used up there is no choice to wait for, so this lose is
        // reported without a press.
        LoseByTheClock(game);
        Assert.False(Continue.GameObject.ActiveInHierarchy);
        Assert.Equal(Menu.MaxContinues, PlayHud.Menu.Continues);
        var run = Assert.Single(told);
        Assert.Equal((false, 4000L), (run.Won, run.Score));
    }

    [Fact]
    public void A_lose_left_for_the_level_map_is_told_as_lost_when_the_player_leaves()
    {
        using var game = EndPanel.Start(PlayHud.Level94);
        var told = new List<FinishedRun>();
        PlayRuns.Finished = told.Add;
        game.RunToClock();
        LoseByTheClock(game);
        Assert.Empty(told);

        game.Host.Click(EndPanel.Button(EndPanel.LosePanel, "Home"));
        game.Host.Step(2);

        Assert.False(Assert.Single(told).Won);
    }

    [Fact]
    public void Short_of_coins_it_offers_an_advertisement_and_faded_while_none_is_ready()
    {
        using var game = EndPanel.Start(PlayHud.Level94);
        // One coin below the first price of 50, the nearest balance that cannot pay.
        Hold(49);
        game.RunToClock();
        LoseByTheClock(game);
        Assert.Equal(ContinueButton.AdLine, Price);
        Assert.Equal(Quibrel.Services.GameServices.Instance!.IsRewardedReady, Continue.Interactable);
        Assert.Equal(49, DataManager.CurrentCoins);
    }

    [Fact]
    public void A_classic_run_ends_without_a_continue()
    {
        using var game = PlayHud.Start(1, classic: true);
        game.RunToClock();
        // Classic play is timed by this field and leaves MapLoader.time alone, so LoseByTheClock
        // would not end it.
        PlayHud.Menu.timeForEndless = 0f;
        Assert.True(game.Host.RunUntil(() => Round.IsLose, 5));
        game.Host.Step(30);
        Assert.False(Continue.GameObject.ActiveInHierarchy);
        Assert.False(PlayHud.Menu.CanContinue);
    }
}
