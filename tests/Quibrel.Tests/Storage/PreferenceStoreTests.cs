/*
 * Runs one set of checks against the in-memory and the file-backed preference store, so that
 * either can stand in for the other. Each theory takes a kind name from Kinds and has Open build
 * the matching store, then works only through IPreferenceStore. xUnit makes a new instance of the
 * class for each case, so a file case starts with its own unused folder, which Dispose removes.
 */
using Quibrel.Platform.Storage;

namespace Quibrel.Tests.Storage;

/// <summary>Behaviour both preference stores share.</summary>
public sealed class PreferenceStoreTests : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Kinds => new() { "memory", "file" };

    /// <summary>
    /// Any name but "memory" gives the file store, so a new entry in Kinds needs its own branch
    /// here.
    /// </summary>
    IPreferenceStore Open(string kind) =>
        kind == "memory" ? new MemoryPreferenceStore() : new FilePreferenceStore(_dir.Path);

    [Theory, MemberData(nameof(Kinds))]
    public void MissingKeyGivesTheDefault(string kind)
    {
        var store = Open(kind);
        Assert.False(store.HasKey("coins"));
        Assert.Equal(7, store.GetInt("coins", 7));
        Assert.Equal(0, store.GetInt("coins"));
        Assert.Equal("none", store.GetString("coins", "none"));
        Assert.Equal("", store.GetString("coins"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void SettingOneKindReplacesTheOther(string kind)
    {
        // A key holds one value of one type: once "five" has replaced 5, GetInt finds no number
        // and gives the caller's -1, neither the old 5 nor an error.
        var store = Open(kind);

        store.SetInt("a", 5);
        store.SetString("a", "five");
        Assert.Equal("five", store.GetString("a"));
        Assert.Equal(-1, store.GetInt("a", -1));

        store.SetString("b", "six");
        store.SetInt("b", 6);
        Assert.Equal(6, store.GetInt("b"));
        Assert.Equal("dflt", store.GetString("b", "dflt"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void StoredZeroAndEmptyTextAreValuesNotDefaults(string kind)
    {
        var store = Open(kind);
        store.SetInt("zero", 0);
        store.SetString("empty", "");

        // The defaults differ from the stored values (9 against 0), so a store that took zero or
        // empty text for a missing key would fail here.
        Assert.Equal(0, store.GetInt("zero", 9));
        Assert.Equal("", store.GetString("empty", "dflt"));
        Assert.True(store.HasKey("zero"));
        Assert.True(store.HasKey("empty"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void DeleteKeyRemovesOnlyThatKey(string kind)
    {
        var store = Open(kind);
        store.SetInt("keep", 1);
        store.SetString("drop", "x");

        store.DeleteKey("drop");
        // Deleting a key that was never set must pass quietly; an exception would fail the test.
        store.DeleteKey("never-set");

        Assert.False(store.HasKey("drop"));
        Assert.Equal("gone", store.GetString("drop", "gone"));
        Assert.Equal(1, store.GetInt("keep"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void DeleteAllRemovesEverything(string kind)
    {
        var store = Open(kind);
        store.SetInt("a", 1);
        store.SetString("b", "2");

        store.DeleteAll();

        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("b"));
    }
}
