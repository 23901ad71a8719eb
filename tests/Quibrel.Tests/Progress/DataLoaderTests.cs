using Quibrel.Platform;
using Quibrel.Progress;

namespace Quibrel.Tests.LevelRecords;

[Collection("Engine")]
public sealed class DataLoaderTests
{
    [Fact]
    public void The_first_start_copies_the_shipped_table_into_DATA_and_later_starts_keep_the_stored_one()
    {
        using var game = new GameFixture();
        var shipped = LevelTable.Ship();

        DataLoader.LoadTable();

        Assert.Equal(shipped, Prefs.GetString("DATA"));
        Assert.Equal("False", Prefs.GetString("FIRSSSTTIME"));
        Assert.Equal(297, DataLoader.DataPlayer.Count);
        Assert.Equal(Enumerable.Range(1, 297), DataLoader.DataPlayer.Select(p => p.Level));
        Assert.Equal(297, Prefs.GetInt("countHighestPlayer"));
        Assert.Contains(Log.Lines, l => l.Contains(new string('_', 81) + "Now Unlocked: 297"));

        DataLoader.SavePlayer(1); // level 2 opens: "DATA" changes
        DataLoader.LoadTable();

        Assert.Equal([1, 2], LevelTable.UnlockedLevels(DataLoader.DataPlayer));
        Assert.Equal([1, 2], LevelTable.UnlockedLevels(LevelTable.Stored()));
    }

    [Fact]
    public void A_first_run_flag_written_by_the_wallet_also_copies_the_table()
    {
        using var game = new GameFixture();
        LevelTable.Ship();
        Prefs.SetString("FIRSSSTTIME", "True");
        Prefs.SetString("DATA", "left over from an earlier install");

        DataLoader.LoadTable();

        Assert.Equal([1], LevelTable.UnlockedLevels(LevelTable.Stored()));
        Assert.Equal("False", Prefs.GetString("FIRSSSTTIME"));
    }

    [Theory]
    [InlineData(0, new[] { 1 })]
    [InlineData(5, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(1, new[] { 1, 2 })]
    public void OpenLevel_of_an_earlier_release_opens_levels_1_to_n_plus_1_once(int openLevel, int[] unlocked)
    {
        using var game = new GameFixture();
        LevelTable.Ship();
        Prefs.SetInt("OpenLevel", openLevel);
        DataLoader.LoadTable();

        DataLoader.CarryOverOpenLevel();

        Assert.Equal(unlocked, LevelTable.UnlockedLevels(DataLoader.DataPlayer));
        Assert.Equal(unlocked, LevelTable.UnlockedLevels(LevelTable.Stored()));
        Assert.Equal(1, Prefs.GetInt("OpenfffffgfgfgfuirstLevel"));

        Prefs.SetInt("OpenLevel", 40);
        DataLoader.LoadTable();
        DataLoader.CarryOverOpenLevel();
        Assert.Equal(unlocked, LevelTable.UnlockedLevels(LevelTable.Stored()));
    }

    [Fact]
    public void An_OpenLevel_beyond_the_table_opens_every_level_instead_of_failing()
    {
        using var game = new GameFixture();
        LevelTable.Ship();
        Prefs.SetInt("OpenLevel", 400);
        DataLoader.LoadTable();

        DataLoader.CarryOverOpenLevel();

        Assert.Equal(Enumerable.Range(1, 297), LevelTable.UnlockedLevels(LevelTable.Stored()));
    }

    [Fact]
    public void The_world_screen_start_carries_over_and_shows_each_world_open_with_its_count_or_locked()
    {
        using var game = new GameFixture();
        LevelTable.Ship();
        Prefs.SetInt("OpenLevel", 11);
        var worlds = Enumerable.Range(1, 3).Select(WorldButton).ToArray();
        new GameObject("DataLoader").Attach(new DataLoader { worlds = worlds });

        game.Host.Step();

        Assert.Equal([(false, true, "12/99"), (true, false, "Locked"), (true, false, "Locked")], worlds.Select(Shown));

        for (var x = 12; x < 99; x++) DataLoader.SavePlayer(x);
        Assert.Equal([(true, "99/99"), (false, "Locked")], new[] { DataLoader.WorldDisplay(0), DataLoader.WorldDisplay(1) });
        DataLoader.SavePlayer(99); // level 100 opens world 2
        Assert.Equal([(true, "1/99"), (false, "Locked")], new[] { DataLoader.WorldDisplay(1), DataLoader.WorldDisplay(2) });
    }

    static GameObject WorldButton(int n)
    {
        var button = new GameObject("World" + n);
        button.AddComponent<BoxCollider2D>();
        button.CreateChild("Lock");
        button.CreateChild("Label").AddComponent<UIText>();
        return button;
    }

    static (bool Cover, bool Tappable, string Label) Shown(GameObject b) =>
        (b.GetChild(0).ActiveSelf, b.GetComponent<BoxCollider2D>()!.Enabled, b.GetChild(1).GetComponent<UIText>()!.Text);

    [Theory]
    [InlineData("not a table")]
    [InlineData("")]
    public void An_unreadable_DATA_is_replaced_by_the_shipped_table_and_said_in_the_log(string stored)
    {
        using var game = new GameFixture();
        LevelTable.Ship();
        Prefs.SetString("FIRSSSTTIME", "False");
        if (stored.Length > 0) Prefs.SetString("DATA", stored);

        DataLoader.LoadTable();

        Assert.Equal(297, DataLoader.DataPlayer.Count);
        Assert.Equal(297, LevelTable.Stored().Count);
        Assert.Contains(Log.Lines, l => l.Contains("Stored level table is unreadable"));
    }

    [Fact]
    public void A_short_DATA_keeps_its_records_and_takes_the_rest_from_the_shipped_table()
    {
        using var game = new GameFixture();
        LevelTable.Ship();
        Prefs.SetString("FIRSSSTTIME", "False");
        var mine = LevelTable.Records().Take(10).ToList();
        mine[4].UnLocked = true;
        mine[4].Stars = 2;
        new PlayerPrefsSerializer { Maps = mine }.SavePref();

        DataLoader.LoadTable();

        Assert.Equal(297, LevelTable.Stored().Count);
        Assert.Equal([1, 5], LevelTable.UnlockedLevels(DataLoader.DataPlayer));
        Assert.Equal(2, DataLoader.DataPlayer[4].Stars);
    }
}
