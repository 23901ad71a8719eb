using Quibrel.Board;
using Quibrel.Editor;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Net;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Stage;
using Quibrel.Tests.Level;

namespace Quibrel.Tests.Editor;

/// <summary>The editor's screen on the headless host: TEST plays the draft and comes back to it, a refused map goes nowhere, and CHECK reports while the editor stays in use.</summary>
public sealed class EditorScreenTests
{
    static UIButton Button(string name) => GameObject.Find(name)!.GetComponent<UIButton>()!;

    static EditorKeeper Keeper => Engine.FindFirst<EditorKeeper>()!;

    static string Shown(string name) => GameObject.Find(name)!.GetComponent<UIText>()!.Text;

    static GameFixture OpenEditor()
    {
        var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_EDITOR);
        game.Host.Step();
        return game;
    }

    [Fact]
    public void TEST_plays_the_draft_in_the_play_scene_and_quitting_it_comes_back_to_the_same_draft()
    {
        using var game = OpenEditor();
        game.Host.Click(Button("Tool HOLE"));
        game.Host.Click(Button("Cell R1C1"));
        game.Host.Click(Button("Tool LOCK"));
        game.Host.Click(Button("Cell R9C4"));
        Keeper.Draft.SetName("Frost");
        var made = Keeper.Draft.Cells();

        game.Host.Click(Button("TEST"));
        game.Host.Step(2);

        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        Assert.Equal(made, Round.Shared!.Cells);
        Assert.Equal(made, CellScript.map);
        Assert.Equal(14, CellScript.map[3, 0]);

        game.Host.RunSeconds(4f);
        Engine.FindFirst<Touch>()!.Pause.ClickedPause();
        game.Host.RunSeconds(1f);
        game.Host.Click(Engine.FindFirst<Touch>()!.Pause.Panel!.FindChild("Panel")!.FindChild("Home")!.GetComponent<UIButton>()!);
        game.Host.Step(2);

        Assert.Equal(GlobalConsts.SCENE_EDITOR, Scenes.ActiveName);
        Assert.Null(Round.Shared);
        Assert.Equal(made, Keeper.Draft.Cells());
        Assert.Equal("Frost", Keeper.Draft.Name);
        // The history came along: the name, then the lock, are undone on the same grid.
        game.Host.Click(Button("UNDO"));
        Assert.Equal("", Keeper.Draft.Name);
        game.Host.Click(Button("UNDO"));
        Assert.Equal(1, Keeper.Draft[3, 0]);
        Assert.Same(GameObject.Find("Cell R9C4")!.GetComponent<UIImage>()!.Sprite, Quibrel.Art.GameArt.CellSprites[1]);
    }

    [Theory]
    [InlineData("Next")]
    [InlineData("Home")]
    public void A_tested_level_won_pays_no_coins_and_its_win_panel_comes_back_to_the_editor(string button)
    {
        using var game = OpenEditor();
        Keeper.Draft.SetName("Easy");
        var coins = Quibrel.Economy.DataManager.Instance!.Coins;
        game.Host.Click(Button("TEST"));
        game.Host.Step(2);

        game.Win(score: 90_000, secondsLeft: 30f);

        // A level of the player's own making could be won at once, again and again: it pays nothing
        // (a level of no number has no coins per star).
        Assert.Equal(coins, Quibrel.Economy.DataManager.Instance!.Coins);
        game.Press(EndPanel.Button(EndPanel.WinPanel, button));
        game.Host.Step(2);
        Assert.Equal(GlobalConsts.SCENE_EDITOR, Scenes.ActiveName);
        Assert.Equal("Easy", Keeper.Draft.Name);
    }

    [Fact]
    public void SHARE_puts_the_code_and_the_link_on_the_clipboard_and_MY_LEVELS_opens_and_deletes()
    {
        using var game = OpenEditor();
        var shell = new HeadlessShell();
        Engine.Shell = shell;
        game.Host.Click(Button("SHARE"));
        Assert.Null(shell.Clipboard);
        Assert.Equal("Not yet: the level needs a name.", Shown("Status"));

        Keeper.Draft.SetName("Frost");
        game.Host.Click(Button("SHARE"));
        var code = DraftRules.Code(Keeper.Draft);
        Assert.Equal(code + "\nquibrel://level/" + code, shell.Clipboard);
        game.Host.Click(Button("SAVE"));
        game.Host.Click(Button("Tool ICE"));
        game.Host.Click(Button("Cell R5C4"));
        Keeper.Draft.SetName("Ember");
        Keeper.Draft.SavedId = null;
        game.Host.Click(Button("SAVE"));
        game.Host.Click(Button("NEW"));

        game.Host.Click(Button("MY LEVELS"));
        game.Host.Step(30);
        Assert.Equal("Ember", Shown("Level1"));
        Assert.Equal("Frost", Shown("Level2"));
        game.Host.Click(Button("Delete1"));
        game.Host.Step(30);
        game.Host.Click(Button("YES"));
        game.Host.Step(2);
        Assert.Equal(["Frost"], Keeper.Levels.Levels.Select(l => l.Name));
        Assert.False(GameObject.Find("MyLevels")!.FindChild("Panel")!.FindChild("Level2")!.ActiveSelf);

        game.Host.Click(Button("Open1"));
        Assert.Equal(("Frost", 1), (Keeper.Draft.Name, Keeper.Draft[3, 4]));
        Assert.Equal(Keeper.Levels.Levels[0].Id, Keeper.Draft.SavedId);
        Assert.False(Keeper.Draft.CanUndo);
    }

    static System.Numerics.Vector2 Centre(string name)
    {
        var (x, y, w, h, _) = GameObject.Find(name)!.GetComponent<UIRect>()!.ScreenRect(Engine.Screen);
        return new(x + w / 2f, y + h / 2f);
    }

    /// <summary>Presses on the first cell, moves over the others in turn and releases on the last.</summary>
    static void Stroke(GameFixture game, params string[] cells)
    {
        Engine.Input.Press(Centre(cells[0]));
        game.Host.Step();
        foreach (var cell in cells.Skip(1))
        {
            Engine.Input.MovePointer(Centre(cell));
            game.Host.Step();
        }
        Engine.Input.Release(Centre(cells[^1]));
        game.Host.Step();
    }

    [Fact]
    public void A_stroke_across_the_grid_paints_each_cell_once_and_one_UNDO_takes_it_back()
    {
        using var game = OpenEditor();
        game.Host.Click(Button("Tool LOCK"));

        // Back over the first cell and released there: a lock toggles off again, so twice would show.
        Stroke(game, "Cell R2C1", "Cell R2C2", "Cell R3C2", "Cell R2C2", "Cell R2C1");

        Assert.Equal((14, 14, 14), (Keeper.Draft[0, 7], Keeper.Draft[1, 7], Keeper.Draft[1, 6]));
        Assert.Equal(1, Keeper.Draft[2, 7]);
        game.Host.Click(Button("UNDO"));
        Assert.Equal((1, 1, 1), (Keeper.Draft[0, 7], Keeper.Draft[1, 7], Keeper.Draft[1, 6]));
        Assert.False(Keeper.Draft.CanUndo);
        game.Host.Click(Button("REDO"));
        Assert.Equal((14, 14, 14), (Keeper.Draft[0, 7], Keeper.Draft[1, 7], Keeper.Draft[1, 6]));

        // A quick move straight down the column paints every cell on its way.
        game.Host.Click(Button("Tool HOLE"));
        Stroke(game, "Cell R1C6", "Cell R9C6");
        Assert.All(Enumerable.Range(0, 9), y => Assert.Equal(0, Keeper.Draft[5, y]));
        game.Host.Click(Button("UNDO"));
        Assert.All(Enumerable.Range(0, 9), y => Assert.Equal(1, Keeper.Draft[5, y]));

        // A press and release on one cell is a click: it paints that cell alone, once.
        game.Host.Click(Button("Tool LOCK"));
        game.Host.Click(Button("Cell R2C1"));
        Assert.Equal(1, Keeper.Draft[0, 7]);
        Assert.Equal("Row 2, column 1: 1 layer.", Shown("Status"));
    }

    [Fact]
    public void A_map_the_loader_refuses_is_neither_saved_nor_tested_and_the_screen_names_the_cell_and_the_rule()
    {
        using var game = OpenEditor();
        var cells = new LevelDraft().Cells();
        cells[4, 2] = 16;
        Keeper.Draft = new LevelDraft(cells, 90, "Broken");
        game.Host.Step();

        game.Host.Click(Button("SAVE"));
        game.Host.Click(Button("TEST"));
        game.Host.Step(2);

        Assert.Equal(GlobalConsts.SCENE_EDITOR, Scenes.ActiveName);
        Assert.Empty(Keeper.Levels.Levels);
        Assert.Equal("Not yet: map 'Broken' has the unknown cell code 16 at row 7, column 5.", Shown("Status"));
        Assert.Equal(Rgba.Hex(0xFF5A5A), GameObject.Find("Cell R7C5")!.GetComponent<UIImage>()!.Color);

        // Mended with a tool, it is kept.
        game.Host.Click(Button("Tool 2 LAYERS"));
        game.Host.Click(Button("Cell R7C5"));
        game.Host.Click(Button("SAVE"));
        Assert.Equal("Saved \"Broken\" in My levels.", Shown("Status"));
        Assert.Equal(2, Assert.Single(Keeper.Levels.Levels).Cells[4, 2]);
    }

    /// <summary>A child game that says what the test tells it to, when it tells it.</summary>
    sealed class ScriptedRunner : IGameRunner
    {
        readonly TaskCompletionSource<int> _exit = new();
        Action<string>? _line;

        public readonly TaskCompletionSource<IReadOnlyList<string>> Started = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<int> RunAsync(IReadOnlyList<string> arguments, Action<string> line, CancellationToken cancel)
        {
            _line = line;
            cancel.Register(() =>
            {
                Cancelled = true;
                _exit.TrySetCanceled();
            });
            Started.SetResult(arguments);
            return _exit.Task;
        }

        public bool Cancelled { get; private set; }

        public void Say(string line) => _line!(line);

        /// <summary>
        /// Ends the child and waits until the check has handed the end to the game thread (the
        /// check may take up the ending on a worker thread of its own, if it had not yet awaited it).
        /// </summary>
        public void Exit(HeadlessHost host, int status)
        {
            host.Step();
            Assert.Equal(0, MainThread.Pending);
            _exit.SetResult(status);
            Assert.True(SpinWait.SpinUntil(() => MainThread.Pending > 0, TimeSpan.FromSeconds(30)));
        }
    }

    static string Run(int seed, bool won, double seconds, int reshuffles) =>
        $"{{\"level\":0,\"seed\":{seed},\"mode\":\"map\",\"result\":\"{(won ? "won" : "lost")}\",\"score\":100,\"seconds\":{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"reshuffles\":{reshuffles},\"clock\":60,\"code\":\"x\"}}";

    [Fact]
    public async Task CHECK_runs_the_bot_in_a_child_game_shows_its_progress_and_result_and_keeps_them_with_the_level()
    {
        using var game = OpenEditor();
        var runner = new ScriptedRunner();
        Engine.Shell = new HeadlessShell { GameRunner = runner };
        Keeper.Draft.SetName("Frost");
        Keeper.Draft.SetClock(60);
        game.Host.Click(Button("SAVE"));
        var code = DraftRules.Code(Keeper.Draft);

        game.Host.Click(Button("CHECK"));
        var args = await runner.Started.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(["--headless", "--autoplay", "code:" + code, "--seed", "1", "--runs", "10"], args.Take(7));
        // A data folder of the child's own, gone when it is done.
        Assert.Equal("--data-dir", args[7]);
        Assert.StartsWith(Path.GetTempPath(), args[8]);
        Assert.True(Directory.Exists(args[8]));

        for (var seed = 1; seed <= 3; seed++) runner.Say(Run(seed, won: true, 45, seed - 1));
        runner.Say("not a run's line");
        game.Host.Step();
        Assert.Equal("Checking with the bot: 3 of 10 runs...", Shown("CheckResult"));

        // The editor stays in use while the bot plays.
        game.Host.Click(Button("Tool HOLE"));
        game.Host.Click(Button("Cell R5C5"));
        Assert.Equal(0, Keeper.Draft[4, 4]);
        game.Host.Click(Button("UNDO"));

        for (var seed = 4; seed <= 10; seed++) runner.Say(Run(seed, won: seed <= 5, seed <= 5 ? 35 : 80, 1));
        runner.Exit(game.Host, 0);
        game.Host.Step();
        Assert.False(Directory.Exists(args[8]));

        // Won 5: left 60 - (45 - 5) = 20 s three times and 60 - (35 - 5) = 30 s twice.
        Assert.Equal("Bot: won 5 of 10 (50%), 24.0 s left on average\nRebuilds per run: 0 1 2 1 1 1 1 1 1 1", Shown("CheckResult"));
        var kept = Assert.Single(Keeper.Levels.Levels).Check!;
        Assert.Equal((5, 10, code), (kept.Wins, kept.Runs, kept.Code));

        // Changed since, the draft shows the result as that of the level before.
        game.Host.Click(Button("Cell R5C5"));
        Assert.Contains("(of the level before your last changes)", Shown("CheckResult"));
    }

    [Fact]
    public async Task Leaving_the_editor_while_the_bot_plays_stops_the_child()
    {
        using var game = OpenEditor();
        var runner = new ScriptedRunner();
        Engine.Shell = new HeadlessShell { GameRunner = runner };
        Keeper.Draft.SetName("Frost");
        game.Host.Click(Button("CHECK"));
        await runner.Started.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(runner.Cancelled);

        game.Host.Click(Button("Back"));
        game.Host.Step(2);

        Assert.True(runner.Cancelled);
        Assert.Equal(GlobalConsts.SCENE_HOME, Scenes.ActiveName);
        Assert.Null(Engine.FindFirst<EditorKeeper>());
    }

    [Fact]
    public void The_gamepad_walks_the_grid_picks_a_tool_and_uses_it_on_a_cell()
    {
        using var game = OpenEditor();
        // The first press brings the ring up on the top left cell (or moves it): right along the top
        // row and past it to the first tool, HOLE, where a further press stays.
        var moves = string.Join("\n", Enumerable.Range(0, 8).Select(i => $"at {0.5 + i * 0.05:0.00} pad Right"));
        var script = Platform.Scripting.ScriptFormat.Parse(moves + "\nat 1 pad A\nat 1.1 pad Left\nat 1.2 pad Down\nat 1.3 pad A\nat 1.5 quit");
        var runner = new Platform.Scripting.ScriptRunner(script, "pad.txt");
        var input = new StepInput(runner);
        while (!runner.Finished)
        {
            input.BeforeStep();
            if (runner.Stopped) break;
            game.Host.Step();
        }

        Assert.Null(runner.Failure);
        Assert.Equal(EditTool.Hole, Keeper.Tool);
        Assert.Equal(0, Keeper.Draft[6, 7]); // row 2, column 7
        Assert.Equal("Row 2, column 7: hole.", Shown("Status"));
    }

    [Fact]
    public async Task A_child_that_stops_short_is_a_failed_check_and_a_host_without_children_says_so()
    {
        using var game = OpenEditor();
        var runner = new ScriptedRunner();
        Engine.Shell = new HeadlessShell { GameRunner = runner };
        Keeper.Draft.SetName("Frost");
        game.Host.Click(Button("CHECK"));
        await runner.Started.Task.WaitAsync(TimeSpan.FromSeconds(30));
        runner.Say(Run(1, won: true, 40, 0));
        runner.Exit(game.Host, 1);
        game.Host.Step();
        Assert.Equal("The check failed: the bot stopped after 1 of 10 runs (exit status 1).", Shown("CheckResult"));

        Engine.Shell = new HeadlessShell();
        game.Host.Click(Button("CHECK"));
        game.Host.Step();
        Assert.Equal("The check failed: the bot cannot be started here: this host runs no second copy of the game.", Shown("CheckResult"));
    }
}
