/*
 * Turns the argument list into one Options value, or refuses it with a UsageException that says
 * what was wrong. Parse starts from the defaults and, for each flag, replaces the record with a
 * changed copy, while NonEmpty, Int, LevelRange and Size check single values as they are read.
 * Only when the whole list has been read does it test which flags may stand together, so their
 * order on the command line does not matter there. Nothing is opened or looked up here: paths,
 * share codes and links come back as text for the caller to resolve. No call leaves state behind
 * for the next.
 */
using System.Globalization;

namespace Quibrel.Desktop.Host;

/// <summary>What the player or a script asked for on the command line.</summary>
public sealed record Options
{
    /// <summary>
    /// Null means the flag was not given, here and in the other nullable options, so a caller can
    /// tell a missing flag from a chosen value.
    /// </summary>
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    public string? Scene { get; init; }
    /// <summary>
    /// From 1 to 297 when set. Parse clears it when it sets LevelCode and the other way round, so
    /// at most one of the two is non-null.
    /// </summary>
    public int? Level { get; init; }

    /// <summary>The share code (or link) that --level code:CODE plays, still to be opened.</summary>
    public string? LevelCode { get; init; }
    public bool Classic { get; init; }
    /// <summary>
    /// Parse accepts 0 to 3600 and keeps fractions, so 0.5 is valid.
    /// </summary>
    public float Seconds { get; init; } = 3f;
    /// <summary>
    /// Width and Height are set together by --size, each from 120 to 8192. Since --size 540x960
    /// gives the same numbers as the defaults, only SizeGiven tells whether the player asked for
    /// them.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>The size came from --size: the window opens at it rather than where it was last time.</summary>
    public bool SizeGiven { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// A single level 12 is stored as (12, 12) and 3-9 as (3, 9). With a share code it is (0, 0),
    /// which is no real level: it only keeps the value non-null so that the checks see an autoplay
    /// run. Look at AutoplayCode before using the numbers.
    /// </summary>
    public (int First, int Last)? Autoplay { get; init; }

    /// <summary>The share code (or link) that --autoplay code:CODE plays, still to be opened.</summary>
    public string? AutoplayCode { get; init; }

    /// <summary>The level code or quibrel://level/ link the window game opens (given as code:CODE or the link), still to be checked.</summary>
    public string? Open { get; init; }

    /// <summary>The map file whose share code --share-level prints.</summary>
    public string? ShareLevel { get; init; }

    /// <summary>The clock in seconds --share-level writes into the code.</summary>
    public int? Clock { get; init; }
    /// <summary>
    /// Any int, negative ones included. It stays null when not given, because the default depends
    /// on the kind of run: by the usage text a window run picks a seed, while the bot's runs start
    /// at 1.
    /// </summary>
    public int? Seed { get; init; }
    public int Runs { get; init; } = 1;

    /// <summary>Threads the bot's runs of an --autoplay range are played on, each run in a world of its own.</summary>
    public int Jobs { get; init; } = 1;
    public bool Help { get; init; }
    public bool Version { get; init; }
    public string? IconsDir { get; init; }
    public bool Bot { get; init; }
    /// <summary>
    /// A script also makes Unpaced true, as Screenshot and Measure do.
    /// </summary>
    public string? Input { get; init; }
    public string? Record { get; init; }

    /// <summary>Nothing paces the game to real time: it runs as fast as it can for a screenshot or a script.</summary>
    public bool Unpaced => Screenshot != null || Input != null || Measure;
    public string? Server { get; init; }
    public bool Measure { get; init; }
    public bool Msaa { get; init; }
    public bool Remind { get; init; }
}

/// <summary>
/// Parse and its helpers throw it for a missing value, an unknown argument, a value out of range or
/// flags that clash. The message is written for the person who typed the command.
/// </summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// The closing quotes set the margin: their indentation is cut from each line, so a line
    /// indented less would not compile. The limits and defaults in the text are typed by hand; a
    /// change to a range in Parse or to a default in Options has to be repeated here.
    /// </summary>
    public const string Usage = """
        usage: quibrel [--data-dir DIR] [--server URL]
               quibrel --screenshot FILE [--scene NAME] [--level N] [--classic] [--seconds S] [--size WxH] [--bot] [--data-dir DIR]
               quibrel --measure [--scene NAME] [--level N] [--classic] [--seconds S] [--size WxH] [--bot] [--data-dir DIR]
               quibrel --headless --autoplay LEVEL|FIRST-LAST [--seed N] [--runs K] [--jobs J] [--classic] [--data-dir DIR]
               quibrel --headless --autoplay LEVEL --record FILE [--seed N] [--classic] [--data-dir DIR]
               quibrel --headless --autoplay code:CODE [--seed N] [--runs K | --record FILE] [--data-dir DIR]
               quibrel --share-level MAPFILE [--clock S]
               quibrel code:CODE | quibrel://level/CODE [--data-dir DIR]
               quibrel [--headless] --input FILE [--record FILE] [--seed N] [--scene NAME] [--level N|code:CODE] [--classic] [--size WxH] [--data-dir DIR]
               quibrel --record FILE [--seed N] [...]
               quibrel --remind [--data-dir DIR]
               quibrel --version | --icons DIR | --help

          --data-dir DIR     keep saves and logs in DIR (default: $XDG_DATA_HOME/quibrel)
          --server URL       the account server, its remote settings at URL/settings/ (default: the
                             QUIBREL_SERVER variable, else "server" in DIR/settings.json, else
                             http://127.0.0.1:5080); https:// except on this machine
          --screenshot FILE  run in the window, save a PNG after S seconds of game time, then exit
          --scene NAME       first scene: Loading, HomeScene, WorldSelect, MapSelect or PlayScene
          --level N          the level to play (1..297), or code:CODE a share code's level; implies PlayScene
          --classic          play the endless classic mode; implies PlayScene
          --seconds S        game seconds before the screenshot (default 3)
          --size WxH         window size in pixels (default 540x960)
          --bot              in the window, the built-in bot plays the level (demos, screenshots)
          --measure          start as a player would, run S game seconds uncapped (fixed 1/60 s frames),
                             then print one JSON line: time of the first frame, CPU per frame, peak memory
          --msaa             draw with 4x multisampling (the "Multisampling" setting keeps it on)
          --headless --autoplay LEVEL   the built-in bot plays LEVEL (or a range FIRST-LAST) without a
                             window; one JSON line per run on standard output
          --autoplay code:CODE   the bot plays the level of a share code (or its quibrel://level/ link)
          code:CODE, quibrel://level/CODE   open a shared level in the window (in the game already
                             running on the data folder, if there is one)
          --share-level MAPFILE  print the share code of a map file (7 tab-separated values on each of
                             9 lines, as the game's maps), with a clock of S seconds (--clock, 20 to
                             600, default 100)
          --input FILE       play an input script (one step a line: at SECONDS click "LABEL" | tap X Y |
                             drag X1 Y1 X2 Y2 | key NAME | pad BUTTON | type "TEXT" | focus on|off | expect "TEXT" |
                             shot FILE.png | quit), in the window or with --headless; exit status 3 names a failed line;
                             the state hash is printed at the end
          --record FILE      write what the player did in the window (or the bot's --autoplay run) as an
                             input script that replays it
          --seed N           seed of the rules' randomness (a window run without it picks one and
                             records it); first seed of the bot's runs (default 1)
          --runs K           runs per level, with seeds N, N+1, … (default 1)
          --jobs J           play the runs on J threads at once; the lines come in the same order (default 1)
          --remind           show the reminders that are due through the desktop's notifications, then
                             exit (run by the reminder timer while the game is closed; does nothing
                             while the game runs, which shows them itself)
          --version          print the version and build id, then exit
          --icons DIR        write the application icon at the desktop's sizes as DIR/NxN/apps/quibrel.png
        """;

