using System.Diagnostics;

namespace Quibrel.Levels.Report;

/// <summary>
/// Plays a range of levels with the game's bot: the built executable plays the whole range in one
/// process, its runs on several threads at once (each in a world of its own), and prints their JSON
/// lines in level and seed order, which are gathered as they come.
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

    /// <summary>Plays every run; <paramref name="progress"/> hears (runs done, runs in all) after each one.</summary>
    public List<BotRun> Play(Action<int, int>? progress = null)
    {
        var runs = new List<BotRun>();
        var scratch = Path.Combine(Path.GetTempPath(), "quibrel-report-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            PlaySlice((FirstLevel, LastLevel), scratch, run =>
            {
                runs.Add(run);
                progress?.Invoke(runs.Count, TotalRuns);
            });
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
                     "--runs", Runs.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--jobs", Math.Clamp(Jobs, 1, 256).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir,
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
