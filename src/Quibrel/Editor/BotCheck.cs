using System.Globalization;
using System.Text.Json;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Net;

namespace Quibrel.Editor;

/// <summary>
/// CHECK: the bot plays a level code for ten seeds in a child process of the game (its own
/// headless host and a data folder of its own, so nothing reaches the running game), off the game
/// thread. Each run's line and the end come back to the game loop, which alone reads this object.
/// </summary>
public sealed class BotCheck
{
    public const int Runs = 10;
    public const int FirstSeed = 1;

    /// <summary>Game seconds from the level's start to its clock's start, as the balance report counts a win's time left.</summary>
    public const double ClockStart = 5.0;

    readonly List<(bool Won, double SecondsLeft, int Rebuilds)> _runs = new();
    readonly CancellationTokenSource _cancel = new();

    BotCheck(string code) => Code = code;

    public string Code { get; }

    public int Done => _runs.Count;
    public bool Finished { get; private set; }

    /// <summary>The summary once every run is in; null before, and when the check failed.</summary>
    public CheckSummary? Result { get; private set; }

    /// <summary>Why the check gave no result, for the screen; null while it goes or when it succeeded.</summary>
    public string? Failure { get; private set; }

    /// <summary>Called on the game thread once, when the check has finished or failed.</summary>
    public event Action<BotCheck>? Ended;

    /// <summary>The arguments of the child: the bot's runs of the code, with a throwaway data folder.</summary>
    public static IReadOnlyList<string> Arguments(string code, string dataDir) =>
        ["--headless", "--autoplay", "code:" + code, "--seed", FirstSeed.ToString(CultureInfo.InvariantCulture),
            "--runs", Runs.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir];

    /// <summary>Starts the check; with no runner on this host it ends at once, saying so.</summary>
    public static BotCheck Start(string code, IGameRunner? runner)
    {
        var check = new BotCheck(code);
        if (runner == null)
        {
            MainThread.Post(() => check.Fail("the bot cannot be started here: this host runs no second copy of the game"));
            return check;
        }
        var world = World.Current;
        _ = Task.Run(() => check.RunAsync(runner, world));
        return check;
    }

    /// <summary>Stops the child (leaving the editor, a new check); nothing more is reported.</summary>
    public void Cancel()
    {
        if (Finished) return;
        Finished = true;
        _cancel.Cancel();
    }

    async Task RunAsync(IGameRunner runner, World world)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quibrel-check-" + Guid.NewGuid().ToString("N"));
        Action? report = null;
        try
        {
            Directory.CreateDirectory(folder);
            var exit = await runner.RunAsync(Arguments(Code, folder), line => MainThread.Post(world, () => Line(line)), _cancel.Token)
                .ConfigureAwait(false);
            report = () => Exited(exit);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            report = () => Fail("the bot could not be started: " + e.Message);
        }
        finally
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"the check's folder {folder} could not be removed: {e.Message}");
            }
        }
        // Told once the child's folder is gone.
        if (report != null) MainThread.Post(world, report);
    }

    void Line(string line)
    {
        if (Finished || _runs.Count >= Runs || !line.TrimStart().StartsWith('{')) return;
        try
        {
            using var json = JsonDocument.Parse(line);
            var run = json.RootElement;
            var won = run.GetProperty("result").GetString() == "won";
            var seconds = run.GetProperty("seconds").GetDouble();
            var clock = run.GetProperty("clock").GetDouble();
            _runs.Add((won, clock - (seconds - ClockStart), run.GetProperty("reshuffles").GetInt32()));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Warn($"a bot run's line could not be read: {e.Message}");
        }
    }

    void Exited(int exit)
    {
        if (Finished) return;
        if (_runs.Count < Runs)
        {
            Fail(exit == 2 ? "the game refused the level's code" : $"the bot stopped after {_runs.Count} of {Runs} runs (exit status {exit})");
            return;
        }
        var won = _runs.Where(r => r.Won).ToList();
        Result = new CheckSummary(Code, _runs.Count, won.Count, won.Count == 0 ? null : won.Average(r => r.SecondsLeft),
            _runs.Select(r => r.Rebuilds).ToArray());
        Finished = true;
        Log.Info($"Level checked: {Result.Line()}; {Result.RebuildLine()}");
        Ended?.Invoke(this);
    }

    void Fail(string why)
    {
        if (Finished) return;
        Failure = why;
        Finished = true;
        Log.Warn("Level check failed: " + why);
        Ended?.Invoke(this);
    }
}
