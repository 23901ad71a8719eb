using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Ui;
using Quibrel.Shell;
using Quibrel.Stage;
using Quibrel.Tests.Level;
using Quibrel.Ui;

namespace Quibrel.Tests.Shell;

/// <summary>The controls card: opened by F1, "?" or the pad's Select over any screen, closed by the back key and its friends, holding the keys meanwhile.</summary>
public sealed class ControlsHelpTests
{
    static void Send(GameFixture game, string action)
    {
        if (action == "click CLOSE")
        {
            Assert.True(game.Host.Click(GameObject.Find("ControlsCard")!.FindChild("Panel")!.FindChild("Close")!.GetComponent<UIButton>()!));
        }
        else
        {
            // The script line's own input, handed to the coming step as the step input would.
            var step = Engine.Time.FrameCount;
            new ScriptRunner(ScriptFormat.Parse($"at {ScriptFormat.Seconds(step)} {action}"), "help.txt").BeforeStep(step, Engine.Input.Apply);
        }
        game.Host.Step();
    }

    static bool Visible(string text) => ScriptQueries.VisibleTextContaining(text) != null;

    [Theory]
    [InlineData("key F1", "key Escape")]
    [InlineData("type \"?\"", "pad B")]
    [InlineData("pad Select", "key F1")]
    [InlineData("key F1", "pad Select")]
    [InlineData("key F1", "click CLOSE")]
    public void The_card_opens_over_the_home_screen_and_closes_without_the_key_reaching_the_screen(string open, string close)
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step();
        var exitQuestion = Engine.FindFirst<ConfirmDialog>()!;

        Send(game, open);
        Assert.True(ControlsHelp.IsOpen);
        Assert.True(Visible("GAMEPAD"));
        Assert.True(Visible("these controls"));

        Send(game, close);
        game.Host.Step(30);
        Assert.False(ControlsHelp.IsOpen);
        Assert.False(Visible("GAMEPAD"));
        Assert.False(exitQuestion.IsShown);
        Assert.Equal(GlobalConsts.SCENE_HOME, Scenes.ActiveName);
    }

    [Fact]
    public void The_card_lasts_across_screens_as_one_copy()
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step();
        Scenes.LoadNow(GlobalConsts.SCENE_WORLD_SELECT);
        game.Host.Step();
        Assert.Single(Engine.FindAll<ControlsHelp>());
        Send(game, "key F1");
        Assert.True(Visible("KEYBOARD"));
        // Still first to see the keys after the load: Escape closes the card and does not leave the screen.
        Send(game, "key Escape");
        game.Host.Step(30);
        Assert.False(ControlsHelp.IsOpen);
        Assert.Equal(GlobalConsts.SCENE_WORLD_SELECT, Scenes.ActiveName);
    }

    [Fact]
    public void A_question_mark_typed_into_a_field_is_text_and_F1_still_calls_for_help()
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step();
        var field = UiKit.Rect(null, "Field", new System.Numerics.Vector2(0.5f, 0.5f), default, new System.Numerics.Vector2(300f, 60f)).AddComponent<UIInputField>();
        field.Focus();
        Send(game, "type \"why?\"");
        Assert.False(ControlsHelp.IsOpen);
        Assert.Equal("why?", field.Text);
        // F1 is no text: it opens the card over the field.
        Send(game, "key F1");
        Assert.True(ControlsHelp.IsOpen);
    }

    [Fact]
    public void Opened_in_a_level_the_card_pauses_it_and_the_pause_panel_waits_under_it()
    {
        using var game = PlayHud.Start();
        game.RunToClock();
        Send(game, "key F1");
        Assert.True(ControlsHelp.IsOpen);
        Assert.True(Touch.isPause);
        var clock = MapLoader.time;
        game.Host.RunSeconds(1f);
        Assert.Equal(clock, MapLoader.time, 3);
        // The card holds the keys: arrows and A under it do not reach the board.
        Send(game, "pad Down");
        Assert.False(Engine.FindFirst<Touch>()!.Cursor.Marker!.ActiveSelf);

        Send(game, "key Escape");
        Assert.False(ControlsHelp.IsOpen);
        Assert.True(Touch.isPause);
        Assert.True(GameObject.Find("PauseUI")!.ActiveSelf);
    }
}
