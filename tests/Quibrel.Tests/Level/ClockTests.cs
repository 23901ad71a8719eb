/*
 * Checks the map level's clock: its rounded label, the bar, the time bonus, and how a level ends
 * by win or time-out. The tests drive the HUD frame by frame and often set the static
 * MapLoader.time directly to reach a late moment quickly. The time runs only after RunToClock, so
 * tests that need a full, standing clock leave that call out. Round.isRun, IsWin and IsLose tell
 * whether the clock runs and which ending was taken.
 */
using Quibrel.Level;
using Quibrel.Platform.Host;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Ui;
using Quibrel.Session;

namespace Quibrel.Tests.Level;

public sealed class ClockTests
{
    const float Frame = HeadlessHost.FrameSeconds;

    /// <summary>
    /// Half-to-even sends 93.5 up to 94 but 92.5 down to 92, and 0.5 down to 0. A clock slightly
    /// below zero must read "0s" without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(94f, "94s")]
    [InlineData(93.6f, "94s")]
    [InlineData(93.5f, "94s")] // ties go to the even second
    [InlineData(93.4f, "93s")]
    [InlineData(92.5f, "92s")]
    [InlineData(1.5f, "2s")]
    [InlineData(0.5f, "0s")]
    [InlineData(-0.3f, "0s")]
    public void The_seconds_are_rounded_half_to_even(float seconds, string shown) => Assert.Equal(shown, Menu.ClockText(seconds));

    [Fact]
    public void A_94_s_budget_drains_the_bar_to_nothing_in_94_s_counting_down_whole_seconds()
    {
        using var game = PlayHud.Start();
        game.RunToClock();
        var menu = PlayHud.Menu;
        Assert.Equal(94f, MapLoader.time);
        Assert.Equal(1f, menu.timeBar!.FillAmount);

        var shown = new List<string>();
        var frames = 0;
        // The frame limit ends the loop even if the loss never comes; the range check after it
        // then fails.
        while (!Round.IsLose && frames < 94 * 60 + 10)
        {
            game.Host.Step();
            frames++;
            // Records a label only when it changes, so the list must come out as the 95 labels
            // from "94s" to "0s" with none skipped or repeated.
            if (shown.Count == 0 || shown[^1] != PlayHud.Seconds) shown.Add(PlayHud.Seconds);
            if (frames == 47 * 60) Assert.Equal(0.5f, menu.timeBar.FillAmount, 0.001f);
        }

        // One frame either way allows for rounding as the frame times add up.
        Assert.InRange(frames, 94 * 60 - 1, 94 * 60 + 1);
        Assert.Equal(Enumerable.Range(0, 95).Reverse().Select(s => s + "s"), shown);
        Assert.True(menu.timeBar.FillAmount < 0.001f);
        Assert.False(Round.isRun);
        Assert.True(menu.LoseUI!.ActiveSelf);
        Assert.False(menu.WinUI!.ActiveSelf);
    }

    /// <summary>
    /// The jump is 20/94, about 0.213, whatever the bonus: 0.5 becomes 0.713, and 0.9 is capped at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 20f, 1f)]
    [InlineData(0.9f, 20f, 1f)]
    [InlineData(0.5f, 20f, 0.5f + 20f / 94f)]
    [InlineData(0.5f, 5f, 0.5f + 20f / 94f)] // the bar always jumps by 20 s' worth
    public void A_bonus_on_a_full_clock_adds_no_time_but_the_bar_still_jumps(float barBefore, float bonus, float barAfter)
    {
        using var game = PlayHud.Start();
        game.Host.Step(); // the HUD has started; the clock has not
        var menu = PlayHud.Menu;
        menu.timeBar!.FillAmount = barBefore;

        menu.timeinc(bonus);

        Assert.Equal(barAfter, menu.timeBar.FillAmount, 0.0001f);
        game.Host.Step(60);
        Assert.Equal(94f, MapLoader.time);
        Assert.Single(game.Host.Audio.Played, p => p.Clip == "TimeBonus");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(90f)]
    public void A_bonus_climbs_0_4_s_a_frame_for_51_frames_and_not_past_the_budget(float left)
    {
        using var game = PlayHud.Start();
        game.RunToClock();
        game.Host.Step(60);
        MapLoader.time = left;
        var menu = PlayHud.Menu;
        var bar = menu.timeBar!.FillAmount;

        menu.timeinc(20f);
        // The bar still shows about 93/94 here, because only the time was overwritten and no frame
        // has run since, so the jump ends at the cap of 1.
        Assert.Equal(Math.Min(1f, bar + 20f / 94f), menu.timeBar.FillAmount, 0.0001f);

        var climbs = new List<int>();
        var added = 0f;
        for (var frame = 1; frame <= 80; frame++)
        {
            var before = MapLoader.time;
            game.Host.Step();
            // Adding the frame's drain back leaves only what the bonus gave.
            var gain = MapLoader.time - before + Frame; // the clock keeps running
            // 0.2 is half of a 0.4 s step, which separates a climbing frame from one with mere
            // rounding noise.
            if (gain > 0.2f) climbs.Add(frame);
            added += gain;
            // The budget is tested before a step is added, so a last step from just below it may
            // overshoot by up to 0.4 s.
            Assert.True(MapLoader.time <= MapLoader.TIMEPLAYER + 0.4f + 0.0001f);
        }

        if (left == 10f)
        {
            Assert.Equal(Enumerable.Range(1, 51), climbs); // one step a frame, from the next frame on
            // 51 steps of 0.4 s make 20.4 s, slightly more than the 20 s asked for.
            Assert.Equal(20.4f, added, 0.01f);
        }
        else
        {
            // From 90 s the 4 s gap needs at least 10 steps. After that a step is added only when
            // the drain has pulled the clock below the budget again, so not all 51 frames climb.
            Assert.InRange(climbs.Count, 10, 50);
            Assert.All(climbs, f => Assert.InRange(f, 1, 51));
            // The bonus ends at frame 51 of 80, leaving 29 frames of plain drain; 31 allows a
            // little slack.
            Assert.True(MapLoader.time > MapLoader.TIMEPLAYER - 31 * Frame);
        }
    }

