/*
 * Checks redeems from the request through to the stored rows. The tests are written once in an
 * abstract class and run against two databases through its two sealed subclasses. A class shares
 * one server and database among its tests, so a test creates its own accounts and looks only at
 * those. Results are compared in up to three places: the reply, the ledger rows with the account
 * total, and the coins reported at login.
 */
using System.Net;
using Quibrel.Server.Tests.Infrastructure;
using static Quibrel.Server.Tests.Infrastructure.GameClient;

namespace Quibrel.Server.Tests;

/// <summary>
/// The class fixture is created once for this class, so its tests share one SQLite-backed server.
/// </summary>
public sealed class SqliteRedeemTests(SqliteServer fixture) : RedeemTests(fixture), IClassFixture<SqliteServer>;

/// <summary>
/// Runs the same inherited tests against the PostgreSQL fixture; IPostgresTests sets this class
/// apart from the SQLite one.
/// </summary>
public sealed class PostgresRedeemTests(PostgresServer fixture) : RedeemTests(fixture), IClassFixture<PostgresServer>, IPostgresTests;

/// <summary>Redeems: what sendCoins credits, what it refuses, and the ledger behind it.</summary>
public abstract class RedeemTests(ServerFixture fixture) : ServerTests(fixture)
{
    [DbFact]
    public async Task Redeem_of_7250_credits_5000_and_is_in_the_ledger()
    {
        var account = await Server.NewAccountAsync("redeem");
        var redeem = await Server.SendCoinsAsync(7250, account.Token);
        Assert.Equal(HttpStatusCode.OK, redeem.Status);
        Assert.False(redeem.Error);

        var row = Assert.Single(await LedgerAsync(account.Email));
        Assert.Equal(7250, row.Requested);
        // A single redeem credits at most 5000, and the ledger keeps the requested amount beside
        // the credited one.
        Assert.Equal(5000, row.Credited);
        Assert.Equal(5000, (await Server.LoginAsync(account.Email, account.Password)).User.GetProperty("coins").GetInt32());
    }

    [DbFact]
    public async Task Coins_go_to_the_account_of_the_bearer()
    {
        var first = await Server.NewAccountAsync("coins-a");
        var second = await Server.NewAccountAsync("coins-b");
        Assert.Equal(HttpStatusCode.OK, (await Server.SendCoinsAsync(300, second.Token)).Status);
        // The request names no account, so the token alone decides who is credited.
        Assert.Empty(await LedgerAsync(first.Email));
        Assert.Equal(300, Assert.Single(await LedgerAsync(second.Email)).Credited);
    }

