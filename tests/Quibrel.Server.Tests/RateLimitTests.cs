using System.Net;
using Quibrel.Server.Tests.Infrastructure;
using static Quibrel.Server.Tests.Infrastructure.GameClient;

namespace Quibrel.Server.Tests;

/// <summary>Each case gets a server of its own with small limits; the window is long, so only the count decides.</summary>
public sealed class RateLimitTests
{
    private static Task<ServerInstance> StartAsync(params (string Key, string Value)[] settings) =>
        ServerInstance.StartAsync(settings.ToDictionary(s => s.Key, s => (string?)s.Value));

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
            var email = UniqueEmail("address");
            replies.Add(await server.PostAsync(path, new { email, user_name = "someone", password = "secret-1", auth_code = "AAAAA" }));
        }
        Assert.All(replies.Take(3), r => Assert.NotEqual(HttpStatusCode.TooManyRequests, r.Status));
        Assert.Equal(HttpStatusCode.TooManyRequests, replies[3].Status);
        Assert.True(replies[3].Error);
        // The remote settings are not counted against the address.
        Assert.Equal("250", await server.Http.GetStringAsync("/settings/MinimumZeltoTokenToRedeemForAllGames.php"));
    }

    [Fact]
    public async Task One_address_gets_a_fixed_number_of_logins_whatever_its_letter_case()
    {
        await using var server = await StartAsync(("RateLimits:PerEmail", "3"));
        var email = UniqueEmail("target");
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.LoginAsync(i == 1 ? email.ToUpperInvariant() : email, "guess-" + i)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.LoginAsync(email.ToUpperInvariant(), "guess-3")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.VerifyAsync(email, "AAAAA")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.LoginAsync(UniqueEmail("other"), "guess")).Status);
    }

    [Fact]
    public async Task Sign_up_codes_are_mailed_a_few_times_per_window_then_again_after_it()
    {
        await using var server = await StartAsync(("Accounts:CodeMailsPerWindow", "3"), ("Accounts:CodeMailWindow", "00:10:00"));
        var email = UniqueEmail("resend");
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Created, (await server.SignUpAsync(email, "resend", "secret-1")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.SignUpAsync(email, "resend", "secret-1")).Status);
        Assert.Equal(3, server.MailsTo(email).Count);

        server.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(HttpStatusCode.Created, (await server.SignUpAsync(email, "resend", "secret-1")).Status);
        Assert.Equal(4, server.MailsTo(email).Count);
    }

    [Fact]
    public async Task Reset_codes_are_mailed_a_few_times_per_window()
    {
        await using var server = await StartAsync(("Accounts:CodeMailsPerWindow", "2"));
        var account = await server.NewAccountAsync("reset-limit");
        for (var i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.OK, (await server.ResetPasswordAsync(account.Email, account.Token)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.ResetPasswordAsync(account.Email, account.Token)).Status);
        Assert.Equal(3, server.MailsTo(account.Email).Count);
    }

    [Fact]
    public async Task Each_account_gets_a_fixed_number_of_redeems_per_window()
    {
        await using var server = await StartAsync(("RateLimits:SendCoinsPerAccount", "2"));
        var first = await server.NewAccountAsync("limit-a");
        var second = await server.NewAccountAsync("limit-b");
        Assert.Equal(HttpStatusCode.OK, (await server.SendCoinsAsync(300, first.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.SendCoinsAsync(300, first.Token)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.SendCoinsAsync(300, first.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.SendCoinsAsync(300, second.Token)).Status);
    }
}
