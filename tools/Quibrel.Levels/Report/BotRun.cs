using System.Text.Json;

namespace Quibrel.Levels.Report;

/// <summary>
/// One run of a level by the game's bot, as the executable prints it with --headless --autoplay:
/// reshuffles are the board's "no more moves" rebuilds, clock the level's time budget in seconds.
/// </summary>
public sealed record BotRun(int Level, int Seed, string Mode, string Result, long Score, int Stars, double Seconds, long Frames, int Moves,
    int Reshuffles = 0, float? Clock = null, long? ScoreBeforeBonus = null)
{
    static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true };

    public bool Won => Result == "won";

    /// <summary>Reads one JSON line; throws <see cref="FormatException"/> on anything that is not a map-level run.</summary>
    public static BotRun Parse(string line)
    {
        BotRun? run;
        try
        {
            run = JsonSerializer.Deserialize<BotRun>(line, Json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not a run: {e.Message}");
        }
        if (run == null || run.Level < 1) throw new FormatException("not a run: no level");
        if (run.Result is not ("won" or "lost")) throw new FormatException($"result '{run.Result}' is neither won nor lost");
        if (run.Mode != "map") throw new FormatException($"a {run.Mode} run: the report covers map levels only");
        return run;
    }

    /// <summary>Every run in a JSON-lines text; blank lines are skipped, a bad line is reported with its number.</summary>
    public static List<BotRun> ParseLines(IEnumerable<string> lines, string source)
    {
        var runs = new List<BotRun>();
        var n = 0;
        foreach (var line in lines)
        {
            n++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            try
            {
                runs.Add(Parse(line));
            }
            catch (FormatException e)
            {
                throw new FormatException($"{source}:{n}: {e.Message}");
            }
        }
        return runs;
    }

    public string ToJson() => JsonSerializer.Serialize(new
    {
        level = Level,
        seed = Seed,
        mode = Mode,
        result = Result,
        score = Score,
        scoreBeforeBonus = ScoreBeforeBonus,
        stars = Stars,
        seconds = Seconds,
        frames = Frames,
        moves = Moves,
        reshuffles = Reshuffles,
        clock = Clock,
    });
}
