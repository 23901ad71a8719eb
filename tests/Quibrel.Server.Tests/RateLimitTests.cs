/*
 * Checks the server's request limits per client address, email address and account, and the limits
 * on code mails. Each test starts an instance with a small limit, uses it up, and expects 429 with
 * a waiting time on the next request. A 401 often stands for success here: the request passed the
 * limiter and failed at the login. The last tests cover which client address counts when a proxy
 * forwards requests.
 */
using System.Net;
using Quibrel.Server.Tests.Infrastructure;
using static Quibrel.Server.Tests.Infrastructure.GameClient;

namespace Quibrel.Server.Tests;

/// <summary>Each case gets a server of its own with small limits; the window is long, so only the count decides.</summary>
public sealed class RateLimitTests
{
    /// <summary>
    /// Turns the pairs into the settings of a new instance, so counts start at zero in each case.
    /// Naming a key twice throws.
    /// </summary>
    private static Task<ServerInstance> StartAsync(params (string Key, string Value)[] settings) =>
        ServerInstance.StartAsync(settings.ToDictionary(s => s.Key, s => (string?)s.Value));

    /// <summary>
    /// Sends four requests under a limit of three. The single body has the fields for all three
    /// paths, so it can be posted to each.
    /// </summary>
    [Theory]
    [InlineData("/auth/login")]
    [InlineData("/auth/signup")]
    [InlineData("/auth/verifyCode")]
    public async Task One_client_address_gets_a_fixed_number_of_account_requests(string path)
    {
        await using var server = await StartAsync(("RateLimits:PerAddress", "3"));
        var replies = new List<Reply>();
        for (var i = 0; i < 4; i++)
        {
            // A new email each time keeps the limit per email out of the way, leaving the client
            // address as what the requests have in common.
            var email = UniqueEmail("address");
            replies.Add(await server.PostAsync(path, new { email, user_name = "someone", password = "secret-1", auth_code = "AAAAA" }));
        }
        // The first three may fail for reasons of their own, such as a wrong password; what
        // matters is that none is refused for its number.
        Assert.All(replies.Take(3), r => Assert.NotEqual(HttpStatusCode.TooManyRequests, r.Status));
        Assert.Equal(HttpStatusCode.TooManyRequests, replies[3].Status);
        Assert.True(replies[3].Error);
        // A missing Retry-After becomes 0 and fails the range, so the header is required.
        Assert.InRange(replies[3].RetryAfter ?? 0, 1, 3600);
        // The remote settings are not counted against the address.
        Assert.Equal("250", await server.Http.GetStringAsync("/settings/MinimumZeltoTokenToRedeemForAllGames.php"));
    }

