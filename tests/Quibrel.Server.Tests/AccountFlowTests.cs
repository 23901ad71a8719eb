using System.Net;
using Quibrel.Server.Tests.Infrastructure;
using static Quibrel.Server.Tests.Infrastructure.GameClient;

namespace Quibrel.Server.Tests;

public sealed class SqliteAccountFlowTests(SqliteServer fixture) : AccountFlowTests(fixture), IClassFixture<SqliteServer>;

public sealed class PostgresAccountFlowTests(PostgresServer fixture) : AccountFlowTests(fixture), IClassFixture<PostgresServer>, IPostgresTests;

/// <summary>The game's account flows end to end over HTTP: sign-up, codes, login and password reset.</summary>
public abstract class AccountFlowTests(ServerFixture fixture) : ServerTests(fixture)
{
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
}
