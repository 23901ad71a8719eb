namespace Quibrel.Tests.Window;

/// <summary>SHARE in the real window: the picture is taken from the screen as drawn and lands whole in the pictures folder.</summary>
public sealed class ShareWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-sharewin-" + Guid.NewGuid().ToString("N"));

    public ShareWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Share_on_the_lose_panel_saves_the_window_in_the_desktops_pictures_folder_and_says_where()
    {
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        var config = Directory.CreateDirectory(Path.Combine(home, ".config")).FullName;
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        var script = Path.Combine(_dir, "share.txt");
        File.WriteAllText(script, """
            at 100 expect "TIME'S UP"
            at 103 click "SHARE"
            at 103 expect "Picture saved in ~/Bilder"
            at 104 quit
            """);
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = config };
        var run = GameProcess.Run(["--input", script, "--level", "1", "--data-dir", Path.Combine(_dir, "data")], underXvfb: true, env);
        Assert.True(run.ExitCode == 0, run.Err);

        var picture = Assert.Single(Directory.GetFiles(Path.Combine(home, "Bilder")));
        Assert.Matches(@"/quibrel-screenshot-\d{8}-\d{6}\.png$", picture);
        var png = Png.Read(picture);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The frame as drawn, the lose panel's violet in its middle, not an empty buffer.
        var (r, g, b) = png.Average(270, 440, 12);
        Assert.True(b > g + 40 && b > r, $"the picture's middle is ({r}, {g}, {b})");
    }
}
