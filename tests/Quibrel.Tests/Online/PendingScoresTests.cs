/*
 * Checks that a PendingScores queue kept in a folder survives being closed and opened again,
 * account by account and after damage to its file. A restart of the game is played by constructing
 * a second PendingScores on the same folder. xUnit builds a new instance of the class for each
 * test case, so the constructor and Dispose give every case an empty folder of its own.
 */
using Quibrel.Online;
using Quibrel.Platform.Storage;

namespace Quibrel.Tests.Online;

public sealed class PendingScoresTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-pending-" + Guid.NewGuid().ToString("N"));

    public PendingScoresTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A temporary folder that cannot be deleted is left behind rather than failing a test that
        // has already passed.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    static readonly PendingScore Win = new(3, "map", 4210, "quibrel-recording 1\nseed 7\n", "build-a");
    /// <summary>
    /// The quotes and line breaks in the replay text have to come back from the file unchanged, as
    /// the record is later compared as a whole.
    /// </summary>
    static readonly PendingScore Classic = new(1, "classic", 980, "quibrel-recording 1\n\"quoted\" line\n", "build-a");

    [Fact]
    public void Waiting_runs_outlive_the_game_in_order_and_leave_only_when_answered()
    {
        var queue = new PendingScores(_dir);
        Assert.Null(queue.Oldest);
        queue.Add(Win);
        queue.Add(Classic);

        var reopened = new PendingScores(_dir);
        Assert.Null(reopened.Problem);
        Assert.Equal(2, reopened.Count);
        Assert.Equal(Win, reopened.Oldest);

        reopened.Remove(reopened.Oldest!);
        var again = new PendingScores(_dir);
        Assert.Equal(Classic, again.Oldest);
        again.Remove(Win); // already gone: nothing changes
        Assert.Equal(1, again.Count);
    }

    [Fact]
    public void Each_run_keeps_the_account_it_was_played_under_and_waits_for_that_account()
    {
        var queue = new PendingScores(_dir);
        queue.Add(Win with { Account = "ann@example.com" });
        queue.Add(Classic with { Account = "bob@example.com" });
        queue.Add(Win with { Score = 5000, Account = "ann@example.com" });

        var reopened = new PendingScores(_dir);
        // Accounts match whatever their case. Ann has two runs, 4210 and 5000, and the one added
        // first is the oldest.
        Assert.Equal(4210, reopened.OldestOf("ANN@example.com")!.Score);
        Assert.Equal(Classic with { Account = "bob@example.com" }, reopened.OldestOf("bob@example.com"));
        Assert.Null(reopened.OldestOf("cy@example.com"));
        reopened.Remove(reopened.OldestOf("ann@example.com")!);
        Assert.Equal(5000, new PendingScores(_dir).OldestOf("ann@example.com")!.Score);
    }

    /// <summary>
    /// Each case breaks one thing: the JSON itself, level 0, an unknown mode, a missing replay,
    /// version 0.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1,\"runs\":[{\"level\":0,\"mode\":\"map\",\"score\":5,\"build\":\"b\",\"replay\":\"r\"}]}")]
    [InlineData("{\"version\":1,\"runs\":[{\"level\":2,\"mode\":\"arcade\",\"score\":5,\"build\":\"b\",\"replay\":\"r\"}]}")]
    [InlineData("{\"version\":1,\"runs\":[{\"level\":2,\"mode\":\"map\",\"score\":5,\"build\":\"b\"}]}")]
    [InlineData("{\"version\":0,\"runs\":[]}")]
    public void A_damaged_queue_is_kept_aside_and_told_while_its_previous_copy_is_used(string damaged)
    {
        var queue = new PendingScores(_dir);
        queue.Add(Win);
        queue.Add(Classic); // the first state is now the previous copy
        File.WriteAllText(Path.Combine(_dir, PendingScores.FileName), damaged);

        var reopened = new PendingScores(_dir);
        Assert.NotNull(reopened.Problem);
        // The previous copy dates from before the second Add, so Win is the run it can give back.
        Assert.Equal(Win, reopened.Oldest);
        Assert.Single(DamagedFiles.KeptCopies(Path.Combine(_dir, PendingScores.FileName)));
    }
}