    /// <summary>What --autoplay takes in place of a level number to play a share code.</summary>
    public const string CodePrefix = "code:";

    /// <summary>
    /// The names --scene accepts, compared exactly, so "homescene" is refused. The error for an
    /// unknown scene prints this array in this order.
    /// </summary>
    static readonly string[] SceneNames = ["Loading", "HomeScene", "WorldSelect", "MapSelect", "PlayScene", "EditorScene", "CommunityScene"];

    public static Options Parse(IReadOnlyList<string> args)
    {
        // A flag given twice simply overwrites its earlier value, so the last one wins. The level
        // code or link without a flag is the exception: a second one is refused.
        var o = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            // Value reads the argument after this one and moves i onto it, so the loop does not
            // take it for a flag: with "--level 5 --bot", i goes from 0 to 1 inside Value and then
            // to 2. Only a double dash marks a flag there, which is why "--seed -5" works.
            var a = args[i];
            // A flag in the value's place means the value was left out: taking the flag would swallow it.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new UsageException($"{a} needs a value");
            switch (a)
            {
                case "--help":
                case "-h":
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--icons":
                    o = o with { IconsDir = NonEmpty(a, Value()) };
                    break;
                case "--data-dir":
                    o = o with { DataDir = NonEmpty(a, Value()) };
                    break;
                case "--screenshot":
                    o = o with { Screenshot = NonEmpty(a, Value()) };
                    break;
                case "--scene":
                    var scene = Value();
                    if (!SceneNames.Contains(scene)) throw new UsageException($"unknown scene '{scene}'; one of {string.Join(", ", SceneNames)}");
                    o = o with { Scene = scene };
                    break;
                case "--level":
                    var level = Value();
                    // "code:ABC" leaves ABC in LevelCode, and "code:" alone is refused as empty.
                    // Each branch clears the other's property, so "--level 5 --level code:ABC"
                    // ends with the code only.
                    o = level.StartsWith(CodePrefix, StringComparison.Ordinal)
                        ? o with { Level = null, LevelCode = NonEmpty(a, level[CodePrefix.Length..]) }
                        : o with { Level = Int(a, level, 1, 297), LevelCode = null };
                    break;
                case "--classic":
                    o = o with { Classic = true };
                    break;
                case "--seconds":
                    var v = Value();
                    // The float style lets "NaN" and "Infinity" through on some spellings, and NaN
                    // fails neither range comparison, hence the finite test. The invariant culture
                    // makes "2.5" read the same under every locale; "1e3" is accepted as 1000.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0f || s > 3600f)
                        throw new UsageException($"--seconds takes a number of seconds from 0 to 3600, not '{v}'");
                    o = o with { Seconds = s };
                    break;
                case "--size":
                    var (w, h) = Size(Value());
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--server":
                    o = o with { Server = NonEmpty(a, Value()) };
                    break;
                case "--bot":
                    o = o with { Bot = true };
                    break;
                case "--measure":
                    o = o with { Measure = true };
                    break;
                case "--msaa":
                    o = o with { Msaa = true };
                    break;
                case "--remind":
                    o = o with { Remind = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--autoplay":
                    var toPlay = Value();
                    // The pair (0, 0) stands for "one run, level from the code". Its equal halves
                    // let it pass the single-level test that --record makes below.
                    o = toPlay.StartsWith(CodePrefix, StringComparison.Ordinal)
                        ? o with { Autoplay = (0, 0), AutoplayCode = toPlay[CodePrefix.Length..] }
                        : o with { Autoplay = LevelRange(toPlay), AutoplayCode = null };
                    break;
                case "--share-level":
                    o = o with { ShareLevel = NonEmpty(a, Value()) };
                    break;
                case "--clock":
                    o = o with { Clock = Int(a, Value(), 20, 600) };
                    break;
                case "--seed":
                    o = o with { Seed = Int(a, Value(), int.MinValue, int.MaxValue) };
                    break;
                case "--input":
                    o = o with { Input = NonEmpty(a, Value()) };
                    break;
                case "--record":
                    o = o with { Record = NonEmpty(a, Value()) };
                    break;
                case "--runs":
                    o = o with { Runs = Int(a, Value(), 1, 100000) };
                    break;
                case "--jobs":
                    o = o with { Jobs = Int(a, Value(), 1, 256) };
                    break;
                // Comes after the constant cases, for arguments that are no flag. The code prefix
                // must match in case, but the link's scheme may be in any case, as URI schemes
                // are.
                case var link when link.StartsWith(CodePrefix, StringComparison.Ordinal) || link.StartsWith("quibrel:", StringComparison.OrdinalIgnoreCase):
                    // A level to open, as a clicked link or a pasted code hands it over: checked when the game opens it.
                    if (o.Open != null) throw new UsageException("one level code or link at a time");
                    // "code:ABC" is stored as ABC, while a link is stored whole, so the reader of
                    // Open has to accept both forms.
                    o = o with { Open = link.StartsWith(CodePrefix, StringComparison.Ordinal) ? link[CodePrefix.Length..] : link };
                    break;
                default:
                    // The switch compares whole arguments, so "--level=5" ends here too: a value
                    // must be an argument of its own.
                    throw new UsageException($"unknown argument '{a}'");
            }
        }
        // From here on the checks compare flags with each other. The first one that fails gives
        // the message, and they also run when Help or Version is set.
        if (o.Remind && (o.Headless || o.Screenshot != null || o.Input != null || o.Measure || o.Record != null || o.Bot || o.Level != null || o.LevelCode != null || o.Classic || o.Scene != null))
            throw new UsageException("--remind runs on its own (with --data-dir at most)");
        if (o.ShareLevel != null && (o.Headless || o.Screenshot != null || o.Input != null || o.Measure || o.Record != null || o.Bot ||
                o.Level != null || o.LevelCode != null || o.Classic || o.Scene != null || o.Remind || o.Autoplay != null))
            throw new UsageException("--share-level runs on its own (with --clock at most)");
        // Without a map file to share there is no code to write the clock into, so a lone --clock
        // is refused.
        if (o.Clock != null && o.ShareLevel == null) throw new UsageException("--clock sets the clock of --share-level's code");
        if (o.Open != null && (o.Headless || o.Input != null || o.Measure || o.Remind || o.ShareLevel != null || o.Level != null || o.LevelCode != null ||
                o.Classic || o.Scene != null || o.Bot))
            throw new UsageException("a level code or link opens in the window game (with --data-dir, --server, --size, --record or --screenshot at most)");
        if ((o.AutoplayCode != null || o.LevelCode != null) && o.Classic) throw new UsageException("a level code is a map level: leave out --classic");
        // This also stops --remind, or a level to open, from being combined with --autoplay: their
        // own checks list Headless but not Autoplay, and without --headless the run fails here.
        if (o.Autoplay != null && !o.Headless) throw new UsageException("--autoplay runs on the headless host: add --headless");
        if (o.Headless && o.Measure) throw new UsageException("--measure needs the window; it cannot be combined with --headless");
        if (o.Headless && o.Screenshot != null) throw new UsageException("--screenshot needs the window; it cannot be combined with --headless");
        if (o.Headless && o.Record != null && o.Autoplay == null)
            throw new UsageException("--record writes what the player does in the window, or with --headless the bot's --autoplay run");
        // One file holds one run. "--autoplay 7", "--autoplay 7-7" and a share code pass;
        // "--autoplay 7-8" and "--autoplay 7 --runs 2" do not.
        if (o.Record != null && o.Autoplay is { } played && (played.First != played.Last || o.Runs != 1))
            throw new UsageException("--record with --autoplay writes one run: give one level and leave out --runs");
        // Compares with the default, so an explicit "--jobs 1" is accepted anywhere. One numbered
        // level with several runs may use threads as well as a range.
        if (o.Jobs != 1 && (o.Autoplay == null || o.AutoplayCode != null || o.Record != null))
            throw new UsageException("--jobs plays an --autoplay range of levels; it needs --autoplay FIRST-LAST (without --record)");
        if (o.Autoplay != null && o.Input != null) throw new UsageException("--autoplay and --input both drive the game; use one");
        if (o.Screenshot != null && o.Input != null) throw new UsageException("--input scripts take their pictures with 'shot FILE.png'; leave out --screenshot");
        if (o.Measure && (o.Input != null || o.Screenshot != null)) throw new UsageException("--measure runs on its own; leave out --input and --screenshot");
        if (o.Bot && o.Input != null) throw new UsageException("--bot and --input both drive the game; use one");
        if (o.Bot && o.Record != null) throw new UsageException("--record writes what the player does; the bot's moves are not recorded in the window (use --headless --autoplay)");
        return o;
    }

