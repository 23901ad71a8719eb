/*
 * Checks the locally stored leaderboards, the screen that shows them and what the back key does on
 * different screens. The board tests report scores to a LocalLeaderboards on a temporary folder,
 * read them back through Page, and open a second instance on the same folder to see what reached
 * the file. Initialize must come before Report, and a fetch is answered by the next Tick. The
 * screen tests run the game on the headless host instead.
 */
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Services;
using Quibrel.Stage;

namespace Quibrel.Tests.Services;

/// <summary>
/// xUnit creates a new instance for every test case, so each gets a folder of its own and never
/// reads another's boards.
/// </summary>
public sealed class LeaderboardTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-boards-" + Guid.NewGuid().ToString("N"));

    public LeaderboardTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind instead of
        // failing a test that passed.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Page is null until Tick delivers the answer, so this also checks that Fetch does not call
    /// back at once.
    /// </summary>
    static LeaderboardPage Page(LocalLeaderboards boards, string board, int limit = 10)
    {
        LeaderboardPage? page = null;
        boards.Fetch(board, limit, p => page = p);
        Assert.Null(page); // answered on the next frame, as an online board would
        boards.Tick();
        return page!;
    }

    [Fact]
    public void A_board_keeps_the_players_bests_best_first_with_their_dates_and_ignores_repeats()
    {
        var day = new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
        // The clock moves on a day at every reading, so a date tells which reading produced it.
        // The first 100 kept is dated 2 December and the 300 after it 3 December; the dropped
        // report must not read the clock, and the repeated 300 must not replace the date.
        var boards = new LocalLeaderboards(_dir, () => day = day.AddDays(1));
        boards.Report("BestScore", 100); // before the boards start: dropped
        boards.Initialize();
        foreach (var score in new long[] { 100, 300, 200, 300, 0, -4 }) boards.Report("BestScore", score);

        var page = Page(boards, "BestScore");
        Assert.Equal([300L, 200L, 100L], page.Entries.Select(e => e.Score));
        Assert.Equal([1, 2, 3], page.Entries.Select(e => e.Rank));
        Assert.Equal(new DateTimeOffset(2026, 12, 3, 12, 0, 0, TimeSpan.Zero), page.Entries[0].Time);
        Assert.Equal([true, false, false], page.Entries.Select(e => e.IsPlayer));
        Assert.Equal(300, page.PlayerBest);

        // A second instance on the same folder knows only what the first one wrote to the file.
        var reopened = new LocalLeaderboards(_dir);
        reopened.Initialize();
        Assert.Equal([300L, 200L, 100L], Page(reopened, "BestScore").Entries.Select(e => e.Score));
        Assert.Empty(Page(reopened, "BestLevel").Entries);
    }

    [Theory]
    [InlineData(new long[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 })]   // each one better
    [InlineData(new long[] { 15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1 })]   // each one worse: a full board takes none
    [InlineData(new long[] { 8, 15, 1, 12, 6, 14, 3, 10, 7, 11, 2, 13, 9, 5, 4 })]
    public void A_board_keeps_only_its_best_ten_in_the_file_too(long[] reported)
    {
        var boards = new LocalLeaderboards(_dir);
        boards.Initialize();
        foreach (var score in reported) boards.Report("BestLevel", score);
        // Range(6, 10) is 6 to 15, reversed to 15 down to 6. The limit of 50 below is larger than
        // the board, so it is the board that cuts the list to ten.
        var bestTen = Enumerable.Range(6, 10).Reverse().Select(i => (long)i).ToArray();
        Assert.Equal(bestTen, Page(boards, "BestLevel", limit: 50).Entries.Select(e => e.Score));
        Assert.Equal(Enumerable.Range(1, 10), Page(boards, "BestLevel", limit: 50).Entries.Select(e => e.Rank));

        var reopened = new LocalLeaderboards(_dir);
        reopened.Initialize();
        Assert.Equal(bestTen, Page(reopened, "BestLevel", limit: 50).Entries.Select(e => e.Score));
    }

    [Fact]
    public void A_file_holding_more_than_ten_keeps_the_best_ten_best_first()
    {
        // Twelve scores from 10 to 120, written worst first, so loading has to sort as well as
        // trim. 10 and 20 drop out, leaving 120 down to 30, and Problem stays null because an
        // overlong list is not an error.
        var entries = Enumerable.Range(1, 12).Select(i => $"{{\"score\":{i * 10},\"time\":\"2026-01-{i:00}T00:00:00.0000000+00:00\"}}");
        File.WriteAllText(Path.Combine(_dir, LocalLeaderboards.FileName),
            "{\"version\":1,\"boards\":{\"BestScore\":[" + string.Join(",", entries) + "]}}");
        var boards = new LocalLeaderboards(_dir);
        boards.Initialize();
        Assert.Null(boards.Problem);
        Assert.Equal(Enumerable.Range(3, 10).Reverse().Select(i => i * 10L), Page(boards, "BestScore", limit: 50).Entries.Select(e => e.Score));
    }

    [Fact]
    public void The_leaderboard_screen_reports_the_stored_bests_and_shows_both_boards()
    {
        using var game = new GameFixture();
        GameServices.Package = new DesktopServices(_dir, new ServicesSettings());
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.RunSeconds(1.1f); // the services have started
        // The bests go straight into the preferences without being reported, so the rows can be
        // filled only if opening the screen reports them.
        Prefs.SetInt("Best", 12345);
        Prefs.SetInt("bestlevels", 42);
        GameServices.Instance!.ShowLeaderboardUI();
        game.Host.Step(2);

        var screen = LeaderboardScreen.Current!;
        Assert.Equal("12,345", screen.RowParts[0].Score.Text);
        Assert.True(screen.RowParts[0].Back.GameObject.ActiveSelf);
        // One score was stored, so the second row exists but stays hidden.
        Assert.False(screen.RowParts[1].Back.GameObject.ActiveSelf);
        Assert.True(game.Host.Click(screen.Tabs[1]));
        game.Host.Step(2);
        Assert.Equal("Level 42", screen.RowParts[0].Score.Text);
        Assert.Contains("Clicked Leaderboard", string.Join("\n", Log.Lines));

        Engine.Input.PressBack();
        game.Host.Step(2);
        Assert.Null(LeaderboardScreen.Current);
    }

    [Fact]
    public void The_back_key_asks_to_leave_only_where_the_screen_gives_it_no_meaning_of_its_own()
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_LOADING);
        game.Host.Step(2);
        Engine.Input.PressBack();
        game.Host.Step(2);
        var alert = NativeAlert.Current!;
        Assert.Equal("Exit Game", alert.Title!.Text);
        Assert.Equal("Do you want to exit?", alert.Message!.Text);
        // Answer 1 declines, so the game must not be asked to quit.
        alert.Answer(1);
        Assert.False(Engine.QuitRequested);

        Scenes.LoadNow(GlobalConsts.SCENE_WORLD_SELECT); // the back key goes back a screen here
        game.Host.Step(2);
        Engine.Input.PressBack();
        game.Host.Step(2);
        // Only the title is compared: having no alert passes, and so does an unrelated notice
        // standing on screen.
        Assert.NotEqual("Exit Game", NativeAlert.Current?.Title?.Text);
    }
}
