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
internal static class ReplayText
{
    // What a recording holds; script lines that look for buttons or take pictures are not input.
    private static readonly HashSet<string> InputVerbs = ["size", "tap", "press", "move", "release", "drag", "key", "type", "focus", "paid", "quit"];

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

    // As the game reads it: the booster cards seen (1 to 16 digits 0 or 1), then whether buying was asked.
    private static bool BoostersValid(string seen, string asked) =>
        seen.Length is >= 1 and <= 16 && seen.All(c => c is '0' or '1') && asked is "0" or "1";

    private static string Shorten(string word) => word.Length <= 20 ? word : word[..20] + "…";
}
