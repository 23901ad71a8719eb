/*
 * Drives a running server through its HTTP routes as a game client would, reading codes from the
 * mails the server sent and moving its clock by hand instead of waiting. The flows are written
 * once in an abstract class, and two sealed subclasses run them on SQLite and on PostgreSQL by
 * passing in a different fixture. xUnit shares a class fixture between the tests of a class, so
 * each test works with a fresh address from UniqueEmail or NewAccountAsync to keep clear of the
 * others. The usual path is to sign up, take the code from the mail, act, and then prove the
 * effect by logging in or by using a token on UpdateFcmAsync.
 */
using System.Net;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quibrel.Server.Storage;
using Quibrel.Server.Tests.Infrastructure;
using static Quibrel.Server.Tests.Infrastructure.GameClient;

namespace Quibrel.Server.Tests;

/// <summary>
/// xUnit runs the inherited tests through this concrete class, because it can't create the abstract
/// one. The IClassFixture interface must stand here, as it is what makes xUnit build the
/// SqliteServer that the constructor receives.
/// </summary>
public sealed class SqliteAccountFlowTests(SqliteServer fixture) : AccountFlowTests(fixture), IClassFixture<SqliteServer>;

public sealed class PostgresAccountFlowTests(PostgresServer fixture) : AccountFlowTests(fixture), IClassFixture<PostgresServer>, IPostgresTests;

