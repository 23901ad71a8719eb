/*
 * Feeds pad and key presses to a level as script lines and checks that both devices steer the
 * board, the pause panel and the shop. Play turns the actions into a timed script, runs it through
 * StepInput one frame at a time and returns what the recorder wrote. Tests call it several times
 * in one game, so each script starts from the current frame. Pausing is read from both
 * Touch.isPause and the engine's time scale.
 */
using System.Numerics;
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Scripting;
using Quibrel.Session;
using Quibrel.Tests.Board;

namespace Quibrel.Tests.Level;

/// <summary>The gamepad in a level, fed as the window host feeds it: pad events through the step input, here from script lines.</summary>
public sealed class GamepadTests
{
    /// <summary>Runs the script's lines as steps from now on, recording what reached the game.</summary>
    static string Play(GameFixture game, params string[] actions)
    {
        // Times count from the start of the engine, so they are offset by the current frame.
        // Actions stand two frames apart: starting at frame 300, three of them fall on 300, 302
        // and 304, which keeps each press in a frame of its own.
        var start = Engine.Time.FrameCount;
        var text = string.Join("\n", actions.Select((a, i) => $"at {ScriptFormat.Seconds(start + 2 * i)} {a}"));
        var runner = new ScriptRunner(ScriptFormat.Parse(text), "pad.txt");
        var recording = new StringWriter();
        var input = new StepInput(runner, new InputRecorder(recording, seed: 1));
        while (!runner.Finished)
        {
            // Input has to be applied before the frame that is to see it.
            input.BeforeStep();
            game.Host.Step();
        }
        game.Host.Step(2);
        // A line the runner could not carry out would otherwise pass as a press without effect.
        Assert.Null(runner.Failure);
        return recording.ToString();
    }

    [Theory]
    [InlineData("pad")]
    [InlineData("key")]
    public void The_pad_moves_the_board_cursor_picks_and_swaps_as_the_arrow_keys_do(string device)
    {
        using var board = new BoardFixture();
        // Rows are listed from the top, so the last is y = 0. The 5 at (2, 1) stands above the 4
        // at (2, 0), whose left neighbours are both 5; swapping it down makes 5 5 5 in the bottom
        // row.
        board.Jewels("0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012", "2351230", "5543012");
        var mover = board.At(2, 1)!;
        // From the middle (3, 4): left once and down three times reaches (2, 1); pick it and swap it down into the run.
        string[] pad = ["pad Left", "pad Down", "pad Down", "pad Down", "pad A", "pad Down"];
        string[] keys = ["key Left", "key Down", "key Down", "key Down", "key Enter", "key Down"];
        var actions = device == "pad" ? pad : keys;

        var recording = Play(board.Game, actions);

        Assert.True(GameObject.Find("KeyboardCursor")!.ActiveSelf);
        Assert.Equal(new Vector2(2, 0), mover.PosMap);
        Assert.True(mover.isDestroy);
        // The recording writes the pad as the pad, so a replay presses the same buttons.
        Assert.Equal(actions, recording.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("at ", StringComparison.Ordinal) && !l.Contains(" size ")).Select(l => string.Join(' ', l.Split(' ').Skip(2))));
    }

    [Fact]
    public void Start_pauses_a_level_in_play_and_resumes_it_from_the_pause_panel()
    {
        using var game = PlayHud.Start();
        game.RunToClock();
        Play(game, "pad Start");
        Assert.True(Touch.isPause);
        var clock = MapLoader.time;
        Assert.Equal(0f, Engine.Time.TimeScale);
        Assert.True(GameObject.Find("PauseUI")!.ActiveSelf);
        // At time scale 0 a second of frames must leave the level clock where it was.
        game.Host.RunSeconds(1f);
        Assert.Equal(clock, MapLoader.time, 3);

        Play(game, "pad Start");
        Assert.False(Touch.isPause);
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.False(Engine.FindFirst<Touch>()!.Pause.Panel!.ActiveSelf);
        game.Host.RunSeconds(1f);
        // Half a second is asked for out of the one played, which leaves room for frames lost
        // around the resume.
        Assert.True(MapLoader.time < clock - 0.5f);
    }

    [Fact]
    public void Start_leaves_the_level_paused_while_the_settings_are_open_over_the_pause_panel()
    {
        using var game = PlayHud.Start();
        game.RunToClock();
        Play(game, "pad Start");
        var pause = Engine.FindFirst<Touch>()!.Pause.Panel!.GetComponent<PauseUI>()!;
        pause.ClickedSettingsBtn();
        Assert.True(pause.Settings!.IsOpen);

        // The settings lie over the pause panel, so Start must not resume the level beneath them.
        Play(game, "pad Start");
        Assert.True(Touch.isPause);
        Assert.Equal(0f, Engine.Time.TimeScale);

        // Order matters: B closes the settings first, and only then does Start reach the pause
        // panel.
        Play(game, "pad B", "pad Start");
        Assert.False(pause.Settings.IsOpen);
        Assert.False(Touch.isPause);
    }

    [Theory]
    [InlineData("pad")]
    [InlineData("key")]
    public void On_a_panel_the_pad_moves_the_focus_ring_and_presses_as_the_keyboard_does(string device)
    {
        using var game = PlayHud.Start();
        game.RunToClock();
        // Builds the same step for either device, as some buttons have different names, such as A
        // and Enter.
        string Say(string pad, string key) => device == "pad" ? "pad " + pad : "key " + key;
        Play(game, device == "pad" ? "pad Start" : "key Escape");
        Assert.True(Touch.isPause);

        // The first move shows the ring on RESUME; three more go down past SETTINGS and RESTART to QUIT.
        Play(game, Say("Down", "Down"), Say("Down", "Down"), Say("Down", "Down"), Say("Down", "Down"));
        Assert.Equal("QUIT", Shell.KeyboardWalk.FocusedLabel());
        // Three moves up retrace QUIT, RESTART, SETTINGS and RESUME, so the press that follows
        // resumes the level.
        Play(game, Say("Up", "Up"), Say("Up", "Up"), Say("Up", "Up"));
        Assert.Equal("RESUME", Shell.KeyboardWalk.FocusedLabel());
        Play(game, Say("A", "Enter"));
        Assert.False(Touch.isPause);
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    [Fact]
    public void Start_on_an_end_panel_leaves_it_as_it_is()
    {
        using var game = EndPanel.Start(30);
        // The round is already won here, so Start has no play to pause.
        game.Win(5000, 20f);
        Play(game, "pad Start");
        Assert.False(Touch.isPause);
        Assert.True(Round.IsWin);
    }

    [Fact]
    public void B_backs_out_of_the_shop_without_pausing()
    {
        using var board = new BoardFixture();
        PlayHud.Menu.ClickedShop();
        Assert.True(PlayHud.Menu.ShopPanel!.ActiveSelf);
        Play(board.Game, "pad B");
        Assert.False(PlayHud.Menu.ShopPanel.ActiveSelf);
        Assert.False(Touch.isPause);
    }
}
