using System.Text.Json;
using Quibrel.Level;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Storage;
using Quibrel.Session;
using Quibrel.Shell;

namespace Quibrel.Bot;

/// <summary>
/// What one bot run came to. Score: the one the player would see (a won level's with its time
/// bonus, as on the win panel and the boards); scoreBeforeBonus: the running score without it. Reshuffles: the times the board stopped on "NO MORE MOVES!" and was
/// rebuilt; clock: the map level's time budget in seconds (none in classic mode, whose clock is its own).
/// </summary>
public sealed record RunResult(
    int Level, int Seed, string Mode, string Result, long Score, long ScoreBeforeBonus, int Stars, double Seconds, long Frames, int Moves, int Reshuffles, float? Clock,
    int? LevelUps, string Hash)
{
    /// <summary>The share code of a shared level (whose level is 0); none for a shipped level.</summary>
    public string? Code { get; init; }

    public string ToJson() => JsonSerializer.Serialize(this, RunResultJson.Default.RunResult);
}

/// <summary>A run's line, written at build time: a sweep writes one a level, and the process would otherwise work out the layout by reflection first.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
[System.Text.Json.Serialization.JsonSerializable(typeof(RunResult))]
internal sealed partial class RunResultJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>Plays levels with the bot on the headless host, far faster than real time.</summary>
public static class Autoplay
{
    /// <summary>Game time after which a run that neither won nor lost is called lost.</summary>
    public const float MaxSeconds = 30f * 60f;

    /// <summary>The stars a finished map level earns, as the win panel awards them.</summary>
    public static int Stars(long finalScore) => WinUI.Stars(finalScore);

    /// <param name="visuals">Whether animation and decoration run; off by default, since nobody watches. Never changes the game.</param>
    /// <param name="recorder">Writes the bot's input as an input script that replays the run exactly.</param>
    /// <param name="store">The preference store the run plays with (the player's settings); a fresh one when none is given.</param>
    /// <param name="width">The window's width the bot taps in; the board's place on screen never changes the game.</param>
    /// <param name="height">The window's height.</param>
    /// <exception cref="MapRefusedException">The level's map cannot be used.</exception>
    public static RunResult Run(int level, int seed, bool classic, bool visuals = false, InputRecorder? recorder = null, IPreferenceStore? store = null,
        int width = 540, int height = 960) =>
        Play(() => Game.SetUpLevel(level, classic), level, null, seed, classic, visuals, recorder, store, width, height);

    /// <summary>One run of a shared level (opened from its code); its line names the code, with level 0.</summary>
    public static RunResult Run(SharedMap shared, int seed, InputRecorder? recorder = null) =>
        Play(() => Game.SetUpShared(shared), 0, shared.Code, seed, classic: false, visuals: false, recorder, store: null, 540, 960);

    static RunResult Play(Action setUp, int level, string? code, int seed, bool classic, bool visuals, InputRecorder? recorder, IPreferenceStore? store,
        int width, int height)
    {
        var run = new BotRun(setUp, level, code, seed, classic, visuals, recorder, store, width, height);
        while (run.Step())
        {
        }
        return run.Result();
    }

    /// <summary>Runs every level of the range with each seed, writing one line per run and a progress bar.</summary>
    public static int RunMany(int firstLevel, int lastLevel, int firstSeed, int runs, bool classic, TextWriter output, TextWriter? progress, int jobs = 1)
    {
        var plays = new List<(int Level, int Seed)>();
        for (var level = firstLevel; level <= lastLevel; level++)
        {
            for (var r = 0; r < runs; r++) plays.Add((level, firstSeed + r));
        }
        var lines = new InOrderLines(output, progress, plays.Count);
        if (jobs <= 1)
        {
            for (var i = 0; i < plays.Count; i++) lines.Done(i, Run(plays[i].Level, plays[i].Seed, classic).ToJson());
        }
        else
        {
            PlayOnThreads(plays, classic, jobs, lines);
        }
        progress?.WriteLine();
        return 0;
    }

    /// <summary>
    /// Each thread takes the next run not yet taken and plays it in a world of its own (every run
    /// starts a headless host of its own). A run that throws (a refused map) stops the others from
    /// taking more, and is thrown here once they are done, after every line before it was printed.
    /// </summary>
    static void PlayOnThreads(List<(int Level, int Seed)> plays, bool classic, int jobs, InOrderLines lines)
    {
        var next = -1;
        var failures = new System.Collections.Concurrent.ConcurrentDictionary<int, Exception>();
        void Work()
        {
            int i;
            while (failures.IsEmpty && (i = Interlocked.Increment(ref next)) < plays.Count)
            {
                try
                {
                    lines.Done(i, Run(plays[i].Level, plays[i].Seed, classic).ToJson());
                }
                catch (Exception e)
                {
                    failures[i] = e;
                }
            }
        }
        // The bot's searches run deep: the threads get the main thread's room for their stacks.
        var threads = Enumerable.Range(0, Math.Min(jobs, plays.Count)).Select(_ => new Thread(Work, maxStackSize: 8 << 20) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (!failures.IsEmpty) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failures.MinBy(f => f.Key).Value);
    }

    /// <summary>Prints each run's line as soon as every line before it is printed, so any number of threads print what one would.</summary>
    sealed class InOrderLines(TextWriter output, TextWriter? progress, int total)
    {
        readonly string?[] _waiting = new string?[total];
        readonly System.Diagnostics.Stopwatch _started = System.Diagnostics.Stopwatch.StartNew();
        int _printed;
        int _done;

        public void Done(int index, string line)
        {
            lock (_waiting)
            {
                _waiting[index] = line;
                _done++;
                while (_printed < total && _waiting[_printed] is { } ready)
                {
                    output.WriteLine(ready);
                    _waiting[_printed++] = null;
                }
                output.Flush();
                progress?.Write(ProgressLine(_done, total, _started.Elapsed));
            }
        }
    }

    static string ProgressLine(int done, int total, TimeSpan elapsed)
    {
        const int width = 30;
        var filled = (int)((long)done * width / Math.Max(1, total));
        var eta = done == 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(elapsed.TotalSeconds / done * (total - done));
        return $"\r[{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} runs, {eta:mm\\:ss} left ";
    }
}
