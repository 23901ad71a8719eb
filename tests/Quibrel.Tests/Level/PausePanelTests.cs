/*
 * Checks that a pause, asked for or caused by losing the focus, stops the level and that each way
 * out restores it. A pause shows in several shared statics at once: Touch.isPause, Round.isRun,
 * EditorMatch.down and the engine's time scale. The tests read MapLoader.time before and after
 * long runs of steps to prove that the clock stood still or moved. Pause opens the panel and waits
 * for it, and must come before any click on a button found through Button.
 */
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Progress;
using Quibrel.Session;
using Quibrel.Settings;
using Quibrel.Stage;

namespace Quibrel.Tests.Level;

public sealed class PausePanelTests
{
    /// <summary>
    /// Looked up anew on each use, so it follows the current scene's Touch and needs one to exist.
    /// </summary>
    static GameObject Panel => Engine.FindFirst<Touch>()!.Pause.Panel!;

    static UIButton Button(string name) => Panel.FindChild("Panel")!.FindChild(name)!.GetComponent<UIButton>()!;

    /// <summary>
    /// Host steps still pass while the time scale is 0, which lets the panel finish appearing
    /// during the pause.
    /// </summary>
    static void Pause(GameFixture game)
    {
        Engine.FindFirst<Touch>()!.Pause.ClickedPause();
        Assert.True(game.Host.RunUntil(() => Panel.ActiveSelf, 10));
        game.Host.Step(20); // the panel has popped in
    }

    [Fact]
    public void Pause_freezes_the_clock_and_the_board_and_resume_gives_them_back()
    {
        using var game = PlayHud.Start();
        game.RunToClock();
        game.Host.Step(30);
        Pause(game);
        var left = MapLoader.time;

        Assert.True(Touch.isPause);
        Assert.Equal(0f, Engine.Time.TimeScale);
        Assert.False(Round.isRun);
        Assert.True(EditorMatch.down);
        Assert.True(Panel.FindChild("Panel")!.FindChild("Restart")!.ActiveSelf);
        // Two seconds of steps must not take anything off the clock, hence the exact comparison.
        game.Host.Step(120);
        Assert.Equal(left, MapLoader.time);

        game.Host.Click(Button("Resume"));

        Assert.False(Panel.ActiveSelf);
        Assert.False(Touch.isPause);
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.True(Round.isRun);
        Assert.False(EditorMatch.down);
        game.Host.Step(30);
        Assert.True(MapLoader.time < left);
    }

    [Fact]
    public void Losing_the_focus_pauses_the_level_on_that_step_and_the_clock_stays_stopped_until_resume()
    {
        using var game = PlayHud.Start();
        game.RunToClock();
        game.Host.Step(30);
        var before = MapLoader.time;

        game.Host.LoseFocus();
        game.Host.Step();

        Assert.True(Panel.ActiveSelf);
        Assert.True(Touch.isPause);
        Assert.False(Round.isRun);
        Assert.Equal(0f, Engine.Time.TimeScale);
        var left = MapLoader.time;
        // The step that notices the focus loss may still use up one frame of clock; the 1e-4
        // absorbs float rounding.
        Assert.True(before - left <= HeadlessHost.FrameSeconds + 1e-4f, $"the clock ran {before - left} s after the focus went");
        game.Host.Step(10 * 60);
        Assert.Equal(left, MapLoader.time);

        // Coming back shows the panel still; the player resumes.
        game.Host.RegainFocus();
        game.Host.Step(30);
        Assert.True(Panel.ActiveSelf);
        Assert.Equal(left, MapLoader.time);
        game.Host.Click(Button("Resume"));
        game.Host.Step(30);
        Assert.True(Round.isRun);
        Assert.True(MapLoader.time < left);
    }

    [Fact]
    public void With_the_setting_off_or_on_an_end_panel_a_focus_loss_leaves_the_game_as_it_was()
    {
        using var game = PlayHud.Start();
        game.RunToClock();
        // Changed after the level has started, so the setting must be read when the focus goes,
        // not at load.
        Prefs.SetInt(PrefKeys.PauseOnFocusLoss, 0);
        game.Host.LoseFocus();
        game.Host.Step(30);
        Assert.False(Panel.ActiveSelf);
        Assert.True(Round.isRun);

        Prefs.SetInt(PrefKeys.PauseOnFocusLoss, 1);
        game.Host.RegainFocus();
        // Raising the flag is enough to stand for an ended level; no clock has to run out.
        Round.IsLose = true;
        game.Host.LoseFocus();
        game.Host.Step();
        Assert.False(Panel.ActiveSelf);
    }

    [Fact]
    public void Resuming_a_pause_taken_before_the_clock_started_leaves_the_clock_to_start_on_time()
    {
        using var game = PlayHud.Start();
        game.Host.Step(60);
        Pause(game);

        game.Host.Click(Button("Resume"));
        // Resume must give back the state from before the pause, and the clock was not yet running
        // then.
        Assert.False(Round.isRun);
        Assert.Equal(1f, Engine.Time.TimeScale);

        // The clock starts 5 s of play after the level began: about 4 s are left.
        Assert.False(game.Host.RunUntil(() => Round.isRun, 3 * 60));
        // About 240 steps were left after the first 60. The 180 above fall short of that, and
        // these 120 bring the total to 300, past the start. Steps spent paused do not count
        // towards it.
        Assert.True(game.Host.RunUntil(() => Round.isRun, 2 * 60));
    }

    [Theory]
    [InlineData(false, "PlayScene")]
    [InlineData(false, "MapSelect")]
    [InlineData(true, "HomeScene")]
    public void Restart_and_quit_leave_the_pause_for_their_scene_with_time_running_again(bool classic, string scene)
    {
        // Level 120 lies in world index 1, which the last assertion checks on the map screen.
        using var game = classic ? PlayHud.Start(1, classic: true) : EndPanel.Start(120);
        game.RunToClock();
        Pause(game);
        Assert.Equal(!classic, Panel.FindChild("Panel")!.FindChild("Restart")!.ActiveSelf);
        // Without the restart button, quit takes its row and the panel closes the gap.
        var body = Panel.FindChild("Panel")!;
        // Both pairs differ by 94, the height of the missing row: 452 - 358 for the button and 574
        // - 480 for the panel.
        Assert.Equal(classic ? 358f : 452f, body.FindChild("Home")!.Transform.LocalPosition.Y);
        Assert.Equal(classic ? 480f : 574f, body.GetComponent<UIRect>()!.Size.Y);

        game.Host.Click(Button(scene == "PlayScene" ? "Restart" : "Home"));
        game.Host.Step();

        Assert.Equal(scene, Scenes.ActiveName);
        // The time scale is engine-wide, so leaving it at 0 would freeze the next scene too.
        Assert.Equal(1f, Engine.Time.TimeScale);
        if (scene == GlobalConsts.SCENE_MAP_SELECT) Assert.Equal(1, WorldData.world);
    }
}
