using System.Net;
using System.Net.Sockets;
using Quibrel.Online;
using Quibrel.Platform.Net;

namespace Quibrel.Tests.Online;

public sealed class ScoreSenderTests
{
    static readonly PendingScore Run = new(2, "map", 1500, "quibrel-recording 1\n", "build-a");
    static readonly DateTimeOffset Start = new(2026, 12, 24, 0, 0, 0, TimeSpan.Zero);

    static void Settle()
    {
        // The order matters: a finished request leaves its follow-up work for the main thread, so
        // draining before the wait could miss it.
        WebRequests.WaitForInFlight(TimeSpan.FromSeconds(10));
        MainThread.Drain();
    }

    // A run refused for good must leave: the queue sends oldest first, so one kept would hold back every later run.
    [Theory]
    [InlineData(200, 0, null)]
    [InlineData(400, 0, "The replay reaches 1400 points, not the 1500 claimed.")]
    [InlineData(404, 0, "The replay reaches 1400 points, not the 1500 claimed.")]
    [InlineData(409, 0, "The replay reaches 1400 points, not the 1500 claimed.")]
    [InlineData(413, 0, "The replay reaches 1400 points, not the 1500 claimed.")]
    [InlineData(422, 0, "The replay reaches 1400 points, not the 1500 claimed.")]
    [InlineData(503, 1, "The replay reaches 1400 points, not the 1500 claimed.")]
    [InlineData(500, 1, "The replay reaches 1400 points, not the 1500 claimed.")]
    [InlineData(429, 1, "The replay reaches 1400 points, not the 1500 claimed.")]
    [InlineData(401, 1, "The replay reaches 1400 points, not the 1500 claimed.")]
    public void A_run_leaves_the_queue_only_when_the_server_has_answered_for_it_for_good(int status, int left, string? problem)
    {
        using var server = new TinyServer(status == 200
            ? "{\"error\":false,\"message\":\"Score verified and recorded.\"}"
            : "{\"error\":true,\"message\":\"The replay reaches 1400 points, not the 1500 claimed.\"}", status);
        var queue = new PendingScores(null);
        queue.Add(Run);
        queue.Add(Run with { Score = 900 });
        var refusals = 0;
        var sender = new ScoreSender(queue, () => server.Url, () => "token", () => refusals++);

        sender.Tick(Start);
        sender.Tick(Start); // while the first is on its way, nothing more goes
        Settle();
        Assert.Equal(1, server.Requests);
        Assert.Equal(left + 1, queue.Count);
        Assert.Equal(left == 0 ? 900 : 1500, queue.Oldest!.Score);
        Assert.Equal(problem, sender.LastProblem);
        // Only a 401 tells the login the token is no good any more.
        Assert.Equal(status == 401 ? 1 : 0, refusals);
        Assert.False(sender.Sending);

        // The next run goes at once after an answer for good, and the same run waits out the pause otherwise.
        sender.Tick(Start);
        Settle();
        Assert.Equal(left == 0 ? 2 : 1, server.Requests);
    }

    [Fact]
    public void Nothing_goes_out_logged_out_and_a_run_without_an_answer_is_sent_again_after_the_wait()
    {
        var queue = new PendingScores(null);
        queue.Add(Run);
        var token = "";
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The system picks a free port, which is then released, so a connection there is refused
        // at once instead of running into a timeout.
        var closed = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        listener.Stop(); // nobody listens there now
        var server = closed;
        var sender = new ScoreSender(queue, () => server, () => token);

        sender.Tick(Start);
        Assert.Equal(0, WebRequests.InFlight);

        token = "token";
        sender.Tick(Start);
        Settle();
        Assert.Equal(1, queue.Count);
        Assert.NotNull(sender.LastProblem);

        using var up = new TinyServer("{\"error\":false,\"message\":\"ok\"}");
        server = up.Url;
        // The wait counts from the failed try at Start. Half of it sends nothing, and exactly
        // RetryAfter is already enough.
        sender.Tick(Start + ScoreSender.RetryAfter / 2);
        Assert.Equal(0, WebRequests.InFlight);
        sender.Tick(Start + ScoreSender.RetryAfter);
        Settle();
        Assert.Equal(0, queue.Count);
        Assert.Null(sender.LastProblem);
    }

    // The server plays the run again before it answers: a game that hangs up as soon as it would on
    // any other request stops that replay, and on a busy server no try of the run ever lands.
    [Fact]
    public async Task A_run_waits_for_its_answer_past_the_time_every_other_request_waits()
    {
        new Quibrel.Platform.Core.World().Enter();
        WebRequests.Timeout = TimeSpan.FromMilliseconds(200);
        var replayed = new TaskCompletionSource();
        using var server = new TinyServer("{\"error\":false,\"message\":\"Score verified and recorded.\"}", answerWhen: replayed.Task);
        var queue = new PendingScores(null);
        queue.Add(Run);
        var sender = new ScoreSender(queue, () => server.Url, () => "token");

        sender.Tick(Start);
        await server.FirstRequest.WaitAsync(TimeSpan.FromSeconds(60));
        // A request sent after the run, waiting as long as any other, gives up first.
        using (var other = new HttpClient { Timeout = WebRequests.Timeout })
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => other.GetAsync(server.Url));
        replayed.SetResult();
        Settle();

        Assert.Equal(0, queue.Count);
        Assert.Null(sender.LastProblem);
    }

    [Fact]
    public void Only_the_runs_of_the_logged_in_account_go_out()
    {
        using var server = new TinyServer("{\"error\":false,\"message\":\"ok\"}");
        var queue = new PendingScores(null);
        queue.Add(Run with { Account = "ann@example.com" });
        var account = "bob@example.com";
        var sender = new ScoreSender(queue, () => server.Url, () => "token", account: () => account);

        sender.Tick(Start);
        Settle();
        Assert.False(sender.Sending);
        Assert.Equal(1, queue.Count); // a send would have been answered 200 and emptied it

        account = "ann@example.com";
        // Ticks at the same Start again: skipping the run while Bob was logged in began no retry
        // wait.
        sender.Tick(Start);
        Settle();
        Assert.Equal(0, queue.Count);
    }
}
