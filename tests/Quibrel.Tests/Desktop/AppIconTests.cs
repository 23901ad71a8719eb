/*
 * Checks the application icon and the command-line flags used for packaging. The icon tests paint
 * in memory and sample a few telling pixels. The flag tests start the real executable and judge it
 * by exit code, output and the files it leaves in a temporary folder.
 */
using Quibrel.Desktop.Art;
using Quibrel.Tests.Window;

namespace Quibrel.Tests.Desktop;

public sealed class AppIconTests
{
    public static IEnumerable<object[]> Sizes() => AppIcon.ThemeSizes.Select(s => new object[] { s });

    static (byte R, byte G, byte B, byte A) At(RgbaImage img, int x, int y)
    {
        // Four bytes per pixel, row by row. In a 16-pixel icon, (2, 8) starts at (8 * 16 + 2) * 4
        // = 520.
        var i = (y * img.Width + x) * 4;
        return (img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2], img.Pixels[i + 3]);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Icon_is_a_rounded_tile_with_the_golden_star_at_its_centre(int size)
    {
        var img = AppIcon.Paint(size);
        Assert.Equal((size, size, size * size * 4), (img.Width, img.Height, img.Pixels.Length));
        // The tile's corners are rounded off, so the square's corners stay see-through.
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.True(At(img, x, y).A < 40, $"{size}px: corner ({x}, {y}) is {At(img, x, y)}");
        // The tile is opaque where the star is not: halfway up the left edge.
        Assert.Equal(255, At(img, size / 8, size / 2).A);
        // The star's body is gold: red and green well above blue.
        var (r, g, b, a) = At(img, size / 2, size / 2);
        // Compares channels with each other instead of with one fixed colour, so small changes of
        // shade pass but a grey or blue centre does not.
        Assert.True(a == 255 && r > b + 60 && g > b + 30, $"{size}px: centre is ({r}, {g}, {b}, {a})");
    }

    [Theory]
    [InlineData(15)]
    [InlineData(1025)]
    public void Sizes_outside_what_a_desktop_asks_for_are_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Paint(size));
}

/// <summary>The flags the release build and the packages rely on, through the real executable.</summary>
public sealed class ReleaseFlagsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder name. The folder
    /// itself is not created here.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-release-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The version test never creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Version_prints_the_version_and_the_build_id_without_a_display()
    {
        // No virtual display is started and both display variables are null, so the flag has to be
        // answered without opening a window.
        var run = GameProcess.Run(["--version"], underXvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == 0, run.Err);
        // The pattern is anchored at both ends, so any extra line on standard output fails the
        // test.
        Assert.Matches(@"^quibrel \d+\.\d+\.\d+ \(build [0-9A-Za-z.\-]+\)\r?\n$", run.Out);
    }

    [Fact]
    public void Icons_are_written_as_pngs_in_the_icon_themes_layout()
    {
        var run = GameProcess.Run(["--icons", _dir], underXvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(run.ExitCode == 0, run.Err);
        foreach (var size in AppIcon.ThemeSizes)
        {
            // Reading the picture back proves both that the path follows the size/apps layout and
            // that the pixels have the size the folder name promises.
            var png = Png.Read(Path.Combine(_dir, $"{size}x{size}", "apps", "quibrel.png"));
            Assert.Equal((size, size), (png.Width, png.Height));
        }
    }

    [Fact]
    public void Icons_into_a_folder_that_cannot_be_made_fail_with_a_message()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "file");
        // A plain file stands where the folder should be, so no size folder can be created beneath
        // it.
        File.WriteAllText(blocker, "");
        var run = GameProcess.Run(["--icons", blocker], underXvfb: false);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("cannot write the icons", run.Err);
    }
}
