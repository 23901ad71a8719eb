using System.Net;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quibrel.Server.Storage;
using Quibrel.Server.Tests.Infrastructure;
using static Quibrel.Server.Tests.Infrastructure.GameClient;

namespace Quibrel.Server.Tests;

public sealed class SqliteGuessRaceTests(RaceSqliteServer fixture) : GuessRaceTests(fixture), IClassFixture<RaceSqliteServer>;

/// <summary>
/// Hundreds of guesses hash hundreds of passwords: a cheap hash keeps them from starving the
/// other servers of the test run of their threads (the check and count do not depend on its cost).
/// </summary>
public static class RaceSettings
{
    public static readonly IReadOnlyDictionary<string, string?> Values = new Dictionary<string, string?>
    {
        ["Passwords:IterationCount"] = "1000",
        ["Database:MaxConnections"] = "16",
    };
}

public sealed class RaceSqliteServer : SqliteServer
{
    protected override IReadOnlyDictionary<string, string?> Settings => RaceSettings.Values;
}

public sealed class PostgresGuessRaceTests(WidePostgresServer fixture) : GuessRaceTests(fixture), IClassFixture<WidePostgresServer>, IPostgresTests;

/// <summary>A PostgreSQL server with connections enough for guesses to meet in the database at once.</summary>
public class WidePostgresServer : PostgresServer
{
    protected override IReadOnlyDictionary<string, string?> Settings => RaceSettings.Values;
}

/// <summary>Two instances on one PostgreSQL database, as behind a proxy.</summary>
public sealed class PostgresPair : WidePostgresServer
{
    public ServerInstance? Second { get; private set; }

    protected override async Task<ServerInstance?> StartAsync()
    {
        var first = await base.StartAsync();
        if (first is not null)
            Second = await first.StartAnotherAsync();
        return first;
    }

    public override async Task DisposeAsync()
    {
        if (Second is not null)
            await Second.DisposeAsync();
        await base.DisposeAsync();
    }
}

/// <summary>The same guesses spread over both instances, every other one to each.</summary>
public sealed class TwoPostgresInstancesGuessRaceTests(PostgresPair fixture) : GuessRaceTests(fixture), IClassFixture<PostgresPair>, IPostgresTests
{
    protected override ServerInstance Target(int i) => i % 2 == 0 ? Server : fixture.Second!;
}

/// <summary>
/// Guesses fired all at once are checked and counted exactly as the same guesses one after
/// another would be: the login back-off and the five tries of a mailed code cannot be outrun.
/// </summary>
public abstract class GuessRaceTests(ServerFixture fixture) : ServerTests(fixture)
{
    /// <summary>The instance the <paramref name="i"/>th guess of a burst goes to.</summary>
    protected virtual ServerInstance Target(int i) => Server;

    private static async Task<(int Checked, int Waited)> BurstAsync(int count, Func<int, Task<Reply>> guess)
    {
        var replies = await Task.WhenAll(Enumerable.Range(0, count).Select(guess));
        Assert.All(replies, r => Assert.Contains(r.Status, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests }));
        Assert.All(replies.Where(r => r.Status == HttpStatusCode.TooManyRequests), r => Assert.True(r.RetryAfter >= 1));
        return (replies.Count(r => r.Status == HttpStatusCode.Unauthorized), replies.Count(r => r.Status == HttpStatusCode.TooManyRequests));
    }

    [DbTheory]
    [InlineData("an account", true)]
    [InlineData("an address without an account", false)]
    public async Task Thirty_wrong_passwords_at_once_get_no_more_checks_than_one_after_another(string why, bool known)
    {
        _ = why;
        var email = known ? (await Server.NewAccountAsync("burst", "right-password")).Email : UniqueEmail("burst-nobody");

        // One after another: five free failures, then the sixth, which starts a wait of 1 s.
        Assert.Equal((6, 24), await BurstAsync(30, i => Target(i).LoginAsync(email, "wrong-" + i)));

        // Once the wait is over, one guess is checked and the next wait (2 s) begins.
        Server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((1, 29), await BurstAsync(30, i => Target(i).LoginAsync(email, "wrong-again-" + i)));
        var waiting = await Target(1).LoginAsync(email, "right-password");
        Assert.Equal((HttpStatusCode.TooManyRequests, 2L), (waiting.Status, waiting.RetryAfter));

        Server.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(known ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, (await Target(0).LoginAsync(email, "right-password")).Status);
    }

    [DbTheory]
    [InlineData("sign-up code")]
    [InlineData("reset code")]
    public async Task Forty_codes_at_once_never_get_a_code_past_five_wrong_tries(string kind)
    {
        var db = Server.Services.GetRequiredService<Database>();
        for (var round = 0; round < 6; round++)
        {
            string email;
            if (kind == "sign-up code")
            {
                email = UniqueEmail("code-race");
                await Server.SignUpAsync(email, "racer", "racer-password");
            }
            else
            {
                email = (await Server.NewAccountAsync("reset-race", "racer-password")).Email;
                await Server.ResetPasswordAsync(email, bearer: null);
            }
            var code = Server.LatestCode(email);
            var wrong = code[0] == 'A' ? "B" + code[1..] : "A" + code[1..];
            const int right = 20;

            var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => kind == "sign-up code"
                ? Target(i).VerifyAsync(email, i == right ? code : wrong, "racer-password")
                : Target(i).UpdatePasswordWithCodeAsync(email, "new-password", i == right ? code : wrong)));
            Assert.All(replies.Where((_, i) => i != right), r => Assert.Equal(HttpStatusCode.BadRequest, r.Status));

            await using var connection = await db.OpenAsync();
            var tries = await connection.ExecuteScalarAsync<long>(
                "SELECT MAX(c.attempts) FROM codes c JOIN accounts a ON a.id = c.account_id WHERE a.email_key = @key",
                new { key = email.ToLowerInvariant() });
            // The right code counts only while fewer than five wrong ones came before it.
            if (replies[right].Status == HttpStatusCode.OK)
                Assert.True(tries < 5, $"round {round}: the code was taken after {tries} wrong tries");
            else
                Assert.Equal((HttpStatusCode.BadRequest, 5L), (replies[right].Status, tries));
        }
    }
}