/// <summary>The game's account flows end to end over HTTP: sign-up, codes, login and password reset.</summary>
public abstract class AccountFlowTests(ServerFixture fixture) : ServerTests(fixture)
{
    /// <summary>
    /// Walks a new player's first visit in order: sign up, be refused while unverified, verify, log
    /// in, use the token. The steps depend on each other, since the code comes from the mail of the
    /// sign-up and the token from the login after verifying.
    /// </summary>
    [DbFact]
    public async Task Sign_up_mails_a_code_that_verifies_the_account_and_login_answers_user_and_token()
    {
        // The mixed letter case matters: later steps send this address in upper and in lower case,
        // and the login must still answer it exactly as typed here.
        var email = UniqueEmail("Flow.Mixed");
        var signUp = await Server.SignUpAsync(email, "Flo", "first-pass");
        Assert.Equal(HttpStatusCode.Created, signUp.Status);
        Assert.False(signUp.Error);
        Assert.Equal(email, signUp.UserString("email"));
        Assert.Equal("Flo", signUp.UserString("user_name"));
        Assert.False(signUp.User.GetProperty("is_verified").GetBoolean());
        Assert.False(signUp.User.GetProperty("is_admin").GetBoolean());
        // Both members are present in the reply but blank, so a client can learn the code only
        // from the mail.
        Assert.Equal("", signUp.UserString("password"));
        Assert.Equal("", signUp.UserString("auth_code"));

        // Single also fails on a second mail, so one sign-up must send exactly one.
        var mail = Assert.Single(Server.MailsTo(email));
        var code = CodeOf(mail);
        Assert.Equal(5, code.Length);
        Assert.All(code, c => Assert.Contains(c, Secrets.CodeAlphabet));

        // The password is right, so the answer is 403 for an unverified account and not the 401
        // that a wrong password gets.
        Assert.Equal(HttpStatusCode.Forbidden, (await Server.LoginAsync(email, "first-pass")).Status);

        // The address is compared without letter case, and so is the typed code.
        var verify = await Server.VerifyAsync(email.ToUpperInvariant(), code.ToLowerInvariant(), "first-pass");
        Assert.Equal(HttpStatusCode.OK, verify.Status);
        Assert.False(verify.Error);

        var login = await Server.LoginAsync(email.ToLowerInvariant(), "first-pass");
        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.True(login.User.GetProperty("is_verified").GetBoolean());
        Assert.Equal(email, login.UserString("email"));
        Assert.Equal("Flo", login.UserString("user_name"));
        // Verifying confirms the account made at sign-up and does not create another, so the id
        // stays the same.
        Assert.Equal(signUp.UserString("_id"), login.UserString("_id"));
        Assert.Equal("", login.UserString("password"));
        Assert.Equal(43, login.Token.Length);
        // Each login reply carries a reset code, which the server mails when a reset is asked for
        // with that login's token.
        var resetCode = login.UserString("reset_password_code");
        Assert.Equal(5, resetCode.Length);
        Assert.All(resetCode, c => Assert.Contains(c, Secrets.CodeAlphabet));

        // The push token is kept with the account and not with the login: it is set through the
        // first token and read back from the reply of a second login.
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdateFcmAsync("device-1", login.Token)).Status);
        var again = await Server.LoginAsync(email, "first-pass");
        Assert.Equal("device-1", again.UserString("fcm_token"));
        // A second login gets a token of its own; it is not handed the first one again.
        Assert.NotEqual(login.Token, again.Token);
    }

    [DbFact]
    public async Task Password_reset_mails_the_code_of_the_login_and_the_new_password_replaces_the_old()
    {
        // NewAccountAsync already holds a login of its own in account.Token. Together with the
        // login below the account has two, which the last two assertions need to tell the ended
        // one from the kept one.
        var account = await Server.NewAccountAsync("reset", "old-password");
        var login = await Server.LoginAsync(account.Email, account.Password);
        var token = login.Token;

        // Asked for with a bearer token, the reset mails the code that this login was already
        // given, so the mail and the login reply can be compared.
        var reset = await Server.ResetPasswordAsync(account.Email, token);
        Assert.Equal(HttpStatusCode.OK, reset.Status);
        Assert.Equal(login.UserString("reset_password_code"), Server.LatestCode(account.Email));
        // The mails are listed oldest first, so [^1] is the newest; the sign-up mail stands before
        // it.
        Assert.Contains("reset", Server.MailsTo(account.Email)[^1].Subject);

        // With a token no code is sent along: the login itself permits the change.
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdatePasswordAsync(account.Email, "new-password", token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(account.Email, "old-password")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.LoginAsync(account.Email, "new-password")).Status);

        // The change ends the account's other logins but keeps the one that made it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.UpdateFcmAsync("x", account.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdateFcmAsync("x", token)).Status);
    }

    /// <summary>
    /// The same code as in the test above, but spent without a bearer token. That difference
    /// decides which logins survive: here the one that answered the code ends too.
    /// </summary>
    [DbFact]
    public async Task The_reset_code_a_login_answered_and_mailed_twice_also_sets_a_password_without_the_login()
    {
        var account = await Server.NewAccountAsync("login-code", "old-password");
        var login = await Server.LoginAsync(account.Email, account.Password);
        var code = login.UserString("reset_password_code");
        // Asking twice shows that a repeated request mails the same code again and does not
        // replace it, which would make the one in the login reply useless.
        for (var i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.OK, (await Server.ResetPasswordAsync(account.Email, login.Token)).Status);
        // Skip(1) passes over the sign-up mail, whose code is a different one.
        Assert.All(Server.MailsTo(account.Email).Skip(1), mail => Assert.Equal(code, CodeOf(mail)));

        Assert.Equal(HttpStatusCode.OK, (await Server.UpdatePasswordWithCodeAsync(account.Email, "new-password", code)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.LoginAsync(account.Email, "new-password")).Status);
        // No login made this change, so none is spared, not even the one whose reply carried the
        // code.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.UpdateFcmAsync("x", login.Token)).Status);
    }

    /// <summary>
    /// A code allows five wrong tries. After four, the right code still works as the fifth try;
    /// after five, even the right code is refused. The last case sends the right code twice and
    /// expects the second to fail.
    /// </summary>
    [DbTheory]
    [InlineData("wrong code", 0, false, HttpStatusCode.BadRequest)]
    [InlineData("four wrong tries, then the right code", 4, false, HttpStatusCode.OK)]
    [InlineData("five wrong tries, then the right code", 5, false, HttpStatusCode.BadRequest)]
    [InlineData("used once already", 0, true, HttpStatusCode.BadRequest)]
    public async Task Verify_counts_wrong_tries_and_codes_work_once(string why, int wrongTries, bool useFirst, HttpStatusCode expected)
    {
        // The text only labels the case in the test report; the discard marks it as unread on
        // purpose.
        _ = why;
        var email = UniqueEmail("tries");
        await Server.SignUpAsync(email, "tries", "secret-1");
        var code = Server.LatestCode(email);
        // Changes the first character only, so the try has the right length and fails on its
        // content: a code starting with 'A' gets a 'B' there, any other gets an 'A'.
        var wrong = code[0] == 'A' ? "B" + code[1..] : "A" + code[1..];
        for (var i = 0; i < wrongTries; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await Server.VerifyAsync(email, wrong, "secret-1")).Status);
        if (useFirst)
            Assert.Equal(HttpStatusCode.OK, (await Server.VerifyAsync(email, code, "secret-1")).Status);

        // The final try is wrong only in the case with no earlier tries and no earlier use. In the
        // others the right code is sent, so a refusal there comes from the count or from the
        // earlier use.
        var final = await Server.VerifyAsync(email, wrongTries == 0 && !useFirst ? wrong : code, "secret-1");
        Assert.Equal(expected, final.Status);
        Assert.Equal(final.Status != HttpStatusCode.OK, final.Error);
    }

    /// <summary>
    /// The two cases sit on either side of the limit: at 599 seconds the code still works, and at
    /// exactly 600 it no longer does.
    /// </summary>
    [DbTheory]
    [InlineData(599, HttpStatusCode.OK)]
    [InlineData(600, HttpStatusCode.BadRequest)]
    public async Task Codes_expire_ten_minutes_after_mailing(int secondsLater, HttpStatusCode expected)
    {
        var email = UniqueEmail("expiry");
        await Server.SignUpAsync(email, "expiry", "secret-1");
        Server.Clock.Advance(TimeSpan.FromSeconds(secondsLater));
        Assert.Equal(expected, (await Server.VerifyAsync(email, Server.LatestCode(email), "secret-1")).Status);
    }

    [DbFact]
    public async Task A_confirmed_address_cannot_sign_up_again_in_any_letter_case()
    {
        // NewAccountAsync hands back a verified account, which is what makes the address taken.
        // One that is only pending accepts further sign-ups, as the tests below show.
        var account = await Server.NewAccountAsync("dup");
        foreach (var variant in new[] { account.Email, account.Email.ToUpperInvariant() })
        {
            var again = await Server.SignUpAsync(variant, "someone-else", "other-pass");
            Assert.Equal(HttpStatusCode.Conflict, again.Status);
            Assert.True(again.Error);
        }
        // The refused sign-ups mailed nothing, so the only mail is that of the first one.
        Assert.Single(Server.MailsTo(account.Email));
        // The old password still works, so a refused sign-up leaves the account untouched.
        Assert.Equal(HttpStatusCode.OK, (await Server.LoginAsync(account.Email, account.Password)).Status);
    }

    /// <summary>
    /// Crosses who signs up first with which of the two mailed codes is used. The outcome must be
    /// the same in all four cases: the password sent along with the code decides, and neither the
    /// order nor the code does.
    /// </summary>
    [DbTheory]
    [InlineData("intruder first, the newest code", true, true)]
    [InlineData("intruder first, the first code", true, false)]
    [InlineData("owner first, the newest code", false, true)]
    [InlineData("owner first, the first code", false, false)]
    public async Task Nobody_can_pre_claim_an_address_the_password_sent_with_the_code_is_the_one(
        string why, bool intruderFirst, bool newestCode)
    {
        _ = why;
        var email = UniqueEmail("claim");
        (string Name, string Password) intruder = ("intruder", "intruder-password"), owner = ("owner", "owner-password");
        foreach (var (name, password) in intruderFirst ? new[] { intruder, owner } : [owner, intruder])
        {
            // The intruder types the address in upper case, so the two sign-ups must meet on one
            // pending address in spite of the spelling.
            var signUp = await Server.SignUpAsync(name == "intruder" ? email.ToUpperInvariant() : email, name, password);
            // Neither learns whether the address was already pending.
            Assert.Equal((HttpStatusCode.Created, name), (signUp.Status, signUp.UserString("user_name")));
        }
        // Sorted by age: codes[0] belongs to whoever signed up first, codes[1] to the second. Both
        // are needed, because a later sign-up does not make the earlier code invalid.
        var codes = Server.MailsTo(email).Select(CodeOf).ToList();
        Assert.Equal(2, codes.Count);

        // Only the mailbox's owner reads the codes; the game sends her password along.
        Assert.Equal(HttpStatusCode.OK, (await Server.VerifyAsync(email, newestCode ? codes[1] : codes[0], owner.Password)).Status);
        // The other code was never used, yet it is dead once the address is confirmed. Otherwise
        // it could still bring in the intruder's password.
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.VerifyAsync(email, newestCode ? codes[0] : codes[1], intruder.Password)).Status);

        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(email, intruder.Password)).Status);
        var login = await Server.LoginAsync(email, owner.Password);
        Assert.Equal(HttpStatusCode.OK, login.Status);
        // The name follows the password and not the code. With the intruder first and the first
        // code used, the confirmed code is the one mailed for the intruder's sign-up, and still
        // the account is named "owner".
        Assert.Equal("owner", login.UserString("user_name"));

        // Once the address is confirmed, no sign-up's password hash is kept beside its code.
        await using var connection = await Server.Services.GetRequiredService<Database>().OpenAsync();
        // Read from the database because no reply shows it. The key column holds the address in
        // lower case, so the parameter must be lowered too or the query would match no account.
        Assert.Equal(0L, await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM codes c JOIN accounts a ON a.id = c.account_id WHERE a.email_key = @key AND c.password_hash IS NOT NULL",
            new { key = email.ToLowerInvariant() }));
    }

    /// <summary>
    /// Confirming by code alone proves who owns the mailbox, but not that the password given at
    /// sign-up was the owner's. So that password is not taken over, and the owner sets one through
    /// a mailed reset code.
    /// </summary>
    [DbFact]
    public async Task A_code_confirmed_without_a_password_leaves_the_account_to_the_forgotten_password_path()
    {
        var email = UniqueEmail("nopass");
        await Server.SignUpAsync(email, "squatter", "squatter-password");
        Assert.Equal(HttpStatusCode.OK, (await Server.VerifyAsync(email, Server.LatestCode(email), password: null)).Status);
        // The answer is 401 and not 403: the account is verified by now, but the sign-up's
        // password doesn't open it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(email, "squatter-password")).Status);

        await Server.ResetPasswordAsync(email, bearer: null);
        // LatestCode must be read after the reset request; before it, the newest mail is still the
        // sign-up's.
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdatePasswordWithCodeAsync(email, "owner-password", Server.LatestCode(email))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.LoginAsync(email, "owner-password")).Status);
    }

    /// <summary>
    /// An empty password counts as one that was given and is checked for length, unlike a null one,
    /// with which the code alone is enough.
    /// </summary>
    [DbTheory]
    [InlineData("", "'password' must be 6 to 128 characters long.")]
    [InlineData("short", "'password' must be 6 to 128 characters long.")]
    public async Task A_password_sent_with_the_code_follows_the_sign_up_rules(string password, string message)
    {
        var email = UniqueEmail("badpass");
        await Server.SignUpAsync(email, "player", "good-password");
        var refused = await Server.VerifyAsync(email, Server.LatestCode(email), password);
        Assert.Equal((HttpStatusCode.BadRequest, message), (refused.Status, refused.Message));
        // The refusal did not spend the code, so the player can correct the password and send the
        // same code again.
        Assert.Equal(HttpStatusCode.OK, (await Server.VerifyAsync(email, Server.LatestCode(email), "good-password")).Status);
    }

    [DbFact]
    public async Task A_pending_sign_up_lapses_after_a_day_and_the_address_can_be_signed_up_afresh()
    {
        var email = UniqueEmail("lapsed");
        await Server.SignUpAsync(email, "first", "password-1");
        // Taken before the second sign-up, because after it LatestCode returns the newer code.
        var firstCode = Server.LatestCode(email);
        Server.Clock.Advance(TimeSpan.FromDays(1));

        Assert.Equal(HttpStatusCode.Created, (await Server.SignUpAsync(email, "second", "password-2")).Status);
        // After a day this code is also far past its ten minutes, so it fails even with the new
        // password.
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.VerifyAsync(email, firstCode, "password-2")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.VerifyAsync(email, Server.LatestCode(email), "password-2")).Status);
        // Nothing of the lapsed sign-up carries over: its password is refused, and the name
        // answered below is the second one.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(email, "password-1")).Status);
        Assert.Equal("second", (await Server.LoginAsync(email, "password-2")).UserString("user_name"));
    }

    /// <summary>
    /// Follows a reset asked for without a login. It differs from one made with a token in two
    /// ways: the code is newly made, and its use ends all the logins held here.
    /// </summary>
    [DbFact]
    public async Task A_forgotten_password_is_reset_by_a_mailed_code_which_ends_every_login()
    {
        var account = await Server.NewAccountAsync("forgot", "old-password");
        // A second login beside account.Token, so that the end of more than one can be checked.
        var other = await Server.LoginAsync(account.Email, account.Password);

        var unknown = UniqueEmail("nobody");
        var known = await Server.ResetPasswordAsync(account.Email.ToUpperInvariant(), bearer: null);
        var stranger = await Server.ResetPasswordAsync(unknown, bearer: null);
        Assert.Equal(HttpStatusCode.OK, known.Status);
        // Status and message are the same for a known and an unknown address, so the reply doesn't
        // tell whether an account exists. Only the mailbox shows the difference.
        Assert.Equal((known.Status, known.Message), (stranger.Status, stranger.Message));
        Assert.Empty(Server.MailsTo(unknown));
        var mails = Server.MailsTo(account.Email);
        // One mail from the sign-up and one from the reset.
        Assert.Equal(2, mails.Count);
        Assert.Contains("reset", mails[^1].Subject);
        var code = CodeOf(mails[^1]);
        // A login's reset code is not reused here: without a bearer token the server makes a new
        // one.
        Assert.NotEqual(other.UserString("reset_password_code"), code);

        // This counts as one wrong try, well below the five that would kill the code before its
        // real use below.
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.UpdatePasswordWithCodeAsync(account.Email, "new-password", WrongCode(code))).Status);
        // A code is tied to its account: the right code with another address is refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.UpdatePasswordWithCodeAsync(unknown, "new-password", code)).Status);
        var update = await Server.UpdatePasswordWithCodeAsync(account.Email, "new-password", code.ToLowerInvariant());
        Assert.Equal(HttpStatusCode.OK, update.Status);
        Assert.False(update.Error);

        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(account.Email, "old-password")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.UpdateFcmAsync("x", account.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.UpdateFcmAsync("x", other.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.LoginAsync(account.Email, "new-password")).Status);
        // Used once, the code is spent.
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.UpdatePasswordWithCodeAsync(account.Email, "third-password", code)).Status);
    }

    /// <summary>
    /// The first two cases vary the wrong tries and leave the clock alone; the last two move the
    /// clock and make no wrong try. So each refusal has one cause.
    /// </summary>
    [DbTheory]
    [InlineData("four wrong tries, then the right code", 4, 0, HttpStatusCode.OK)]
    [InlineData("five wrong tries, then the right code", 5, 0, HttpStatusCode.BadRequest)]
    [InlineData("just inside ten minutes", 0, 599, HttpStatusCode.OK)]
    [InlineData("ten minutes late", 0, 600, HttpStatusCode.BadRequest)]
    public async Task A_mailed_reset_code_takes_five_wrong_tries_and_lives_ten_minutes(string why, int wrongTries, int secondsLater, HttpStatusCode expected)
    {
        _ = why;
        var account = await Server.NewAccountAsync("reset-tries", "old-password");
        await Server.ResetPasswordAsync(account.Email, bearer: null);
        var code = Server.LatestCode(account.Email);
        for (var i = 0; i < wrongTries; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await Server.UpdatePasswordWithCodeAsync(account.Email, "new-password", WrongCode(code))).Status);
        Server.Clock.Advance(TimeSpan.FromSeconds(secondsLater));

        Assert.Equal(expected, (await Server.UpdatePasswordWithCodeAsync(account.Email, "new-password", code)).Status);
        // A refused reset must leave the old password working. After five wrong tries the right
        // code gets 400, so "old-password" has to log in; after four it gets 200, and
        // "new-password" does.
        var working = expected == HttpStatusCode.OK ? "new-password" : "old-password";
        Assert.Equal(HttpStatusCode.OK, (await Server.LoginAsync(account.Email, working)).Status);
    }

    [DbFact]
    public async Task The_owner_of_a_mailbox_can_recover_an_address_someone_else_signed_up()
    {
        var email = UniqueEmail("squatted");
        await Server.SignUpAsync(email, "squatter", "squatter-password");
        // The address was never verified, yet a reset code is mailed to it; the recovery depends
        // on that.
        await Server.ResetPasswordAsync(email, bearer: null);
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdatePasswordWithCodeAsync(email, "owner-password", Server.LatestCode(email))).Status);

        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(email, "squatter-password")).Status);
        var login = await Server.LoginAsync(email, "owner-password");
        Assert.Equal(HttpStatusCode.OK, login.Status);
        // Using a mailed reset code also verifies the address, since it proves access to the
        // mailbox just as the sign-up code does.
        Assert.True(login.User.GetProperty("is_verified").GetBoolean());
    }

    [DbFact]
    public async Task Failed_logins_back_off_exponentially_across_a_restart_and_a_success_resets_them()
    {
        var account = await Server.NewAccountAsync("backoff", "right-password");
        // The first five failures cost no wait: each gets a plain 401.
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(account.Email, "wrong-" + i)).Status);

        // Each failure past the fifth doubles the wait: 1 s, 2 s, 4 s.
        foreach (var wait in new[] { 1, 2, 4 })
        {
            // The failure that starts a wait is itself answered with 401; the wait shows only on
            // the next try.
            Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(account.Email, "wrong")).Status);
            // Even the right password gets 429 during the wait. This refused try is not counted as
            // a failure: after it and a 1 s pause, one more wrong password leads to 2 s and not 4.
            var blocked = await Server.LoginAsync(account.Email, "right-password");
            Assert.Equal(HttpStatusCode.TooManyRequests, blocked.Status);
            Assert.Equal(wait, blocked.RetryAfter);
            Server.Clock.Advance(TimeSpan.FromSeconds(wait));
        }

        // The ninth failure, which sets the wait to 8 s. It comes before the restart, so both the
        // count and the wait must outlive the server process.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(account.Email, "wrong")).Status);
        await Fixture.RestartAsync();
        var afterRestart = await Server.LoginAsync(account.Email, "right-password");
        Assert.Equal(HttpStatusCode.TooManyRequests, afterRestart.Status);
        // The full 8 s are left because the clock has not been moved since the failure.
        Assert.Equal(8, afterRestart.RetryAfter);

        Server.Clock.Advance(TimeSpan.FromSeconds(8));
        Assert.Equal(HttpStatusCode.OK, (await Server.LoginAsync(account.Email, "right-password")).Status);
        // Counted from zero again: five free failures.
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(account.Email, "wrong-" + i)).Status);
        // Had the success not cleared the count, these five failures would have gone on from nine
        // and the right password would be blocked here.
        Assert.Equal(HttpStatusCode.OK, (await Server.LoginAsync(account.Email, "right-password")).Status);
    }

    /// <summary>
    /// Returns a code that surely differs from the given one but has its length: "AXXXX" becomes
    /// "BXXXX", and "KXXXX" becomes "AXXXX". The code must not be empty, as its first character is
    /// read.
    /// </summary>
    private static string WrongCode(string code) => code[0] == 'A' ? "B" + code[1..] : "A" + code[1..];

    /// <summary>
    /// Compares the two replies with each other and not with a fixed sentence, so the wording may
    /// change as long as both change together.
    /// </summary>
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

    /// <summary>
    /// Produces each kind of secret in turn, three passwords, three codes and two tokens, and then
    /// searches a dump of the database and the log lines for each. The dump is taken last, so it
    /// covers what all the steps left behind.
    /// </summary>
    [DbFact]
    public async Task Passwords_codes_and_tokens_are_neither_stored_nor_logged_in_the_clear()
    {
        var email = UniqueEmail("secrets");
        const string password = "Clear-Password-1";
        const string newPassword = "Clear-Password-2";
        await Server.SignUpAsync(email, "secrets", password);
        var signUpCode = Server.LatestCode(email);
        await Server.VerifyAsync(email, signUpCode, password);
        var login = await Server.LoginAsync(email, password);
        var resetCode = login.UserString("reset_password_code");
        Assert.Equal(HttpStatusCode.OK, (await Server.ResetPasswordAsync(email, login.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdatePasswordAsync(email, newPassword, login.Token)).Status);
        var second = await Server.LoginAsync(email, newPassword);
        const string recoveredPassword = "Clear-Password-3";
        Assert.Equal(HttpStatusCode.OK, (await Server.ResetPasswordAsync(email, bearer: null)).Status);
        var mailedResetCode = Server.LatestCode(email);
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdatePasswordWithCodeAsync(email, recoveredPassword, mailedResetCode)).Status);

        var stored = await Server.DumpDatabaseAsync();
        var logs = string.Join("\n", Server.Logs.Lines);
        // These two checks keep the search below honest: an empty dump or an empty log would
        // contain no secret either, and the test would pass without having looked at anything.
        Assert.Contains(email, stored);
        Assert.NotEmpty(Server.Logs.Lines);
        foreach (var secret in new[] { password, newPassword, recoveredPassword, signUpCode, resetCode, mailedResetCode, login.Token, second.Token })
        {
            Assert.DoesNotContain(secret, stored);
            Assert.DoesNotContain(secret, logs);
        }
    }
}
