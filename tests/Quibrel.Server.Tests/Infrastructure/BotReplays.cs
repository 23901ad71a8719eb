using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quibrel.Server.Tests.Infrastructure;

/// <summary>A run of the game's bot, recorded: the replay text and what the game printed at its end.</summary>
/// <param name="Score">The score the player saw: a won level's with its time bonus.</param>
/// <param name="ScoreBeforeBonus">The running score without the bonus.</param>
public sealed record BotRun(int Level, string Mode, string Replay, long Score, string Hash, long ScoreBeforeBonus);

/// <summary>Plays the game's bot on its headless host (the build these tests were built with) and keeps each recording.</summary>
public static class BotReplays
{
    /// <summary>The desktop game next to the tests: the server replays submissions on it.</summary>
    public static string Game => Path.Combine(AppContext.BaseDirectory, "Quibrel.Desktop.dll");

    private static readonly ConcurrentDictionary<(int, int, bool), Lazy<BotRun>> Runs = new();
    private static readonly Lazy<string> BuildId = new(() =>
    {
        var line = RunGame(["--version"]);
        return line[(line.IndexOf("(build ", StringComparison.Ordinal) + 7)..line.IndexOf(')')];
    });

    public static string Build => BuildId.Value;

    public static BotRun Get(int level, int seed, bool classic = false) =>
        Runs.GetOrAdd((level, seed, classic), _ => new Lazy<BotRun>(() => Play(level, seed, classic))).Value;

    private static BotRun Play(int level, int seed, bool classic)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quibrel-botreplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "run.txt");
            List<string> args = ["--headless", "--autoplay", level.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--record", file, "--data-dir", Path.Combine(dir, "data")];
            if (classic) args.Add("--classic");
            var result = JsonDocument.Parse(RunGame(args)).RootElement;
            return new BotRun(level, classic ? "classic" : "map", File.ReadAllText(file), result.GetProperty("score").GetInt64(),
                result.GetProperty("hash").GetString()!, result.GetProperty("scoreBeforeBonus").GetInt64());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string RunGame(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet", [Game, .. args]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(120_000)) game.Kill(entireProcessTree: true);
        Assert.True(game.ExitCode == 0, errors.Result);
        return output.Result.Trim();
    }
}
