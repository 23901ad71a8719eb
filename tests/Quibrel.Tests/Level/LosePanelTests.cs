/*
 * Plays levels to a loss in a headless game and checks what the lose panel shows, what gets stored
 * and where its buttons lead. Classic rounds end when the HUD's endless timer is emptied, map
 * levels when MapLoader.time runs out; both wait for the clock to run first. Score, mode and the
 * loss flag are static state on Round, while high scores live in Prefs.
 */
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Progress;
using Quibrel.Session;
using Quibrel.Stage;

namespace Quibrel.Tests.Level;

public sealed class LosePanelTests
{
    /// <summary>
    /// Sets the score only once the clock runs, since a starting level puts it back to 0. The 30
    /// steps after the loss let the panel settle before a caller reads or clicks it.
    /// </summary>
    static void LoseClassic(GameFixture game, long score)
    {
        game.RunToClock();
        Round.score = score;
        PlayHud.Menu.timeForEndless = 0f;
        Assert.True(game.Host.RunUntil(() => Round.IsLose, 5));
        game.Host.Step(30);
    }

    /// <summary>
    /// The amounts exceed the 32-bit limit of 2,147,483,647. In the second row the stored
    /// 9,000,000,000 beats the 6,000,000,000 played, so HiScoreTxt and ScoreTxt must differ.
    /// </summary>
    [Theory]
    [InlineData("5000000000", 6_000_000_000L, "6000000000", "6,000,000,000")]
    [InlineData("9000000000", 6_000_000_000L, "9000000000", "9,000,000,000")]
    [InlineData("0", 4321L, "4321", "4,321")]
    public void A_classic_lose_keeps_the_higher_classic_score_beyond_32_bits_and_shows_the_stored_one(
        string stored, long score, string kept, string shown)
    {
        using var game = PlayHud.Start(1, classic: true, beforeLoad: () => Prefs.SetString("ClassicHightScore", stored));
        LoseClassic(game, score);

        Assert.Equal(kept, Prefs.GetString("ClassicHightScore"));
        Assert.Equal(shown, EndPanel.Text(EndPanel.LosePanel, "HiScore", "HiScoreTxt"));
        Assert.Equal(score.ToString("n0"), EndPanel.Text(EndPanel.LosePanel, "ScoreTxt"));
        Assert.True(EditorMatch.down);
        Assert.Contains(game.Host.Audio.Played, p => p.Clip == "FailSound");
    }

    [Fact]
    public void A_lost_map_level_shows_the_record_high_score_and_stores_nothing()
    {
        using var game = EndPanel.Start(30, r => r.HighScore = 77777);
        // 90,000 beats the record's 77,777, so a loss that saved its score would change this
        // string.
        var table = Prefs.GetString("DATA");
        game.RunToClock();
        Round.score = 90000;
        MapLoader.time = 0.01f;
        Assert.True(game.Host.RunUntil(() => Round.IsLose, 5));

        Assert.Equal("90,000", EndPanel.Text(EndPanel.LosePanel, "ScoreTxt"));
        Assert.Equal("77,777", EndPanel.Text(EndPanel.LosePanel, "HiScore", "HiScoreTxt"));
        Assert.Equal(table, Prefs.GetString("DATA"));
        Assert.Equal("0", Prefs.GetString("ClassicHightScore", "0"));
    }

    [Fact]
    public void Retry_after_a_classic_lose_starts_classic_again_from_level_1_with_the_stored_high_score()
    {
        // Starting at level 3 makes the record's level 1 below prove that Restart does not reuse
        // the level just lost.
        using var game = PlayHud.Start(3, classic: true);
        LoseClassic(game, 8000);

        game.Host.Click(EndPanel.Button(EndPanel.LosePanel, "Restart"));

        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        var record = Round.MapPlayer!;
        Assert.Equal((1, "classic", true, 0, 8000L), (record.Level, record.Name, record.UnLocked, record.Stars, record.HighScore));
        Assert.Equal(0, Round.Mode);
        Assert.Equal(0, Round.score);
    }

    /// <summary>
    /// Level 150 lies in world index 1 and level 12 in index 0.
    /// </summary>
    [Theory]
    [InlineData(150, false, "MapSelect", 1)]
    [InlineData(12, false, "MapSelect", 0)]
    [InlineData(1, true, "HomeScene", 0)]
    public void Leaving_a_lost_level_goes_to_its_world_map_or_home_in_classic(int level, bool classic, string scene, int world)
    {
        using var game = classic ? PlayHud.Start(level, classic: true) : EndPanel.Start(level);
        if (classic)
        {
            LoseClassic(game, 10);
        }
        else
        {
            game.RunToClock();
            // Less than one 60 Hz frame is left, so the level is lost almost at once.
            MapLoader.time = 0.01f;
            Assert.True(game.Host.RunUntil(() => Round.IsLose, 5));
            game.Host.Step(30);
        }

        game.Host.Click(EndPanel.Button(EndPanel.LosePanel, "Home"));

        Assert.Equal(scene, Scenes.ActiveName);
        Assert.Equal(world, WorldData.world);
    }
}
