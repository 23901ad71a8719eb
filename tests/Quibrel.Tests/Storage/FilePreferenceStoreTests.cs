/*
 * Checks the store that keeps the game's numbers and texts in one JSON file, with a \".bak\" of
 * the previous save and a \".tmp\" used while writing. Most tests save through one store, change
 * the files by hand and open a second store on the same folder, as a restart would. The reopened
 * store reports its Source: the current file, the backup, or an empty start when neither can be
 * used. Damaged files are kept aside, the log is written, and SaveProblems carries the notice
 * meant for the player.
 */
using System.Text;
using Quibrel.Platform.Storage;

namespace Quibrel.Tests.Storage;

// Its error lines must not land in a game test running alongside, which fails on errors it did not expect.
public sealed class FilePreferenceStoreTests : IDisposable
{
    readonly TempDir _dir = new();

    /// <summary>
    /// Runs before each test body, so the probe is started before a store is opened or saved.
    /// </summary>
    public FilePreferenceStoreTests() => LogProbe.Start();

    public void Dispose() => _dir.Dispose();

    string Prefs => _dir.File(FilePreferenceStore.FileName);
    string Backup => Prefs + ".bak";
    /// <summary>
    /// Several tests create a folder at this path, which makes a save fail without touching file
    /// permissions.
    /// </summary>
    string Temp => Prefs + ".tmp";

    /// <summary>
    /// Reads the files anew on each call; values set but not saved in another store are not seen.
    /// </summary>
    FilePreferenceStore Open() => new(_dir.Path);

    static string LargeXml()
    {
        // Grows past 100,000 characters with quotes, an entity, line breaks and non-ASCII letters.
        // The numbers are computed, so the text is the same on every run: level 30 gives 1110 %
        // 1000 = 110.
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<levels>\n");
        for (int i = 0; xml.Length < 100_000; i++)
            xml.Append($"  <level id=\"{i}\" name=\"Ö &amp; \u00e9\u4e2d\" goal='score'>{i * 37 % 1000}</level>\n");
        return xml.Append("</levels>").ToString();
    }

