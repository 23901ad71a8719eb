/*
 * Checks the on-disk cache of painted sprites and the loader that fills it. Pictures are stored
 * and read back, files are damaged in many ways, and old versions are left behind, always under a
 * temporary root of the test's own. The central test runs the loader twice over one folder,
 * spoiling some files in between, and expects the second run to deliver and restore everything.
 * Pictures from the shared fixture serve as the reference and must stay unchanged.
 */
using Quibrel.Desktop.Art;
using Quibrel.Desktop.Host;

namespace Quibrel.Tests.Desktop;

public sealed class ArtCacheTests(ArtBookFixture fixture) : IClassFixture<ArtBookFixture>, IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "quibrel-art-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Returns a new cache object on each call, so a load after a store has to go through the disk
    /// and not through state kept by one instance.
    /// </summary>
    ArtCache Cache(string version = "test") => new(_root, version);

    string FileOf(string name) => Path.Combine(Cache().Folder, name + ".px");

    static void AssertSame(RgbaImage expected, RgbaImage? actual, string name)
    {
        Assert.NotNull(actual);
        Assert.Equal((expected.Width, expected.Height), (actual!.Width, actual.Height));
        Assert.True(expected.Pixels.AsSpan().SequenceEqual(actual.Pixels), $"{name}: pixels differ from a fresh paint");
    }

    [Theory]
    [InlineData("bg_menu")]
    [InlineData("jewel_3")]
    [InlineData("chip")]
    public void A_kept_picture_reads_back_as_painted(string name)
    {
        var painted = fixture.Book[name];
        Cache().Store(name, painted);
        AssertSame(painted, Cache().TryLoad(name), name);
        // A leftover .tmp file would mean that storing did not finish its work in the folder.
        Assert.Empty(Directory.GetFiles(Cache().Folder, "*.tmp"));
    }

    /// <summary>
    /// Each case has a label and a function that returns a spoiled copy of a good file. The offsets
    /// follow the file's layout, with the width at 4, the length at 12 and the pixels after a
    /// 48-byte header, so a change of format means moving them too.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "cut short", f => f[..(f.Length / 2)] },
        { "header only", f => f[..48] },
        { "wrong magic", f => Flip(f, 0) },
        { "impossible width", f => { var g = (byte[])f.Clone(); BitConverter.TryWriteBytes(g.AsSpan(4), -5); return g; } },
        { "size that does not match the pixels", f => { var g = (byte[])f.Clone(); BitConverter.TryWriteBytes(g.AsSpan(8), 63); return g; } },
        { "checksum changed", f => Flip(f, 30) },
        { "pixels changed", f => Flip(f, f.Length - 8) },
        { "length changed", f => Flip(f, 12) },
        { "garbage after the pixels", f => [.. f, 1, 2, 3] },
    };

    static byte[] Flip(byte[] f, int at)
    {
        var g = (byte[])f.Clone();
        // XOR with a non-zero value is certain to change the byte, whatever it was: 0x00 becomes
        // 0x5a and 0x5a becomes 0x00.
        g[at] ^= 0x5a;
        return g;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused(string damage, Func<byte[], byte[]> spoil)
    {
        Cache().Store("sparkle", fixture.Book["sparkle"]);
        File.WriteAllBytes(FileOf("sparkle"), spoil(File.ReadAllBytes(FileOf("sparkle"))));
        // A damaged file must come back as null, not as an exception, so that the caller can paint
        // the picture again.
        Assert.True(Cache().TryLoad("sparkle") == null, $"a file with {damage} was accepted");
    }

    [Fact]
    public void Pictures_of_another_version_are_not_read_and_are_removed()
    {
        Cache("old").Store("chip", fixture.Book["chip"]);
        var current = Cache("new");
        Assert.Null(current.TryLoad("chip"));
        current.Store("chip", fixture.Book["chip"]);
        // Called on the new version's cache: the old folder must go, while the picture just stored
        // under the new version must still load.
        current.RemoveStaleVersions();
        Assert.False(Directory.Exists(Cache("old").Folder));
        AssertSame(fixture.Book["chip"], current.TryLoad("chip"), "chip");
    }

    [Fact]
    public void A_damaged_or_missing_cache_is_painted_again_and_every_picture_matches_a_fresh_paint()
    {
        // Uses the book's real version, unlike the other tests, as the loader here works with the
        // real book.
        var cache = new ArtCache(_root, ArtBook.Version);
        Take(new ArtLoader(cache)); // fills the cache
        File.WriteAllBytes(Path.Combine(cache.Folder, "bg_play.px"), File.ReadAllBytes(Path.Combine(cache.Folder, "bg_play.px"))[..100]);
        // Byte 60 lies past the 48-byte header, so the header stays whole and just the pixels are
        // wrong.
        File.WriteAllBytes(Path.Combine(cache.Folder, "jewel_0.px"), Flip(File.ReadAllBytes(Path.Combine(cache.Folder, "jewel_0.px")), 60));
        File.Delete(Path.Combine(cache.Folder, "banner.px"));
        // Stands in for the folder of an earlier version; the loader is expected to remove it
        // along the way.
        Directory.CreateDirectory(Path.Combine(_root, "art-stale"));

        var taken = Take(new ArtLoader(cache));

        Assert.Equal(fixture.Book.Keys.Order(StringComparer.Ordinal), taken.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, painted) in fixture.Book)
        {
            // The with expression copies the record but would share its pixel array. Premultiply
            // works in place, so without the clone it would alter the fixture's picture for the
            // tests that follow.
            var expected = painted with { Pixels = (byte[])painted.Pixels.Clone() };
            ArtLoader.Premultiply(expected.Pixels);
            AssertSame(expected, taken[name], name);
        }
        // The three spoiled files must have been written anew. They are compared with the plain
        // paint, because the cache keeps pictures before premultiplying.
        foreach (var name in new[] { "bg_play", "jewel_0", "banner" }) AssertSame(fixture.Book[name], cache.TryLoad(name), name);
        Assert.False(Directory.Exists(Path.Combine(_root, "art-stale")));
    }

    static Dictionary<string, RgbaImage> Take(ArtLoader loader)
    {
        // Add throws on a repeated key, so a picture delivered twice fails the test.
        var taken = new Dictionary<string, RgbaImage>();
        while (loader.TryTake(wait: true, out var ready)) taken.Add(ready.Picture.Name, ready.Premultiplied);
        // Running out of pictures is not the end of the loader's work. The callers inspect or
        // spoil the cache folder next, so they must wait until it has finished.
        loader.Finished.Wait();
        return taken;
    }

    [Fact]
    public void A_cache_that_cannot_be_written_costs_a_repaint_and_nothing_else()
    {
        // A file where the folder should be: every write fails.
        Directory.CreateDirectory(_root);
        File.WriteAllText(Cache().Folder, "not a folder");
        // Storing must swallow the failure: an exception here would fail the test before the load
        // is tried.
        Cache().Store("chip", fixture.Book["chip"]);
        Assert.Null(Cache().TryLoad("chip"));
    }

    /// <summary>
    /// The data folder wins if given, then the XDG path, then .cache under the home folder. An
    /// empty or relative XDG path is passed over, as the last two cases show.
    /// </summary>
    [Theory]
    [InlineData("/tmp/d", "/xdg", "/home/u", "/tmp/d/cache")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/quibrel")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.cache/quibrel")]
    [InlineData(null, "", "/home/u", "/home/u/.cache/quibrel")]
    public void The_cache_lives_in_the_data_folder_given_else_in_the_users_cache_folder(string? dataDir, string? xdg, string? home, string expected) =>
        Assert.Equal(expected, ArtCache.DefaultRoot(dataDir, xdg, home));
}
