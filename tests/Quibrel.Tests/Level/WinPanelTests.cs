/*
 * Checks what a won level pays, stores and opens, and where the win panel's buttons lead.
 * EndPanel.Start brings up a level, with its record edited first if a test asks for it, and
 * game.Win ends it with a score and the seconds left on the clock. Coins and records are settled
 * as the panel opens; Next, Home or Restart then changes the scene. Results are read from the
 * stored table under DATA, the loaded list in DataLoader.DataPlayer, Round.MapPlayer and
 * DataManager. The last level is the exception: it pays out but leaves the stored table unchanged.
 */
using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Progress;
using Quibrel.Services;
using Quibrel.Session;
using Quibrel.Stage;

namespace Quibrel.Tests.Level;

public sealed class WinPanelTests
{
    const int Level20 = 20; // 10 coins a star

    /// <summary>
    /// Counts the active star effects; destroyed StarReveal objects are skipped so that they cannot
    /// add to the sum.
    /// </summary>
    static int RevealedStars() =>
        Engine.FindAll<StarReveal>().Where(s => !s.GameObject.IsDestroyed).Sum(s => s.starFX.Count(star => star.ActiveSelf));

    /// <summary>
    /// The star limits are exclusive: 35000 is still one star and 35001 is two, paying 10 * 2 = 20
    /// coins; three stars need 50001.
    /// </summary>
    [Theory]
    [InlineData(35000, 1, "Bravo12")]
    [InlineData(35001, 2, "Bravo12")]
    [InlineData(50000, 2, "Bravo12")]
    [InlineData(50001, 3, "Bravo3")]
    public void The_final_score_gives_the_stars_which_are_revealed_one_by_one_and_paid_once_at_10_coins_each(long score, int stars, string fanfare)
    {
        using var game = EndPanel.Start(Level20);
        var coins = DataManager.Instance!.Coins;
        game.Win(score, 0.9f); // less than a whole second left: no bonus

        Assert.Equal(coins + 10 * stars, DataManager.Instance.Coins);
        Assert.Equal((10 * stars).ToString("n0"), EndPanel.Text(EndPanel.WinPanel, "Coins", "CoinsTxt"));
        Assert.Equal(DataManager.Instance.Coins.ToString("n0"), PlayHud.Menu._coinInMain!.Text);
        // Cleared after the win, so that the list holds just the reveal: one StarMove per star,
        // then a single fanfare.
        game.Host.Audio.Played.Clear();
        game.Host.RunSeconds(3f);
        Assert.Equal(stars, RevealedStars());
        var sounds = game.Host.Audio.Played.Select(p => p.Clip).Where(c => c is "StarMove" or "Bravo12" or "Bravo3").ToArray();
        Assert.Equal(Enumerable.Repeat("StarMove", stars).Append(fanfare), sounds);

        game.Press(EndPanel.Button(EndPanel.WinPanel, "Next"));

        // The same sum as before the press: leaving the panel must not pay the stars again.
        Assert.Equal(coins + 10 * stars, DataManager.Instance.Coins);
        Assert.Equal((stars, score, true), EndPanel.Saved(EndPanel.StoredRecord(Level20)));
    }

    [Fact]
    public void Whole_seconds_left_add_500_points_each_to_the_final_score()
    {
        using var game = EndPanel.Start(Level20);
        // 12.9 seconds count as 12, so the bonus is 12 * 500 = 6,000 and the final score 1,000 +
        // 6,000 = 7,000.
        game.Win(1000, 12.9f);

        Assert.Equal("6,000", EndPanel.Text(EndPanel.WinPanel, "TimeBonus", "TimeBonusTxt"));
        Assert.Equal("7,000", EndPanel.Text(EndPanel.WinPanel, "ScoreTxt"));
        Assert.Equal(7000, EndPanel.WinPanel.GetComponent<WinUI>()!.score);
    }

