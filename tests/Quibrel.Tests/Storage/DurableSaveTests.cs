/*
 * Checks that each save of the preferences leaves the save before it as the backup, also when the
 * store was reopened in between or a temporary file was left behind. Saves carry rising levels, so
 * the level read after damage tells which generation survived.
 */
using Quibrel.Platform.Storage;

namespace Quibrel.Tests.Storage;

/// <summary>The durable write across reopenings of the store and around a leftover temporary file.</summary>
public sealed class DurableSaveTests : IDisposable
{
    readonly TempDir _dir = new();

    public DurableSaveTests() => LogProbe.Start();

    public void Dispose() => _dir.Dispose();

    string Prefs => _dir.File(FilePreferenceStore.FileName);

    FilePreferenceStore Open() => new(_dir.Path);

    void SaveLevel(FilePreferenceStore store, int level)
    {
        store.SetInt("level", level);
        store.Save();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_reopening_a_save_keeps_the_generation_just_before_it(int reopenings)
    {
        var store = Open();
        SaveLevel(store, 1);
        SaveLevel(store, 2);
        // With two reopenings, levels 3 and 4 are each saved by a new store. The last is 4, so the
        // backup must give 3.
        for (var generation = 3; generation < 3 + reopenings; generation++)
        {
            store = Open();
            Assert.Equal(StoreSource.Current, store.Source);
            SaveLevel(store, generation);
        }
        var last = 2 + reopenings;

        File.WriteAllText(Prefs, "{\"version\":1,\"ints\":{\"lev"); // torn by a crash of the disk
        var afterDamage = Open();

        Assert.Equal(StoreSource.Backup, afterDamage.Source);
        Assert.Equal(last - 1, afterDamage.GetInt("level"));
    }

    [Theory]
    [InlineData("a torn temporary file", "{\"version\":1,\"ints\":{\"lev")]
    [InlineData("an empty temporary file", "")]
    [InlineData("a complete older temporary file", "{\"version\":1,\"ints\":{\"level\":7}}")]
    public void A_save_goes_through_a_stale_temporary_file_left_after_opening(string what, string leftover)
    {
        // The text only labels the case in the test's name; this line puts the parameter to use.
        Assert.NotNull(what);
        var store = Open();
        SaveLevel(store, 1);
        // Written after opening, because opening a store removes a leftover temporary file and the
        // save would then not meet it.
        File.WriteAllText(Prefs + ".tmp", leftover); // e.g. a second copy of the game died mid-save

        SaveLevel(store, 2);

        Assert.False(File.Exists(Prefs + ".tmp"));
        Assert.Equal(2, Open().GetInt("level"));
        File.Delete(Prefs);
        // With the current file gone the backup answers. It must hold level 1, not the leftover's
        // 7.
        Assert.Equal(1, Open().GetInt("level"));
    }
}
