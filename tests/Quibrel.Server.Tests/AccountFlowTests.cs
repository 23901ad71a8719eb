using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Quibrel.Server.Storage;
using Quibrel.Server.Tests.Infrastructure;
using static Quibrel.Server.Tests.Infrastructure.GameClient;

namespace Quibrel.Server.Tests;

public sealed class SqliteAccountFlowTests(SqliteServer fixture) : AccountFlowTests(fixture), IClassFixture<SqliteServer>;

public sealed class PostgresAccountFlowTests(PostgresServer fixture) : AccountFlowTests(fixture), IClassFixture<PostgresServer>, IPostgresTests;

/// <summary>The game's account flows end to end over HTTP, and the refusals along them.</summary>
public abstract class AccountFlowTests(ServerFixture fixture)
{
    private ServerInstance Server => fixture.Server;

    private async Task<AccountRow> StoredAccountAsync(string email) =>
        (await Server.Services.GetRequiredService<AccountStore>().FindByEmailAsync(email.ToLowerInvariant()))!;

    private async Task<IReadOnlyList<RedeemRow>> LedgerAsync(string email) =>
        await Server.Services.GetRequiredService<AccountStore>().ListRedeemsAsync((await StoredAccountAsync(email)).Id);

    [DbFact]
    public async Task Sign_up_mails_a_code_that_verifies_the_account_and_login_answers_user_and_token()
    {
        var email = UniqueEmail("Flow.Mixed");
        var signUp = await Server.SignUpAsync(email, "Flo", "first-pass");
        Assert.Equal(HttpStatusCode.Created, signUp.Status);
        Assert.False(signUp.Error);
        Assert.Equal(email, signUp.UserString("email"));
        Assert.Equal("Flo", signUp.UserString("user_name"));
        Assert.False(signUp.User.GetProperty("is_verified").GetBoolean());
        Assert.False(signUp.User.GetProperty("is_admin").GetBoolean());
        Assert.Equal("", signUp.UserString("password"));
        Assert.Equal("", signUp.UserString("auth_code"));

        var mail = Assert.Single(Server.MailsTo(email));
        var code = CodeOf(mail);
        Assert.Equal(5, code.Length);
        Assert.All(code, c => Assert.Contains(c, Secrets.CodeAlphabet));

        Assert.Equal(HttpStatusCode.Forbidden, (await Server.LoginAsync(email, "first-pass")).Status);

        // The address is compared without letter case, and so is the typed code.
        var verify = await Server.VerifyAsync(email.ToUpperInvariant(), code.ToLowerInvariant());
        Assert.Equal(HttpStatusCode.OK, verify.Status);
        Assert.False(verify.Error);

        var login = await Server.LoginAsync(email.ToLowerInvariant(), "first-pass");
        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.True(login.User.GetProperty("is_verified").GetBoolean());
        Assert.Equal(email, login.UserString("email"));
        Assert.Equal("Flo", login.UserString("user_name"));
        Assert.Equal(signUp.UserString("_id"), login.UserString("_id"));
        Assert.Equal("", login.UserString("password"));
        Assert.Equal(43, login.Token.Length);
        var resetCode = login.UserString("reset_password_code");
        Assert.Equal(5, resetCode.Length);
        Assert.All(resetCode, c => Assert.Contains(c, Secrets.CodeAlphabet));

        Assert.Equal(HttpStatusCode.OK, (await Server.UpdateFcmAsync("device-1", login.Token)).Status);
        var again = await Server.LoginAsync(email, "first-pass");
        Assert.Equal("device-1", again.UserString("fcm_token"));
        Assert.NotEqual(login.Token, again.Token);
    }

