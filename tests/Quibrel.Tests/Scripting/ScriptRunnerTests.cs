/*
 * Plays input scripts against the real screens on the headless host and checks where they lead. A
 * test builds a GameFixture, loads a scene and hands script text to Play, which alternates
 * scripted input with game steps until the runner has finished or stopped. The outcome is read
 * from the runner and from global state such as Scenes, Round and Engine, so the fixture must
 * exist before the scene is loaded and live until the last assertion.
 */
using Quibrel.Level;
using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Scripting;
using Quibrel.Session;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Tests.Scripting;

/// <summary>Input scripts played on the headless host against the real screens.</summary>
public sealed class ScriptRunnerTests
{
    /// <summary>
    /// Input goes in before the step it belongs to. The stop is tested between the two, so the step
    /// on which a script stops is not run and Host.Frames tells exactly when that happened. Load a
    /// scene first, as the script acts on whatever is on screen.
    /// </summary>
    static ScriptRunner Play(GameFixture game, string text)
    {
        var runner = new ScriptRunner(ScriptFormat.Parse(text), "test.txt");
        var input = new StepInput(runner);
        while (!runner.Finished)
        {
            input.BeforeStep();
            if (runner.Stopped) break;
            game.Host.Step();
        }
        return runner;
    }

    [Fact]
    public void Clicks_reach_buttons_by_label_and_world_cards_by_their_text_and_lead_to_a_level()
    {
        using var game = new GameFixture();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content"); // the shipped level table and maps
        Scenes.LoadNow(GlobalConsts.SCENE_LOADING);
        var runner = Play(game, """
            at 0 expect "QUIBREL"
            at 0 click "arcade"
            at 0 expect "CHOOSE A WORLD"
            at 0 click "WORLD 1"
            at 0 click "1"
            at 0 expect "Too hard? Watch ads to skip it"
            at 0 click "PLAY"
            at 0 expect "SCORE"
            """);
        Assert.Null(runner.Failure);
        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        Assert.Equal(1, Round.MapPlayer?.Level);
    }

    [Fact]
    public void The_documented_keyboard_walk_plays_every_screen_through_to_the_question_before_leaving()
    {
        using var game = new GameFixture();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Quibrel.Services.GameServices.Package = new Quibrel.Services.DesktopServices(null, new Quibrel.Services.ServicesSettings());
        Scenes.LoadNow(GlobalConsts.SCENE_LOADING);
        var runner = Play(game, File.ReadAllText(Path.Combine(Architecture.SourceTree.Root, "docs", "keyboard-walk.txt")));

        Assert.Null(runner.Failure);
        Assert.Equal(GlobalConsts.SCENE_HOME, Scenes.ActiveName);
        Assert.False(Engine.QuitRequested);             // the last Enter answered NO
        // The dialog object outlives its closing, so IsShown is what tells the answer was taken; a
        // search that found nothing would throw here.
        Assert.False(Engine.FindFirst<ConfirmDialog>()!.IsShown);
    }

    [Fact]
    public void A_button_is_found_by_its_object_name_too()
    {
        using var game = new GameFixture();
        game.AddMap("classic", GameFixture.Fill("1 2 3 1 2 3 1"));
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        // The text "SCORE" belongs to the play screen, so the second line waits until the click
        // has really opened a level.
        var runner = Play(game, "at 0.5 click \"Classic\"\nat 0.5 expect \"SCORE\"");
        Assert.Null(runner.Failure);
        Assert.Equal(0, Round.Mode);
    }

    [Theory]
    [InlineData("at 1 expect \"QUIBREL\"\nat 2 expect \"LEVEL COMPLETE\"", 2, "no visible text containing \"LEVEL COMPLETE\" within 5 s", 2 + 5)]
    [InlineData("at 0.5 click \"NOWHERE\"", 1, "no visible, interactable button \"NOWHERE\" within 5 s", 0.5 + 5)]
    // A wait named on the line holds it for as long, and no longer.
    [InlineData("at 1 expect \"LEVEL COMPLETE\" within 12", 1, "no visible text containing \"LEVEL COMPLETE\" within 12 s", 1 + 12)]
    // The leaving dialog covers the home screen's buttons.
    [InlineData("at 0.5 key Escape\nat 1 expect \"YES\"\nat 1 click \"ARCADE\"", 3, "no visible, interactable button \"ARCADE\"", 1 + 5)]
    public void A_line_that_is_not_met_within_five_seconds_fails_the_script_naming_it(string text, int line, string why, double failsAt)
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        var runner = Play(game, text);
        Assert.NotNull(runner.Failure);
        Assert.StartsWith($"test.txt:{line}: ", runner.Failure);
        Assert.Contains(why, runner.Failure);
        // Seconds become whole steps at 60 a second: 7 s is frame 420, 0.5 + 5 s is frame 330, and
        // the named wait of 12 s ends at frame 780.
        Assert.Equal((long)Math.Round(failsAt * GameTime.StepsPerSecond), game.Host.Frames);
        // Still being on the home screen shows that the click on the covered button did not get
        // through to it.
        Assert.Equal(GlobalConsts.SCENE_HOME, Scenes.ActiveName);
    }

    [Fact]
    public void A_click_is_released_on_its_button_before_the_next_line_presses_elsewhere()
    {
        // The tap is due as the click releases: in the same step it would carry the pointer off the button.
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_EDITOR);
        // Both clicks are followed by a tap due at the same time. A null Failure says that the
        // buttons were found, not that the clicks took effect, so the draft is read as well.
        var runner = Play(game, "at 0.5 click \"Tool HOLE\"\nat 0.5 tap 5 950\nat 1 click \"Cell R1C1\"\nat 1 tap 5 950");
        Assert.Null(runner.Failure);
        Assert.Equal(0, Engine.FindFirst<Quibrel.Editor.EditorKeeper>()!.Draft[0, 8]);
    }

    [Fact]
    public void A_script_stops_at_quit_and_later_lines_do_not_run()
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        var runner = Play(game, "at 1 quit\nat 2 click \"ARCADE\"");
        Assert.True(runner.QuitRequested);
        Assert.Null(runner.Failure);
        // The quit falls due at 1 s, after 60 steps, and Play leaves its loop before running
        // another.
        Assert.Equal(60, game.Host.Frames);
        Assert.Equal(GlobalConsts.SCENE_HOME, Scenes.ActiveName);
    }

    [Fact]
    public void Lines_left_when_the_game_ends_fail_the_script()
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        var runner = new ScriptRunner(ScriptFormat.Parse("at 0 expect \"QUIBREL\"\nat 9 tap 1 1"), "test.txt");
        runner.BeforeStep(0, Engine.Input.Apply);
        runner.GameEnded();
        Assert.StartsWith("test.txt:2: at 9 tap 1 1: the game ended", runner.Failure);
    }
}
