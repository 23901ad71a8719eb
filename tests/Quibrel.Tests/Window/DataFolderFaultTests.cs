/*
 * Starts the real game headless on a data folder prepared to cause trouble, then judges it from
 * outside by exit code, output and the files left behind. Both tests write a short input script
 * with Script, pass it to GameProcess.Run and assert on the result. xUnit makes a new instance for
 * each test, so the scratch folder from the constructor is not shared, and Dispose removes it with
 * whatever the test left in it.
 */
using Quibrel.Platform.Storage;
using Quibrel.Tests.Storage;

namespace Quibrel.Tests.Window;

/// <summary>
/// The real executable on a data folder that fights back: full from the start, or with links in
/// place of the log and the lock. The game starts and plays, and nothing outside the folder is written.
/// </summary>
public sealed class DataFolderFaultTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-folder-faults-" + Guid.NewGuid().ToString("N"));

    public DataFolderFaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string Script(string text)
    {
        // The name is fixed, so a second call in the same test would overwrite the first script.
        var path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [SmallDiskFact]
    public void A_full_disk_at_start_starts_the_game_which_plays_and_shows_the_save_notice()
    {
        using var disk = new SmallDisk(1024);
        disk.Fill();

        // The script lies in _dir rather than on the full disk, so it can still be written. An
        // expect that finds no notice fails the run, which the exit code below shows.
        var run = GameProcess.Run(["--headless", "--input", Script("at 2 expect \"Progress cannot be saved in\"\nat 2.5 expect \"The disk is full.\"\nat 3 quit\n"),
            "--scene", "HomeScene", "--data-dir", disk.Path], underXvfb: false);

        Assert.True(run.ExitCode == 0, run.Err);
        Assert.Contains("\"passed\"", run.Out);
        Assert.DoesNotContain("Unhandled exception", run.Err);
    }

    [Fact]
    public void The_log_and_the_lock_never_follow_a_link_out_of_the_data_folder()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        string log = Path.Combine(outside, "log-target"), lockTarget = Path.Combine(outside, "lock-target");
        // Known text goes into both targets, so a write that went through a link would show as
        // changed content.
        File.WriteAllText(log, "not the game's");
        File.WriteAllText(lockTarget, "not the game's either");
        File.CreateSymbolicLink(Path.Combine(data, "quibrel.log"), log);
        File.CreateSymbolicLink(Path.Combine(data, DataFolderLock.FileName), lockTarget);

        var run = GameProcess.Run(["--headless", "--input", Script("at 1 quit\n"), "--scene", "HomeScene", "--data-dir", data], underXvfb: false);

        Assert.True(run.ExitCode == 0, run.Err);
        Assert.Equal("not the game's", File.ReadAllText(log));
        Assert.Equal("not the game's either", File.ReadAllText(lockTarget));
        // LinkTarget is null for an ordinary file but also for a missing one. For the log, the
        // read below settles it, since that throws if no file is there.
        foreach (var name in new[] { "quibrel.log", DataFolderLock.FileName })
            Assert.Null(new FileInfo(Path.Combine(data, name)).LinkTarget);
        Assert.Contains("was a link to", File.ReadAllText(Path.Combine(data, "quibrel.log")));
    }
}