    /// <summary>
    /// Stops an empty or blank argument, such as an unset shell variable in quotes, which Value
    /// lets through. The text is returned as typed, without trimming.
    /// </summary>
    static string NonEmpty(string flag, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{flag} needs a non-empty value") : value;

    /// <summary>
    /// Both limits are included. Only digits with an optional leading sign parse: spaces,
    /// separators and numbers too large for an int fail, with the same message as a value out of
    /// range.
    /// </summary>
    static int Int(string flag, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException($"{flag} takes a whole number from {min} to {max}, not '{value}'");
        return n;
    }

    /// <summary>"12" or "1-297".</summary>
    static (int, int) LevelRange(string value)
    {
        // The search starts at the second character, so a leading minus is not taken for the
        // separator: "-5" goes to Int whole and is refused as out of range. For "12-30" the dash
        // is at 2, giving "12" and "30".
        var dash = value.IndexOf('-', 1);
        if (dash < 0)
        {
            var n = Int("--autoplay", value, 1, 297);
            return (n, n);
        }
        var first = Int("--autoplay", value[..dash], 1, 297);
        var last = Int("--autoplay", value[(dash + 1)..], 1, 297);
        // Equal ends are allowed, so "7-7" means the same as "7". Beyond this point First is never
        // greater than Last.
        if (last < first) throw new UsageException($"--autoplay range '{value}' ends before it starts");
        return (first, last);
    }

    static (int, int) Size(string value)
    {
        // Either case of x separates. "540x960x2" splits into three parts and is refused.
        var parts = value.Split('x', 'X');
        // With no number styles allowed, only plain digits parse, so "+540x960" and "540 x 960"
        // are refused, as is 100x960 for being under 120.
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w is >= 120 and <= 8192 && h is >= 120 and <= 8192)
            return (w, h);
        throw new UsageException($"--size takes WIDTHxHEIGHT between 120 and 8192 pixels, such as 540x960, not '{value}'");
    }
}