    [DbFact]
    public async Task Password_reset_mails_the_code_of_the_login_and_the_new_password_replaces_the_old()
    {
        var account = await Server.NewAccountAsync("reset", "old-password");
        var login = await Server.LoginAsync(account.Email, account.Password);
        var token = login.Token;

        var reset = await Server.ResetPasswordAsync(account.Email, token);
        Assert.Equal(HttpStatusCode.OK, reset.Status);
        Assert.Equal(login.UserString("reset_password_code"), Server.LatestCode(account.Email));
        Assert.Contains("reset", Server.MailsTo(account.Email)[^1].Subject);

        Assert.Equal(HttpStatusCode.OK, (await Server.UpdatePasswordAsync(account.Email, "new-password", token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(account.Email, "old-password")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.LoginAsync(account.Email, "new-password")).Status);

        // The change ends the account's other logins but keeps the one that made it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.UpdateFcmAsync("x", account.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdateFcmAsync("x", token)).Status);
    }

    [DbFact]
    public async Task Redeem_of_7250_credits_5000_and_is_in_the_ledger()
    {
        var account = await Server.NewAccountAsync("redeem");
        var redeem = await Server.SendCoinsAsync(7250, account.Token);
        Assert.Equal(HttpStatusCode.OK, redeem.Status);
        Assert.False(redeem.Error);

        var row = Assert.Single(await LedgerAsync(account.Email));
        Assert.Equal(7250, row.Requested);
        Assert.Equal(5000, row.Credited);
        Assert.Equal(5000, (await Server.LoginAsync(account.Email, account.Password)).User.GetProperty("coins").GetInt32());
    }

    [DbTheory]
    [InlineData("wrong code", 0, false, HttpStatusCode.BadRequest)]
    [InlineData("four wrong tries, then the right code", 4, false, HttpStatusCode.OK)]
    [InlineData("five wrong tries, then the right code", 5, false, HttpStatusCode.BadRequest)]
    [InlineData("used once already", 0, true, HttpStatusCode.BadRequest)]
    public async Task Verify_counts_wrong_tries_and_codes_work_once(string why, int wrongTries, bool useFirst, HttpStatusCode expected)
    {
        _ = why;
        var email = UniqueEmail("tries");
        await Server.SignUpAsync(email, "tries", "secret-1");
        var code = Server.LatestCode(email);
        var wrong = code[0] == 'A' ? "B" + code[1..] : "A" + code[1..];
        for (var i = 0; i < wrongTries; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await Server.VerifyAsync(email, wrong)).Status);
        if (useFirst)
            Assert.Equal(HttpStatusCode.OK, (await Server.VerifyAsync(email, code)).Status);

        var final = await Server.VerifyAsync(email, wrongTries == 0 && !useFirst ? wrong : code);
        Assert.Equal(expected, final.Status);
        Assert.Equal(final.Status != HttpStatusCode.OK, final.Error);
    }

    [DbTheory]
    [InlineData(599, HttpStatusCode.OK)]
    [InlineData(600, HttpStatusCode.BadRequest)]
    public async Task Codes_expire_ten_minutes_after_mailing(int secondsLater, HttpStatusCode expected)
    {
        var email = UniqueEmail("expiry");
        await Server.SignUpAsync(email, "expiry", "secret-1");
        Server.Clock.Advance(TimeSpan.FromSeconds(secondsLater));
        Assert.Equal(expected, (await Server.VerifyAsync(email, Server.LatestCode(email))).Status);
    }

    [DbFact]
    public async Task A_confirmed_address_cannot_sign_up_again_in_any_letter_case()
    {
        var account = await Server.NewAccountAsync("dup");
        foreach (var variant in new[] { account.Email, account.Email.ToUpperInvariant() })
        {
            var again = await Server.SignUpAsync(variant, "someone-else", "other-pass");
            Assert.Equal(HttpStatusCode.Conflict, again.Status);
            Assert.True(again.Error);
        }
        Assert.Single(Server.MailsTo(account.Email));
        Assert.Equal(HttpStatusCode.OK, (await Server.LoginAsync(account.Email, account.Password)).Status);
    }

