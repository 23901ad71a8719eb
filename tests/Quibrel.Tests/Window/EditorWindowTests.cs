/*
 * Plays one scripted session in the editor's window and checks it against the game's log, the
 * layout it wrote and a second, headless run. The script builds a small level, loses it through
 * TEST, raises its clock and starts CHECK. Share codes taken from the log show which level each
 * step really used. The checked code then goes to --autoplay, and the results printed there must
 * agree with the text on the screen.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quibrel.Tests.Window;

/// <summary>
/// The editor in the real window under Xvfb: a level made there is played by TEST and its lose
/// panel comes back to the editor; CHECK has the bot play it in a child game and shows what that
/// child found, which the same runs on the command line give again.
/// </summary>
public sealed class EditorWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("quibrel-editor-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_level_made_in_the_editor_is_tested_lost_and_checked_by_the_bot_in_a_child_game()
    {
        var shot = Path.Combine(_dir, "checked.png");
        var layout = Path.Combine(_dir, "checked.json");
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        var script = Path.Combine(_dir, "editor.txt");
        // Eight clicks on "-", at 2.2, 2.3 and so on up to 2.9, so they are done before the script
        // expects "20 s" at 3.1.
        var clockDown = string.Join("\n", Enumerable.Range(0, 8).Select(i => $"at {2.2 + i * 0.1:0.0} click \"-\""));
        // The tap at 192 104 lands on the name field in a 540 x 960 window, so the typed text
        // becomes the level's name. The short clock lets the level run out by itself, with no
        // moves made, before the wait for "RETRY" ends.
        File.WriteAllText(script, $"""
            seed 4
            at 1 expect "ARCADE"
            at 1.2 click "CREATE"
            at 1.5 expect "LEVEL EDITOR"
            at 1.6 click "Tool HOLE"
            at 1.7 click "Cell R1C1"
            at 1.75 click "Tool HOLE"
            at 1.8 click "Cell R9C7"
            at 1.9 tap 192 104
            at 2 type "Frost"
            {clockDown}
            at 3.1 expect "20 s"
            at 3.2 click "TEST"
            at 3.5 expect "SCORE"
            at 20 expect "RETRY" within 30
            at 20.5 click "Home"
            at 21 expect "LEVEL EDITOR"
            at 21.2 click "+"
            at 21.3 click "+"
            at 21.4 click "CHECK"
            at 21.5 expect "Checking with the bot"
            at 21.6 expect "Bot: won" within 300
            at 21.7 shot {shot}
            at 21.7 layout {layout}
            at 21.8 quit
            """);

        // The two long waits alone may take 30 and 300 seconds, so the default limit of 120 would
        // be too short.
        var run = GameProcess.Run(["--input", script, "--data-dir", data], underXvfb: true, timeoutSeconds: 400);

        Assert.True(run.ExitCode == 0, run.Err + run.Out);
        var log = File.ReadAllText(Path.Combine(data, "quibrel.log"));
        var tested = Regex.Match(log, @"Editor: testing ""Frost"" \(code:([A-Za-z0-9_-]+)\)").Groups[1].Value;
        var checkedCode = Regex.Match(log, @"Editor: checking code:([A-Za-z0-9_-]+)").Groups[1].Value;
        var played = Quibrel.Community.ShareCode.Decode(tested);
        // Cells is indexed by column, then by row counted from the bottom: R1C1 is [0, 8] and R9C7
        // is [6, 0]. Both were made holes and read 0, while the untouched [3, 4] reads 1.
        Assert.Equal((20, 0, 0, 1), (played.Clock, played.Cells[0, 8], played.Cells[6, 0], played.Cells[3, 4]));
        // Two clicks on "+" after the test took the clock from 20 to 40, so the level came back
        // from TEST still open to editing.
        Assert.Equal(40, Quibrel.Community.ShareCode.Decode(checkedCode).Clock);

        // What the screen shows is what the bot's runs of that code give on the command line.
        var lines = GameProcess.Run(["--headless", "--autoplay", "code:" + checkedCode, "--seed", "1", "--runs", "10",
            "--data-dir", Directory.CreateDirectory(Path.Combine(_dir, "cli")).FullName], underXvfb: false, timeoutSeconds: 300);
        Assert.True(lines.ExitCode == 0, lines.Err);
        // Autoplay prints one JSON object per line, one for each run.
        var runs = lines.Out.Trim().Split('\n').Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var wins = runs.Count(r => r.GetProperty("result").GetString() == "won");
        // Kept in run order and joined by spaces, because the screen's text is compared literally.
        var rebuilds = string.Join(" ", runs.Select(r => r.GetProperty("reshuffles").GetInt32()));
        var texts = JsonDocument.Parse(File.ReadAllText(layout)).RootElement.GetProperty("texts").EnumerateArray()
            .Select(t => t.GetProperty("text").GetString()!).ToList();
        // With ten runs, wins times ten is the percentage: 7 wins must read "Bot: won 7 of 10
        // (70%)". StartsWith lets the text go on after that.
        Assert.Contains(texts, t => t.StartsWith($"Bot: won {wins} of 10 ({wins * 10}%)", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("Rebuilds per run: " + rebuilds, StringComparison.Ordinal));
        Assert.Contains("Level checked: Bot: won " + wins + " of 10", log);

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
    }
}