    [Fact]
    public void No_bonus_once_the_level_is_lost()
    {
        using var game = PlayHud.Start();
        game.RunToClock();
        // Half a frame of time makes the very next step lose the level.
        MapLoader.time = 0.5f * Frame;
        game.Host.Step();
        Assert.True(Round.IsLose);
        var bar = PlayHud.Menu.timeBar!.FillAmount;

        PlayHud.Menu.timeinc(20f);
        game.Host.Step(60);

        Assert.Equal(bar, PlayHud.Menu.timeBar.FillAmount);
        Assert.True(MapLoader.time <= 0f);
        Assert.DoesNotContain(game.Host.Audio.Played, p => p.Clip == "TimeBonus");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_win_and_a_time_out_in_one_frame_end_the_level_once_whichever_comes_first(bool timeOutFirst)
    {
        using var game = PlayHud.Start();
        game.RunToClock();
        game.Host.Step(30);
        // Being added after the HUD, it steps later in the same frame, which lets the time-out and
        // the win meet in one step in a fixed order.
        var star = new GameObject("StarArrival").AddComponent<StarArrival>(); // steps after the HUD
        var menu = PlayHud.Menu;

        if (timeOutFirst)
        {
            MapLoader.time = 0.5f * Frame; // runs out in the HUD's step, then the star arrives
            star.Armed = true;
            game.Host.Step();
        }
        else
        {
            menu.Win(); // the star arrived first
            MapLoader.time = 0.5f * Frame;
            Round.isRun = true; // even a running clock (a resumed pause) cannot lose a won level
            game.Host.Step(5);
        }

        // The two flags and the two panels must be exact opposites, so the later ending can
        // neither replace the first nor show beside it.
        Assert.Equal(timeOutFirst, Round.IsLose);
        Assert.Equal(!timeOutFirst, Round.IsWin);
        Assert.Equal(timeOutFirst, menu.LoseUI!.ActiveSelf);
        Assert.Equal(!timeOutFirst, menu.WinUI!.ActiveSelf);
    }

    [Fact]
    public void The_win_opens_the_win_panel_with_the_score_and_stops_the_clock()
    {
        using var game = PlayHud.Start();
        game.RunToClock();
        game.Host.Step(30);
        Round.score = 12340;
        // Taken before the win and compared exactly 30 frames later, so even one more frame of
        // drain would show.
        var left = MapLoader.time;

        PlayHud.Menu.Win();
        game.Host.Step(30);

        Assert.True(Round.IsWin);
        Assert.False(Round.isRun);
        Assert.Equal(left, MapLoader.time);
        var panel = PlayHud.Menu.WinUI!;
        Assert.True(panel.ActiveSelf);
        // 12,340 points and 93 whole seconds left at 500 each (94 s budget, half a second run).
        Assert.Equal("58,840", panel.FindChild("Panel")!.FindChild("ScoreTxt")!.GetComponent<UIText>()!.Text);
        Assert.Equal("Level", PlayHud.Menu.lvTxt[0].Text);
    }
}
