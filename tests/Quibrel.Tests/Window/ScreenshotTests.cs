namespace Quibrel.Tests.Window;

/// <summary>The real executable in a window under Xvfb: what the player would see.</summary>
public sealed class ScreenshotTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-window-" + Guid.NewGuid().ToString("N"));

    public ScreenshotTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Board geometry of the play scene at 540 x 960, as the play camera fits it.
    static readonly float UnitsPerPixel = 2f * Quibrel.Stage.ScreenFit.PlayCameraSizeFor(540, 960) / 960f;

    /// <summary>The window pixel at (<paramref name="dx"/>, <paramref name="dy"/>) cells from the middle of a cell, y up.</summary>
    static (int X, int Y) CellCentre(int col, int row, float dx = 0f, float dy = 0f)
    {
        // The camera's centre falls on the middle of the window, (270, 480). World y grows upwards
        // and pixel y downwards, so the vertical offset is subtracted. The numbers hold only for a
        // 540 x 960 window, which the test checks before it samples.
        var centre = Quibrel.Stage.ScreenFit.PlayCameraCentre;
        var wx = Quibrel.Board.CellScript.RestX + col + dx;
        var wy = Quibrel.Stage.ScreenFit.PlayBoardY + row + dy;
        return ((int)MathF.Round(270f + (wx - centre.X) / UnitsPerPixel), (int)MathF.Round(480f - (wy - centre.Y) / UnitsPerPixel));
    }

    /// <summary>
    /// Straight-line distance between two colours: 0 when equal, about 442 from black to white. A
    /// difference of 30 in one channel alone gives 30.
    /// </summary>
    static float Distance((float R, float G, float B) a, (float R, float G, float B) b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [WindowFact]
    public void Level_one_at_three_seconds_shows_the_grid_at_rest_with_every_layer_colour_a_lock_and_ice()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var run = GameProcess.Run(["--screenshot", shot, "--scene", "PlayScene", "--level", "1", "--seconds", "3", "--data-dir", data], underXvfb: true);
        // Checked before the picture is opened, so a crash is reported with the game's error
        // output and not as a missing file.
        Assert.True(run.ExitCode == 0, run.Err);
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // Level 1's top row reads 0 1 2 3 2 1 0: a hole, then gray, blue and red blocks.
        var red = png.Average(CellCentre(3, 8).X, CellCentre(3, 8).Y, 6);
        var blue = png.Average(CellCentre(2, 8).X, CellCentre(2, 8).Y, 6);
        var gray = png.Average(CellCentre(1, 8).X, CellCentre(1, 8).Y, 6);
        // The colours are judged by the gaps between channels, not by exact values, which leaves
        // room for texture and shading.
        Assert.True(red.R > red.B + 40 && red.R > red.G + 30, $"red block looks {red}");
        Assert.True(blue.B > blue.R + 40, $"blue block looks {blue}");
        Assert.True(MathF.Abs(gray.R - gray.B) < 40 && MathF.Abs(gray.R - gray.G) < 40, $"gray block looks {gray}");

        // A gray block under a lock (row 5, column 2) and under ice (row 6, column 1): each overlay shows
        // where it is drawn (the padlock in the lower left corner, the frost on the ice's rim), while the
        // middle of the iced cell still shows the block beneath, as it shows a jewel's colour.
        var padlock = CellCentre(2, 5, -0.29f, -0.29f);
        // The offsets are fractions of a cell with y up, so this is the upper left of the cell,
        // while the padlock's point lies to the lower left.
        var frost = CellCentre(1, 6, -0.36f, 0.36f);
        var icedMiddle = CellCentre(1, 6);
        var locked = png.Average(padlock.X, padlock.Y, 4);
        var iced = png.Average(frost.X, frost.Y, 4);
        var seenThrough = png.Average(icedMiddle.X, icedMiddle.Y, 10);
        // The gray block in row 6, column 0 has no overlay and is the reference for the three
        // comparisons below: the padlock and the frost must differ from it, the middle of the ice
        // must stay close to it.
        var bare = png.Average(CellCentre(0, 6).X, CellCentre(0, 6).Y, 10);
        Assert.True(Distance(locked, bare) > 25, $"padlock {locked} vs bare {bare}");
        Assert.True(Distance(iced, bare) > 25, $"frost {iced} vs bare {bare}");
        Assert.True(Distance(seenThrough, bare) < 30, $"middle of the ice {seenThrough} vs bare {bare}");
    }

    [WindowFact]
    public void A_second_run_on_the_same_data_folder_skips_the_first_run()
    {
        // Both rounds share this folder; that is what makes the second one a second run.
        var data = Path.Combine(_dir, "data");
        for (var i = 0; i < 2; i++)
        {
            var run = GameProcess.Run(["--screenshot", Path.Combine(_dir, $"home{i}.png"), "--scene", "HomeScene", "--seconds", "0.5", "--data-dir", data], underXvfb: true);
            Assert.True(run.ExitCode == 0, run.Err);
        }
        var log = File.ReadAllLines(Path.Combine(data, "quibrel.log"));
        // Two starts in one file also show that the second run adds to the log and does not
        // replace it.
        Assert.Equal(2, log.Count(l => l.Contains("Quibrel starting")));
        Assert.Single(log, l => l.Contains("First run"));
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }

    [WindowFact]
    public void With_a_null_sound_card_the_audio_path_runs_in_full()
    {
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        // ALSA reads its user settings from HOME, so the child is given a home whose default
        // device discards the sound. The test then needs no sound card.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var data = Path.Combine(_dir, "data");
        var run = GameProcess.Run(["--screenshot", Path.Combine(_dir, "menu.png"), "--scene", "HomeScene", "--seconds", "1", "--data-dir", data],
            underXvfb: true, new Dictionary<string, string?> { ["HOME"] = home });
        Assert.True(run.ExitCode == 0, run.Err);
        var log = File.ReadAllText(Path.Combine(data, "quibrel.log"));
        // The counts are part of the expected text, so adding or removing a sound means changing
        // them here too.
        Assert.Contains("audio ready: 22 effects, 4 music tracks", log);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_fails()
    {
        // A null value makes GameProcess.Start remove the variable from the child's environment,
        // even when the tests themselves run on a desktop.
        var run = GameProcess.Run(["--data-dir", Path.Combine(_dir, "data")], underXvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.NotEqual(0, run.ExitCode);
        // Only lines with the game's own prefix are counted, so output from libraries does not
        // upset the check.
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("quibrel:")).ToArray();
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }

    [WindowFact]
    public void A_display_without_an_OpenGL_3_3_context_is_said_in_one_line_instead_of_a_crash()
    {
        // Xvfb draws through Mesa, which can be told to offer no more than OpenGL 2.1.
        var run = GameProcess.Run(["--data-dir", Path.Combine(_dir, "old-gl")], underXvfb: true,
            new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });
        Assert.Equal(1, run.ExitCode);
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("quibrel:")).ToArray();
        Assert.Contains("offers no OpenGL 3.3 context", Assert.Single(lines));
    }

    [Theory]
    [InlineData("--level", "0", "--level takes a whole number from 1 to 297")]
    [InlineData("--size", "12x", "--size takes WIDTHxHEIGHT")]
    [InlineData("--scene", "Nowhere", "unknown scene 'Nowhere'")]
    [InlineData("--seconds", "-1", "--seconds takes a number")]
    public void Bad_arguments_are_refused_with_a_clear_message(string flag, string value, string message)
    {
        var run = GameProcess.Run([flag, value], underXvfb: false);
        // Status 2 means the input was refused, as it does for a bad script in ScriptWindowTests,
        // and differs from the 3 of an expectation not met.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Err);
    }
}
