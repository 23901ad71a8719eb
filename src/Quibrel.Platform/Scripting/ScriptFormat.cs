using System.Globalization;
using System.Numerics;
using System.Text;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;

namespace Quibrel.Platform.Scripting;

/// <summary>A line of an input script that cannot be run; the whole script is refused before it starts.</summary>
public sealed class ScriptException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads and writes input scripts. One step a line, times in game seconds since the host started
/// (steps of 1/60 s, so a time names one step exactly):
/// <code>
/// seed 42
/// at 2.5 click "ARCADE"
/// at 3 tap 270 480
/// at 3.2 drag 100 700 160 700
/// at 4 key Escape
/// at 4.1 key Enter down
/// at 4.7 key Enter up
/// at 4.2 pad Down
/// at 4.3 pad A down
/// at 4 type "Ann"
/// at 4.5 focus off
/// at 5 expect "LEVEL COMPLETE"
/// at 5 absent "PAUSED"
/// at 6 shot win.png
/// at 6 layout win.json
/// at 7 quit
/// </code>
/// Recordings add the pointer's own events (press, move, release X Y) and the screen size (size W H),
/// and a recording of one run of play names, after its seed, the coins the player's wallet held as
/// the run began (coins N), which a replay gives its fresh profile before the run starts, and each
/// payment into the wallet from outside the rules (a rewarded advertisement, the store) at the step
/// it came (at T paid N), which a replay makes at that step in place of the advertisement or store;
/// and what the player had already been told of the boosters as it began (boosters SEEN ASKED: one 0
/// or 1 per booster whose card was shown, and 1 when buying was already asked in that session), which
/// a replay starts from; a script without that line plays with the booster cards off; and which
/// first levels' guides were done (guide DONE, one 0 or 1 per level), likewise. A recording of a
/// level that is not a shipped one names it (level code:CODE), and plays that level when replayed.
/// A key or pad line alone goes down and comes up within its step (a tap); with down or up after the
/// name it only holds the key down or lets it go, so a held key (a long press on a booster) replays.
/// Blank lines and lines starting with # are skipped.
/// </summary>
public static class ScriptFormat
{
    /// <summary>Longest time a script may name: a day of game time.</summary>
    public const double MaxSeconds = 24 * 3600;

    /// <summary>Most coins a recording's starting wallet may hold, and most its paid lines may pay together.</summary>
    public const int MaxCoins = 100_000_000;

