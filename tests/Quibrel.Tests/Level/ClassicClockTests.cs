/*
 * Checks classic mode, where a score bar stands in for the visible clock and a hidden countdown
 * can still end the level. Score popups credit Round.score at once and feed Menu.scorebar point by
 * point; passing Menu.ClassicGoal clears the board and loads the next level. The scores and the
 * bar are static, while the HUD is replaced on a level change, so tests keep the old Menu instance
 * and compare it to notice the reload.
 */
using System.Numerics;
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Stage;

namespace Quibrel.Tests.Level;

public sealed class ClassicClockTests
{
    static void Popup() => Effect.SpawnNumber(Vector3.Zero, null, [], 0.5f);

    /// <summary>
    /// The bar earns half of the points: 10 points move it by 5, and 130 by 65. Starting from 4990,
    /// the climb stops at 5001, the first value above the goal, although the score still gets all
    /// 130.
    /// </summary>
    [Theory]
    [InlineData(0L, 1, 0, 5L, 10L)]
    [InlineData(0L, 1, 36, 65L, 130L)]
    [InlineData(0L, 2, 0, 10L, 20L)] // two counters climb side by side
    [InlineData(4990L, 1, 36, 5001L, 130L)] // counting stops above the goal
    public void Popups_feed_the_progress_one_point_at_a_time_and_the_bar_follows(long barStart, int popups, int combo, long barEnd, long points)
    {
        using var game = PlayHud.Start(1, classic: true);
        game.RunToClock();
        var menu = PlayHud.Menu;
        Menu.scorebar = barStart;
        EffectTimer.Combo = combo;
        var score = Round.score;

        for (var i = 0; i < popups; i++) Popup();
        Assert.Equal(points, Round.score - score);

        var last = Menu.scorebar;
        var peak = last;
        // Stops early once a new HUD appears, because the next level resets the bar. For the same
        // reason the peak is checked at the end and not the last value.
        for (var frame = 0; frame < 150 && PlayHud.Menu == menu; frame++)
        {
            game.Host.Step();
            // The fill is compared with the value from before the step, as the HUD draws the bar
            // before the counters add their point.
            if (last <= Menu.ClassicGoal) Assert.Equal(last / 5000f, menu.timeBar!.FillAmount, 0.00001f);
            // Each popup's counter adds at most one point a frame, so two popups can add two.
            Assert.InRange(Menu.scorebar - last, 0, popups);
            last = Menu.scorebar;
            peak = Math.Max(peak, last);
        }
        Assert.Equal(barEnd, peak);
    }

    [Fact]
    public void Progress_above_5000_clears_the_board_and_starts_the_next_classic_level_with_the_score_kept()
    {
        using var game = PlayHud.Start(1, classic: true, beforeLoad: () => Prefs.SetString("ClassicHightScore", "777"));
        game.Host.Step();
        var standing = PlayHud.StandJewels(PlayHud.OneMoveBoard);
        JewelSpawn.spawnStart = true; // the board runs, but nothing on it clears by itself
        game.RunToClock();
        game.Host.Step(30);
        var menu = PlayHud.Menu;
        Round.score = 12345;
        // Two points lead from 4999 over 5000 to 5001; reaching 5000 exactly is not enough to
        // finish the level.
        Menu.scorebar = 4999;
        menu.scoreinc(2);

        Assert.True(game.Host.RunUntil(() => Menu.scorebar > Menu.ClassicGoal, 10));
        Assert.True(JewelSpawn.spawnStart); // not yet: the HUD sees it in its next step
        Assert.Equal(1f, menu.timeBar!.FillAmount);

        game.Host.Step();
        Assert.False(JewelSpawn.spawnStart);
        Assert.All(standing, j => Assert.True(j.isDestroy));
        Assert.Equal(1f, menu.timeBar.FillAmount);

        game.Host.Step(60);
        Assert.Equal(1, Round.MapPlayer!.Level);
        Assert.Equal(1f, menu.timeBar.FillAmount); // the bar stays at its last fill
        Assert.True(game.Host.RunUntil(() => PlayHud.Menu != menu, 40));
        // Read only after the new HUD is up, when clearing the old board can no longer add to it
        // before the comparison below.
        var carried = Round.score;
        Assert.True(carried > 12345); // the cleared jewels' popups scored on top

        game.Host.Step();
        var next = Round.MapPlayer!;
        // The new level's high score is still the stored 777, although the score carried over is
        // already larger.
        Assert.Equal((2, "classic", true, 0, 777L), (next.Level, next.Name, next.UnLocked, next.Stars, next.HighScore));
        Assert.Equal(0, Round.Mode);
        Assert.Equal(carried, Round.score);
        Assert.Equal(carried.ToString("n0", System.Globalization.CultureInfo.InvariantCulture),
            GameObject.Find("ScoreTxt")!.GetComponent<UIText>()!.Text);
        Assert.Equal(0, Menu.scorebar);
        Assert.Equal(0f, PlayHud.Menu.timeBar!.FillAmount);
        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
    }

    [Fact]
    public void The_hidden_classic_clock_loses_the_level_after_100_s_of_play()
    {
        using var game = PlayHud.Start(1, classic: true);
        game.RunToClock();
        var menu = PlayHud.Menu;
        var budget = MapLoader.time;

        // 99 s at 60 frames a second, leaving about one second on the hidden countdown.
        game.Host.Step(99 * 60);
        Assert.False(Round.IsLose);
        Assert.True(menu.timeForEndless > 0f);
        Assert.True(game.Host.RunUntil(() => Round.IsLose, 65));

        // The loss must come within two frames of the countdown crossing zero.
        Assert.InRange(menu.timeForEndless, -2 * HeadlessHost.FrameSeconds, 0f);
        Assert.False(Round.isRun);
        Assert.True(menu.LoseUI!.ActiveSelf);
        Assert.Equal("TIME'S UP", menu.LoseUI.FindChild("Panel")!.FindChild("Title")!.GetComponent<UIText>()!.Text);
        Assert.Equal(budget, MapLoader.time); // the map clock never ran
        Assert.Equal("", PlayHud.Seconds);
        Assert.Equal("Home", menu.lvTxt[1].Text);
    }
}
