/*
 * Follows a level from its number to a filled board: time budget, banner digits, the slide and
 * fill, skipping, refused maps, and the ways in from the home screen. Most tests use GameFixture
 * with a small map added under a name, start the level and count frames at 60 a second.
 * CellScript.movedone turns false when the slide begins and JewelSpawn.isRespawn turns true when
 * the fill begins, so the two tell which stage has been reached. The round's state is static, so
 * tests set leftovers before a start to see which are cleared.
 */
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Stage;

namespace Quibrel.Tests.Level;

public sealed class LevelStartTests
{
    /// <summary>
    /// A level not divisible by ten loses 2 s for each unit of its last digit, and a multiple of
    /// ten loses 6 s for each ten. Level 19 gets 100 - 18 = 82 and level 100 gets 100 - 60 = 40.
    /// </summary>
    [Theory]
    [InlineData(1, 98f, 2)]
    [InlineData(9, 82f, 18)]
    [InlineData(10, 94f, 5)]
    [InlineData(19, 82f, 23)]
    [InlineData(95, 90f, 28)]
    [InlineData(100, 40f, 18)]
    [InlineData(130, 22f, 18)]
    [InlineData(140, 20f, 18)] // the formula gives 16 s: raised to the floor
    [InlineData(160, 20f, 18)]
    [InlineData(170, 20f, 18)] // the formula gives -2 s
    [InlineData(290, 20f, 18)]
    [InlineData(297, 86f, 32)]
    public void Budget_and_coin_base_follow_the_level_number(int level, float budget, int coins)
    {
        Assert.Equal(budget, MapLoader.TimeBudget(level));
        Assert.Equal(coins, MapLoader.CoinRewardBase(level));
    }

    [Fact]
    public void Only_the_short_clocks_from_level_140_on_are_raised_to_the_floor()
    {
        var raised = Enumerable.Range(1, 297).Where(l => 100 - (l % 10 != 0 ? 2 * (l % 10) : 6 * (l / 10)) < MapLoader.MinimumBudget).ToArray();
        // The sixteen multiples of ten from 140 to 290. Level 130 still has 100 - 78 = 22 s, above
        // the floor of 20, and the other levels lose at most 18 s, so they never come near it.
        Assert.Equal(Enumerable.Range(14, 16).Select(t => t * 10), raised);
        Assert.All(raised, l => Assert.Equal(MapLoader.MinimumBudget, MapLoader.TimeBudget(l)));
        Assert.All(Enumerable.Range(1, 297).Except(raised), l => Assert.Equal(100 - (l % 10 != 0 ? 2 * (l % 10) : 6 * (l / 10)), MapLoader.TimeBudget(l)));
    }

