using Quibrel.Platform.Storage;
using Quibrel.Progress;

namespace Quibrel.Tests.Window;

/// <summary>
/// The real executable, ended the ways a player's session ends: signals from the desktop or the
/// terminal, a second copy on the same folder, a profile from a newer version. Progress survives each.
/// </summary>
public sealed class WaysOutTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-ways-out-" + Guid.NewGuid().ToString("N"));

    public WaysOutTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string Data(string name)
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        return data;
    }

    /// <summary>An input script that would play a second and stop.</summary>
    string Script()
    {
        var path = Path.Combine(_dir, "quit.txt");
        File.WriteAllText(path, "at 1 quit\n");
        return path;
    }

    static FilePreferenceStore Saved(string data)
    {
        var store = new FilePreferenceStore(data);
        Assert.Equal(StoreSource.Current, store.Source);
        return store;
    }

    [WindowFact]
    public void A_win_followed_by_SIGTERM_keeps_the_coins_and_the_unlocked_level()
    {
        var data = Data("win");
        // Unpaced (a screenshot far ahead): the bot wins level 1 as fast as the machine draws.
        using var game = GameProcess.Start(["--screenshot", Path.Combine(_dir, "never.png"), "--seconds", "600", "--level", "1", "--bot",
            "--size", "270x480", "--seed", "1", "--data-dir", data], underXvfb: true);
        var log = GameProcess.WaitForLog(data, "Level 1 saved with", timeoutSeconds: 600);

        GameProcess.Signal(GameProcess.ProcessId(log), "TERM");
        var run = game.WaitForExit(60);

        Assert.True(run.ExitCode == 0, run.Err);
        Assert.Contains("Closed by SIGTERM; progress saved", File.ReadAllText(Path.Combine(data, "quibrel.log")));
        var store = Saved(data);
        Assert.True(store.GetInt("CoinInGame") > 0);
        var table = LevelTableDocument.FromXml(store.GetString("DATA")).Maps;
        Assert.True(table[0].Stars > 0);
        Assert.True(table[1].UnLocked);
        Assert.False(File.Exists(Path.Combine(_dir, "never.png")));
    }

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void Each_signal_closes_the_game_cleanly_with_a_save(string signal) => ClosesCleanly(signal);

    [InterruptFact]
    public void Ctrl_C_closes_the_game_cleanly_with_a_save() => ClosesCleanly("INT");

    void ClosesCleanly(string signal)
    {
        var data = Data(signal);
        using var game = GameProcess.Start(["--scene", "HomeScene", "--data-dir", data], underXvfb: true);
        var log = GameProcess.WaitForLog(data, "First run: writing the default settings", timeoutSeconds: 120);

        GameProcess.Signal(GameProcess.ProcessId(log), signal);
        var run = game.WaitForExit(60);

        Assert.True(run.ExitCode == 0, run.Err);
        var after = File.ReadAllText(Path.Combine(data, "quibrel.log"));
        Assert.Contains($"SIG{signal} received: saving and closing", after);
        Assert.Contains($"Closed by SIG{signal}; progress saved", after);
        Assert.Equal(1, Saved(data).GetInt("fecisrtilfdlaudnch"));
    }

    [WindowFact]
    public void A_second_copy_on_the_same_folder_says_so_and_leaves_the_first_playing()
    {
        var data = Data("two");
        using var first = GameProcess.Start(["--scene", "HomeScene", "--data-dir", data], underXvfb: true);
        var log = GameProcess.WaitForLog(data, "First run: writing the default settings", timeoutSeconds: 120);

        // The second copy on the headless host: the same start, without a second display to set up.
        var second = GameProcess.Run(["--headless", "--input", Script(), "--scene", "HomeScene", "--data-dir", data], underXvfb: false);

        Assert.Equal(1, second.ExitCode);
        var said = Assert.Single(second.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"another copy of the game is using the data folder {data}", said);
        GameProcess.Signal(GameProcess.ProcessId(log), "TERM");
        Assert.Equal(0, first.WaitForExit(60).ExitCode);
    }

    [Fact]
    public void A_profile_from_a_newer_version_is_refused_and_left_as_it_was()
    {
        var data = Data("newer");
        const string newer = """{"version":2,"ints":{"CoinInGame":900},"things":[]}""";
        File.WriteAllText(Path.Combine(data, FilePreferenceStore.FileName), newer);

        var run = GameProcess.Run(["--headless", "--input", Script(), "--scene", "HomeScene", "--data-dir", data], underXvfb: false);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("written by a newer version of the game", run.Err);
        Assert.Equal(newer, File.ReadAllText(Path.Combine(data, FilePreferenceStore.FileName)));
        Assert.Equal([FilePreferenceStore.FileName, "quibrel.lock", "quibrel.log"], Directory.GetFiles(data).Select(Path.GetFileName).Order());
    }
    [Theory]
    [InlineData("receipts.json")]
    [InlineData("leaderboards.json")]
    [InlineData("reminders.json")]
    [InlineData("pending-scores.json")]
    public void A_store_from_a_newer_version_stops_the_game_in_one_line_and_is_left_as_it_was(string file)
    {
        var data = Data("newer-" + file);
        const string newer = """{"version":7,"things":[]}""";
        File.WriteAllText(Path.Combine(data, file), newer);

        // Refused before any display is looked for.
        var run = GameProcess.Run(["--scene", "HomeScene", "--data-dir", data], underXvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, run.ExitCode);
        var said = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("quibrel:", StringComparison.Ordinal));
        Assert.Contains($"{file} was written by a newer version of the game", said);
        Assert.Equal(newer, File.ReadAllText(Path.Combine(data, file)));
        Assert.DoesNotContain(Directory.GetFiles(data), f => Path.GetFileName(f).StartsWith(file + ".", StringComparison.Ordinal));
    }
}

/// <summary>A theory that needs Xvfb; skipped, saying so, on a machine without it.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!GameProcess.HasXvfb) Skip = "Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>
/// A window test of SIGINT. A session started in the background ignores SIGINT, and so does every
/// program it starts, the game included (as it should: Ctrl+C is not meant for background jobs);
/// there the test is skipped, saying so.
/// </summary>
public sealed class InterruptFactAttribute : FactAttribute
{
    public InterruptFactAttribute()
    {
        if (!GameProcess.HasXvfb) Skip = "Xvfb is not installed (apt-get install xvfb)";
        else if (InterruptIgnored()) Skip = "SIGINT is ignored in this session (started in the background), so the game ignores it too";
    }

    static bool InterruptIgnored()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return false;
        var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (2 - 1))) != 0;
    }
}
