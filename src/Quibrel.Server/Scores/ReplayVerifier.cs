using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Quibrel.Shell;

namespace Quibrel.Server.Scores;

/// <summary>Where a replay ended when the game played it again.</summary>
public sealed record ReplayRun(string Outcome, long Score, long Frames, string Hash, long Continues = 0);

/// <summary>
/// What became of a replay: it ran (<see cref="Run"/>), or it was refused with a status and a
/// reason (400 not a replay the game can read, 422 over its budget, 503 no worker free or the game missing).
/// </summary>
public sealed record ReplayVerdict(ReplayRun? Run, int Status, string Problem)
{
    public static ReplayVerdict Ran(ReplayRun run) => new(run, StatusCodes.Status200OK, "");

    public static ReplayVerdict Refused(int status, string problem) => new(null, status, problem);
}

/// <summary>
/// Plays submitted replays again on the game's headless host: at most <see cref="ScoreOptions.Workers"/>
/// at once, a bounded number waiting, each run at a lower priority than the server, so that
/// verification never starves the account endpoints. By default each replay plays in a fresh
/// world of the game library this server links (<see cref="InProcessReplays"/>); with
/// <see cref="ScoreOptions.Isolation"/> set to "process" each plays in a game process of its own,
/// held to a CPU and a wall-clock budget.
/// </summary>
public sealed class ReplayVerifier : IDisposable
{
    private readonly ScoreOptions _options;
    private readonly ILogger<ReplayVerifier> _log;
    private readonly SemaphoreSlim _workers;
    private readonly InProcessReplays? _inProcess;
    private Task<string?>? _build;
    private int _admitted;

    public ReplayVerifier(IOptions<ScoreOptions> options, ILogger<ReplayVerifier> log)
    {
        _options = options.Value;
        _log = log;
        _workers = new SemaphoreSlim(Math.Max(1, _options.Workers));
        if (!ScoreOptions.IsolationModes.Contains(_options.Isolation))
            throw new InvalidOperationException($"Scores:Isolation is \"{_options.Isolation}\"; it takes one of: {string.Join(", ", ScoreOptions.IsolationModes)}");
        if (_options.Isolation == ScoreOptions.InProcess) _inProcess = new InProcessReplays(_options, log);
        RemoveLeftFolders();
    }

    private const string FolderPrefix = "quibrel-replay-";