    /// <summary>
    /// A world holds 99 levels, so 100 and 199 count as 1 again while 198 and 297 count as 99.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(99, 9, 9)]
    [InlineData(100, 0, 1)]
    [InlineData(198, 9, 9)]
    [InlineData(199, 0, 1)]
    [InlineData(297, 9, 9)]
    public void The_banner_shows_the_number_within_the_world(int level, int tens, int units)
    {
        using var game = new GameFixture();
        game.AddMap("m", GameFixture.Fill("1 1 1 1 1 1 1"));
        game.StartLevel("m", level);
        game.Host.Step();
        var number = GameObject.Find("LevelNumber(Clone)")!;
        Assert.Equal($"digit_{tens}", number.GetChild(0).GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal($"digit_{units}", number.GetChild(1).GetComponent<SpriteRenderer>()!.Sprite!.Name);
        // The text drops the leading zero that the banner's two digit sprites show: level 1 reads
        // 1, not 01.
        Assert.Equal((tens * 10 + units).ToString(), GameObject.Find("LevelTxt")!.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void The_start_sequence_clears_the_flags_then_slides_at_1_5_s_and_fills_at_3_3_s()
    {
        using var game = new GameFixture();
        game.AddMap("m", GameFixture.Fill("1 1 1 1 1 1 1"));
        // Leftovers of an earlier run, set on purpose so that the checks after the first frame
        // prove they were cleared.
        Round.IsWin = Round.IsLose = Touch.isPause = true;
        Effect.SetCount = 20;
        Round.score = 500;
        Round.StarFreed = true;
        Round.MapPlayer = new Session.LevelRecord { Level = 12, Name = "m", HighScore = 1234567 };
        // Left at 0, as a pause leaves it, the scene's timers would stand still; the start has to
        // put it back to 1.
        Engine.Time.TimeScale = 0f;
        Scenes.LoadNow(GlobalConsts.SCENE_PLAY);
        // The budget is set by the load itself, before any frame: level 12 gives 100 - 2 * 2 = 96.
        Assert.Equal(96f, MapLoader.time);
        game.Host.Step();
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.False(Round.IsWin || Round.IsLose || Touch.isPause || Round.StarFreed);
        Assert.Equal(0, Round.score);
        Assert.Equal(0, Effect.SetCount);
        Assert.Equal(7.5f, Round.supportTime);
        Assert.Equal("1,234,567", GameObject.Find("HiScoreTxt")!.GetComponent<UIText>()!.Text);
        var drops = GameObject.Find("Screen")!.GetComponent<DropController>()!;
        // Ninety frames since the load, exactly 1.5 s, and the slide has not begun; the next frame
        // begins it.
        game.Host.Step(89);
        Assert.True(CellScript.movedone);
        game.Host.Step();
        Assert.False(CellScript.movedone);
        Assert.NotNull(GameObject.Find("LevelBanner(Clone)"));
        // Now 198 frames, exactly 3.3 s, with the board still unfilled; the frame after it starts
        // the fill and the drops.
        game.Host.Step(107);
        Assert.False(JewelSpawn.isRespawn);
        Assert.False(drops.Enabled);
        game.Host.Step();
        Assert.True(JewelSpawn.isRespawn);
        Assert.True(drops.Enabled);
        Assert.Null(GameObject.Find("LevelBanner(Clone)")); // banner copies live two seconds
        Assert.Null(GameObject.Find("LevelNumber(Clone)"));
    }

    [Theory]
    [InlineData("tap", 30)]
    [InlineData("tap", 120)] // mid-slide, after the banner copies are gone
    [InlineData("key", 30)]
    [InlineData("pad A", 150)]
    public void A_tap_or_a_key_during_the_banner_skips_to_the_fill(string input, int atStep)
    {
        using var game = new GameFixture();
        game.AddMap("m", GameFixture.Fill("1 1 1 1 1 1 1"));
        game.StartLevel("m", 12);
        game.Host.Step(atStep);
        // Makes sure the input below is what starts the fill, as the normal one is still ahead at
        // each tested step.
        Assert.False(JewelSpawn.isRespawn);
        var screen = Engine.Screen;
        Engine.Input.Apply(input switch
        {
            "tap" => InputEvent.Press(new System.Numerics.Vector2(screen.Width / 2f, screen.Height / 2f)),
            "key" => InputEvent.KeyPress(EditKey.Space),
            _ => InputEvent.Pad(PadButton.A),
        });
        game.Host.Step();
        Assert.True(JewelSpawn.isRespawn);
        Assert.True(GameObject.Find("Screen")!.GetComponent<DropController>()!.Enabled);
        Assert.True(CellScript.movedone);
        // Even when the slide is cut short the board must stand at its resting place, or jewels
        // would fill a board left off its spot.
        Assert.Equal(CellScript.RestX + CellScript.Offset.X, Engine.FindFirst<CellScript>()!.parent.Transform.LocalPosition.X, 3);
        Assert.Null(GameObject.Find("LevelBanner(Clone)"));
        Assert.Null(GameObject.Find("LevelNumber(Clone)"));

        // Once filled, later taps and keys are the board's: nothing starts again.
        game.Host.Step(300);
        Engine.Input.Apply(InputEvent.KeyPress(EditKey.Space));
        game.Host.Step();
        // The log holds the one skip from before, so the later key press did not run the start
        // again.
        Assert.Single(Log.Lines, l => l.Contains("Banner skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void The_back_key_during_the_banner_pauses_and_does_not_skip()
    {
        using var game = new GameFixture();
        game.AddMap("m", GameFixture.Fill("1 1 1 1 1 1 1"));
        game.StartLevel("m", 12);
        game.Host.Step(30);
        Engine.Input.Apply(InputEvent.Back());
        game.Host.Step();
        Assert.False(JewelSpawn.isRespawn);
        // The back key is an input during the banner too, but it must not count as a skip.
        Assert.DoesNotContain(Log.Lines, l => l.Contains("Banner skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void Classic_start_keeps_the_score_and_star_state_of_earlier_play()
    {
        using var game = new GameFixture();
        game.AddMap("classic", GameFixture.Fill("1 1 1 1 1 1 1"));
        // Unlike a level start, a classic start must leave these two values as they were.
        Round.score = 900;
        Round.CellNotEmpty = 3;
        game.StartLevel("classic", 2, classic: true);
        game.Host.Step();
        Assert.Equal(900, Round.score);
        Assert.Equal(3, Round.CellNotEmpty);
    }

    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("1\t1\t1\n1\t1\t1", "has 2 rows")]
    [InlineData("huge", "is larger than 64 KB")]
    public void A_level_whose_map_is_missing_short_or_huge_is_refused_and_does_not_start(string? text, string reason)
    {
        using var game = new GameFixture();
        // The error is announced beforehand, as the refusal is an expected outcome here.
        game.ExpectError("Level map refused: map 'broken'");
        // A map far over the cap: refused from its first 64 KB, never read whole.
        if (text == "huge") game.AddRawMap("broken", string.Join("\n", Enumerable.Repeat("1\t1\t1\t1\t1\t1\t1", 20_000)));
        else if (text != null) game.AddRawMap("broken", text);
        game.StartLevel("broken", 7);
        // Four seconds run past the 3.3 s at which a level fills, so the untouched flags below
        // mean that it never started.
        game.Host.RunSeconds(4f);
        Assert.Contains(Log.Lines, l => l.Contains("map 'broken'") && l.Contains(reason));
        Assert.True(CellScript.movedone);
        Assert.False(JewelSpawn.isRespawn);
        Assert.Null(GameObject.Find("LevelBanner(Clone)"));
        Assert.NotNull(GameObject.Find("RefusalPanel"));
    }

    [Fact]
    public void Classic_entry_builds_level_one_with_the_stored_high_score_after_the_loading_wait()
    {
        using var game = new GameFixture();
        game.AddMap("classic", GameFixture.Fill("1 1 1 1 1 1 1"));
        // Larger than a 32-bit integer can hold, so the score must be read and kept as a long.
        Prefs.SetString("ClassicHightScore", "9876543210123");
        Round.score = 77;
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step();
        var menu = Engine.FindFirst<HomeMenu>()!;
        menu.LoadClassicScene();
        Assert.True(GameObject.FindWithTag("LoadingPanel")!.GetChild(0).ActiveSelf);
        // The scene changes about 120 frames, or 2 s, after the call: 119 frames are still home,
        // and two more are past the change.
        game.Host.Step(119);
        Assert.Equal(GlobalConsts.SCENE_HOME, Scenes.ActiveName);
        game.Host.Step(2);
        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        var record = Round.MapPlayer!;
        Assert.Equal((1, "classic", true, 0, 9876543210123L), (record.Level, record.Name, record.UnLocked, record.Stars, record.HighScore));
        Assert.Equal(0, Round.Mode);
        Assert.Equal(0, Round.score);
        Assert.Contains(game.Host.Audio.Played, p => p.Clip == "ClickSound");
    }

    [Theory]
    [InlineData("", 0L)]
    [InlineData("not a number", 0L)]
    [InlineData("-5", -5L)]
    public void A_missing_or_damaged_classic_high_score_reads_safely(string stored, long expected)
    {
        using var game = new GameFixture();
        // Text of zero length is not stored, which leaves the key absent and tests the missing
        // value. A number is taken as it stands, even a negative one.
        if (stored.Length > 0) Prefs.SetString("ClassicHightScore", stored);
        Assert.Equal(expected, HomeMenu.StoredClassicHighScore());
    }

    [Fact]
    public void Arcade_entry_loads_the_world_screen_a_tenth_of_a_second_later_without_touching_the_mode()
    {
        using var game = new GameFixture();
        Round.Mode = 0;
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step();
        Engine.FindFirst<HomeMenu>()!.LoadArcadeScene();
        // A tenth of a second is 6 frames, so 5 are still on the home screen and 7 are past the
        // change.
        game.Host.Step(5);
        Assert.Equal(GlobalConsts.SCENE_HOME, Scenes.ActiveName);
        game.Host.Step(2);
        Assert.Equal(GlobalConsts.SCENE_WORLD_SELECT, Scenes.ActiveName);
        Assert.Equal(0, Round.Mode);
    }
}
