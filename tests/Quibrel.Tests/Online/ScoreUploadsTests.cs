using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;
using Quibrel.Platform.Storage;

namespace Quibrel.Tests.Online;

/// <summary>
/// The sender that lives through the game reads its world's clock: a run the server could not take
/// waits the retry time on that clock, so a world whose clock stands still never sends it again and
/// one whose clock is moved on sends it at once, whatever the machine's time.
/// </summary>
public sealed class ScoreUploadsTests : IDisposable
{
    const string Account = "ann@example.com";

    readonly GameFixture _game = new();

    public void Dispose()
    {
        OnlineSettings.Current = OnlineSettings.Default;
        _game.Dispose();
    }

    /// <summary>Steps frames, letting each request reach the server and its answer come back.</summary>
    void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _game.Host.Step();
            WebRequests.WaitForInFlight(TimeSpan.FromSeconds(10));
        }
        _game.Host.Step();
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 2)]
    public void A_run_the_server_could_not_take_goes_again_when_the_worlds_clock_passes_the_wait(int secondsShort, int requests)
    {
        // The clock starts years away from the machine's time: a read of the machine's clock would not match it.
        var now = new DateTimeOffset(2031, 5, 1, 12, 0, 0, TimeSpan.Zero);
        World.Current.Clock = new TestClock(() => now);
        using var server = new TinyServer("{\"error\":true,\"message\":\"Busy.\"}", 503);
        OnlineSettings.Current = OnlineSettings.ForServer(server.Url);
        Prefs.SetString("PlayerEmail", Account);
        Prefs.SetInt("isloginn", 1);
        OnlineSession.TakeToken("T0KEN");
        OnlineScores.Queue.Add(new PendingScore(1, "map", 1500, "quibrel-recording 1\n", "build-a", Account));

        ScoreUploads.Ensure();
        Step(3);
        Assert.Equal(1, server.Requests);
        Assert.Equal("Busy.", OnlineScores.Sender.LastProblem);

        Step(120); // two seconds of play with the clock standing: the run waits
        Assert.Equal(1, server.Requests);

        now += ScoreSender.RetryAfter + TimeSpan.FromSeconds(secondsShort);
        Step(3);
        Assert.Equal(requests, server.Requests);
        Assert.Equal(1, OnlineScores.Queue.Count);
    }
}