    [DbTheory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Each_sign_up_of_an_unconfirmed_address_gets_a_code_that_activates_its_own_password(int chosen)
    {
        var email = UniqueEmail("again");
        Assert.Equal(HttpStatusCode.Created, (await Server.SignUpAsync(email, "first", "password-1")).Status);
        Assert.Equal(HttpStatusCode.Created, (await Server.SignUpAsync(email.ToUpperInvariant(), "second", "password-2")).Status);
        var codes = Server.MailsTo(email).Select(CodeOf).ToList();
        Assert.Equal(2, codes.Count);

        Assert.Equal(HttpStatusCode.OK, (await Server.VerifyAsync(email, codes[chosen - 1])).Status);
        var other = 3 - chosen;
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.VerifyAsync(email, codes[other - 1])).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(email, $"password-{other}")).Status);
        var login = await Server.LoginAsync(email, $"password-{chosen}");
        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.Equal(chosen == 1 ? "first" : "second", login.UserString("user_name"));
    }

    [DbFact]
    public async Task A_wrong_password_and_an_unknown_address_get_the_same_answer()
    {
        var account = await Server.NewAccountAsync("wrongpw");
        var wrongPassword = await Server.LoginAsync(account.Email, account.Password + "x");
        var unknown = await Server.LoginAsync(UniqueEmail("nobody"), account.Password);
        Assert.Equal(HttpStatusCode.Unauthorized, wrongPassword.Status);
        Assert.Equal(wrongPassword.Status, unknown.Status);
        Assert.Equal(wrongPassword.Message, unknown.Message);
        Assert.True(unknown.Error);
    }

    public static TheoryData<string, string> BearerCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var path in new[] { "resetPassword", "updatePassword", "updateFCM", "sendCoins" })
            foreach (var kind in new[] { "missing", "not a token", "unknown", "expired" })
                data.Add(path, kind);
        return data;
    }

    private Task<Reply> CallUserPathAsync(string path, string email, string? bearer) => path switch
    {
        "resetPassword" => Server.ResetPasswordAsync(email, bearer),
        "updatePassword" => Server.UpdatePasswordAsync(email, "changed-pass", bearer),
        "updateFCM" => Server.UpdateFcmAsync("device", bearer),
        "sendCoins" => Server.SendCoinsAsync(1000, bearer),
        _ => throw new ArgumentOutOfRangeException(nameof(path)),
    };

    [DbTheory]
    [MemberData(nameof(BearerCases))]
    public async Task User_paths_refuse_a_missing_or_dead_bearer(string path, string kind)
    {
        var account = await Server.NewAccountAsync("bearer");
        var bearer = kind switch
        {
            "missing" => null,
            "not a token" => "' OR 1=1 --",
            "unknown" => Secrets.NewToken(),
            _ => account.Token,
        };
        if (kind == "expired")
            Server.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromSeconds(1));

        var reply = await CallUserPathAsync(path, account.Email, bearer);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.True(reply.Error);
        Assert.Empty(await LedgerAsync(account.Email));
        Assert.Single(Server.MailsTo(account.Email));
    }

    [DbFact]
    public async Task A_token_just_short_of_thirty_days_still_works()
    {
        var account = await Server.NewAccountAsync("fresh");
        Server.Clock.Advance(TimeSpan.FromDays(30) - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdateFcmAsync("device", account.Token)).Status);
    }

    [DbTheory]
    [InlineData("resetPassword")]
    [InlineData("updatePassword")]
    public async Task A_bearer_acts_only_on_its_own_account(string path)
    {
        var owner = await Server.NewAccountAsync("owner");
        var victim = await Server.NewAccountAsync("victim");

        var reply = await CallUserPathAsync(path, victim.Email, owner.Token);
        Assert.Equal(HttpStatusCode.Forbidden, reply.Status);
        Assert.Single(Server.MailsTo(victim.Email));
        Assert.Equal(HttpStatusCode.OK, (await Server.LoginAsync(victim.Email, victim.Password)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(victim.Email, "changed-pass")).Status);
    }

    [DbFact]
    public async Task Coins_go_to_the_account_of_the_bearer()
    {
        var first = await Server.NewAccountAsync("coins-a");
        var second = await Server.NewAccountAsync("coins-b");
        Assert.Equal(HttpStatusCode.OK, (await Server.SendCoinsAsync(300, second.Token)).Status);
        Assert.Empty(await LedgerAsync(first.Email));
        Assert.Equal(300, Assert.Single(await LedgerAsync(second.Email)).Credited);
    }

    [DbTheory]
    [InlineData("/auth/signup", "{\"email\":\"a@example.com\",\"user_name\":\"abc\"")]
    [InlineData("/auth/signup", "[\"a@example.com\",\"abc\",\"secret-1\"]")]
    [InlineData("/auth/signup", "{\"email\":\"a@example.com\",\"user_name\":\"abc\"}")]
    [InlineData("/auth/signup", "{\"email\":\"not-an-address\",\"user_name\":\"abc\",\"password\":\"secret-1\"}")]
    [InlineData("/auth/signup", "{\"email\":\"a@example.com\",\"user_name\":\"ab\",\"password\":\"secret-1\"}")]
    [InlineData("/auth/signup", "{\"email\":\"a@example.com\",\"user_name\":\"abc\",\"password\":\"12345\"}")]
    [InlineData("/auth/signup", "{\"email\":\"a@example.com\",\"user_name\":\"a\\nb\",\"password\":\"secret-1\"}")]
    [InlineData("/auth/login", "null")]
    [InlineData("/auth/login", "")]
    [InlineData("/auth/login", "{\"email\":\"a@example.com\",\"password\":123456}")]
    [InlineData("/auth/login", "{\"email\":\"a@example.com\",\"password\":\"x\",\"password\":\"y\"}")]
    [InlineData("/auth/verifyCode", "{\"email\":[\"a@example.com\"],\"auth_code\":\"ABCDE\"}")]
    [InlineData("/auth/verifyCode", "{\"email\":\"a@example.com\",\"auth_code\":\"ABCDE\"} trailing")]
    public async Task Malformed_bodies_are_refused_with_400(string path, string body)
    {
        var reply = await Server.SendAsync(HttpMethod.Post, path, body);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.True(reply.Error);
        Assert.Empty(Server.MailsTo("a@example.com"));
    }

    [DbFact]
    public async Task A_body_that_is_not_declared_as_json_is_refused()
    {
        var reply = await Server.SendAsync(HttpMethod.Post, "/auth/login",
            "{\"email\":\"a@example.com\",\"password\":\"secret-1\"}", contentType: "text/plain");
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, reply.Status);
        Assert.True(reply.Error);
    }

    [DbTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_oversized_body_is_refused_with_413(bool chunked)
    {
        var body = "{\"email\":\"big@example.com\",\"user_name\":\"" + new string('x', 5000) + "\",\"password\":\"secret-1\"}";
        using var request = new HttpRequestMessage(HttpMethod.Post, "/auth/signup")
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.TransferEncodingChunked = chunked;
        using var response = await Server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Empty(Server.MailsTo("big@example.com"));
    }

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
        var reply = await Server.SendAsync(HttpMethod.Post, "/user/sendCoins", $"{{\"coins\":{coins}}}", account.Token);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.True(reply.Error);
        Assert.Empty(await LedgerAsync(account.Email));
        Assert.Equal(0, (await StoredAccountAsync(account.Email)).Coins);
    }

    [DbFact]
    public async Task Redeems_stop_at_the_daily_cap_and_resume_a_day_later()
    {
        var account = await Server.NewAccountAsync("cap");
        for (var i = 0; i < 4; i++)
            Assert.Equal(HttpStatusCode.OK, (await Server.SendCoinsAsync(6000, account.Token)).Status);
        var refused = await Server.SendCoinsAsync(250, account.Token);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal(20000, (await StoredAccountAsync(account.Email)).Coins);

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
        var replies = await Task.WhenAll(Enumerable.Range(0, requests).Select(i => Server.SendCoinsAsync(coins + i, account.Token)));
        Assert.All(replies, r => Assert.Contains(r.Status, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests }));
        Assert.Equal(expectedAccepted, replies.Count(r => r.Status == HttpStatusCode.OK));

        var ledger = await LedgerAsync(account.Email);
        Assert.Equal(expectedAccepted, ledger.Count);
        Assert.All(ledger, r => Assert.Equal(Math.Min(r.Requested, 5000), r.Credited));
        Assert.Equal(ledger.Sum(r => r.Credited), (await StoredAccountAsync(account.Email)).Coins);
        Assert.Equal(ledger.Sum(r => r.Credited), (await Server.LoginAsync(account.Email, account.Password)).User.GetProperty("coins").GetInt32());
    }

    [DbFact]
    public async Task SQL_metacharacters_in_every_field_are_stored_and_answered_verbatim()
    {
        var email = $"o'hara--%_*/={Guid.NewGuid().ToString("N")[..8]}@example.com";
        const string userName = "Robert'); DROP TABLE accounts;--";
        const string password = "' OR '1'='1\"; --\\";
        const string fcm = "x'); DELETE FROM tokens; -- \"%_";

        var signUp = await Server.SignUpAsync(email, userName, password);
        Assert.Equal(HttpStatusCode.Created, signUp.Status);
        Assert.Equal(email, signUp.UserString("email"));
        Assert.Equal(userName, signUp.UserString("user_name"));

        Assert.Equal(HttpStatusCode.BadRequest, (await Server.VerifyAsync(email, "' OR 1=1 --")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.VerifyAsync("' OR 1=1 --@example.com", "AAAAA")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.VerifyAsync(email, Server.LatestCode(email))).Status);

        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(email, "' OR '1'='1")).Status);
        var login = await Server.LoginAsync(email, password);
        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdateFcmAsync(fcm, login.Token)).Status);

        var again = await Server.LoginAsync(email, password);
        Assert.Equal(email, again.UserString("email"));
        Assert.Equal(userName, again.UserString("user_name"));
        Assert.Equal(fcm, again.UserString("fcm_token"));
        var stored = await StoredAccountAsync(email);
        Assert.Equal((email, userName, fcm), (stored.Email, stored.UserName, stored.FcmToken));
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdateFcmAsync("still-here", again.Token)).Status);
    }

    [DbFact]
    public async Task Passwords_codes_and_tokens_are_neither_stored_nor_logged_in_the_clear()
    {
        var email = UniqueEmail("secrets");
        const string password = "Clear-Password-1";
        const string newPassword = "Clear-Password-2";
        await Server.SignUpAsync(email, "secrets", password);
        var signUpCode = Server.LatestCode(email);
        await Server.VerifyAsync(email, signUpCode);
        var login = await Server.LoginAsync(email, password);
        var resetCode = login.UserString("reset_password_code");
        Assert.Equal(HttpStatusCode.OK, (await Server.ResetPasswordAsync(email, login.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdatePasswordAsync(email, newPassword, login.Token)).Status);
        var second = await Server.LoginAsync(email, newPassword);

        var stored = await Server.DumpDatabaseAsync();
        var logs = string.Join("\n", Server.Logs.Lines);
        Assert.Contains(email, stored);
        Assert.NotEmpty(Server.Logs.Lines);
        foreach (var secret in new[] { password, newPassword, signUpCode, resetCode, login.Token, second.Token })
        {
            Assert.DoesNotContain(secret, stored);
            Assert.DoesNotContain(secret, logs);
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
        Assert.Contains(output.Split('\n'), l => l.Contains(account.Email) && l.Contains("\tyes\t6234\t"));

        (exit, output, _) = await Server.AdminAsync("ledger", account.Email.ToUpperInvariant());
        Assert.Equal(0, exit);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.Contains($"\t{account.Email}\t7250\t5000\t", lines[1]);
        Assert.Contains($"\t{account.Email}\t1234\t1234\t", lines[2]);
        Assert.Equal("total credited: 6234", lines[3]);

        (exit, _, var error) = await Server.AdminAsync("ledger", UniqueEmail("nobody"));
        Assert.Equal(1, exit);
        Assert.Contains("no account", error);
    }
}
