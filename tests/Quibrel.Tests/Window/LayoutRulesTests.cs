/*
 * Walks the game through its screens by script at several window sizes, has it write each screen's
 * layout as JSON and checks those files against a few geometric rules. The theory points the
 * layout lines of a Walk at files in that run's folder, Play prepares the data folder, server and
 * arguments and runs the game, and LayoutRules.Faults judges what was written. Faults are
 * collected over all walks and asserted once, so a single failure lists what is wrong at that
 * size. A new screen needs a layout line in a walk, placed after the steps that open it.
 */
using System.Globalization;
using Quibrel.Platform.Scripting;
using Quibrel.Tests.Online;

namespace Quibrel.Tests.Window;

/// <summary>
/// Every screen and panel, at every window shape a player is likely to use, read through the
/// layout the game writes: no two controls overlap, every control lies inside the window, no text is
/// drawn smaller than 11 px and no text runs over the picture or button it is drawn on.
/// </summary>
public sealed class LayoutRulesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("quibrel-layout-rules-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Measured in window pixels. Exactly 11 passes, since the check is a strict less-than.
    /// </summary>
    public const float SmallestText = 11f;

    /// <summary>
    /// Width, then height. The shapes run from tall to wide, so the canvas is limited by the
    /// window's width in some and by its height in others.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 360, 640 }, { 540, 960 }, { 800, 600 }, { 1280, 720 }, { 1920, 1080 } };

    /// <summary>
    /// One run of the game in the window: the script's "layout NAME" lines name the screens it reads
    /// (the file goes into the run's folder). A drag across the middle turns a page.
    /// </summary>
    sealed record Walk(string Name, Func<int, int, string> Script, bool RemoteSettings = false, bool EveryLevelOpen = false, bool WonLevelOne = false,
        bool Levels = false);

    /// <summary>A shipped map's share code, for the community screen's lists.</summary>
    static string Code => Quibrel.Community.ShareCode.OfMapFile(Path.Combine(Level.RunSession.ShippedContent, "Maps", "frost_01.txt"), 40);

    /// <summary>A level server with a full list of levels, their names and authors as long as a row allows, and a board.</summary>
    static Community.FakeLevelServer LevelServer()
    {
        // The first level keeps a short name because the walk finds and clicks it by that text.
        // The others carry long names to strain the row's width.
        var levels = Enumerable.Range(1, 6).Select(i => Community.FakeLevelServer.Level(i.ToString(CultureInfo.InvariantCulture), Code,
            i == 1 ? "Frosty Start" : "Locks and Keys and Even More Locks Galore " + i, "cassandra_the_great_builder", 56012, 9001, 1234567));
        // Values fall as the rank grows: 99998 for rank 1 down to 99994 for rank 5. The doubled
        // dollar sign keeps single braces as plain JSON and makes {{i}} the placeholder.
        var board = string.Join(",", Enumerable.Range(1, 5).Select(i => $$"""{"rank":{{i}},"user_name":"a_very_long_player_name_{{i}}","value":{{99999 - i}},"continued":false}"""));
        return new Community.FakeLevelServer()
            .Route("GET /levels", Community.FakeLevelServer.Envelope("{\"levels\":[" + string.Join(",", levels) + "]}"))
            .Route("GET /scores/top", Community.FakeLevelServer.Envelope($$"""{"board":"level","entries":[{{board}}],"you":null}"""));
    }

    /// <summary>The editor's name field in window pixels: the canvas fits the window, centred.</summary>
    static string EditorNameField(int w, int h)
    {
        // The smaller ratio wins, so the whole 540 x 960 canvas fits. The field lies 78 canvas
        // units left of the centre and 376 above it. At 800 x 600 the scale is 0.625, which gives
        // "351 65"; at 540 x 960 it is 1, which gives "192 104".
        var k = Math.Min(w / 540f, h / 960f);
        return string.Create(CultureInfo.InvariantCulture, $"{w / 2f - 78f * k:0} {h / 2f - 376f * k:0}");
    }

    /// <summary>
    /// Drags leftwards at mid-height, from 85% to 15% of the width, so it fits any window size. At
    /// 540 x 960 this is "drag 459 480 81 480".
    /// </summary>
    static string TurnPage(int w, int h) => $"drag {w * 0.85f:0} {h / 2} {w * 0.15f:0} {h / 2}";

    /// <summary>
    /// Each walk is a game process of its own with a fresh data folder, so no walk depends on what
    /// another saved. Layout names become file names, so they must differ within a walk. They must
    /// also differ between walks, because pictures from all of them go into one folder when
    /// QUIBREL_SCREENS is set.
    /// </summary>
    static readonly Walk[] Walks =
    [
        new("menus and a level", (_, _) => """
            seed 5
            boosters 000000 0
            at 0.5 layout splash
            at 1 expect "ARCADE"
            at 4 layout home
            at 4.5 click "SHOP"
            at 6 layout shop
            at 6.5 click "$0.99"
            at 8 layout store-sheet
            at 8.5 click "Cancel"
            at 9 click "CLOSE"
            at 10 click "WATCH AD  +5"
            at 12 layout house-ad
            at 21 click "X"
            at 22 click "SPIN"
            at 24 layout wheel
            at 24.5 key Escape
            at 25 click "SETTINGS"
            at 27 layout settings
            at 27.5 click "?"
            at 29 layout controls-card
            at 29.5 key Escape
            at 30 key Escape
            at 31 click "LEADERBOARDS"
            at 34 layout leaderboards
            at 34.5 key Escape
            at 35 click "Login"
            at 37 layout account-sign-up
            at 37.5 click "Have an account? LOGIN"
            at 39 layout account-login
            at 39.5 key Escape
            at 40.5 key Escape
            at 42 layout leave-question
            at 42.5 click "NO"
            at 43 click "ARCADE"
            at 46 layout world-select
            at 46.5 click "WORLD 1"
            at 49 layout level-map
            at 49.5 click "1"
            at 51 layout level-panel
            at 51.5 click "PLAY"
            at 55 layout level-in-play
            at 55.5 key Escape
            at 57 layout pause
            at 57.5 click "RESUME"
            at 58.5 click "Bomb"
            at 60 layout booster-card
            at 60.5 click "CLOSE"
            at 180 expect "RETRY"
            at 182 layout lose
            at 182.5 quit
            """),
        new("the first level's guide", (_, _) => """
            seed 3
            guide 00000
            at 1 expect "ARCADE"
            at 1.5 click "ARCADE"
            at 3 click "WORLD 1"
            at 5 click "1"
            at 6.5 click "PLAY"
            at 14 expect "Swap"
            at 15 layout guide
            at 15.5 quit
            """),
        new("remote settings", (_, _) => """
            at 1 expect "ARCADE"
            at 3 expect "HOW TO EARN"
            at 4 layout home-with-remote-settings
            at 4.5 click "HOW TO EARN"
            at 6.5 layout how-to-earn
            at 7 quit
            """, RemoteSettings: true),
        new("the last level", (w, h) => $"""
            at 1 expect "ARCADE"
            at 2 click "ARCADE"
            at 4 {TurnPage(w, h)}
            at 5.5 {TurnPage(w, h)}
            at 7.5 click "WORLD 3"
            at 12 {TurnPage(w, h)}
            at 13.5 {TurnPage(w, h)}
            at 15 {TurnPage(w, h)}
            at 16.5 {TurnPage(w, h)}
            at 18.5 click "99"
            at 20 layout level-297-panel
            at 20.5 quit
            """, EveryLevelOpen: true),
        new("the editor", (w, h) => $"""
            at 1 expect "ARCADE"
            at 1.5 click "CREATE"
            at 2 expect "LEVEL EDITOR"
            at 2.2 click "Tool LOCK"
            at 2.3 click "Cell R2C3"
            at 2.4 tap {EditorNameField(w, h)}
            at 2.5 type "Frost"
            at 2.8 click "SAVE"
            at 3 layout editor
            at 3.2 click "CHECK"
            at 3.3 expect "Bot: won" within 300
            at 3.4 layout editor-checked
            at 3.6 click "MY LEVELS"
            at 5 layout my-levels
            at 5.5 quit
            """),
        new("the community screen", (_, _) => """
            at 1 expect "ARCADE"
            at 2 click "COMMUNITY"
            at 4 expect "Frosty Start"
            at 4.5 layout community
            at 5 click "Frosty Start"
            at 7 expect "a_very_long_player_name_1"
            at 7 layout level-card
            at 7.5 click "CLOSE"
            at 8 key BackTab
            at 8.2 key BackTab
            at 8.4 key BackTab
            at 8.6 type "1ABC"
            at 8.8 key Enter
            at 9.5 expect "cut short"
            at 9.5 layout community-code-refused
            at 10 quit
            """, Levels: true),
        new("the community screen offline", (_, _) => """
            at 1 expect "ARCADE"
            at 2 click "COMMUNITY"
            at 4 expect "OFFLINE"
            at 4.5 layout community-offline
            at 5 quit
            """),
        new("a level won", (w, h) => $"""
            at 45 expect "LEVEL COMPLETE"
            at 46 size {w} {h}
            at 48 layout win
            at 48.5 click "RATE"
            at 50 layout rate-question
            at 50.5 quit
            """, WonLevelOne: true),
    ];

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void Every_screen_keeps_the_layout_rules(int width, int height)
    {
        // Gathered across walks instead of asserted at once, so a broken screen does not hide
        // faults in later ones.
        var faults = new List<string>();
        foreach (var walk in Walks)
        {
            var run = Directory.CreateDirectory(Path.Combine(_dir, $"{walk.Name.Replace(' ', '-')}-{width}x{height}")).FullName;
            var screens = new List<string>();
            // Select runs lazily, and the lambda fills screens as it goes. Join reads it to the
            // end, so the list is complete before Play starts.
            var script = string.Join("\n", walk.Script(width, height).Split('\n').Select(line =>
            {
                // A layout line has exactly four words, such as "at 4 layout home", and becomes
                // "at 4 layout" followed by the path of home.json in the run's folder. A line of
                // any other form is passed on unchanged, so a screen name containing a space would
                // not be picked up.
                var words = line.Trim().Split(' ');
                if (words is not [_, _, "layout", var name]) return line;
                screens.Add(name);
                var layout = $"{words[0]} {words[1]} layout {Path.Combine(run, name + ".json")}";
                // QUIBREL_SCREENS=DIR also keeps a picture of each screen there (docs/screens holds those of 360 x 640 and 1280 x 720).
                return Environment.GetEnvironmentVariable("QUIBREL_SCREENS") is { Length: > 0 } pictures
                    ? $"{layout}\n{words[0]} {words[1]} shot {Path.Combine(Path.GetFullPath(pictures), $"{name}-{width}x{height}.png")}"
                    : layout;
            }));
            // The outcome is not asserted here; it serves as the explanation for screens whose
            // file is missing.
            var result = Play(walk, script, run, width, height);
            foreach (var screen in screens)
            {
                var file = Path.Combine(run, screen + ".json");
                // A walk that stops early leaves no files for its later screens, so each of those
                // is reported along with the reason the game gave.
                if (!File.Exists(file))
                {
                    faults.Add($"{screen}: not reached ({result})");
                    continue;
                }
                faults.AddRange(LayoutRules.Faults(ScreenLayout.FromJson(File.ReadAllText(file))).Select(f => $"{screen}: {f}"));
            }
        }
        Assert.True(faults.Count == 0, $"at {width} x {height}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Returns "passed" for exit code 0, otherwise the last error line that starts with "quibrel:",
    /// or the bare exit code if there is none. A failing game therefore does not throw, and the
    /// remaining walks still run. A timeout or a failed bot run does throw, and ends the test.
    /// </summary>
    string Play(Walk walk, string script, string run, int width, int height)
    {
        var data = Directory.CreateDirectory(Path.Combine(run, "data")).FullName;
        var args = new List<string> { "--data-dir", data, "--size", $"{width}x{height}" };
        if (walk.EveryLevelOpen)
        {
            // An earlier release's count of opened levels, carried over at the first start: every level opens.
            File.WriteAllText(Path.Combine(data, "prefs.json"), """{"version":1,"ints":{"OpenLevel":296},"strings":{}}""");
        }
        if (walk.WonLevelOne)
        {
            // The bot's winning run of level 1 (played at the reference size), then the window takes the size asked for.
            var recording = Path.Combine(run, "won.txt");
            // The win is recorded headless first and replayed in the window, so the walk reaches
            // the win panel without scripting the moves by hand.
            var bot = GameProcess.Run(["--headless", "--autoplay", "1", "--seed", "1", "--record", recording], underXvfb: false);
            Assert.True(bot.ExitCode == 0, bot.Err);
            // The recording's own quit lines are dropped, or the game would end before the walk's
            // steps. The recording goes first and the walk follows, starting with its wait for
            // "LEVEL COMPLETE" at 45.
            script = string.Join("\n", File.ReadAllLines(recording).Where(l => !l.EndsWith(" quit", StringComparison.Ordinal))) + "\n" + script;
            // The replayed moves fit only the level they were recorded on, so the game must start
            // in level 1.
            args.AddRange(["--level", "1"]);
        }
        // Either server may be null, which using accepts. Both are declared before the game runs,
        // so they stay up until it has ended.
        using var server = walk.RemoteSettings ? new TinyServer("50000/3100/1/2/3") : null;
        using var levels = walk.Levels ? LevelServer() : null;
        // The remote settings server takes precedence over the level server. With neither, the
        // game gets a local address where no server is started, which is how the offline walk
        // comes to show "OFFLINE".
        args.AddRange(["--server", server?.Url.ToString() ?? levels?.Url.ToString() ?? "http://127.0.0.1:1"]);
        var file = Path.Combine(run, "walk.txt");
        File.WriteAllText(file, script);
        var game = GameProcess.Run(["--input", file, .. args], underXvfb: true, timeoutSeconds: 240);
        return game.ExitCode == 0 ? "passed" : game.Err.Split('\n').LastOrDefault(l => l.StartsWith("quibrel:", StringComparison.Ordinal)) ?? $"exit {game.ExitCode}";
    }
}

/// <summary>The rules every screen keeps, read from its layout.</summary>
public static class LayoutRules
{
    /// <summary>
    /// Returns one readable line per broken rule, and an empty list when the layout keeps them.
    /// Controls are checked against the window and each other, texts against the minimum size and
    /// their own panel.
    /// </summary>
    public static List<string> Faults(ScreenLayout layout)
    {
        var faults = new List<string>();
        var window = new PixelRect(0f, 0f, layout.Width, layout.Height);
        var controls = layout.Controls;
        for (var i = 0; i < controls.Count; i++)
        {
            // Half a pixel of slack keeps rounding at the window's edge from counting as a fault.
            if (!window.Contains(controls[i].Rect, slack: 0.5f)) faults.Add($"\"{controls[i].Label}\" {Show(controls[i].Rect)} lies outside the window");
            // Starting at i + 1 compares each pair once and no control with itself: three controls
            // give 0-1, 0-2 and 1-2.
            for (var j = i + 1; j < controls.Count; j++)
            {
                var shared = controls[i].Rect.Shared(controls[j].Rect);
                // A shared value of up to 1 is let through, so neighbours whose edges just meet
                // are not reported.
                if (shared > 1f) faults.Add($"\"{controls[i].Label}\" {Show(controls[i].Rect)} overlaps \"{controls[j].Label}\" {Show(controls[j].Rect)}");
            }
        }
        foreach (var text in layout.Texts)
        {
            if (text.Px < LayoutRulesTests.SmallestText) faults.Add($"\"{Short(text.Text)}\" is {text.Px.ToString(CultureInfo.InvariantCulture)} px tall");
            // Text is held to the panel it is drawn on, not to the window, and with more slack
            // than controls get.
            if (!text.Panel.Contains(text.Rect, slack: 2f)) faults.Add($"\"{Short(text.Text)}\" {Show(text.Rect)} runs over its panel {Show(text.Panel)}");
        }
        return faults;
    }

    /// <summary>
    /// Keeps a fault on one line: line breaks become spaces, and text over 40 characters is cut
    /// there and given "...".
    /// </summary>
    static string Short(string text) => text.Length > 40 ? text[..40].Replace('\n', ' ') + "..." : text.Replace('\n', ' ');

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine, as in [12.5, 30,
    /// 100 x 48].
    /// </summary>
    static string Show(PixelRect r) => string.Create(CultureInfo.InvariantCulture, $"[{r.X:0.#}, {r.Y:0.#}, {r.W:0.#} x {r.H:0.#}]");
}