    /// <summary>
    /// In the first case 36,000 points earn two stars, so the old three stars and 90,000 stay; in
    /// the second, 60,000 raises one star and 20,000 to three and 60,000. The last value is the
    /// Best preference, which stays 0 when the old high score is not beaten.
    /// </summary>
    [Theory]
    [InlineData(3, 90000L, 36000L, 3, 90000L, "90,000", 0)]
    [InlineData(1, 20000L, 60000L, 3, 60000L, "60,000", 60000)]
    [InlineData(2, 40000L, 30000L, 2, 40000L, "40,000", 0)]
    [InlineData(0, 0L, 36000L, 2, 36000L, "36,000", 36000)]
    public void The_record_keeps_the_better_stars_and_score_and_the_next_level_opens_either_way(
        int oldStars, long oldHigh, long score, int stars, long high, string shownBest, int best)
    {
        using var game = EndPanel.Start(Level20, r =>
        {
            r.UnLocked = true;
            r.Stars = oldStars;
            r.HighScore = oldHigh;
        });
        game.Win(score, 0.5f);
        Assert.Equal(shownBest, EndPanel.Text(EndPanel.WinPanel, "HiScore", "HiScoreTxt"));
        Assert.Equal(shownBest, Engine.FindFirst<MapLoader>()!.HiScoreTxt!.Text);   // the HUD's BEST above the panel agrees
        Assert.Equal(best, Prefs.GetInt("Best"));

        game.Press(EndPanel.Button(EndPanel.WinPanel, "Next"));

        Assert.Equal((stars, high, true), EndPanel.Saved(EndPanel.StoredRecord(Level20)));
        // The loaded list counts from zero: level 20 is at index 19, and index 20 below is level
        // 21. It must agree with the stored table.
        Assert.Equal((stars, high, true), EndPanel.Saved(DataLoader.DataPlayer[Level20 - 1]));
        Assert.True(EndPanel.StoredRecord(Level20 + 1).UnLocked);
        Assert.True(DataLoader.DataPlayer[Level20].UnLocked);
        Assert.Equal(Level20 + 1, Prefs.GetInt("bestlevels"));
    }

    [Fact]
    public void A_win_in_a_level_started_from_the_command_line_never_locks_it_nor_lowers_its_record()
    {
        using var game = EndPanel.Start(Level20, r =>
        {
            r.Stars = 3;
            r.HighScore = 90000;
        });
        // "--level 20" plays the shipped record, which is locked past level 1 and holds no stars.
        var saved = DataLoader.DataPlayer[Level20 - 1];
        // The record in play is now a different object from the saved one. 36,000 points are worth
        // two stars, so storing this copy as it stands would lose the three stars and 90,000 and
        // lock the level.
        Round.MapPlayer = new LevelRecord { Level = Level20, Name = saved.Name, UnLocked = false };
        game.Win(36000, 0.5f);

        game.Press(EndPanel.Button(EndPanel.WinPanel, "Next"));

        Assert.Equal((3, 90000L, true), EndPanel.Saved(EndPanel.StoredRecord(Level20)));
        Assert.Equal((3, 90000L, true), EndPanel.Saved(DataLoader.DataPlayer[Level20 - 1]));
        Assert.True(EndPanel.StoredRecord(Level20 + 1).UnLocked);
    }

    [Fact]
    public void Next_plays_the_next_level_from_its_record()
    {
        using var game = EndPanel.Start(Level20);
        game.Win(40000, 0.5f);

        game.Press(EndPanel.Button(EndPanel.WinPanel, "Next"));

        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        Assert.Equal(21, Round.MapPlayer!.Level);
        Assert.True(Round.MapPlayer.UnLocked);
        Assert.Equal(MapLoader.CoinRewardBase(21), MapLoader.LevelCoinReward);
        Assert.Equal(MapLoader.TimeBudget(21), MapLoader.time);
        // The new scene gets a step to run before the win flag and the panel are checked.
        game.Host.Step();
        Assert.False(Round.IsWin);
        Assert.False(PlayHud.Menu.WinUI!.ActiveSelf);
    }

    /// <summary>
    /// The world is an index from zero: winning level 99 opens 100 on the second map, and winning
    /// 198 opens 199 on the third.
    /// </summary>
    [Theory]
    [InlineData(20, 21, 0)]
    [InlineData(99, 100, 1)]
    [InlineData(198, 199, 2)]
    public void Home_saves_and_opens_the_next_level_then_shows_the_map_of_its_world(int level, int next, int world)
    {
        using var game = EndPanel.Start(level);
        game.Win(40000, 0.5f);

        game.Press(EndPanel.Button(EndPanel.WinPanel, "Home"));

        Assert.Equal(GlobalConsts.SCENE_MAP_SELECT, Scenes.ActiveName);
        Assert.Equal(world, WorldData.world);
        Assert.Equal(next, Round.MapPlayer!.Level);
        Assert.Equal(next, Prefs.GetInt("bestlevels"));
        Assert.Equal((2, 40000L, true), EndPanel.Saved(EndPanel.StoredRecord(level)));
        Assert.True(EndPanel.StoredRecord(next).UnLocked);
    }

