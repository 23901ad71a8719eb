using System.Globalization;

namespace Quibrel.Server.Scores;

/// <summary>
/// The first look at a submitted replay, before any game is started for it: a recording as the
/// game writes it (its seed, the coins the player's wallet held as the run began and what the player
/// had been told of the boosters, then timed
/// input lines and the coins advertisements and the store paid at their steps, ending with the step
/// the game stopped at),
/// holding only what a player's hands can do, and no longer than the game-length cap. The game
/// itself reads every line again when it replays them.
/// </summary>
/// <summary>
/// A replay in the one form it is verified and kept in, with its seed, the step the game stopped at,
/// and the level it says it is a recording of ("code:CODE", or null for a shipped level's run, which
/// names none). The level line is left out of the text: the server names the level it plays the
/// replay on, and writes the line itself before a published level's run it keeps.
/// </summary>
internal sealed record CanonicalReplay(string Text, int Seed, long Steps, string? Level = null)
{
    public double GameSeconds => Steps / (double)ReplayText.StepsPerSecond;
}

internal static class ReplayText
{
    // What a recording holds; script lines that look for buttons or take pictures are not input.
    private static readonly HashSet<string> InputVerbs = ["size", "tap", "press", "move", "release", "drag", "key", "pad", "type", "focus", "paid", "quit"];

    // Input lines whose words after the verb are pixel numbers.
    private static readonly HashSet<string> PointVerbs = ["size", "tap", "press", "move", "release", "drag"];

    /// <summary>Steps of the game a second (the game's fixed step is 1/60 s).</summary>
    public const int StepsPerSecond = 60;

    /// <summary>Most coins a run may begin with, and most its paid lines may pay together, as the game reads a recording.</summary>
    public const int MaxCoins = 100_000_000;