    [Fact]
    public async Task One_address_gets_a_fixed_number_of_logins_whatever_its_letter_case()
    {
        // Three guesses use up the limit, the second of them in capitals, so both spellings must
        // be counted as one address.
        await using var server = await StartAsync(("RateLimits:PerEmail", "3"));
        var email = UniqueEmail("target");
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.LoginAsync(i == 1 ? email.ToUpperInvariant() : email, "guess-" + i)).Status);
        // Login, verification, reset and password change draw on the same count: each is refused
        // although three of the four had not been called before.
        foreach (var refused in new[] { await server.LoginAsync(email.ToUpperInvariant(), "guess-3"), await server.VerifyAsync(email, "AAAAA", null),
                     await server.ResetPasswordAsync(email, bearer: null), await server.UpdatePasswordWithCodeAsync(email, "new-password", "AAAAA") })
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
            Assert.InRange(refused.RetryAfter ?? 0, 1, 3600);
        }
        // Another email from the same client still reaches the password check, so the refusals
        // were about the email and not the connection.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.LoginAsync(UniqueEmail("other"), "guess")).Status);
    }

    [Fact]
    public async Task Sign_up_codes_are_mailed_a_few_times_per_window_then_again_after_it()
    {
        // Three mails go out at minute 0. At minute 4 the fourth is refused with 6 minutes left,
        // 360 seconds, and at minute 10 it is sent.
        await using var server = await StartAsync(("Accounts:CodeMailsPerWindow", "3"), ("Accounts:CodeMailWindow", "00:10:00"));
        var email = UniqueEmail("resend");
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Created, (await server.SignUpAsync(email, "resend", "secret-1")).Status);
        server.Clock.Advance(TimeSpan.FromMinutes(4));
        var refused = await server.SignUpAsync(email, "resend", "secret-1");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal(6 * 60, refused.RetryAfter);
        // The refused request must not have sent a mail; the count rises to 4 after the window has
        // passed.
        Assert.Equal(3, server.MailsTo(email).Count);

        server.Clock.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal(HttpStatusCode.Created, (await server.SignUpAsync(email, "resend", "secret-1")).Status);
        Assert.Equal(4, server.MailsTo(email).Count);
    }

    [Fact]
    public async Task Reset_codes_are_mailed_a_few_times_per_window()
    {
        // Sets the count alone and leaves the window at its default; the 600 seconds expected
        // below are that window, as the clock has not moved.
        await using var server = await StartAsync(("Accounts:CodeMailsPerWindow", "2"));
        var account = await server.NewAccountAsync("reset-limit");
        for (var i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.OK, (await server.ResetPasswordAsync(account.Email, account.Token)).Status);
        var refused = await server.ResetPasswordAsync(account.Email, account.Token);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal(600, refused.RetryAfter);
        // One sign-up mail and two reset mails. The first did not use up a reset, or the second
        // reset would have been refused.
        Assert.Equal(3, server.MailsTo(account.Email).Count);

        // Without a login the answer stays the one every address gets, and no more mail goes out.
        var forgotten = await server.ResetPasswordAsync(account.Email, bearer: null);
        // Answering 429 here would reveal that the address has an account, so the limit shows in
        // the unchanged number of mails alone.
        Assert.Equal((HttpStatusCode.OK, "If the address has an account, a reset code was mailed to it."), (forgotten.Status, forgotten.Message));
        Assert.Equal(3, server.MailsTo(account.Email).Count);
    }

    [Fact]
    public async Task Each_account_gets_a_fixed_number_of_redeems_per_window()
    {
        // Both accounts send from the same client, so the last request shows that the count
        // belongs to the account.
        await using var server = await StartAsync(("RateLimits:SendCoinsPerAccount", "2"));
        var first = await server.NewAccountAsync("limit-a");
        var second = await server.NewAccountAsync("limit-b");
        Assert.Equal(HttpStatusCode.OK, (await server.SendCoinsAsync(300, first.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.SendCoinsAsync(300, first.Token)).Status);
        var refused = await server.SendCoinsAsync(300, first.Token);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.InRange(refused.RetryAfter ?? 0, 1, 3600);
        Assert.Equal(HttpStatusCode.OK, (await server.SendCoinsAsync(300, second.Token)).Status);
    }

    /// <summary>
    /// Logs in with an unknown email and the given forwarding headers. Each string becomes a header
    /// of its own, while a comma inside one string makes several entries in a single header.
    /// </summary>
    private static Task<Reply> LoginFromAsync(ServerInstance server, string email, params string[] forwardedFor) =>
        server.Http.SendBytesAsync(HttpMethod.Post, "/auth/login", System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new { email, password = "secret-1" }),
            headers: forwardedFor.Select(f => ("X-Forwarded-For", f)));

    [Fact]
    public async Task Behind_a_configured_proxy_each_forwarded_client_has_its_own_budget()
    {
        await using var server = await StartAsync(("RateLimits:PerAddress", "2"), ("Server:ForwardedProxies", "10.9.9.9, 127.0.0.0/8"));
        for (var i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await LoginFromAsync(server, UniqueEmail("fwd"), "203.0.113.1")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await LoginFromAsync(server, UniqueEmail("fwd"), "203.0.113.1")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await LoginFromAsync(server, UniqueEmail("fwd"), "203.0.113.2")).Status);
        // What a client writes in front of the proxy's entry is not believed: the proxy saw 203.0.113.1.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await LoginFromAsync(server, UniqueEmail("fwd"), "198.51.100.7, 203.0.113.1")).Status);
    }

    [Theory]
    [InlineData("")]
    [InlineData("10.9.9.9")]   // a proxy is configured, but the test client on loopback is not it
    public async Task Forwarded_headers_from_anyone_but_a_configured_proxy_are_ignored(string proxies)
    {
        // With the header ignored, the three logins below count for the one loopback address, so
        // the third exceeds the limit of two despite naming a new client each time.
        await using var server = await StartAsync(("RateLimits:PerAddress", "2"), ("Server:ForwardedProxies", proxies));
        Assert.Equal(HttpStatusCode.Unauthorized, (await LoginFromAsync(server, UniqueEmail("fwd"), "203.0.113.1")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await LoginFromAsync(server, UniqueEmail("fwd"), "203.0.113.2")).Status);
        var refused = await LoginFromAsync(server, UniqueEmail("fwd"), "203.0.113.3");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.NotNull(refused.RetryAfter);
    }

    /// <summary>
    /// A host name is no address, and an IPv4 prefix has at most 32 bits, so 33 is out of range.
    /// </summary>
    [Theory]
    [InlineData("proxy.example.com")]
    [InlineData("10.0.0.0/33")]
    public async Task A_proxy_entry_that_is_no_address_stops_the_start(string entry)
    {
        // The start itself must throw, and the message must quote the entry so that the operator
        // can find it in the settings.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync(("Server:ForwardedProxies", entry)));
        Assert.Contains(entry, e.Message);
    }
}
