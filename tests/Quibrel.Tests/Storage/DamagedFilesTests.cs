/*
 * Checks how unreadable files are set aside under a dated name next to the place they came from.
 * Moving takes the file away, copying leaves it, and writing aside stores bytes that had no file
 * of their own. The tests then read the copies back, count them per file name and look for the log
 * line.
 */
using Quibrel.Platform.Storage;

namespace Quibrel.Tests.Storage;

/// <summary>Damaged store files are kept beside the rebuilt ones, and only the newest few.</summary>
// Its error lines must not land in a game test running alongside, which fails on errors it did not expect.
public sealed class DamagedFilesTests : IDisposable
{
    readonly TempDir _dir = new();

    /// <summary>
    /// The folder must exist first, since the tests write into it directly without opening a store
    /// that would create it.
    /// </summary>
    public DamagedFilesTests()
    {
        LogProbe.Start();
        Directory.CreateDirectory(_dir.Path);
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_file_moved_aside_is_named_by_the_UTC_time_and_keeps_its_bytes()
    {
        var path = _dir.File("ledger.json");
        File.WriteAllBytes(path, [1, 2, 3]);

        var kept = DamagedFiles.MoveAside(path, "is unreadable");

        Assert.NotNull(kept);
        // The name is the old one plus a stamp of eight date digits, T, six time digits and Z,
        // such as ledger.json.damaged-20300102T030405Z.
        Assert.Matches(@"ledger\.json\.damaged-\d{8}T\d{6}Z$", kept);
        Assert.False(File.Exists(path));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(kept));
        Assert.True(LogProbe.Has("warn", kept));
    }

    [Fact]
    public void Only_the_newest_copies_are_kept_even_within_one_second()
    {
        var path = _dir.File("prefs.json");
        var kept = new List<string>();
        // The loop is quick enough for several moves to share one second, so the stamp alone
        // cannot keep the names apart or in order.
        for (var i = 0; i < DamagedFiles.KeptPerFile + 2; i++)
        {
            File.WriteAllText(path, "copy " + i);
            kept.Add(DamagedFiles.MoveAside(path, "is unreadable")!);
        }

        var left = DamagedFiles.KeptCopies(path);

        Assert.Equal(kept.TakeLast(DamagedFiles.KeptPerFile), left);
        // The list runs from oldest to newest. Two more than the limit were moved, so copies 0 and
        // 1 are gone and the last holds the highest index.
        Assert.Equal("copy " + (DamagedFiles.KeptPerFile + 1), File.ReadAllText(left[^1]));
    }

    [Fact]
    public void Copies_of_other_files_are_not_counted_against_a_name()
    {
        var prefs = _dir.File("prefs.json");
        // This name begins with the other file's whole name, so a loose prefix match would count
        // its copies under prefs.json and could delete them.
        var backup = prefs + ".bak";
        File.WriteAllText(backup, "old");
        DamagedFiles.MoveAside(backup, "is unreadable");
        // One more than the limit, so a clean-up does take place for prefs.json.
        for (var i = 0; i < DamagedFiles.KeptPerFile + 1; i++)
        {
            File.WriteAllText(prefs, "new");
            DamagedFiles.MoveAside(prefs, "is unreadable");
        }

        Assert.Single(DamagedFiles.KeptCopies(backup));
        Assert.Equal(DamagedFiles.KeptPerFile, DamagedFiles.KeptCopies(prefs).Count);
    }

    [Fact]
    public void A_value_can_be_kept_aside_as_a_file_of_its_own_and_a_copy_leaves_the_original()
    {
        var value = DamagedFiles.WriteAside(_dir.File("DATA"), "<WorldMap>"u8, "had unreadable records");
        File.WriteAllText(_dir.File("prefs.json"), "{}");
        var copy = DamagedFiles.CopyAside(_dir.File("prefs.json"), "had unreadable entries");

        Assert.Equal("<WorldMap>", File.ReadAllText(value!));
        Assert.Equal("{}", File.ReadAllText(copy!));
        Assert.True(File.Exists(_dir.File("prefs.json")));
    }

    [Fact]
    public void A_file_that_cannot_be_moved_is_left_where_it_is_and_logged()
    {
        var path = _dir.File("gone.json");

        // The file was never created, so the move fails; the caller gets null and a logged error,
        // not an exception.
        Assert.Null(DamagedFiles.MoveAside(path, "is unreadable"));
        Assert.True(LogProbe.Has("error", path));
    }
}