    /// <summary>
    /// Keys and values that would break careless escaping: quotes, backslashes, line breaks and
    /// control characters. The \"version\" row uses the name of one of the file's own fields as a
    /// key, and JSON as its value; both must stay plain text.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "plain", "value" },
        { "ключ 🎲 中文", "значение 🍒 ünïcödé" },
        { "quote\"back\\slash", "\"quoted\" 'single' \\n not a newline" },
        { "line\nbreak", "first\nsecond\r\nthird\ttab" },
        { "controls\u0001", "\u0000\u001f\u007f\u2028\u2029" },
        { "", "" },
        { "version", "{\"version\":2,\"ints\":[]}" },
        { "xml", LargeXml() },
    };

    [Theory, MemberData(nameof(Texts))]
    public void TextRoundTripsThroughTheFile(string key, string value)
    {
        var store = Open();
        store.SetString(key, value);
        store.Save();

        var reopened = Open();
        Assert.Equal(StoreSource.Current, reopened.Source);
        Assert.Equal(value, reopened.GetString(key, "missing"));
        // A text is not readable as a number: the same key asked for as an int gives the default.
        Assert.Equal(-1, reopened.GetInt(key, -1));
    }

    /// <summary>
    /// Zero must come back as a stored value and the two extremes without overflow. The default of
    /// 12345 is none of the rows, so a lost value cannot pass for a kept one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void IntRoundTripsThroughTheFile(int value)
    {
        var store = Open();
        store.SetInt("n", value);
        store.Save();

        var reopened = Open();
        Assert.Equal(value, reopened.GetInt("n", 12345));
        Assert.Equal("missing", reopened.GetString("n", "missing"));
    }

    [Fact]
    public void ValuesNotSavedAreLost()
    {
        var store = Open();
        store.SetInt("level", 1);
        store.Save();
        store.SetInt("level", 2);
        store.SetString("name", "Ada");
        // The deletion is not saved either, so level 1 from the file is back after reopening.
        store.DeleteKey("level");

        var reopened = Open();
        Assert.Equal(1, reopened.GetInt("level"));
        Assert.False(reopened.HasKey("name"));
    }

    [Fact]
    public void DeletionsAreSaved()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.DeleteKey("a");
        store.Save();

        var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2, reopened.GetInt("b"));
    }

    /// <summary>
    /// Fixes the file format itself: a round trip alone would still pass if writer and reader
    /// changed together, and existing files would then stop loading.
    /// </summary>
    [Fact]
    public void HandWrittenFileInTheDocumentedFormatLoads()
    {
        Directory.CreateDirectory(_dir.Path);
        File.WriteAllText(Prefs, """{"version":1,"ints":{"level":4},"strings":{"name":"Ada"}}""");

        var store = Open();
        Assert.Equal(StoreSource.Current, store.Source);
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal("Ada", store.GetString("name"));
    }

    // Two saves: prefs.json holds level 2, prefs.json.bak level 1.
    void SaveTwoGenerations()
    {
        var store = Open();
        store.SetInt("level", 1);
        store.SetString("name", "first");
        store.Save();
        store.SetInt("level", 2);
        store.SetString("name", "second");
        store.Save();
    }

    /// <summary>
    /// Spoils one file in the named way. Both rows about the version hold a level of 9, which no
    /// test saves, so a store that read such a file regardless would be caught. An unknown name
    /// throws, so a mistyped case cannot pass as undamaged.
    /// </summary>
    void Damage(string path, string how)
    {
        switch (how)
        {
            case "truncated":
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "garbage": File.WriteAllBytes(path, [0xff, 0xfe, 0x00, 0x13, 0x37]); break;
            case "array": File.WriteAllText(path, "[1,2,3]"); break;
            case "no version": File.WriteAllText(path, """{"ints":{"level":9}}"""); break;
            case "version zero": File.WriteAllText(path, """{"version":0,"ints":{"level":9}}"""); break;
            case "missing": File.Delete(path); break;
            default: throw new ArgumentException(how);
        }
    }

    public static TheoryData<string> Damages => new()
    {
        "truncated", "empty", "garbage", "array", "no version", "version zero", "missing",
    };

    [Theory, MemberData(nameof(Damages))]
    public void DamagedFileFallsBackToThePreviousCopy(string how)
    {
        SaveTwoGenerations();
        Damage(Prefs, how);

        var store = Open();

        // The values must come from the backup as a whole: level 1 goes with \"first\", not with
        // anything from the second save.
        Assert.Equal(StoreSource.Backup, store.Source);
        Assert.Equal(1, store.GetInt("level"));
        Assert.Equal("first", store.GetString("name"));
        Assert.True(LogProbe.Has("warn", Prefs));
        // The damaged file is beside the repaired one, as it was.
        if (how != "missing") Assert.Single(DamagedFiles.KeptCopies(Prefs));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_before_the_repair_is_saved_over_it()
    {
        SaveTwoGenerations();
        // Cut off in the middle of a key, as a torn write would leave it.
        File.WriteAllText(Prefs, """{"version":1,"ints":{"lev""");
        var store = Open();
        store.SetInt("level", 3);
        store.Save();

        var kept = Assert.Single(DamagedFiles.KeptCopies(Prefs));
        Assert.Equal("""{"version":1,"ints":{"lev""", File.ReadAllText(kept));
        Assert.Equal(3, Open().GetInt("level"));
    }

    /// <summary>
    /// The number 4294967296 is 2 to the power 32 and does not fit an int, and 1.5 is no whole
    /// number. The last two rows hold a section the store does not know, which is reported by the
    /// section's name.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { """{"version":1,"ints":{"coins":5,"level":"9"},"strings":{"name":"Ada"}}""", "level" },
        { """{"version":1,"ints":{"coins":5,"level":4294967296},"strings":{"name":"Ada"}}""", "level" },
        { """{"version":1,"ints":{"coins":5,"level":1.5},"strings":{"name":"Ada"}}""", "level" },
        { """{"version":1,"ints":{"coins":5},"strings":{"name":"Ada","title":7}}""", "title" },
        { """{"version":1,"ints":{"coins":5},"strings":{"name":"Ada"},"extra":{"a":1}}""", "extra" },
        { """{"version":1,"ints":{"coins":5},"strings":{"name":"Ada"},"floats":[1]}""", "floats" },
    };

    [Theory, MemberData(nameof(BadEntries))]
    public void One_bad_entry_is_skipped_by_name_and_every_other_key_is_kept(string json, string badKey)
    {
        Directory.CreateDirectory(_dir.Path);
        File.WriteAllText(Prefs, json);

        var store = Open();

        // The file still counts as current, since only single entries were dropped.
        Assert.Equal(StoreSource.Current, store.Source);
        Assert.Equal(5, store.GetInt("coins"));
        Assert.Equal("Ada", store.GetString("name"));
        Assert.True(LogProbe.Has("warn", $"\"{badKey}\""));
        // What was skipped is still on disk, and the next save writes the file without it.
        Assert.Equal(json, File.ReadAllText(Assert.Single(DamagedFiles.KeptCopies(Prefs))));
        // Nothing was set after loading, yet this save must write: skipped entries alone make the
        // file due for a rewrite.
        store.Save();
        Assert.DoesNotContain($"\"{badKey}\"", File.ReadAllText(Prefs));
    }

    [Fact]
    public void A_sections_of_the_wrong_kind_cost_only_that_section()
    {
        Directory.CreateDirectory(_dir.Path);
        File.WriteAllText(Prefs, """{"version":1,"ints":[1,2],"strings":{"name":"Ada"}}""");

        var store = Open();

        Assert.Equal("Ada", store.GetString("name"));
        // The warning names the section, since its entries cannot be told apart.
        Assert.True(LogProbe.Has("warn", "\"ints\""));
    }

    /// <summary>A player's progress saved twice: the backup holds the coins and three won levels; then the current file is damaged as given.</summary>
    void DamageOverAGoodBackup(string damaged)
    {
        var store = Open();
        store.SetInt("CoinInGame", 5392);
        store.SetInt("Level1", 3);
        store.SetInt("Level2", 2);
        store.SetInt("Level3", 1);
        store.SetString("DATA", "<levels won=\"2\"/>");
        store.Save();
        // A save without changes would not move the first file to the backup, so one more value is
        // set. The backup then holds the state before Sessions.
        store.SetInt("Sessions", 2);
        store.Save();
        File.WriteAllText(Prefs, damaged);
        // SaveProblems is shared by the whole process; clearing it makes the notice taken later
        // the one from this test's open.
        SaveProblems.Clear();
    }

    /// <summary>
    /// The rows spoil, in turn, the whole ints section, one number written as text, one text
    /// written as a number, and the whole strings section. Each time the remaining part is
    /// readable, so current and backup values have to be combined.
    /// </summary>
    [Theory]
    [InlineData("""{"version":1,"ints":[1],"strings":{"DATA":"<levels won=\"2\"/>"}}""")]
    [InlineData("""{"version":1,"ints":{"CoinInGame":"5392","Level1":3,"Level2":2,"Level3":1},"strings":{"DATA":"<levels won=\"2\"/>"}}""")]
    [InlineData("""{"version":1,"ints":{"CoinInGame":5392,"Level1":3,"Level2":2,"Level3":1},"strings":{"DATA":7}}""")]
    [InlineData("""{"version":1,"ints":{"CoinInGame":5392,"Level1":3,"Level2":2,"Level3":1},"strings":[]}""")]
    public void Values_skipped_as_unreadable_come_from_the_backup_and_the_player_is_told(string damaged)
    {
        DamageOverAGoodBackup(damaged);

        var store = Open();

        // Only the skipped values came from the backup, so the source stays the current file.
        Assert.Equal(StoreSource.Current, store.Source);
        Assert.Equal(5392, store.GetInt("CoinInGame"));
        Assert.Equal([3, 2, 1], new[] { "Level1", "Level2", "Level3" }.Select(k => store.GetInt(k)));
        Assert.Equal("<levels won=\"2\"/>", store.GetString("DATA"));
        Assert.True(SaveProblems.TryTake(out var notice));
        Assert.True(notice.Unreadable);
        Assert.Contains("prefs.json could not be read", notice.Reason);
        Assert.Contains("came from its backup", notice.Reason);
        // The notice names the copy set aside, so the player can find the damaged file.
        Assert.Contains(Path.GetFileName(DamagedFiles.KeptCopies(Prefs).Single()), notice.Reason);

        // The next save writes the whole state, so what the backup gave survives it rotating out.
        store.Save();
        // A new value makes the second save a real write; after two writes the old backup can no
        // longer be what supplies these values.
        store.SetInt("Level4", 1);
        store.Save();
        var reopened = Open();
        Assert.Equal(5392, reopened.GetInt("CoinInGame"));
        Assert.Equal(1, reopened.GetInt("Level3"));
        Assert.Equal("<levels won=\"2\"/>", reopened.GetString("DATA"));
    }

    /// <summary>
    /// The backup fills in only keys the current file holds in unreadable form. A key that is
    /// absent may have been deleted, so bringing it back would undo a valid change.
    /// </summary>
    [Fact]
    public void A_readable_value_of_the_current_file_is_not_replaced_by_the_backups()
    {
        DamageOverAGoodBackup("""{"version":1,"ints":{"CoinInGame":6000,"Level1":"x"},"strings":{}}""");
        var store = Open();
        Assert.Equal(6000, store.GetInt("CoinInGame")); // newer than the backup's 5392
        Assert.Equal(3, store.GetInt("Level1"));
        Assert.False(store.HasKey("Level2")); // not skipped: the current file left it out
    }

    [Fact]
    public void A_skipped_value_the_backup_lacks_is_told_as_lost()
    {
        Directory.CreateDirectory(_dir.Path);
        // No save came before, so there is no backup to ask.
        File.WriteAllText(Prefs, """{"version":1,"ints":{"CoinInGame":"12"},"strings":{}}""");
        SaveProblems.Clear();
        var store = Open();
        Assert.False(store.HasKey("CoinInGame"));
        Assert.True(SaveProblems.TryTake(out var notice));
        Assert.Contains("its backup does not hold it", notice.Reason);
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("folder")]
    public void A_current_file_that_cannot_be_used_takes_the_backup_and_says_so(string how)
    {
        DamageOverAGoodBackup("{\"version\":1,\"in");
        // A folder in the file's place makes the read itself fail, while the cut text is read but
        // cannot be parsed. Both must end at the backup.
        if (how == "folder")
        {
            File.Delete(Prefs);
            Directory.CreateDirectory(Prefs);
        }

        var store = Open();

        Assert.Equal(StoreSource.Backup, store.Source);
        Assert.Equal(1, store.GetInt("Level3"));
        Assert.True(SaveProblems.TryTake(out var notice));
        Assert.Contains("prefs.json could not be read; your progress came from its backup prefs.json.bak", notice.Reason);
    }

    /// <summary>
    /// Falling back to the good backup would be wrong here: the next save would replace data that a
    /// newer game wrote. The store must throw, leave both files byte for byte and set no copy
    /// aside.
    /// </summary>
    [Fact]
    public void A_file_of_a_newer_version_is_refused_and_never_written_over()
    {
        SaveTwoGenerations();
        var newer = """{"version":2,"ints":{"level":9},"blobs":{}}""";
        File.WriteAllText(Prefs, newer);
        var backup = File.ReadAllBytes(Backup);

        var refused = Assert.Throws<NewerFormatException>(Open);

        Assert.Equal(Prefs, refused.Path);
        Assert.Contains("newer version", refused.Message);
        Assert.Equal(newer, File.ReadAllText(Prefs));
        Assert.Equal(backup, File.ReadAllBytes(Backup));
        Assert.Empty(DamagedFiles.KeptCopies(Prefs));
    }

    /// <summary>
    /// Each background save takes a snapshot when it is called, so the first writes 10 and the
    /// second 20. The last save must wait for them, or an older snapshot could land on top of the
    /// newest values.
    /// </summary>
    [Fact]
    public void A_save_in_the_background_reaches_the_disk_and_a_later_save_waits_for_it()
    {
        var store = Open();
        store.SetInt("coins", 10);
        store.SaveInBackground();
        store.SetInt("coins", 20); // after the snapshot: not in that write
        store.SaveInBackground();
        store.SetString("name", "Ada");
        store.Save();

        var reopened = Open();
        Assert.Equal(20, reopened.GetInt("coins"));
        Assert.Equal("Ada", reopened.GetString("name"));
    }

    [Fact]
    public void A_failed_background_save_is_tried_again_by_the_next_save()
    {
        var store = Open();
        store.SetInt("coins", 7);
        // The folder in the temporary file's place makes both of the following saves fail.
        Directory.CreateDirectory(Temp);
        store.SaveInBackground();
        store.Save(); // waits for the failed write, then fails again itself

        Assert.False(File.Exists(Prefs));
        Directory.Delete(Temp);
        // The value was not set again, so this write depends on the failed saves having left it
        // marked as unsaved.
        store.SaveInBackground();
        // Waits for the background write, so the file is complete before it is opened below.
        store.Save();
        Assert.Equal(7, Open().GetInt("coins"));
    }

    [Theory, MemberData(nameof(Damages))]
    public void BothCopiesDamagedStartsEmptyAndLogsAnError(string how)
    {
        SaveTwoGenerations();
        Damage(Prefs, how);
        // A missing backup would leave nothing to set aside, and a kept copy of it is expected
        // below, so that case uses garbage instead.
        Damage(Backup, how == "missing" ? "garbage" : how);

        var store = Open();

        Assert.Equal(StoreSource.Reset, store.Source);
        Assert.False(store.HasKey("level"));
        Assert.True(LogProbe.Has("error", Prefs));
        Assert.Single(DamagedFiles.KeptCopies(Backup));

        // After an empty start the store must still be able to save and load.
        store.SetInt("level", 5);
        store.Save();
        Assert.Equal(5, Open().GetInt("level"));
    }

    /// <summary>
    /// The file on disk was torn when this save ran, so rotating it as usual would have lost the
    /// only good copy. The backup must still hold level 1 after level 3 was written, and the second
    /// damage then leads back to 1.
    /// </summary>
    [Fact]
    public void SaveAfterFallBackKeepsTheGoodPreviousCopy()
    {
        SaveTwoGenerations();
        Damage(Prefs, "truncated");
        var store = Open();
        store.SetInt("level", 3);
        store.Save();

        // A second crash: the torn file must not have been kept as the previous copy.
        Damage(Prefs, "truncated");
        var again = Open();

        Assert.Equal(StoreSource.Backup, again.Source);
        Assert.Equal(1, again.GetInt("level"));
    }

    /// <summary>
    /// Loading from the backup counts as something to save, so a save with no new values must still
    /// rebuild the current file.
    /// </summary>
    [Fact]
    public void FallBackIsRepairedByTheNextSaveEvenWithoutChanges()
    {
        SaveTwoGenerations();
        Damage(Prefs, "garbage");
        Open().Save();

        var store = Open();
        Assert.Equal(StoreSource.Current, store.Source);
        Assert.Equal(1, store.GetInt("level"));
    }

    [Fact]
    public void CrashDuringSaveLeavesTheLastSavedValues()
    {
        SaveTwoGenerations();
        // The process died while writing the next version.
        File.WriteAllText(Temp, """{"version":1,"ints":{"lev""");

        var store = Open();

        Assert.Equal(StoreSource.Current, store.Source);
        Assert.Equal(2, store.GetInt("level"));
        Assert.Equal("second", store.GetString("name"));
        Assert.False(File.Exists(Temp));
    }

    /// <summary>
    /// If this save rotated the files, the backup would hold level 2 as well and the older state
    /// would be lost. Deleting the current file exposes the backup, which must still say 1.
    /// </summary>
    [Fact]
    public void SaveWithoutChangesKeepsThePreviousCopy()
    {
        SaveTwoGenerations();
        var store = Open();
        store.SetInt("level", 2); // same value: not a change
        store.Save();

        File.Delete(Prefs);
        Assert.Equal(1, Open().GetInt("level"));
    }

    /// <summary>
    /// A failed save does not throw. The store reports it in the log and keeps the value as
    /// unsaved, so the next save writes 8 without it being set again.
    /// </summary>
    [Fact]
    public void FailedSaveIsLoggedAndRetriedByTheNextSave()
    {
        var store = Open();
        store.SetInt("level", 8);
        Directory.CreateDirectory(Temp); // nothing can be written there

        store.Save();

        Assert.True(LogProbe.Has("error", Prefs));
        Assert.False(File.Exists(Prefs));

        Directory.Delete(Temp);
        store.Save();
        Assert.Equal(8, Open().GetInt("level"));
    }
}
