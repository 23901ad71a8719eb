/*
 * Checks what a score popup does when it is spawned: it adds points to Round.score, raises
 * EffectTimer.Combo, and advances two counters that set off a bonus strike and a bonus line jewel.
 * Some tests spawn popups directly through Popup, while one matches jewels on a board and lets the
 * popups follow. Score, combo and counters are static, so a test sets the ones it measures after
 * building its BoardFixture and before the first popup. Host.Step then advances frames, sixty to
 * the second.
 */
using System.Numerics;
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Session;

namespace Quibrel.Tests.Board;

public sealed class ScorePopupTests
{
    /// <summary>
    /// Rows run from the top down, so the last string is row 0. No three equal jewels stand in a
    /// line, so the board starts without a run.
    /// </summary>
    static readonly string[] Full = ["0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012"];

    static Jewel Template(BoardFixture board) => board.Spawner.JewelPrefab.GetComponent<Jewel>()!;

    static GameObject? Popup(BoardFixture board, Vector3 at = default)
    {
        // The popup's parts are read from the jewel prefab, so a test needs no jewel on the board
        // to spawn one.
        var t = Template(board);
        return Effect.SpawnNumber(at, t.Number, t.NumberSprite, 0.5f);
    }

    /// <summary>
    /// The tier is the combo before the popup divided by three, rounded down and capped at 12, and
    /// the points are 10 + 10 × tier. Combo 35 gives tier 11 and 120 points, 36 gives tier 12 and
    /// 130, and 250 still gives 130.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(2, 10)]
    [InlineData(3, 20)]
    [InlineData(34, 120)]
    [InlineData(35, 120)]
    [InlineData(36, 130)]
    [InlineData(37, 130)]
    [InlineData(38, 130)]
    [InlineData(39, 130)]
    [InlineData(250, 130)]
    public void A_popup_scores_by_the_combo_before_it_and_shows_that_tier(int combo, int points)
    {
        using var board = new BoardFixture();
        Round.score = 1000;
        EffectTimer.Combo = combo;
        // Set to true first, so that the assertion below proves the popup clears it.
        EffectTimer.isResetCombo = true;
        var popup = Popup(board, new Vector3(1.5f, -2f, -7f))!;
        Assert.Equal(1000 + points, Round.score);
        Assert.Equal(combo + 1, EffectTimer.Combo);
        Assert.False(EffectTimer.isResetCombo);
        // Turns the points back into the tier that numbers the sprite: 120 points must show
        // popup_11.
        Assert.Equal($"popup_{(points - 10) / 10}", popup.FindChild("Render")!.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        // The popup keeps the requested x and y, but its z of -7 is replaced by Effect.Depth.
        Assert.Equal(new Vector3(1.5f, -2f, Effect.Depth), popup.Transform.Position);
        Assert.Equal((1000 + points).ToString("n0", System.Globalization.CultureInfo.InvariantCulture),
            GameObject.Find("Screen")!.GetComponent<MapLoader>()!.ScoreTxt!.Text);
        board.Host.Step(31);
        Assert.True(popup.IsDestroyed); // gone after its half second
    }

    [Fact]
    public void A_run_of_three_scores_10_each_and_the_next_jewel_before_the_combo_resets_scores_20()
    {
        using var board = new BoardFixture();
        // Row 0 holds the run, three 0s in columns 0 to 2, with a lone 4 beside it for the second
        // half of the test.
        board.Jewels(".......", ".......", ".......", ".......", ".......", ".......", ".......", "1212121", "0004...");
        Round.score = 0;
        EffectTimer.Combo = 0;
        board.Test(0, 0);
        board.Host.Step(12);
        // The three popups see combos 0, 1 and 2, all in tier 0, hence 3 × 10.
        Assert.Equal(30, Round.score);
        Assert.Equal(3, EffectTimer.Combo);
        // This jewel finds the combo at 3, which is tier 1, so it adds 20 and brings 30 to 50.
        board.At(3, 0)!.Destroying();
        board.Host.Step(12);
        Assert.Equal(50, Round.score);
    }

    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    public void Popups_after_the_level_has_ended_add_nothing_but_still_count_the_combo(string end)
    {
        using var board = new BoardFixture();
        Round.score = 700;
        EffectTimer.Combo = 4;
        Round.IsWin = end == "won";
        Round.IsLose = end == "lost";
        Popup(board);
        Popup(board);
        Assert.Equal(700, Round.score);
        Assert.Equal(6, EffectTimer.Combo);
    }

    /// <summary>
    /// The last case is the telling one: a won level keeps the score at 0 while the classic
    /// progress still grows by 15.
    /// </summary>
    [Theory]
    [InlineData(false, false, 30, 0)]
    [InlineData(true, false, 30, 15)]
    [InlineData(true, true, 0, 15)]
    public void Classic_popups_also_feed_the_classic_progress_even_after_the_level_has_ended(bool classic, bool won, int score, int progress)
    {
        using var board = new BoardFixture(classic: classic);
        // The progress is static and is not reset here, so the test measures how far it moves
        // rather than its value.
        var before = Menu.scorebar;
        Round.score = 0;
        EffectTimer.Combo = 6; // tier 2: 30 points, 15 of classic progress
        Round.IsWin = won;
        Popup(board);
        board.Host.Step(60);
        Assert.Equal(score, Round.score);
        Assert.Equal(progress, Menu.scorebar - before);
    }

    [Fact]
    public void Every_21st_popup_strikes_and_every_30th_makes_a_line_jewel()
    {
        using var board = new BoardFixture();
        board.Jewels(Full);
        // Both counters are static and may carry counts from earlier popups, which would shift the
        // popup numbers at which the bonuses fall.
        Effect.bonusLighting = 0;
        Effect.SetCount = 0;
        GameRandom.Seed(9);
        var strikesAt = new List<int>();
        var linesAt = new List<int>();
        for (var n = 1; n <= 64; n++)
        {
            var strikes = EditorMatch.Strikes;
            var lines = Engine.FindAll<Jewel>().Count(j => j.PowerUp is 2 or 3);
            Popup(board);
            if (EditorMatch.Strikes > strikes) strikesAt.Add(n);
            if (Engine.FindAll<Jewel>().Count(j => j.PowerUp is 2 or 3) > lines) linesAt.Add(n);
        }
        Assert.Equal([21, 42, 63], strikesAt);
        Assert.Equal([30, 60], linesAt);
        // The loop runs to 64 so that both counters end with a remainder: 64 - 63 = 1 since the
        // last strike, and 64 - 60 = 4 since the last line jewel.
        Assert.Equal(1, Effect.bonusLighting);
        Assert.Equal(4, Effect.SetCount);
    }

    [Fact]
    public void The_bonus_line_jewel_is_a_plain_jewel_on_a_cell_and_carries_its_marker_turned_for_a_row()
    {
        var map = GameFixture.Fill("0 0 0 0 0 0 0");
        map[4] = "1 1 1 1 1 1 1"; // only row 4 has cells
        using var board = new BoardFixture(map);
        board.Jewels(Full);
        // Three of the seven cells are made unfit: one jewel already has a power-up, and the other
        // two have types 9 and 99. Only columns 3 to 6 remain, which is the range asserted below.
        board.At(0, 4)!.PowerUp = 4;
        board.Place(1, 4, 9);
        board.Place(2, 4, 99);
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 12; seed++)
        {
            // Clears the line jewel of the previous round, so that Assert.Single can find the new
            // one and the four plain jewels are candidates again.
            foreach (var j in Engine.FindAll<Jewel>().Where(j => j.PowerUp is 2 or 3)) j.PowerUp = 0;
            GameRandom.Seed(seed);
            EditorMatch.addLighting();
            board.Host.Step(); // a marker replaced on the same jewel leaves at the end of the frame
            var line = Assert.Single(Engine.FindAll<Jewel>(), j => j.PowerUp is 2 or 3);
            Assert.Equal(4f, line.PosMap.Y);
            Assert.InRange(line.PosMap.X, 3f, 6f);
            var marker = Assert.Single(line.Render!.Transform.Children).GameObject;
            Assert.Equal("LineMarker(Clone)", marker.Name);
            Assert.Equal(line.PowerUp == 2 ? 90f : 0f, marker.Transform.LocalRotation);
            seen.Add(line.PowerUp);
        }
        // Twelve seeds are tried so that both directions turn up; a single seed could show only
        // one.
        Assert.Equal([2, 3], seen.Order());
    }
}
