/*
 * Checks over HTTP how the server treats dead or foreign bearer tokens, malformed or oversized
 * bodies, and text that is invisible, equivalent under Unicode or full of SQL. The abstract class
 * holds the tests, and two sealed subclasses run the same set against SQLite and PostgreSQL. A
 * refusal test usually checks the status first and then looks for side effects, such as a mail
 * sent, a ledger entry or a changed password. Tests in one subclass share a server through its
 * fixture, so a new test needs its own address or must leave the shared ones without mail. Flows
 * that end in a login follow a fixed order: sign up, verify with the mailed code, then log in.
 */
using System.Net;
using Quibrel.Server.Tests.Infrastructure;
using static Quibrel.Server.Tests.Infrastructure.GameClient;

namespace Quibrel.Server.Tests;

/// <summary>
/// xUnit builds one SqliteServer for this class and passes it to the new test object it creates per
/// case, so what one case does to the server can be seen by the next.
/// </summary>
public sealed class SqliteAccessTests(SqliteServer fixture) : AccessTests(fixture), IClassFixture<SqliteServer>;

public sealed class PostgresAccessTests(PostgresServer fixture) : AccessTests(fixture), IClassFixture<PostgresServer>, IPostgresTests;

/// <summary>Who may call what, and what the server makes of bodies it cannot take.</summary>
public abstract class AccessTests(ServerFixture fixture) : ServerTests(fixture)
{
    /// <summary>
    /// Pairs four paths with four kinds of bad bearer and drops one pair, giving 4 x 4 - 1 = 15
    /// cases.
    /// </summary>
    public static TheoryData<string, string> BearerCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var path in new[] { "resetPassword", "updatePassword", "updateFCM", "sendCoins" })
            foreach (var kind in new[] { "missing", "not a token", "unknown", "expired" })
                // Without a bearer, a reset request is the forgotten-password path (see the flow tests).
                if ((path, kind) != ("resetPassword", "missing"))
                    data.Add(path, kind);
        return data;
    }

    /// <summary>
    /// Only the two password paths send the email; updateFCM and sendCoins name no account but the
    /// bearer's, so a test about acting on someone else's account has to use the first two. An
    /// unlisted path throws, so a misspelt case fails instead of passing unnoticed.
    /// </summary>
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
        // The last arm covers "expired": it takes the account's real token, which the clock step
        // below then makes too old.
        var bearer = kind switch
        {
            "missing" => null,
            "not a token" => "' OR 1=1 --",
            "unknown" => Secrets.NewToken(),
            _ => account.Token,
        };
        // One second past thirty days; A_token_just_short_of_thirty_days_still_works checks one
        // second before, so the two tests pin the limit from both sides.
        if (kind == "expired")
            Server.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromSeconds(1));

        var reply = await CallUserPathAsync(path, account.Email, bearer);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.True(reply.Error);
        // The status alone would not show that the call did nothing: an empty ledger rules out
        // coins booked by sendCoins, and a single mail, the one from creating the account, rules
        // out a reset code sent by resetPassword.
        Assert.Empty(await LedgerAsync(account.Email));
        Assert.Single(Server.MailsTo(account.Email));
    }

    [DbFact]
    public async Task A_token_just_short_of_thirty_days_still_works()
    {
        var account = await Server.NewAccountAsync("fresh");
        // The clock moves after the token is issued, so the token's age here is 29 days, 23 hours,
        // 59 minutes and 59 seconds.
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
        // The token is valid but belongs to another account, hence 403 here and not the 401 of a
        // dead bearer.
        Assert.Equal(HttpStatusCode.Forbidden, reply.Status);
        Assert.Single(Server.MailsTo(victim.Email));
        // The victim's old password must still work, and "changed-pass", the value
        // CallUserPathAsync sends to updatePassword, must not.
        Assert.Equal(HttpStatusCode.OK, (await Server.LoginAsync(victim.Email, victim.Password)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(victim.Email, "changed-pass")).Status);
    }

    /// <summary>
    /// The cases cover broken JSON (cut off, empty, trailing text), the wrong shape (array, null,
    /// number for a string, repeated member) and broken field rules (no password, bad address,
    /// two-letter name, five-character password, line break in the name). They share one address,
    /// so the check for no mail holds only while no test on this server signs that address up
    /// successfully.
    /// </summary>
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

    public static TheoryData<string, string> BrokenTextCases() => new()
    {
        // Bytes that are not UTF-8 at all: a lone continuation byte, an overlong "/", a cut-off sequence.
        { "/auth/signup", "{\"email\":\"a@example.com\",\"user_name\":\"ab\u0080c\",\"password\":\"secret-1\"}" },
        { "/auth/login", "{\"email\":\"a@example.com\",\"password\":\"secret\xC0\xAF\"}" },
        { "/auth/verifyCode", "{\"email\":\"a@example.com\",\"auth_code\":\"AB\xE2\x82\"}" },
        // Escapes that leave half of a surrogate pair, in a value and in a member name.
        { "/auth/signup", "{\"email\":\"a@example.com\",\"user_name\":\"ab\\ud800c\",\"password\":\"secret-1\"}" },
        { "/auth/login", "{\"email\":\"a@example.com\",\"password\":\"secret-\\udfff\"}" },
        { "/user/resetPassword", "{\"email\":\"a@example.com\",\"\\ud83d\":1}" },
    };

    [DbTheory]
    [MemberData(nameof(BrokenTextCases))]
    public async Task Text_that_is_not_valid_unicode_is_refused_with_400_and_logs_no_error(string path, string body)
    {
        // The cast turns each character into the byte of the same value. Sending the string as
        // UTF-8 text would repair it: U+0080 would go out as the valid pair C2 80.
        var bytes = body.Select(c => (byte)c).ToArray();
        // The log is shared with earlier requests, so its length is noted here and only lines
        // added after it are searched.
        var logged = Server.Logs.Lines.Count;
        var reply = await Server.Http.SendBytesAsync(HttpMethod.Post, path, bytes);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.True(reply.Error);
        Assert.DoesNotContain(Server.Logs.Lines.Skip(logged), l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
        Assert.Empty(Server.MailsTo("a@example.com"));
    }

    [DbTheory]
    [InlineData("email", "\\u200b")]   // zero-width space
    [InlineData("email", "\\u202e")]   // right-to-left override
    [InlineData("email", "\\u0007")]   // bell
    [InlineData("email", "\\ue000")]   // private use
    [InlineData("user_name", "\\u200d")]   // zero-width joiner
    [InlineData("user_name", "\\u2066")]   // left-to-right isolate
    [InlineData("user_name", "\\ufeff")]   // byte-order mark
    [InlineData("user_name", "\\u001b")]   // escape
    [InlineData("user_name", "\\u0085")]   // next line (C1 control)
    [InlineData("user_name", "\\udb80\\udc00")]   // supplementary private use (U+F0000)
    [InlineData("user_name", "\\u3164")]   // Hangul filler
    [InlineData("user_name", "\\u115f")]   // Hangul choseong filler
    [InlineData("user_name", "\\u2800")]   // blank Braille cell
    [InlineData("user_name", "\\u00ad")]   // soft hyphen
    [InlineData("user_name", "\\ufe0f")]   // variation selector
    [InlineData("user_name", "\\u0378")]   // unassigned
    [InlineData("email", "\\u0378")]   // unassigned
    [InlineData("user_name", "\\u2028")]   // line separator
    [InlineData("user_name", "\\u00a0")]   // no-break space
    [InlineData("user_name", "\\u3000")]   // ideographic space
    [InlineData("user_name", "e\\u0301\\u0300\\u0302\\u0303\\u0304\\u0306")]   // é and five more combining marks on it
    [InlineData("email", "\\uff4b")]   // full-width k
    public async Task Invisible_and_private_characters_in_addresses_and_names_are_refused(string field, string escaped)
    {
        var email = UniqueEmail("look");
        var values = new Dictionary<string, string> { ["email"] = email, ["user_name"] = "lookalike", ["password"] = "secret-1" };
        // The character goes inside the value, before the "@" or between "look" and "alike", so
        // trimming the ends cannot remove it.
        values[field] = field == "email" ? email.Replace("@", escaped + "@") : "look" + escaped + "alike";
        // The body is joined by hand because a JSON serializer would escape the backslash again,
        // and the server would then see plain text instead of the character.
        var body = "{" + string.Join(",", values.Select(v => $"\"{v.Key}\":\"{v.Value}\"")) + "}";

        var reply = await Server.SendAsync(HttpMethod.Post, "/auth/signup", body);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        // The message has to name the field under test, so a refusal over one of the other fields
        // does not pass.
        Assert.Contains($"'{field}' must not ", reply.Message);
        // This is the address without the inserted character, so a server that dropped the
        // character and carried on would be caught by its mail.
        Assert.Empty(Server.MailsTo(email));
    }

    /// <summary>
    /// These are real characters, not JSON escapes. Each name has at least three, more than the
    /// two-letter name refused as malformed, so length is not the obvious reason to refuse. The
    /// last is one visible letter under 60 combining marks.
    /// </summary>
    public static TheoryData<string> BlankNames =>
    [
        "      ",
        "\u00a0\u00a0\u00a0",
        "\u2028\u2028\u2028",
        "\u3164\u3164\u3164",
        "\u0378\u0378\u0378",
        "\u0301\u0301\u0301",
        "a" + string.Concat(Enumerable.Repeat("\u0300", 60)),
    ];

    [DbTheory]
    [MemberData(nameof(BlankNames))]
    public async Task A_name_that_shows_nothing_is_refused(string name)
    {
        var email = UniqueEmail("blank");
        var reply = await Server.SignUpAsync(email, name, "secret-1");
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.StartsWith("'user_name' must not ", reply.Message);
        Assert.Empty(Server.MailsTo(email));
    }

    [DbFact]
    public async Task Addresses_and_names_typed_composed_or_decomposed_are_one_text()
    {
        var tag = Guid.NewGuid().ToString("N")[..8];
        var composed = $"caf\u00e9.{tag}@example.com";
        var decomposed = $"cafe\u0301.{tag}@example.com";
        var signUp = await Server.SignUpAsync(decomposed, "Zoe\u0308", "secret-1");
        // Sent as "e" plus U+0301, the address comes back with the single character U+00E9, and
        // the name is composed likewise.
        Assert.Equal((HttpStatusCode.Created, composed, "Zo\u00eb"), (signUp.Status, signUp.UserString("email"), signUp.UserString("user_name")));
        Assert.Equal(HttpStatusCode.OK, (await Server.VerifyAsync(decomposed, Server.LatestCode(composed), "secret-1")).Status);

        // The account is verified by now, so the same address in capitals is a conflict; the login
        // below finds it from the decomposed capitals and answers with the stored spelling.
        Assert.Equal(HttpStatusCode.Conflict, (await Server.SignUpAsync(composed.ToUpperInvariant(), "other", "secret-2")).Status);
        var login = await Server.LoginAsync(decomposed.ToUpperInvariant(), "secret-1");
        Assert.Equal((HttpStatusCode.OK, composed), (login.Status, login.UserString("email")));
    }

    [DbFact]
    public async Task An_address_with_the_kelvin_sign_is_kept_and_mailed_as_the_plain_letter()
    {
        var tag = Guid.NewGuid().ToString("N")[..8];
        // U+212A looks like "K" and normalizes to it, so the address is kept with a capital K.
        var kelvin = await Server.SignUpAsync($"\u212Aate.{tag}@example.com", "kelvin", "secret-1");
        Assert.Equal($"Kate.{tag}@example.com", kelvin.UserString("email"));
        var plain = await Server.SignUpAsync($"kate.{tag}@example.com", "plain", "secret-2");
        // Neither sign-up has been verified, so the second, differing only in case, gets the same
        // account id instead of a conflict.
        Assert.Equal(kelvin.UserString("_id"), plain.UserString("_id"));
        var mails = Server.MailsTo($"kate.{tag}@example.com");
        Assert.Equal(2, mails.Count);
        Assert.Equal($"Kate.{tag}@example.com", mails[0].To.Mailboxes.Single().Address);
    }

    [DbFact]
    public async Task Letters_and_symbols_beyond_ascii_are_welcome_in_user_names()
    {
        var email = UniqueEmail("unicode");
        var reply = await Server.SignUpAsync(email, "Zoë 🎮 東京", "pässwörd-✓");
        Assert.Equal(HttpStatusCode.Created, reply.Status);
        Assert.Equal("Zoë 🎮 東京", reply.UserString("user_name"));
        Assert.Equal(HttpStatusCode.OK, (await Server.VerifyAsync(email, Server.LatestCode(email), "pässwörd-✓")).Status);
        Assert.Equal("Zoë 🎮 東京", (await Server.LoginAsync(email, "pässwörd-✓")).UserString("user_name"));
    }

    [DbFact]
    public async Task A_body_that_is_not_declared_as_json_is_refused()
    {
        // The body is well-formed JSON, which leaves the declared content type as the reason for
        // the 415.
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
        // A chunked request carries no Content-Length, so its size shows only as the bytes are
        // counted; the other case declares its size up front.
        request.Headers.TransferEncodingChunked = chunked;
        // The server answers before reading the body and then drops the connection: keep it out
        // of the client's pool, where the next test would pick it up half closed.
        request.Headers.ConnectionClose = true;
        using var response = await Server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Empty(Server.MailsTo("big@example.com"));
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

        Assert.Equal(HttpStatusCode.BadRequest, (await Server.VerifyAsync(email, "' OR 1=1 --", null)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.VerifyAsync("' OR 1=1 --@example.com", "AAAAA", null)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.VerifyAsync(email, Server.LatestCode(email), password)).Status);

        // This is the beginning of the real password, so it must fail both as SQL and as a partial
        // match.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.LoginAsync(email, "' OR '1'='1")).Status);
        var login = await Server.LoginAsync(email, password);
        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdateFcmAsync(fcm, login.Token)).Status);

        // A second login is needed because the first reply was made before the fcm token was
        // stored.
        var again = await Server.LoginAsync(email, password);
        Assert.Equal(email, again.UserString("email"));
        Assert.Equal(userName, again.UserString("user_name"));
        Assert.Equal(fcm, again.UserString("fcm_token"));
        var stored = await StoredAccountAsync(email);
        Assert.Equal((email, userName, fcm), (stored.Email, stored.UserName, stored.FcmToken));

        const string newPassword = "'; UPDATE accounts SET coins = 999999; --";
        Assert.Equal(HttpStatusCode.OK, (await Server.ResetPasswordAsync(email, again.Token)).Status);
        // The login reply is older than the reset request, so the mailed code must be the one the
        // account already carried at that login.
        Assert.Equal(again.UserString("reset_password_code"), Server.LatestCode(email));
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdatePasswordAsync(email, newPassword, again.Token)).Status);
        var changed = await Server.LoginAsync(email, newPassword);
        Assert.Equal(HttpStatusCode.OK, changed.Status);
        // Zero coins shows that the UPDATE inside the new password was kept as text and not run.
        Assert.Equal(0, changed.User.GetProperty("coins").GetInt32());
        Assert.Equal(HttpStatusCode.OK, (await Server.UpdateFcmAsync("still-here", changed.Token)).Status);
    }
}