    /// <summary>
    /// The values cover wrong signs, fractions, exponents, other JSON types and a number too large
    /// for a 64-bit integer. 7250.0 is refused although it equals a whole number, and 249 is one
    /// below the minimum of 250.
    /// </summary>
    [DbTheory]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("1.5")]
    [InlineData("7250.0")]
    [InlineData("1e3")]
    [InlineData("-7250")]
    [InlineData("\"7250\"")]
    [InlineData("\"abc\"")]
    [InlineData("null")]
    [InlineData("true")]
    [InlineData("[7250]")]
    [InlineData("99999999999999999999")]
    [InlineData("249")]
    public async Task Coins_that_are_not_a_whole_amount_to_redeem_are_refused(string coins)
    {
        var account = await Server.NewAccountAsync("badcoins");
        // The JSON is put together by hand so that forms such as 1e3 or 7250.0 reach the server
        // exactly as written; a serializer would not keep them.
        var reply = await Server.SendAsync(HttpMethod.Post, "/user/sendCoins", $"{{\"coins\":{coins}}}", account.Token);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.True(reply.Error);
        Assert.Empty(await LedgerAsync(account.Email));
        // A refusal must leave no trace: no ledger row and no coins.
        Assert.Equal(0, (await StoredAccountAsync(account.Email)).Coins);
    }

    [DbFact]
    public async Task Redeems_stop_at_the_daily_cap_and_resume_a_day_later()
    {
        var account = await Server.NewAccountAsync("cap");
        // Each 6000 is credited as 5000, so four of them reach the daily cap of 20000 exactly.
        for (var i = 0; i < 4; i++)
            Assert.Equal(HttpStatusCode.OK, (await Server.SendCoinsAsync(6000, account.Token)).Status);
        // 250 is the smallest amount allowed, so the cap is the reason for this refusal.
        var refused = await Server.SendCoinsAsync(250, account.Token);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal(20000, (await StoredAccountAsync(account.Email)).Coins);
        // The first credit of the day leaves the 24 hours then, and 250 fits again.
        Assert.Equal(24 * 3600, refused.RetryAfter);

        // This moves the clock of the shared server, so tests that run later in the class see the
        // later time too. The token must still be valid after the day has passed.
        Server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.OK, (await Server.SendCoinsAsync(250, account.Token)).Status);
        Assert.Equal(20250, (await StoredAccountAsync(account.Email)).Coins);
    }

    [DbTheory]
    [InlineData(40, 5000, 4)]   // each credits 5000: the daily cap of 20000 lets exactly four through
    [InlineData(30, 300, 30)]   // 300..329 add up to 9435: all fit under the cap
    public async Task Parallel_redeems_on_one_account_keep_ledger_and_total_in_step(int requests, int coins, int expectedAccepted)
    {
        var account = await Server.NewAccountAsync("parallel");
        // Adding i makes the requested amounts differ, while the simultaneous sends compete for
        // what is left under the cap. A check and a credit that were not one atomic step could let
        // too many through.
        var replies = await Task.WhenAll(Enumerable.Range(0, requests).Select(i => Server.SendCoinsAsync(coins + i, account.Token)));
        // Under contention a request may be accepted or refused for the cap, but a server error or
        // a lost request is not acceptable.
        Assert.All(replies, r => Assert.Contains(r.Status, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests }));
        Assert.All(replies.Where(r => r.Status == HttpStatusCode.TooManyRequests), r => Assert.NotNull(r.RetryAfter));
        Assert.Equal(expectedAccepted, replies.Count(r => r.Status == HttpStatusCode.OK));

        var ledger = await LedgerAsync(account.Email);
        Assert.Equal(expectedAccepted, ledger.Count);
        Assert.All(ledger, r => Assert.Equal(Math.Min(r.Requested, 5000), r.Credited));
        // The stored total is compared with the sum of the rows, which would differ if one
        // parallel update overwrote another.
        Assert.Equal(ledger.Sum(r => r.Credited), (await StoredAccountAsync(account.Email)).Coins);
        Assert.Equal(ledger.Sum(r => r.Credited), (await Server.LoginAsync(account.Email, account.Password)).User.GetProperty("coins").GetInt32());
    }

    [DbFact]
    public async Task Two_hundred_parallel_redeems_over_many_accounts_all_succeed_and_the_ledger_is_exact()
    {
        var accounts = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Server.NewAccountAsync("crowd-" + i)));
        // Request i goes to account i % 10, so an account gets 20 redeems. The largest single
        // amount is 449, and the fullest account, number 9, reaches 7080, so neither cap comes
        // into play.
        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Server.SendCoinsAsync(250 + i, accounts[i % 10].Token)));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));

        for (var a = 0; a < accounts.Length; a++)
        {
            var ledger = await LedgerAsync(accounts[a].Email);
            // Account 0, for example, expects 250, 260, up to 440. Both sides are sorted because
            // parallel requests may be stored in a different order.
            var expected = Enumerable.Range(0, 200).Where(i => i % 10 == a).Select(i => 250L + i).Order().ToList();
            Assert.Equal(expected, ledger.Select(r => r.Credited).Order().ToList());
            Assert.Equal(expected.Sum(), (await StoredAccountAsync(accounts[a].Email)).Coins);
        }
    }

    [DbFact]
    public async Task The_admin_command_lists_accounts_and_the_redeem_ledger()
    {
        var account = await Server.NewAccountAsync("admin-list");
        await Server.SendCoinsAsync(7250, account.Token);
        await Server.SendCoinsAsync(1234, account.Token);

        var (exit, output, _) = await Server.AdminAsync("accounts");
        Assert.Equal(0, exit);
        // 6234 is the 5000 credited for 7250 plus the 1234 credited in full.
        Assert.Contains(output.Split('\n'), l => l.Contains(account.Email) && l.Contains("\tyes\t6234\t"));

        (exit, output, _) = await Server.AdminAsync("ledger", account.Email.ToUpperInvariant());
        Assert.Equal(0, exit);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A header line, two redeems and the total. The redeems appear in the order they were
        // made, requested amount before credited.
        Assert.Equal(4, lines.Length);
        Assert.Contains($"\t{account.Email}\t7250\t5000\t", lines[1]);
        Assert.Contains($"\t{account.Email}\t1234\t1234\t", lines[2]);
        Assert.Equal("total credited: 6234", lines[3]);

        (exit, _, var error) = await Server.AdminAsync("ledger", UniqueEmail("nobody"));
        // An unknown account gives exit code 1 and a message on the error output.
        Assert.Equal(1, exit);
        Assert.Contains("no account", error);
    }
}
