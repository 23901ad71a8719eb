using System.Globalization;
using System.Text;

namespace Quibrel.Server.Tests.Infrastructure;

/// <summary>How the fake game plays the replay of one seed: where it ends, and how it behaves on the way.</summary>
public sealed record FakeRun(int Seed, string Outcome, long Score, string Hash = FakeGame.Hash, bool Gated = false, bool Spin = false);

/// <summary>
/// A stand-in for the game the server replays with: a shell script that prints a build id, then
/// for each replay looks up its seed and answers the run named for it, after waiting for the
/// test to open its gate or burning CPU as that run says. Each replay's start and end go into a log, so that a test can see how
/// many ran at once and which were stopped. Cheap enough to test the server's rules on every
/// submission path without playing a level.
/// </summary>
public sealed class FakeGame : IDisposable
{
    public const string Build = "fake-build";
    public const string Hash = "00112233aabbccdd";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quibrel-fakegame-" + Guid.NewGuid().ToString("N"));

    public FakeGame(params FakeRun[] runs)
    {
        Directory.CreateDirectory(_folder);
        Executable = Path.Combine(_folder, "game");
        var script = new StringBuilder();
        script.Append(CultureInfo.InvariantCulture, $$"""
            #!/bin/sh
            if [ "$1" = "--version" ]; then echo "quibrel 0.1.0 (build {{Build}})"; exit 0; fi
            while [ $# -gt 0 ]; do
              if [ "$1" = "--input" ]; then file="$2"; fi
              if [ "$1" = "--data-dir" ]; then data="$2"; fi
              shift
            done
            seed=$(sed -n 's/^seed //p' "$file")
            echo "start $$ $(date +%s%N) $data" >> "{{LogFile}}"
            case "$seed" in

            """);
        foreach (var run in runs)
        {
            var result = run.Outcome == "failed"
                ? $$"""{"result":"failed","outcome":"playing","score":{{run.Score}},"frames":60,"hash":"{{run.Hash}}"}"""
                : $$"""{"result":"passed","outcome":"{{run.Outcome}}","score":{{run.Score}},"frames":60,"hash":"{{run.Hash}}"}""";
            script.Append(CultureInfo.InvariantCulture, $"  {run.Seed})\n");
            // Both loops end when the fake game is disposed, should the server fail to stop them.
            if (run.Gated) script.Append(CultureInfo.InvariantCulture, $"    while [ ! -e \"{GateFile}\" ] && [ -d \"{_folder}\" ]; do sleep 0.05; done\n");
            if (run.Spin) script.Append(CultureInfo.InvariantCulture, $"    while [ -d \"{_folder}\" ]; do :; done\n");
            script.Append(CultureInfo.InvariantCulture, $"    echo '{result}' ;;\n");
        }
        script.Append(CultureInfo.InvariantCulture, $$"""
              *) echo "quibrel: no run for seed $seed" >&2; exit 2 ;;
            esac
            echo "end $$ $(date +%s%N)" >> "{{LogFile}}"

            """);
        File.WriteAllText(Executable, script.ToString());
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Executable, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>The executable, for Scores:Game.</summary>
    public string Executable { get; }

    private string LogFile => Path.Combine(_folder, "replays.log");

    private string GateFile => Path.Combine(_folder, "gate");

    /// <summary>Lets the gated replays, waiting and to come, run to their end.</summary>
    public void OpenGate() => File.WriteAllText(GateFile, "");

    /// <summary>Waits (a minute at most) until <paramref name="count"/> replays have started.</summary>
    public async Task StartedAsync(int count)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        while (Replays().Count < count) await Task.Delay(20, timeout.Token);
    }

    /// <summary>Every replay played so far: its start, unless it was stopped its end (Unix nanoseconds), and the data folder it was given.</summary>
    public IReadOnlyList<(long Start, long? End, string DataDir)> Replays()
    {
        if (!File.Exists(LogFile)) return [];
        var starts = new Dictionary<string, (long, string)>();
        var ends = new Dictionary<string, long>();
        foreach (var line in File.ReadAllLines(LogFile))
        {
            var words = line.Split(' ', 4);
            var at = long.Parse(words[2], CultureInfo.InvariantCulture);
            if (words[0] == "start") starts[words[1]] = (at, words[3]);
            else ends[words[1]] = at;
        }
        return starts.Select(s => (s.Value.Item1, ends.TryGetValue(s.Key, out var end) ? end : (long?)null, s.Value.Item2)).ToList();
    }

    /// <summary>The most replays that were running at one moment.</summary>
    public int MostAtOnce()
    {
        var events = Replays().SelectMany(r => new[] { (r.Start, 1), (r.End ?? long.MaxValue, -1) }).OrderBy(e => e.Item1).ThenBy(e => e.Item2);
        int now = 0, most = 0;
        foreach (var (_, change) in events) most = Math.Max(most, now += change);
        return most;
    }

    /// <summary>A recording the server takes for a replay: the seed picks what the fake game answers.</summary>
    public static string Replay(int seed, string input = "at 1 tap 270 480") => $"seed {seed}\ncoins 0\n{input}\nat 2 quit\n";

    public static object Body(int seed, long score, int level = 1, string mode = "map", string? hash = null, string? replay = null) =>
        hash is null
            ? new { level, mode, score, replay = replay ?? Replay(seed), version = Build }
            : new { level, mode, score, replay = replay ?? Replay(seed), version = Build, hash };

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
