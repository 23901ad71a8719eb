using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Physics;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Progress;
using Quibrel.Session;

namespace Quibrel.Tests.LevelRecords;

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
        Assert.Contains(Log.Lines, l => l.EndsWith(" info Now Unlocked: 297", StringComparison.Ordinal));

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
        // The flag is present but "True", so its value counts and not just its existence. The
        // leftover text in "DATA" is then overwritten.
        Prefs.SetString("FIRSSSTTIME", "True");
        Prefs.SetString("DATA", "left over from an earlier install");

        DataLoader.LoadTable();

        Assert.Equal([1], LevelTable.UnlockedLevels(LevelTable.Stored()));
        Assert.Equal("False", Prefs.GetString("FIRSSSTTIME"));
    }

    /// <summary>
    /// The stored number is the last level finished, so one more opens: 5 gives levels 1 to 6, and
    /// 0 gives level 1 alone.
    /// </summary>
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
        // This preference records that the carry-over is done. That is why the later OpenLevel of
        // 40 changes nothing, even after a reload.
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
        // 400 would open levels 1 to 401, but the table ends at 297, so the opening has to stop
        // there.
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
        new GameObject("DataLoader").Attach(new DataLoader { WorldButtons = worlds });

        game.Host.Step();

        // A locked world stays tappable: it answers with a shake.
        Assert.Equal([(false, true, "12/99"), (true, true, "Locked"), (true, true, "Locked")], worlds.Select(Shown));

        for (var x = 12; x < 99; x++) DataLoader.SavePlayer(x);
        Assert.Equal([(true, "99/99"), (false, "Locked")], new[] { DataLoader.WorldDisplay(0), DataLoader.WorldDisplay(1) });
        DataLoader.SavePlayer(99); // level 100 opens world 2
        Assert.Equal([(true, "1/99"), (false, "Locked")], new[] { DataLoader.WorldDisplay(1), DataLoader.WorldDisplay(2) });
    }

    static GameObject WorldButton(int n)
    {
        var button = new GameObject("World" + n);
        button.AddComponent<BoxCollider2D>();
        // The order of the children matters, because Shown reads the lock as child 0 and the label
        // as child 1.
        button.CreateChild("Lock");
        button.CreateChild("Label").AddComponent<UIText>();
        return button;
    }

    static (bool Cover, bool Tappable, string Label) Shown(GameObject b) =>
        (b.GetChild(0).ActiveSelf, b.GetComponent<BoxCollider2D>()!.Enabled, b.GetChild(1).GetComponent<UIText>()!.Text);

    /// <summary>
    /// The third text is well-formed XML with a level 1 in it, but its DOCTYPE makes the whole
    /// table count as unreadable, so no record is kept from it either.
    /// </summary>
    [Theory]
    [InlineData("not a table")]
    [InlineData("")]
    [InlineData("<!DOCTYPE WorldMap [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><WorldMap><Maps><Map Level=\"1\" Name=\"&e;\" /></Maps></WorldMap>")]
    public void An_unreadable_DATA_is_replaced_by_the_shipped_table_kept_aside_and_said_in_the_log(string stored)
    {
        var store = new Platform.Storage.MemoryPreferenceStore();
        using var game = new GameFixture(store);
        LevelTable.Ship();
        Prefs.SetString("FIRSSSTTIME", "False");
        // For the empty case "DATA" stays unset although the flag says "False". The table is
        // mended all the same, but there is no old text to keep aside.
        if (stored.Length > 0) Prefs.SetString("DATA", stored);

        DataLoader.LoadTable();

        Assert.Equal(297, DataLoader.DataPlayer.Count);
        Assert.Equal(LevelTable.Records().Select(r => (r.Level, r.Name)), LevelTable.Stored().Select(r => (r.Level, r.Name)));
        Assert.Contains(Log.Lines, l => l.Contains("Stored level table mended: 0 records kept, 297 taken from the shipped table"));
        if (stored.Length > 0) Assert.Equal([("DATA", stored)], store.KeptAside);
    }

    static List<LevelRecord> Progress()
    {
        var records = LevelTable.Records();
        for (var i = 0; i < 50; i++)
        {
            records[i].UnLocked = true;
            records[i].Stars = 3;
            records[i].HighScore = 60000 + i;
        }
        return records;
    }

    static string Stored(List<LevelRecord> records) => new LevelTableDocument { Maps = records }.ToXml();

    /// <summary>
    /// Pairs of a good piece of level 8's record and its damaged form: values that do not parse, a
    /// score of 20 digits that overflows a 64-bit number, and a missing level number.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { "Stars=\"3\"", "Stars=\"three\"" },
        { "HightScore=\"60007\"", "HightScore=\"99999999999999999999\"" },
        { "Locked=\"true\"", "Locked=\"maybe\"" },
        { "Level=\"8\"", "Level=\"eight\"" },
        { "Level=\"8\"", "" },
    };

    [Theory, MemberData(nameof(BadRecords))]
    public void One_bad_record_is_mended_from_the_shipped_table_and_the_other_296_are_kept(string good, string bad)
    {
        var store = new Platform.Storage.MemoryPreferenceStore();
        using var game = new GameFixture(store);
        LevelTable.Ship();
        Prefs.SetString("FIRSSSTTIME", "False");
        var text = Stored(Progress());
        // Relies on the serializer writing one record per line. The closing quote keeps levels 80
        // to 89 from matching, and Single fails if the level is found twice.
        var line = text.Split('\n').Single(l => l.Contains("Level=\"8\""));
        var damaged = text.Replace(line, line.Replace(good, bad));
        Prefs.SetString("DATA", damaged);

        DataLoader.LoadTable();

        var expected = Progress();
        // Index 7 is level 8. One bad value costs the entire record: its good stars and score also
        // go back to the shipped ones.
        expected[7] = LevelTable.Records()[7];
        Assert.Equal(expected.Select(Fields), DataLoader.DataPlayer.Select(Fields));
        Assert.Equal(expected.Select(Fields), LevelTable.Stored().Select(Fields));
        Assert.Equal([("DATA", damaged)], store.KeptAside);
        Assert.Contains(Log.Lines, l => l.Contains("296 records kept, 1 taken from the shipped table"));
    }

    static (int, string, bool, int, long) Fields(LevelRecord p) => (p.Level, p.Name, p.UnLocked, p.Stars, p.HighScore);

    [Fact]
    public void Out_of_range_values_are_clamped_duplicates_dropped_and_a_broken_end_keeps_what_came_before()
    {
        using var game = new GameFixture();
        LevelTable.Ship();
        Prefs.SetString("FIRSSSTTIME", "False");
        var records = Progress();
        records[2].Stars = 7;
        records[3].HighScore = -5;
        records[4].Name = "";
        records[5] = new LevelRecord { Level = 5, Name = "plain", UnLocked = true, Stars = 1 }; // a second level 5
        records[6] = new LevelRecord { Level = 400, Name = "plain" };
        var text = Stored(records);
        Prefs.SetString("DATA", text[..text.IndexOf("Level=\"60\"", StringComparison.Ordinal)]);

        DataLoader.LoadTable();

        var loaded = DataLoader.DataPlayer;
        Assert.Equal(297, loaded.Count);
        Assert.Equal(Enumerable.Range(1, 297), loaded.Select(p => p.Level));
        Assert.Equal(3, loaded[2].Stars);
        Assert.Equal(0, loaded[3].HighScore);
        Assert.Equal("plain", loaded[4].Name);
        Assert.Equal((3, 60004L), (loaded[4].Stars, loaded[4].HighScore)); // the first level 5 wins
        Assert.Equal((false, 0), (loaded[5].UnLocked, loaded[5].Stars)); // level 6 and 7 were lost: shipped
        Assert.Equal((false, 0), (loaded[6].UnLocked, loaded[6].Stars));
        Assert.Equal(Enumerable.Range(8, 43), loaded.Where(p => p.Level >= 8 && p.UnLocked).Select(p => p.Level));
        Assert.False(loaded[59].UnLocked); // after the break: shipped
    }

    [Fact]
    public void A_damaged_table_is_found_beside_the_preferences_as_a_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quibrel-table-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new Platform.Storage.FilePreferenceStore(dir);
            using var game = new GameFixture(store);
            LevelTable.Ship();
            Prefs.SetString("FIRSSSTTIME", "False");
            Prefs.SetString("DATA", "<WorldMap><Maps><Map Level=\"1\" Stars=\"x\"");

            DataLoader.LoadTable();
            // Writes the preferences to disk, since the last check opens a second store on the
            // same folder and sees only what the files hold.
            Prefs.Save();

            var kept = Assert.Single(Platform.Storage.DamagedFiles.KeptCopies(Path.Combine(dir, "DATA")));
            Assert.Equal("<WorldMap><Maps><Map Level=\"1\" Stars=\"x\"", File.ReadAllText(kept));
            // Splitting gives one piece more than there are records, hence the minus 1. The space
            // in "<Map " keeps the enclosing "<Maps>" from being counted.
            Assert.Equal(297, new Platform.Storage.FilePreferenceStore(dir).GetString("DATA").Split("<Map ").Length - 1);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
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
        new LevelTableDocument { Maps = mine }.SavePref();

        DataLoader.LoadTable();

        Assert.Equal(297, LevelTable.Stored().Count);
        Assert.Equal([1, 5], LevelTable.UnlockedLevels(DataLoader.DataPlayer));
        Assert.Equal(2, DataLoader.DataPlayer[4].Stars);
    }
}
