/*
 * Starts the game as a separate process with timed input scripts and judges it from outside: by
 * exit status, standard output and error, screenshots, a recording and a layout dump. A test
 * writes its script into a temporary folder, runs it through GameProcess, then reads what came
 * back. The scripts hold most of the checks themselves, in their expect and absent lines, so an
 * exit status of 0 already means that those held. Status 3 is a script that failed while playing,
 * 2 one refused before the start. The runs get separate data folders, so that saved progress from
 * one cannot change another.
 */
using System.Text.Json;

namespace Quibrel.Tests.Window;

/// <summary>Input scripts in the real window under Xvfb, and recordings made there replayed on the headless host.</summary>
public sealed class ScriptWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case a folder of its
    /// own, even when cases run at the same time.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-script-" + Guid.NewGuid().ToString("N"));

    public ScriptWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the full path because the game is given it on its command line and repeats it in
    /// error messages, which some tests match word for word.
    /// </summary>
    string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// A name used for the first time in a test gives an empty folder, and so a fresh profile. The
    /// same name twice would hand the second run the first one's saved data, since CreateDirectory
    /// accepts a folder that exists.
    /// </summary>
    string DataDir(string name) => Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;

    /// <summary>
    /// The result is the last line of standard output, as JSON, whatever was printed before it.
    /// Trim drops the final newline, without which Last would give an empty string. A run that
    /// printed nothing makes Parse throw, so check the exit code first to see the game's own error.
    /// </summary>
    static JsonElement Result(GameProcess.Result run) => JsonDocument.Parse(run.Out.Trim().Split('\n').Last()).RootElement;

    /// <summary>Plays a script in the window with a data folder of its own; checks that it ran through and gives its result line.</summary>
    JsonElement PlayedInWindow(string script, string data, params string[] args)
    {
        var run = GameProcess.Run(["--input", script, .. args, "--data-dir", DataDir(data)], underXvfb: true);
        // The game's standard error is the failure message, so a script line that was not met is
        // named in the test report.
        Assert.True(run.ExitCode == 0, run.Err);
        return Result(run);
    }

    [WindowFact]
    public void A_script_plays_from_home_to_a_level_in_the_window_and_its_recording_replays_headless_to_the_same_state()
    {
        var shot = Path.Combine(_dir, "play.png");
        var recording = Path.Combine(_dir, "recording.txt");
        var script = Write("play.txt", $"""
            seed 7
            at 3.6 click "ARCADE"
            at 3.6 click "WORLD 1"
            at 3.6 click "1"
            at 3.6 click "PLAY"
            at 3.6 expect "SCORE"
            at 8 drag 100 600 160 600
            at 9 drag 200 600 200 660
            at 10 tap 270 500
            at 10.2 tap 330 500
            at 10.5 pad Left
            at 10.6 pad A
            at 10.7 pad Down
            at 11 shot {shot}
            at 12 quit
            """);
        var window = GameProcess.Run(["--input", script, "--record", recording, "--data-dir", DataDir("window")], underXvfb: true);
        Assert.True(window.ExitCode == 0, window.Err);
        var played = Result(window);
        Assert.Equal("passed", played.GetProperty("result").GetString());
        // The script quits at 12 seconds and the game steps 60 frames for each, so exactly 720
        // frames must be counted, however slowly the machine draws.
        Assert.Equal(12 * 60, played.GetProperty("frames").GetInt64());

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The recording has to be a complete script: the seed to start from, the inputs with their
        // times, and the quit that ends the replay on the same frame.
        var recorded = File.ReadAllText(recording);
        Assert.Contains("seed 7", recorded);
        Assert.Contains("at 12 quit", recorded);
        Assert.Contains("at 10.6 pad A", recorded);

        var replay = GameProcess.Run(["--headless", "--input", recording, "--data-dir", DataDir("replay")], underXvfb: false);
        Assert.True(replay.ExitCode == 0, replay.Err);
        var replayed = Result(replay);
        // ToString lets one loop compare text and number fields alike. Equal hashes say the end
        // states agree; score and frames make a mismatch easier to read.
        foreach (var field in new[] { "hash", "score", "frames" })
            Assert.Equal(played.GetProperty(field).ToString(), replayed.GetProperty(field).ToString());
    }

    [WindowFact]
    public void A_level_lost_by_the_clock_offers_CONTINUE_and_plays_on_with_time_on_the_clock()
    {
        // The 20 seconds are granted at about 105, so some 15 are left at 110 and "14s" comes up
        // just after. Seeing it proves that the clock is running again, not merely that the panel
        // has gone.
        var lost = Path.Combine(_dir, "lost.png");
        var script = Write("continue.txt", $"""
            seed 3
            coins 200
            at 104 expect "TIME'S UP"
            at 104 expect "CONTINUE +20s"
            at 105 shot {lost}
            at 105 click "Continue"
            at 106 absent "TIME'S UP"
            at 110 expect "14s"
            at 111 quit
            """);
        var result = PlayedInWindow(script, "continue", "--level", "1", "--size", "360x640");
        Assert.Equal(("passed", "playing", 1), (result.GetProperty("result").GetString(), result.GetProperty("outcome").GetString(),
            result.GetProperty("continues").GetInt32()));
        Assert.Equal((360, 640), (Png.Read(lost).Width, Png.Read(lost).Height));
    }

    [WindowFact]
    public void At_home_with_the_remote_settings_HOW_TO_EARN_stands_clear_of_SETTINGS_and_Escape_closes_the_question_before_leaving()
    {
        // Has to outlive the run, as the game fetches its settings from it while playing; HOW TO
        // EARN is expected only at 3 seconds, which leaves time for the answer.
        using var server = new Quibrel.Tests.Online.TinyServer("50000/3100/1/2/3");
        var layout = Path.Combine(_dir, "home.json");
        // The first Escape opens the question and the second only closes it. The game must still
        // be running at 6 for the absent line to be checked, and it is the script's own quit that
        // ends the run.
        var script = Write("home.txt", $"""
            at 1 expect "ARCADE"
            at 3 expect "HOW TO EARN"
            at 4 layout {layout}
            at 4.5 key Escape
            at 5 expect "Leave the game?"
            at 5.5 key Escape
            at 6 absent "Leave the game"
            at 6.5 quit
            """);
        PlayedInWindow(script, "home", "--size", "540x960", "--server", server.Url.ToString());

        // The layout gives the controls' rectangles, so the overlap is tested on numbers and not
        // on pixels. Assert.Single also fails if a label is missing or appears twice.
        var home = Quibrel.Platform.Scripting.ScreenLayout.FromJson(File.ReadAllText(layout));
        var earn = Assert.Single(home.Controls, c => c.Label == "HOW TO EARN");
        var settings = Assert.Single(home.Controls, c => c.Label == "SETTINGS");
        Assert.False(earn.Rect.Overlaps(settings.Rect), $"{earn.Rect} overlaps {settings.Rect}");
        Assert.True(earn.Enabled);
    }

    [WindowFact]
    public void Each_boosters_first_tap_names_it_and_a_tap_that_cannot_act_says_why()
    {
        // Each card is closed before the next booster is tapped. Only the bomb is bought, which
        // leaves it waiting for a jewel: TimeBonus is then turned away with the reason, and a
        // second tap on the bomb returns its 30 coins. After that TimeBonus shows its own card.
        var script = Write("boosters.txt", """
            seed 3
            coins 500
            boosters 000000 0
            at 6 click "Swap"
            at 6 expect "RESHUFFLE"
            at 6.6 click "CLOSE"
            at 7 click "ColourClear"
            at 7 expect "COLOUR CLEAR"
            at 7.6 click "CLOSE"
            at 8 click "Bomb"
            at 8 expect "it blows up"
            at 8.6 click "BUY"
            at 9 click "TimeBonus"
            at 9 expect "Tap a jewel for the BOMB first"
            at 9.5 click "Bomb"
            at 9.5 expect "BOMB put away: 30 coins back"
            at 10 click "RowLightning"
            at 10 expect "ROW LIGHTNING"
            at 10.5 click "CLOSE"
            at 11 click "ColumnLightning"
            at 11 expect "COLUMN LIGHTNING"
            at 11.5 click "CLOSE"
            at 12 click "TimeBonus"
            at 12 expect "+20 SECONDS"
            at 12.5 click "CLOSE"
            at 13 quit
            """);
        Assert.Equal("passed", PlayedInWindow(script, "boosters", "--level", "1", "--size", "360x640").GetProperty("result").GetString());
    }

    /// <summary>
    /// The coins tell a hold from a tap. Enter goes down at 6.5, the card is still absent at 6.9
    /// and expected from 7.1, and after the release and Escape the count is still 500. The short
    /// Enter at 9 shows no card and leaves 470, the bomb's price of 30 paid.
    /// </summary>
    [WindowFact]
    public void Enter_held_on_a_focused_booster_shows_its_card_and_a_tap_of_Enter_buys_it_and_the_recording_keeps_the_hold()
    {
        var held = Path.Combine(_dir, "held.png");
        var recording = Path.Combine(_dir, "held.txt");
        // Four Tabs bring the ring from the coins to the bomb; its card was seen and buying agreed before.
        var script = Write("hold.txt", $"""
            seed 3
            coins 500
            boosters 001000 1
            at 6 key Tab
            at 6.1 key Tab
            at 6.2 key Tab
            at 6.3 key Tab
            at 6.5 key Enter down
            at 6.9 absent "it blows up"
            at 7.1 expect "it blows up"
            at 7.5 shot {held}
            at 7.6 key Enter up
            at 8 expect "BOMB"
            at 8.2 key Escape
            at 8.7 absent "it blows up"
            at 8.7 expect "500"
            at 9 key Enter
            at 9.5 absent "it blows up"
            at 9.5 expect "470"
            at 10 quit
            """);
        var window = GameProcess.Run(["--input", script, "--record", recording, "--level", "1", "--size", "360x640", "--data-dir", DataDir("hold")], underXvfb: true);
        Assert.True(window.ExitCode == 0, window.Err);
        var played = Result(window);
        Assert.Equal("passed", played.GetProperty("result").GetString());
        Assert.Equal((360, 640), (Png.Read(held).Width, Png.Read(held).Height));
        var recorded = File.ReadAllText(recording);
        // The line ending matters: without it "at 9 key Enter" would also match a line that went
        // on with "down" or "up", and a tap recorded as half a hold would pass.
        foreach (var line in new[] { "at 6.5 key Enter down", "at 7.6 key Enter up", "at 9 key Enter" })
            Assert.Contains(line + Environment.NewLine, recorded);

        // The same script on the headless host comes to the same state.
        var headless = GameProcess.Run(["--headless", "--input", script, "--level", "1", "--data-dir", DataDir("hold-headless")], underXvfb: false);
        Assert.True(headless.ExitCode == 0, headless.Err);
        // The window was 360 x 640 and this run is given no size, so the hash must not depend on
        // the window's size.
        Assert.Equal(played.GetProperty("hash").GetString(), Result(headless).GetProperty("hash").GetString());
    }

    /// <summary>
    /// The key press at 9.5 must change the guide's wording to the keyboard's. SKIP has to end the
    /// whole guide: the later absent line checks that no further step turns up.
    /// </summary>
    [WindowFact]
    public void A_fresh_profiles_level_one_shows_the_guide_of_the_swap_in_the_players_own_controls_and_SKIP_ends_it()
    {
        var script = Write("guide.txt", """
            seed 3
            guide 00000
            at 6 expect "swap"
            at 9 expect "BE READY TO PLAY"
            at 9.5 key Left
            at 9.7 expect "arrows to a jewel, Enter"
            at 10 click "SKIP"
            at 10.5 absent "Swap"
            at 12 absent "BE READY TO PLAY"
            at 12.5 quit
            """);
        Assert.Equal("passed", PlayedInWindow(script, "guide", "--level", "1", "--size", "360x640").GetProperty("result").GetString());
    }

    [WindowFact]
    public void A_script_whose_expectation_is_not_met_exits_with_status_three_naming_the_line()
    {
        var script = Write("fails.txt", "at 0 expect \"QUIBREL\"\nat 0.5 expect \"LEVEL COMPLETE\"\nat 9 quit\n");
        var run = GameProcess.Run(["--input", script, "--data-dir", DataDir("fails")], underXvfb: true);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains($"{script}:2: at 0.5 expect \"LEVEL COMPLETE\": no visible text containing \"LEVEL COMPLETE\" within 5 s", run.Err);
        // A failed script still prints its result line. PlayedInWindow cannot be used here, as it
        // insists on status 0.
        Assert.Equal("failed", Result(run).GetProperty("result").GetString());
    }

    [WindowFact]
    public void A_shot_into_a_folder_that_does_not_exist_fails_its_line_and_makes_no_folder()
    {
        // Two levels are missing: the message must name the inner folder, while the last check
        // looks for the outer one, which would exist if any part of the path had been created.
        var missing = Path.Combine(_dir, "no-such-folder", "deeper");
        var script = Write("shot.txt", $"at 0.5 shot {Path.Combine(missing, "home.png")}\nat 1 quit\n");
        var run = GameProcess.Run(["--input", script, "--scene", "HomeScene", "--data-dir", DataDir("shot")], underXvfb: true);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains($"{script}:1: ", run.Err);
        Assert.Contains($"the folder {missing} does not exist", run.Err);
        Assert.False(Directory.Exists(Path.Combine(_dir, "no-such-folder")));
    }

    [Theory]
    [InlineData("nul", "line 2: holds a NUL byte")]
    [InlineData("pipe", "is not a regular file")]
    public void A_script_that_is_no_text_file_is_refused_in_one_line_before_the_game_starts(string kind, string reason)
    {
        var script = Path.Combine(_dir, kind + ".txt");
        if (kind == "nul") File.WriteAllText(script, "at 1 quit\nat 2 type \"a\0b\"\n");
        else using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [script])!) mkfifo.WaitForExit();
        var run = GameProcess.Run(["--headless", "--input", script, "--data-dir", DataDir(kind)], underXvfb: false);
        Assert.Equal(2, run.ExitCode);
        // Other lines may stand on standard error, but exactly one may carry the game's own
        // prefix.
        Assert.Contains(reason, Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("quibrel:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_bad_script_is_refused_before_the_game_starts()
    {
        var script = Write("bad.txt", "at 1 click \"ARCADE\"\n\nat 2 wiggle\n");
        var run = GameProcess.Run(["--headless", "--input", script, "--data-dir", DataDir("bad")], underXvfb: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"{script}: line 3: unknown action 'wiggle'", run.Err);
        // No result line either: the script is read as a whole before anything plays, so the valid
        // first line is not carried out.
        Assert.Equal("", run.Out);
    }

    [WindowFact]
    public void Tab_draws_the_focus_ring_round_arcade_on_the_home_screen_and_a_click_takes_it_away()
    {
        var before = Path.Combine(_dir, "before.png");
        var ringed = Path.Combine(_dir, "ringed.png");
        var clicked = Path.Combine(_dir, "clicked.png");
        // The tap at (10, 300) lies left of ARCADE and above it, so it takes the ring away without
        // pressing the button.
        var script = Write("ring.txt", $"""
            at 2 shot {before}
            at 2.1 key Tab
            at 2.3 shot {ringed}
            at 2.4 tap 10 300
            at 2.6 shot {clicked}
            at 2.7 quit
            """);
        var run = GameProcess.Run(["--input", script, "--scene", "HomeScene", "--data-dir", DataDir("ring")], underXvfb: true);
        Assert.True(run.ExitCode == 0, run.Err);

        // ARCADE stands at 120..420 x 450..538 on the 540 x 960 window; the ring runs just outside it.
        static int Gold(Png png) =>
            Enumerable.Range(428, 22).Count(y => IsGold(png.Pixel(270, y))) + Enumerable.Range(100, 20).Count(x => IsGold(png.Pixel(x, 494)));
        // Strong red, fair green and little blue: white fails on its blue, and a pure red on its
        // green.
        static bool IsGold((byte R, byte G, byte B) p) => p.R > 190 && p.G > 150 && p.B < 120;
        Assert.Equal(0, Gold(Png.Read(before)));
        // Gold looks at 42 pixels: 22 down the button's middle column above its top edge, and 20
        // along its middle row left of it. A ring 2 to 10 pixels thick crossing both strips gives
        // 4 to 20; more would mean a gold area, not a line.
        Assert.InRange(Gold(Png.Read(ringed)), 4, 20);
        Assert.Equal(0, Gold(Png.Read(clicked)));
    }
}
