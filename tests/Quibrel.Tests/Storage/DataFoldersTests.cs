/*
 * Checks which folder is chosen for the game's data, and that it is created for the user alone.
 * Resolve takes the override, the XDG data directory and the home directory as arguments, so the
 * tests need not touch the environment. The first usable one wins, in that order.
 */
using System.Runtime.Versioning;
using Quibrel.Platform.Storage;

namespace Quibrel.Tests.Storage;

// File modes are part of what these check; the game's desktop is Unix.
[UnsupportedOSPlatform("windows")]
public sealed class DataFoldersTests : IDisposable
{
    readonly TempDir _root = new();

    public void Dispose() => _root.Dispose();

    // Paths are relative to the test's root; null stays null.
    public static TheoryData<string?, string?, string?, string> Cases => new()
    {
        { "profile", "xdg", "home", "profile" },
        { null, "xdg", "home", "xdg/quibrel" },
        { "", "xdg", "home", "xdg/quibrel" },
        { null, null, "home", "home/.local/share/quibrel" },
        { null, "", "home", "home/.local/share/quibrel" },
        { null, "relative/xdg", "home", "home/.local/share/quibrel" },
    };

    /// <summary>
    /// Null, empty and "relative" paths go to Resolve unchanged, as those are the cases under test.
    /// So "relative/xdg" arrives still relative and must be passed over for the home directory.
    /// </summary>
    string? Under(string? path) =>
        string.IsNullOrEmpty(path) || path.StartsWith("relative") ? path : Path.Combine(_root.Path, path);

    [Theory, MemberData(nameof(Cases))]
    public void ResolvesAndCreatesAPrivateFolder(string? overrideDir, string? xdg, string? home, string expected)
    {
        var folder = DataFolders.Resolve(Under(overrideDir), Under(xdg), Under(home));

        Assert.Equal(Path.Combine(_root.Path, expected), folder);
        Assert.True(Directory.Exists(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(folder));
    }

    [Fact]
    public void RelativeOverrideBecomesAbsolute()
    {
        // The path leads from the current directory to the temporary one, so only resolving it
        // against the current directory gives the expected result.
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, Path.Combine(_root.Path, "p"));
        Assert.Equal(Path.Combine(_root.Path, "p"), DataFolders.Resolve(relative, null, null));
    }

    [Fact]
    public void NoHomeAndNoOverrideIsAnError() =>
        Assert.Throws<InvalidOperationException>(() => DataFolders.Resolve(null, null, null));
}