    [Fact]
    public void The_win_is_stored_as_the_panel_opens_and_replay_plays_the_same_level_again()
    {
        using var game = EndPanel.Start(Level20);
        // Ten whole seconds add 5,000 points, hence the 65,000 in the record.
        game.Win(60000, 10f);

        // Nothing pressed yet: the record and the next level are already kept, and a save is due.
        Assert.Equal((3, 65000L, true), EndPanel.Saved(EndPanel.StoredRecord(Level20)));
        Assert.True(EndPanel.StoredRecord(Level20 + 1).UnLocked);
        Assert.True(Prefs.MilestoneWrites > 0);
        // Taken once the win is stored, so the comparison shows that Restart changes nothing in
        // it. The bestlevels key is still 0 at the end because Next and Home set it, not the win
        // or Restart.
        var table = Prefs.GetString("DATA");

        game.Press(EndPanel.Button(EndPanel.WinPanel, "Restart"));

        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        Assert.Equal(Level20, Round.MapPlayer!.Level);
        Assert.Equal(table, Prefs.GetString("DATA"));
        Assert.Equal(0, Prefs.GetInt("bestlevels"));
    }

    [Fact]
    public void The_last_level_pays_the_token_reward_with_an_alert_cannot_be_replayed_and_next_goes_home_saving_nothing()
    {
        using var game = EndPanel.Start(WinUI.LastLevel);
        // Both values must be in place before the win, as the reward is added when the panel
        // opens: 100 + 2500 = 2600.
        Prefs.SetInt("baseRewardForZelto", 2500);
        Prefs.SetInt("zeltocrypto", 100);
        var coins = DataManager.Instance!.Coins;
        // Read before the win, so the final comparison covers both the win and the press of Next.
        var table = Prefs.GetString("DATA");
        game.Win(60000, 0.5f);

        Assert.Equal(2600, Prefs.GetInt("zeltocrypto"));
        Assert.Equal(coins + 96, DataManager.Instance.Coins); // 32 coins a star
        Assert.False(EndPanel.Button(EndPanel.WinPanel, "Restart").Interactable);
        var alert = NativeAlert.Current!;
        Assert.Equal(("Success", "You WON 2500 Zelto Tokens!"), (alert.Title!.Text, alert.Message!.Text));

        game.Host.Click(EndPanel.Button(EndPanel.WinPanel, "Next")); // the alert covers the panel
        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        game.Host.Click(alert.GameObject.FindChild("Panel")!.FindChild("OK")!.GetComponent<UIButton>()!);
        Assert.Null(NativeAlert.Current);

        game.Press(EndPanel.Button(EndPanel.WinPanel, "Next"));

        Assert.Equal(GlobalConsts.SCENE_HOME, Scenes.ActiveName);
        // Just the level table stays as it was; bestlevels is still set, to the last level itself
        // as there is none after it.
        Assert.Equal(table, Prefs.GetString("DATA"));
        Assert.Equal(WinUI.LastLevel, Prefs.GetInt("bestlevels"));
    }

    [Fact]
    public void Home_after_the_last_level_shows_the_third_world_without_saving()
    {
        using var game = EndPanel.Start(WinUI.LastLevel);
        var table = Prefs.GetString("DATA");
        game.Win(60000, 0.5f);
        // The alert covers the panel, so it must be answered before Home can be pressed.
        NativeAlert.Current!.Answer(NativeAlert.No);

        game.Press(EndPanel.Button(EndPanel.WinPanel, "Home"));

        Assert.Equal(GlobalConsts.SCENE_MAP_SELECT, Scenes.ActiveName);
        Assert.Equal(2, WorldData.world);
        Assert.Equal(table, Prefs.GetString("DATA"));
        Assert.Equal(WinUI.LastLevel, Prefs.GetInt("bestlevels"));
    }
}