    public static InputScript Parse(string text)
    {
        var lines = new List<ScriptLine>();
        int? seed = null;
        int? coins = null;
        string? boosters = null;
        string? guide = null;
        string? level = null;
        var lineNumber = 0;
        long lastStep = 0;
        long paid = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var source = raw.TrimEnd('\r');
            if (source.Contains('\0')) throw new ScriptException(lineNumber, "holds a NUL byte; a script is text");
            var tokens = Tokens(source, lineNumber);
            if (tokens.Count == 0) continue;
            if (Is(tokens[0], "seed"))
            {
                Count(tokens, 2, lineNumber, "seed N");
                if (lines.Count > 0) throw new ScriptException(lineNumber, "seed must come before the first step");
                if (!int.TryParse(tokens[1].Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) || tokens[1].Quoted)
                    throw new ScriptException(lineNumber, $"seed takes a whole number, not '{tokens[1].Text}'");
                seed = s;
                continue;
            }
            if (Is(tokens[0], "coins"))
            {
                Count(tokens, 2, lineNumber, "coins N");
                if (lines.Count > 0) throw new ScriptException(lineNumber, "coins must come before the first step");
                if (coins != null) throw new ScriptException(lineNumber, "the starting coins are named once");
                if (tokens[1].Quoted || !int.TryParse(tokens[1].Text, NumberStyles.None, CultureInfo.InvariantCulture, out var c) || c > MaxCoins)
                    throw new ScriptException(lineNumber, $"coins takes a whole number from 0 to {MaxCoins}, not '{tokens[1].Text}'");
                coins = c;
                continue;
            }
            if (Is(tokens[0], "boosters"))
            {
                Count(tokens, 3, lineNumber, "boosters SEEN ASKED");
                if (lines.Count > 0) throw new ScriptException(lineNumber, "boosters must come before the first step");
                if (boosters != null) throw new ScriptException(lineNumber, "the boosters are named once");
                if (!BoostersValid(tokens[1].Text, tokens[2].Text) || tokens[1].Quoted || tokens[2].Quoted)
                    throw new ScriptException(lineNumber, "boosters takes up to 16 digits 0 or 1 (the cards seen), then 0 or 1 (buying asked)");
                boosters = tokens[1].Text + " " + tokens[2].Text;
                continue;
            }
            if (Is(tokens[0], "guide"))
            {
                Count(tokens, 2, lineNumber, "guide DONE");
                if (lines.Count > 0) throw new ScriptException(lineNumber, "guide must come before the first step");
                if (guide != null) throw new ScriptException(lineNumber, "the guide is named once");
                if (tokens[1].Quoted || !GuideValid(tokens[1].Text))
                    throw new ScriptException(lineNumber, "guide takes up to 16 digits 0 or 1 (the levels whose guide is done)");
                guide = tokens[1].Text;
                continue;
            }
            if (Is(tokens[0], "level"))
            {
                Count(tokens, 2, lineNumber, "level code:CODE");
                if (lines.Count > 0) throw new ScriptException(lineNumber, "level must come before the first step");
                if (level != null) throw new ScriptException(lineNumber, "the level is named once");
                if (tokens[1].Quoted || !LevelValid(tokens[1].Text))
                    throw new ScriptException(lineNumber, $"level takes code:CODE, a level code of at most {MaxLevelCode} characters, not '{tokens[1].Text}'");
                level = tokens[1].Text;
                continue;
            }
            if (!Is(tokens[0], "at") || tokens.Count < 3)
                throw new ScriptException(lineNumber, "expected 'at SECONDS ACTION ...' (or 'seed N', 'coins N', 'boosters SEEN ASKED', 'guide DONE', 'level code:CODE')");
            var step = Step(tokens[1], lineNumber);
            if (step < lastStep) throw new ScriptException(lineNumber, $"time {tokens[1].Text} is earlier than the line before");
            lastStep = step;
            var line = Line(tokens, lineNumber, source, step);
            paid += line.Coins;
            if (paid > MaxCoins) throw new ScriptException(lineNumber, $"the paid lines pay more than {MaxCoins} coins together");
            lines.Add(line);
        }
        return new InputScript(lines, seed, coins, boosters, guide) { Level = level };
    }

    /// <summary>The longest level code a level line may name (the game checks the code itself when it opens it).</summary>
    public const int MaxLevelCode = 100;

    /// <summary>A level line's word: "code:" and then a code's characters (letters, digits, '-' and '_').</summary>
    public static bool LevelValid(string level) =>
        level.StartsWith("code:", StringComparison.Ordinal) && level.Length is > 5 and <= 5 + MaxLevelCode
        && level.AsSpan(5).IndexOfAnyExcept(CodeCharacters) < 0;

    static readonly System.Buffers.SearchValues<char> CodeCharacters =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_");

    /// <summary>A guide line's word: the levels whose first-play guide is done, 1 to 16 digits 0 or 1.</summary>
    public static bool GuideValid(string done) => done.Length is >= 1 and <= 16 && done.All(c => c is '0' or '1');

    /// <summary>A boosters line's two words: the cards seen (1 to 16 digits 0 or 1) and whether buying was asked (0 or 1).</summary>
    public static bool BoostersValid(string seen, string asked) =>
        seen.Length is >= 1 and <= 16 && seen.All(c => c is '0' or '1') && asked is "0" or "1";

    /// <summary>Largest script read: far more than any recording, and a bound on what a wrong path can cost.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>
    /// Reads the script at <paramref name="path"/>: a regular file (never a pipe or a device, which would
    /// hang or never end) of at most <see cref="MaxBytes"/>. Throws <see cref="IOException"/> saying why not.
    /// </summary>
    public static InputScript Load(string path)
    {
        if (Directory.Exists(path) || (File.Exists(path) && Storage.FileKind.IsRegular(path) == false))
            throw new IOException($"{path} is not a regular file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
        if (stream.Length > MaxBytes) throw new IOException($"{path} is larger than {MaxBytes >> 20} MB");
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Parse(reader.ReadToEnd());
    }

    static ScriptLine Line(List<Token> t, int n, string source, long step)
    {
        var verb = t[2].Text.ToLowerInvariant();
        var line = new ScriptLine(n, source, step, ScriptVerb.Quit);
        switch (verb)
        {
            case "click":
                Count(t, 4, n, "click \"LABEL\"");
                return line with { Verb = ScriptVerb.Click, Text = NonEmpty(t[3], n) };
            case "expect":
                if (t.Count == 6 && Is(t[4], "within")) return line with { Verb = ScriptVerb.Expect, Text = NonEmpty(t[3], n), WaitSeconds = Wait(t[5], n) };
                Count(t, 4, n, "expect \"TEXT\" [within SECONDS]");
                return line with { Verb = ScriptVerb.Expect, Text = NonEmpty(t[3], n) };
            case "absent":
                Count(t, 4, n, "absent \"TEXT\"");
                return line with { Verb = ScriptVerb.Absent, Text = NonEmpty(t[3], n) };
            case "layout":
                Count(t, 4, n, "layout FILE.json");
                var layout = NonEmpty(t[3], n);
                if (!layout.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) throw new ScriptException(n, $"layout writes a .json file, not '{layout}'");
                return line with { Verb = ScriptVerb.Layout, Text = layout };
            case "type":
                Count(t, 4, n, "type \"TEXT\"");
                return line with { Verb = ScriptVerb.Type, Text = NonEmpty(t[3], n) };
            case "shot":
                Count(t, 4, n, "shot FILE.png");
                var file = NonEmpty(t[3], n);
                if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ScriptException(n, $"shot writes a .png file, not '{file}'");
                return line with { Verb = ScriptVerb.Shot, Text = file };
            case "tap":
            case "press":
            case "move":
            case "release":
                Count(t, 5, n, verb + " X Y");
                var v = verb switch { "tap" => ScriptVerb.Tap, "press" => ScriptVerb.Press, "move" => ScriptVerb.Move, _ => ScriptVerb.Release };
                return line with { Verb = v, A = Point(t, 3, n) };
            case "drag":
                Count(t, 7, n, "drag X1 Y1 X2 Y2");
                return line with { Verb = ScriptVerb.Drag, A = Point(t, 3, n), B = Point(t, 5, n) };
            case "size":
                Count(t, 5, n, "size WIDTH HEIGHT");
                var size = Point(t, 3, n);
                if (size.X is < 120 or > 8192 || size.Y is < 120 or > 8192 || size.X != MathF.Floor(size.X) || size.Y != MathF.Floor(size.Y))
                    throw new ScriptException(n, "size takes whole pixels between 120 and 8192");
                return line with { Verb = ScriptVerb.Size, A = size };
            case "key":
                if (t.Count != 5) Count(t, 4, n, "key NAME [down|up]");
                var key = KeyNamed(t[3], n);
                var stroke = Stroke(t, n);
                if (key == null && stroke != KeyStroke.Tap) throw new ScriptException(n, "Escape is the back key: it is pressed, not held");
                return line with { Verb = ScriptVerb.Key, Key = key, Stroke = stroke };
            case "pad":
                if (t.Count != 5) Count(t, 4, n, "pad BUTTON [down|up]");
                return line with { Verb = ScriptVerb.Pad, Pad = PadNamed(t[3], n), Stroke = Stroke(t, n) };
            case "focus":
                Count(t, 4, n, "focus on|off");
                if (Is(t[3], "on")) return line with { Verb = ScriptVerb.Focus, Focused = true };
                if (Is(t[3], "off")) return line with { Verb = ScriptVerb.Focus, Focused = false };
                throw new ScriptException(n, $"focus is on or off, not '{t[3].Text}'");
            case "paid":
                Count(t, 4, n, "paid COINS");
                if (t[3].Quoted || !int.TryParse(t[3].Text, NumberStyles.None, CultureInfo.InvariantCulture, out var coins) || coins is < 1 or > MaxCoins)
                    throw new ScriptException(n, $"paid takes a whole number of coins from 1 to {MaxCoins}, not '{t[3].Text}'");
                return line with { Verb = ScriptVerb.Paid, Coins = coins };
            case "quit":
                Count(t, 3, n, "quit");
                return line with { Verb = ScriptVerb.Quit };
            default:
                throw new ScriptException(n, $"unknown action '{t[2].Text}'; one of click, tap, drag, key, pad, type, focus, expect, absent, shot, layout, quit, press, move, release, size, paid");
        }
    }

    /// <summary>The word after a key or pad line's name: down, up, or none for a tap.</summary>
    static KeyStroke Stroke(List<Token> t, int n)
    {
        if (t.Count < 5) return KeyStroke.Tap;
        if (Is(t[4], "down")) return KeyStroke.Down;
        if (Is(t[4], "up")) return KeyStroke.Up;
        throw new ScriptException(n, $"a key is held down or let up, not '{t[4].Text}'");
    }

    static EditKey? KeyNamed(Token t, int n)
    {
        if (t.Text.Equals("Escape", StringComparison.OrdinalIgnoreCase)) return null;
        if (Named<EditKey>(t) is { } key) return key;
        throw new ScriptException(n, $"unknown key '{t.Text}'; one of Escape, {string.Join(", ", Enum.GetNames<EditKey>())}");
    }

    static PadButton PadNamed(Token t, int n)
    {
        if (Named<PadButton>(t) is { } button) return button;
        throw new ScriptException(n, $"unknown gamepad button '{t.Text}'; one of {string.Join(", ", Enum.GetNames<PadButton>())}");
    }

    /// <summary>The member named by the word, ignoring case; a number is not a name.</summary>
    static T? Named<T>(Token t) where T : struct, Enum =>
        t.Quoted ? null : Enum.GetValues<T>().Cast<T?>().FirstOrDefault(v => v.ToString()!.Equals(t.Text, StringComparison.OrdinalIgnoreCase));

    static long Step(Token t, int n)
    {
        if (t.Quoted || !double.TryParse(t.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ||
            !double.IsFinite(seconds) || seconds < 0 || seconds > MaxSeconds)
            throw new ScriptException(n, $"'{t.Text}' is not a time in seconds from 0 to {MaxSeconds}");
        return (long)Math.Round(seconds * GameTime.StepsPerSecond);
    }

    static Vector2 Point(List<Token> t, int first, int n) => new(Number(t[first], n), Number(t[first + 1], n));

    static float Number(Token t, int n)
    {
        if (t.Quoted || !float.TryParse(t.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || MathF.Abs(v) > 100000f)
            throw new ScriptException(n, $"'{t.Text}' is not a number of pixels");
        return v;
    }

    /// <summary>How long an expect line waits: whole game seconds, 1 to 600 (something slower than play itself, such as a child process).</summary>
    static float Wait(Token t, int n)
    {
        if (t.Quoted || !int.TryParse(t.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v is < 1 or > 600)
            throw new ScriptException(n, $"'{t.Text}' is not a wait of 1 to 600 seconds");
        return v;
    }

    static string NonEmpty(Token t, int n) => t.Text.Length > 0 ? t.Text : throw new ScriptException(n, "an empty text matches nothing");

    static void Count(List<Token> t, int expected, int n, string form)
    {
        if (t.Count != expected) throw new ScriptException(n, $"expected '{(form.StartsWith("seed") || form.StartsWith("coins") ? form : "at SECONDS " + form)}'");
    }

    static bool Is(Token t, string word) => !t.Quoted && t.Text.Equals(word, StringComparison.OrdinalIgnoreCase);

    readonly record struct Token(string Text, bool Quoted);

    /// <summary>Words split at spaces; "quoted text" is one word, with \" and \\ inside it.</summary>
    static List<Token> Tokens(string line, int n)
    {
        var tokens = new List<Token>();
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (c == '#' && tokens.Count == 0) break;
            if (c == '"')
            {
                var text = new StringBuilder();
                i++;
                while (true)
                {
                    if (i >= line.Length) throw new ScriptException(n, "a quoted text is not closed");
                    var q = line[i++];
                    if (q == '"') break;
                    if (q == '\\' && i < line.Length && line[i] is '"' or '\\') q = line[i++];
                    text.Append(q);
                }
                tokens.Add(new Token(text.ToString(), true));
                continue;
            }
            var start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            tokens.Add(new Token(line[start..i], false));
        }
        return tokens;
    }

    /// <summary>A time that reads back as exactly <paramref name="step"/>.</summary>
    public static string Seconds(long step) => (step / (double)GameTime.StepsPerSecond).ToString("0.####", CultureInfo.InvariantCulture);

    public static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
