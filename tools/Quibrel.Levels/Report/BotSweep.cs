using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quibrel.Levels.Report;

/// <summary>
/// Plays a range of levels with the game's bot: the built executable is started in several
/// processes at once (its bot plays one run at a time), each on a slice of the levels with its own
/// data folder, and the JSON lines they print are gathered.
/// </summary>
public sealed class BotSweep
{
    /// <summary>The game's built executable (Quibrel.Desktop.dll), started through the dotnet host.</summary>
    public required string Executable { get; init; }

    public required int FirstLevel { get; init; }
    public required int LastLevel { get; init; }
    public int Runs { get; init; } = 10;
    public int FirstSeed { get; init; } = 1;
    public int Jobs { get; init; } = Environment.ProcessorCount;

    public int TotalRuns => (LastLevel - FirstLevel + 1) * Runs;

    /// <summary>Level ranges small enough that the processes finish close together: some six per process slot.</summary>
    public IReadOnlyList<(int First, int Last)> Slices()
    {
        var count = LastLevel - FirstLevel + 1;
        var size = Math.Max(1, (int)Math.Ceiling(count / (Jobs * 6.0)));
        var slices = new List<(int, int)>();
        for (var a = FirstLevel; a <= LastLevel; a += size) slices.Add((a, Math.Min(LastLevel, a + size - 1)));
        return slices;
    }

    /// <summary>Plays every run; <paramref name="progress"/> hears (runs done, runs in all) after each one.</summary>
    public List<BotRun> Play(Action<int, int>? progress = null)
    {
        var runs = new ConcurrentBag<BotRun>();
        var done = 0;
        var scratch = Path.Combine(Path.GetTempPath(), "quibrel-report-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            var slices = Slices();
            var failures = new ConcurrentQueue<string>();
            Parallel.ForEach(slices, new ParallelOptions { MaxDegreeOfParallelism = Jobs }, (slice, state) =>
            {
                try
                {
                    PlaySlice(slice, Path.Combine(scratch, $"{slice.First}-{slice.Last}"), run =>
                    {
                        runs.Add(run);
                        progress?.Invoke(Interlocked.Increment(ref done), TotalRuns);
                    });
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or System.ComponentModel.Win32Exception)
                {
                    failures.Enqueue(e.Message);
                    state.Stop();
                }
            });
            if (!failures.IsEmpty) throw new InvalidOperationException(string.Join("\n", failures));
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
        var list = runs.OrderBy(r => r.Level).ThenBy(r => r.Seed).ToList();
        if (list.Count != TotalRuns) throw new InvalidOperationException($"the bot reported {list.Count} runs, not {TotalRuns}");
        return list;
    }

    void PlaySlice((int First, int Last) slice, string dataDir, Action<BotRun> each)
    {
        Directory.CreateDirectory(dataDir);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true, // also keeps the terminal's settings out of the children's hands
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     Executable, "--headless", "--autoplay", $"{slice.First}-{slice.Last}", "--seed", FirstSeed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--runs", Runs.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir,
                 })
            start.ArgumentList.Add(a);

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {start.FileName}");
        process.StandardInput.Close();
        var errors = process.StandardError.ReadToEndAsync();
        var n = 0;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            n++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            try
            {
                each(BotRun.Parse(line));
            }
            catch (FormatException e)
            {
                process.Kill();
                throw new FormatException($"levels {slice.First}-{slice.Last}, line {n}: {e.Message}");
            }
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"levels {slice.First}-{slice.Last}: the game exited with status {process.ExitCode}: {errors.Result.Trim()}");
    }

    /// <summary>The dotnet host: the one the SDK names in DOTNET_HOST_PATH, else "dotnet" on the path.</summary>
    static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