    private void RemoveLeftFolders()
    {
        string[] folders;
        try { folders = Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var folder in folders)
        {
            var name = Path.GetFileName(folder)[FolderPrefix.Length..];
            var dash = name.IndexOf('-');
            var left = dash > 0 && int.TryParse(name[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
                ? !Running(pid)
                // Folders named before they carried their server's process: any replay in them ended long ago.
                : Directory.GetLastWriteTimeUtc(folder) < TimeProvider.System.GetUtcNow().UtcDateTime.AddHours(-1); // the disk's times are the system's
            if (!left) continue;
            if (Remove(folder)) _log.LogInformation("Removed the folder {Folder} a stopped server's replay left", folder);
        }
    }

    private static bool Running(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
        // Another user's process that cannot be looked into is running: its folders are left alone.
        catch (System.ComponentModel.Win32Exception) { return true; }
    }

    private static bool Remove(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The build id of the game this server replays with, read once; null (and asked again next
    /// time, so that a game installed later is found) when the game cannot be started.
    /// </summary>
    public async Task<string?> BuildAsync()
    {
        // In-process replays play on the game this server links: its build is this one's.
        if (_inProcess != null) return BuildInfo.BuildId;
        var reading = _build ??= ReadBuildAsync();
        var build = await reading;
        if (build is null) _ = Interlocked.CompareExchange(ref _build, null, reading);
        return build;
    }

    public Task<ReplayVerdict> ReplayAsync(string replay, long level, bool classic, CancellationToken ct) =>
        AdmitAsync(replay, new ReplayLevel(level, classic), ct);

    /// <summary>Plays a replay on the level of a share code (a player's level) rather than a shipped one.</summary>
    public Task<ReplayVerdict> ReplaySharedAsync(string replay, string code, CancellationToken ct) =>
        AdmitAsync(replay, ReplayLevel.Shared(code), ct);

    private async Task<ReplayVerdict> AdmitAsync(string replay, ReplayLevel level, CancellationToken ct)
    {
        var capacity = Math.Max(1, _options.Workers) + Math.Max(0, _options.QueueLimit);
        if (Interlocked.Increment(ref _admitted) > capacity)
        {
            Interlocked.Decrement(ref _admitted);
            return ReplayVerdict.Refused(StatusCodes.Status503ServiceUnavailable, "Too many replays are being verified; try again shortly.");
        }
        try
        {
            await _workers.WaitAsync(ct);
            try
            {
                return _inProcess != null ? await _inProcess.PlayAsync(replay, level, ct) : await PlayAsync(replay, level.Arguments(), ct);
            }
            finally
            {
                _workers.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _admitted);
        }
    }

    /// <summary>Starts the game with <paramref name="args"/>: the one place the server runs a process.</summary>
    private Process StartGame(IEnumerable<string> args)
    {
#pragma warning disable RS0030 // Process.Start is banned outside the desktop executable; the replays need the game.
        return Process.Start(StartInfo(args))!;
#pragma warning restore RS0030
    }

    private ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var game = GamePath(_options.Game);
        var start = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo("dotnet", [game, .. args])
            : new ProcessStartInfo(game, args);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.RedirectStandardInput = true;
        start.UseShellExecute = false;
        // No display, no account server: the replay needs neither and must not reach for them.
        foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "QUIBREL_SERVER" })
            start.Environment.Remove(name);
        return start;
    }

    /// <summary>A relative path with a folder in it is beside the server (the tarball's game/); a bare name is left to the PATH.</summary>
    internal static string GamePath(string game) =>
        game.Contains('/') && !Path.IsPathRooted(game) ? Path.Combine(AppContext.BaseDirectory, game) : game;

    private async Task<string?> ReadBuildAsync()
    {
        try
        {
            using var game = StartGame(["--version"]);
            var line = await game.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await game.WaitForExitAsync(timeout.Token);
            // "quibrel 0.1.0 (build ID)"
            var at = line.IndexOf("(build ", StringComparison.Ordinal);
            var end = line.IndexOf(')', Math.Max(0, at));
            if (game.ExitCode == 0 && at >= 0 && end > at)
            {
                var build = line[(at + "(build ".Length)..end].Trim();
                _log.LogInformation("Replays are verified with {Game}, build {Build}", _options.Game, build);
                return build;
            }
            _log.LogError("Scores:Game {Game} printed no build id: {Line}", _options.Game, line.Trim());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogError("Scores:Game {Game} cannot be started: {Error}", _options.Game, e.Message);
        }
        return null;
    }

    private async Task<ReplayVerdict> PlayAsync(string replay, IReadOnlyList<string> levelArgs, CancellationToken ct)
    {
        var folder = NewWorkFolder();
        try
        {
            var file = Path.Combine(folder, "replay.txt");
            await using (var stream = new FileStream(file, Storage.PrivateFiles.NewFile()))
            await using (var writer = new StreamWriter(stream))
                await writer.WriteAsync(replay.AsMemory(), ct);
            List<string> args = ["--headless", "--input", file, .. levelArgs, "--data-dir", Path.Combine(folder, "data"), "--server", "http://127.0.0.1:9"];
            using var game = StartGame(args);
            try { game.PriorityClass = ProcessPriorityClass.BelowNormal; }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            game.StandardInput.Close();
            var output = game.StandardOutput.ReadToEndAsync(ct);
            var errors = game.StandardError.ReadToEndAsync(ct);

            var clock = Stopwatch.StartNew();
            var exited = game.WaitForExitAsync(CancellationToken.None);
            string? overBudget = null;
            while (!exited.IsCompleted)
            {
                // The budgets are looked at every 50 ms; a client that goes away stops its replay.
                await Task.WhenAny(exited, Task.Delay(50, CancellationToken.None));
                if (exited.IsCompleted) break;
                if (ct.IsCancellationRequested)
                {
                    game.Kill(entireProcessTree: true);
                    ct.ThrowIfCancellationRequested();
                }
                if (Cpu(game) > _options.CpuBudget)
                    overBudget = $"The replay used more than {_options.CpuBudget.TotalSeconds:0.#} s of CPU, the budget of one replay.";
                else if (clock.Elapsed > _options.ReplayTimeout)
                    overBudget = $"The replay ran longer than {_options.ReplayTimeout.TotalSeconds:0.#} s, the budget of one replay.";
                if (overBudget == null) continue;
                game.Kill(entireProcessTree: true);
                await game.WaitForExitAsync(CancellationToken.None);
                _log.LogWarning("Replay stopped: {Reason}", overBudget);
                return ReplayVerdict.Refused(StatusCodes.Status422UnprocessableEntity, overBudget);
            }
            await exited;
            var stdout = await output;
            var stderr = (await errors).Replace(file, "replay");
            // 0: the script ran through; 3: one of its lines failed, which is still a result to compare.
            if (game.ExitCode is 0 or 3 && Parse(stdout) is { } run)
                return ReplayVerdict.Ran(run);
            if (game.ExitCode == 2)
                return ReplayVerdict.Refused(StatusCodes.Status400BadRequest, "The replay is not a recording the game reads: " + FirstLine(stderr));
            _log.LogError("Replay worker ended with status {Status}: {Error}", game.ExitCode, FirstLine(stderr));
            return ReplayVerdict.Refused(StatusCodes.Status503ServiceUnavailable, "The replay could not be verified now; try again later.");
        }
        finally
        {
            Remove(folder);
        }
    }

    /// <summary>
    /// A fresh folder for one replay, under a name nobody can guess beforehand and open to the
    /// server's user alone (0700): the replay and the game's profile in it are nobody else's to read
    /// or swap. It is named after this server's process and removed when the replay ends; a server
    /// that was killed mid-replay cannot, so its folders go when a server next starts.
    /// </summary>
    internal static string NewWorkFolder()
    {
        var folder = Directory.CreateTempSubdirectory($"{FolderPrefix}{Environment.ProcessId}-").FullName;
        Storage.PrivateFiles.EnsureFolder(folder);
        return folder;
    }

    private static TimeSpan Cpu(Process game)
    {
        // A game that ends between the look at its exit and this read has no times to give any more
        // (InvalidOperationException, or Win32Exception when /proc no longer has it): the loop then sees it exited.
        try { return game.TotalProcessorTime; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { return TimeSpan.Zero; }
    }

    private static string FirstLine(string text)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
        if (line.StartsWith("quibrel: ", StringComparison.Ordinal)) line = line["quibrel: ".Length..];
        return line.Length <= 300 ? line : line[..300] + "…";
    }

    /// <summary>The game's last line: {"result", "hash", "score", "frames", "outcome", "continues"}.</summary>
    private static ReplayRun? Parse(string stdout)
    {
        var last = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        if (last is null) return null;
        try
        {
            var root = JsonDocument.Parse(last).RootElement;
            var outcome = root.GetProperty("result").GetString() == "passed" ? root.GetProperty("outcome").GetString()! : "failed";
            var continues = root.TryGetProperty("continues", out var c) ? c.GetInt64() : 0;
            return new ReplayRun(outcome, root.GetProperty("score").GetInt64(), root.GetProperty("frames").GetInt64(), root.GetProperty("hash").GetString()!, continues);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _inProcess?.Dispose();
        _workers.Dispose();
    }
}
