/*
 * Checks the heads-up display frame by frame from the start of a scene: first its captions and
 * coins, then the delayed clock, the timed tips and the combo counter. Stored values are written
 * in beforeLoad so that they are there when the display starts. Timings rest on 60 frames a
 * second, and most are checked on both sides of the moment they name.
 */
using Quibrel.Board;
using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Session;

namespace Quibrel.Tests.Level;

public sealed class HudStartTests
{
    [Theory]
    [InlineData(false, "TIME", 1f, "Level", "BE READY TO PLAY")]
    [InlineData(true, "SCORE", 0f, "Home", "")]
    public void The_clock_starts_5_s_after_the_HUD_and_not_before(bool classic, string caption, float bar, string exit, string ready)
    {
        using var game = PlayHud.Start(classic: classic, beforeLoad: () => Prefs.SetInt("CoinInGame", 1000));
        // Switched on by hand, so that finding it off after one frame shows the display hid it.
        GameObject.FindWithTag("LoadingPanel")!.GetChild(0).SetActive(true);
        var budget = MapLoader.time;

        game.Host.Step(); // the HUD starts in the scene's first frame
        var menu = PlayHud.Menu;
        Assert.False(GameObject.FindWithTag("LoadingPanel")!.GetChild(0).ActiveSelf);
        Assert.Equal(caption, menu.GoalCaption!.Text);
        Assert.Equal(bar, menu.timeBar!.FillAmount);
        Assert.All(menu.lvTxt, t => Assert.Equal(exit, t.Text));
        Assert.Equal(budget, menu.xTime);
        Assert.Equal("1,000", menu._coinInMain!.Text);

        // With the first frame this makes 300, or 5 s: still waiting. The next frame starts the
        // round, and time is first taken off in the one after.
        game.Host.Step(299);
        Assert.False(Round.isRun);
        Assert.Equal(budget, MapLoader.time);
        Assert.Equal(ready, PlayHud.Seconds);

        game.Host.Step();
        Assert.True(Round.isRun);
        game.Host.Step();
        // Classic play runs the round too but leaves this clock untouched.
        Assert.Equal(!classic, MapLoader.time < budget);

        // The coin text follows the balance at once, with no frame in between.
        DataManager.Instance!.AddCoins(234);
        Assert.Equal("1,234", menu._coinInMain.Text);
    }

    /// <summary>
    /// The count is raised by the start itself, so 3 earlier plays make this the fourth, which
    /// still shows tips, and 4 make it the fifth, which does not.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(false, 3, true)]
    [InlineData(false, 4, false)]
    [InlineData(true, 3, true)]
    [InlineData(true, 4, false)]
    public void Tips_show_only_during_the_first_four_level_starts(bool classic, int playedBefore, bool shown)
    {
        using var game = PlayHud.Start(classic: classic, beforeLoad: () => Prefs.SetInt("timePlays", playedBefore));
        var changes = new List<(long Frame, string Text)>();
        long clockFrame = 0;
        // Twenty seconds cover the whole sequence, which takes 5 + 1 + 9 + 1.5 = 16.5 s.
        for (var i = 0; i < 20 * 60; i++)
        {
            game.Host.Step();
            if (Round.isRun && clockFrame == 0) clockFrame = game.Host.Frames;
            var line = PlayHud.Menu._infortutTxt!;
            var text = line.GameObject.ActiveSelf ? line.Text : null;
            // Notes a text only when it differs from the last one, so each entry holds the frame
            // where a tip first appeared.
            if (text != null && (changes.Count == 0 || changes[^1].Text != text)) changes.Add((game.Host.Frames, text));
        }

        Assert.Equal(playedBefore + 1, DataManager.Instance!.PlayTimes);
        Assert.Equal(playedBefore + 1, Prefs.GetInt("timePlays"));
        if (!shown)
        {
            Assert.Empty(changes);
            return;
        }
        string[] tips = classic
            ? ["[TIP] Try to get as many scores as possible", "[TIP] Score is required to pass levels",
                "[TIP] Passing high levels will be able to win Zelto Tokens", "       !!! Good luck !!!", ""]
            : ["[TIP] Destroy all the blocks to rescue the star", "[TIP] Booster item will help to complete level easier",
                "[TIP] Complete level will be rewarded with some coins", "       !!! Good luck !!!", ""];
        Assert.Equal(tips, changes.Select(c => c.Text));
        Assert.Equal(clockFrame + 60, changes[0].Frame);
        // Pairing each change with the next gives how long a text stood: 3 s for the first three
        // and 1.5 s for the farewell.
        Assert.Equal([180L, 180L, 180L, 90L], changes.Zip(changes.Skip(1), (a, b) => b.Frame - a.Frame));
    }

    [Fact]
    public void A_combo_lasts_while_popups_keep_coming_and_resets_after_a_quiet_1_2_s_tick()
    {
        // A leftover value, put there to show that the new scene clears it.
        EffectTimer.Combo = 7;
        using var game = PlayHud.Start();
        game.Host.Step();
        Assert.Equal(0, EffectTimer.Combo); // the scene's counter starts at 0

        // Ticks fall 1.2 s apart from the first frame; popups at 0.5, 1.0 and 2.0 s span two of them.
        foreach (var at in new[] { 0.5, 1.0, 2.0 })
        {
            RunTo(game, at);
            // Lowering the flag is what keeps the combo through the next tick. Ticks fall at 1.2,
            // 2.4 and 3.6 s: the first two each follow a popup, but none comes after 2.0 s, so the
            // combo is still 3 at 3.55 s and 0 by 3.7 s.
            EffectTimer.isResetCombo = false;
            EffectTimer.Combo += 1;
        }
        RunTo(game, 3.55);
        Assert.Equal(3, EffectTimer.Combo);
        RunTo(game, 3.7);
        Assert.Equal(0, EffectTimer.Combo);
    }

    static void RunTo(GameFixture game, double seconds) => Assert.True(game.Host.RunUntil(() => Engine.Time.Time >= seconds, 600));
}