    /// <summary>Null when the text may be replayed; else the reason it is refused.</summary>
    public static string? Problem(string replay, int maxGameSeconds)
    {
        if (replay.Length == 0)
            return "The replay is empty.";
        var seed = false;
        var coins = false;
        var boosters = false;
        var guide = false;
        var level = false;
        long paid = 0;
        string? last = null;
        var number = 0;
        foreach (var raw in replay.Split('\n'))
        {
            number++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            if (line.Any(c => char.IsControl(c) && c != '\t'))
                return $"Line {number} of the replay holds a control character.";
            var words = line.Split((char[]?)null, 4, StringSplitOptions.RemoveEmptyEntries);
            if (words[0] == "seed")
            {
                if (seed || last != null || words.Length != 2 || !int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                    return $"Line {number} of the replay: one 'seed N' line comes before the input.";
                seed = true;
                continue;
            }
            if (words[0] == "boosters")
            {
                if (boosters || last != null || words.Length != 3 || !BoostersValid(words[1], words[2]))
                    return $"Line {number} of the replay: one 'boosters SEEN ASKED' line (digits 0 or 1) comes before the input.";
                boosters = true;
                continue;
            }
            if (words[0] == "guide")
            {
                if (guide || last != null || words.Length != 2 || words[1].Length is < 1 or > 16 || words[1].Any(c => c is not ('0' or '1')))
                    return $"Line {number} of the replay: one 'guide DONE' line (digits 0 or 1) comes before the input.";
                guide = true;
                continue;
            }
            if (words[0] == "level")
            {
                if (level || last != null || words.Length != 2 || !LevelValid(words[1]))
                    return $"Line {number} of the replay: one 'level code:CODE' line (a share code) comes before the input.";
                level = true;
                continue;
            }
            if (words[0] == "coins")
            {
                if (coins || last != null || words.Length != 2 || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var held) || held > MaxCoins)
                    return $"Line {number} of the replay: one 'coins N' line (0 to {MaxCoins}) comes before the input.";
                coins = true;
                continue;
            }
            if (words.Length < 3 || words[0] != "at"
                || !double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || !double.IsFinite(at) || at < 0)
                return $"Line {number} of the replay is not 'at SECONDS ACTION'.";
            if (!InputVerbs.Contains(words[2]))
                return $"Line {number} of the replay: '{Shorten(words[2])}' is not input a recording holds.";
            if (words[2] == "paid")
            {
                if (words.Length != 4 || !int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out var coinsPaid) || coinsPaid < 1 || coinsPaid > MaxCoins)
                    return $"Line {number} of the replay is not 'at SECONDS paid COINS' (1 to {MaxCoins}).";
                paid += coinsPaid;
                if (paid > MaxCoins)
                    return $"Line {number} of the replay: its paid lines pay more than {MaxCoins} coins together.";
            }
            if (at > maxGameSeconds)
                return $"The replay runs past {maxGameSeconds} s of game time, the longest game accepted.";
            if (last == "quit")
                return $"Line {number} of the replay comes after its 'quit'.";
            last = words[2];
        }
        if (!seed)
            return "The replay names no seed ('seed N').";
        if (last != "quit")
            return "The replay does not end where the game stopped (an 'at SECONDS quit' line).";
        return null;
    }

    /// <summary>Longest code a level line may name; the share code's own check reads it when it matters.</summary>
    private const int MaxLevelCode = 100;

    private static bool LevelValid(string level) =>
        level.StartsWith("code:", StringComparison.Ordinal) && level.Length is > 5 and <= 5 + MaxLevelCode
        && level.AsSpan(5).IndexOfAnyExcept(CodeCharacters) < 0;

    private static readonly System.Buffers.SearchValues<char> CodeCharacters =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_");

    // As the game reads it: the booster cards seen (1 to 16 digits 0 or 1), then whether buying was asked.
    private static bool BoostersValid(string seen, string asked) =>
        seen.Length is >= 1 and <= 16 && seen.All(c => c is '0' or '1') && asked is "0" or "1";

    /// <summary>
    /// The replay as it is verified and kept, for a text <see cref="Problem"/> took: comments,
    /// blank lines and extra spaces dropped, every number written as the recorder writes it (a
    /// time as its step's seconds, pixels in their shortest form), so that texts the game plays
    /// alike are one text. Also the seed it names and the step the game stopped at.
    /// </summary>
    public static CanonicalReplay Canonical(string replay)
    {
        var lines = new List<string>();
        var seed = 0;
        long steps = 0;
        string? level = null;
        foreach (var raw in replay.Split('\n'))
        {
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var words = line.Split((char[]?)null, 4, StringSplitOptions.RemoveEmptyEntries);
            if (words[0] == "boosters")
            {
                lines.Add($"boosters {words[1]} {words[2]}");
                continue;
            }
            if (words[0] == "guide")
            {
                lines.Add($"guide {words[1]}");
                continue;
            }
            if (words[0] == "level")
            {
                level = words[1];
                continue;
            }
            if (words[0] is "seed" or "coins")
            {
                var value = int.Parse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                if (words[0] == "seed") seed = value;
                lines.Add($"{words[0]} {value.ToString(CultureInfo.InvariantCulture)}");
                continue;
            }
            var step = (long)Math.Round(double.Parse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture) * StepsPerSecond);
            var verb = words[2];
            var rest = words.Length > 3 ? words[3].Trim() : "";
            if (PointVerbs.Contains(verb))
                rest = string.Join(' ', rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Select(Pixels));
            else if (verb == "paid")
                rest = int.Parse(rest, NumberStyles.None, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
            else if (verb != "type")
                rest = string.Join(' ', rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            if (verb == "quit") steps = step;
            lines.Add(rest.Length == 0 ? $"at {Seconds(step)} {verb}" : $"at {Seconds(step)} {verb} {rest}");
        }
        return new CanonicalReplay(string.Join('\n', lines) + "\n", seed, steps, level);
    }

    // The game reads pixels as 32-bit floats; a word that is none is left for the game to refuse.
    private static string Pixels(string word) =>
        !word.StartsWith('"') && float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value.ToString("R", CultureInfo.InvariantCulture)
            : word;

    private static string Seconds(long step) => (step / (double)StepsPerSecond).ToString("0.####", CultureInfo.InvariantCulture);

    private static string Shorten(string word) => word.Length <= 20 ? word : word[..20] + "…";
}
