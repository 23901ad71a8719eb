/*
 * Sends faulty request bodies to the routes that read one, and checks the status and the exact
 * sentence of each answer. Three tables feed the theories: Routes holds what is needed to call a
 * path, Documents the bodies that fail before any member is looked at, and MemberCases the faults
 * of single members. The theories receive plain strings and numbers and look the rest up with
 * Single, so a path or a fault name may stand in its table only once. The last two tests fix the
 * order of checks around a login, where a bearer token changes what is read from the body.
 */
using System.Net;
using System.Text;
using Quibrel.Server.Security;
using Quibrel.Server.Tests.Infrastructure;

namespace Quibrel.Server.Tests;

/// <summary>
/// The tables are static in the base class, so both databases get the same cases and must give the
/// same sentences.
/// </summary>
public sealed class SqliteBodyRefusalTests(SqliteServer fixture) : BodyRefusalTests(fixture), IClassFixture<SqliteServer>;

public sealed class PostgresBodyRefusalTests(PostgresServer fixture) : BodyRefusalTests(fixture), IClassFixture<PostgresServer>, IPostgresTests;

/// <summary>
/// The exact answer of every route that takes a body to each body it cannot take, and to the
/// few odd bodies it does take. The game and the tools show these sentences as they come.
/// </summary>
public abstract class BodyRefusalTests(ServerFixture fixture) : ServerTests(fixture)
{
    /// <summary>The routes that read a body: method, path, whether it needs a login, and its largest body.</summary>
    private static readonly (string Method, string Path, bool Login, int MaxBytes)[] Routes =
    [
        ("POST", "/auth/signup", false, 4096),
        ("POST", "/auth/verifyCode", false, 4096),
        ("POST", "/auth/login", false, 4096),
        ("POST", "/user/resetPassword", false, 4096),
        ("POST", "/user/updatePassword", false, 4096),
        ("PUT", "/user/updateFCM", true, 4096),
        ("POST", "/user/sendCoins", true, 4096),
        ("POST", "/scores/ticket", true, 4096),
        ("POST", "/scores/submit", true, 2 * 256 * 1024 + 4096),
        ("POST", "/levels", true, 2 * 256 * 1024 + 4096),
    ];

    /// <summary>
    /// NotJson answers text that the parser refuses, which here includes a repeated member name and
    /// too deep nesting. NotObject answers text that parses but has another kind of value at its
    /// root, such as null or [].
    /// </summary>
    private const string NotJson = "The body is not valid JSON.";
    private const string NotObject = "The body must be a JSON object.";
    private const string LoneSurrogate = "The body holds an escaped lone surrogate, which is not text.";

    /// <summary>Bodies no route takes, whatever its members; the bytes are sent as written (each char one byte).</summary>
    private static readonly (string Fault, string ContentType, string Bytes, string Message)[] Documents =
    [
        ("empty", "application/json", "", NotJson),
        ("cut off", "application/json", "{\"email\":", NotJson),
        ("trailing text", "application/json", "{} more", NotJson),
        ("a member twice", "application/json", "{\"a\":1,\"a\":2}", NotJson),
        ("nested too deep", "application/json", "{\"a\":[[[[[[[[1]]]]]]]]}", NotJson),
        ("null", "application/json", "null", NotObject),
        ("an array", "application/json", "[]", NotObject),
        ("a string", "application/json", "\"{}\"", NotObject),
        ("not UTF-8", "application/json", "{\"a\":\"ab\u0080c\"}", "The body is not valid UTF-8."),
        ("a lone surrogate", "application/json", "{\"a\":\"x\\ud800\"}", LoneSurrogate),
        ("a lone surrogate as a name", "application/json", "{\"\\udfff\":1}", LoneSurrogate),
        ("plain text", "text/plain", "{}", "The body must be JSON (Content-Type: application/json)."),
        ("another charset", "application/json; charset=iso-8859-1", "{}", "The body must be JSON (Content-Type: application/json)."),
    ];

    /// <summary>
    /// Pairs each route with each document, 10 by 13, which gives 130 cases. A row holds just the
    /// path and the fault name, so a failing case can be recognised by them in the test report.
    /// </summary>
    public static TheoryData<string, string> DocumentCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var route in Routes)
            foreach (var document in Documents)
                data.Add(route.Path, document.Fault);
        return data;
    }

    [DbTheory]
    [MemberData(nameof(DocumentCases))]
    public async Task A_body_that_is_no_json_object_gets_the_same_answer_on_every_route(string path, string fault)
    {
        // Finds the full entries again from the two strings of the row; Single throws if a name is
        // missing or stands there twice.
        var route = Routes.Single(r => r.Path == path);
        var document = Documents.Single(d => d.Fault == fault);
        // A route that needs a login gets a real token, because without one it would answer for
        // the missing login and not for the body.
        var bearer = route.Login ? (await Server.NewAccountAsync("doc")).Token : null;

        var reply = await Server.Http.SendBytesAsync(new HttpMethod(route.Method), path, Encoding.Latin1.GetBytes(document.Bytes), bearer, document.ContentType);

        // Only the plain application/json rows are judged by their content. The other two carry a
        // well-formed {} and fail on the header alone, hence 415.
        var status = document.ContentType == "application/json" ? HttpStatusCode.BadRequest : HttpStatusCode.UnsupportedMediaType;
        Assert.Equal((status, document.Message), (reply.Status, reply.Message));
        Assert.True(reply.Error);
    }

    /// <summary>
    /// One row for each route, so a route added to the table is tested against its size limit
    /// without further work.
    /// </summary>
    public static TheoryData<string> Paths() => new(Routes.Select(r => r.Path));

    /// <summary>
    /// Each route has its own limit, so the message must name that number and not a common one.
    /// </summary>
    [DbTheory]
    [MemberData(nameof(Paths))]
    public async Task A_body_one_byte_over_its_route_limit_gets_413(string path)
    {
        var route = Routes.Single(r => r.Path == path);
        var bearer = route.Login ? (await Server.NewAccountAsync("big")).Token : null;
        // The text around the padding is 10 characters long, 8 before and 2 after, so MaxBytes - 9
        // letters give MaxBytes + 1 in all. For a limit of 4096 that is 4087 + 10 = 4097.
        var body = "{\"pad\":\"" + new string('x', route.MaxBytes - 9) + "\"}";
        // Guards the sum above should the wrapping text change. Characters can stand for bytes
        // here because the body is pure ASCII.
        Assert.Equal(route.MaxBytes + 1, body.Length);

        // Built by hand and not through the helpers used elsewhere, because this request has to
        // set a connection header of its own.
        using var request = new HttpRequestMessage(new HttpMethod(route.Method), path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (bearer is not null)
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
        // Answered before the body is read, then the connection is dropped: keep it out of the pool.
        request.Headers.ConnectionClose = true;
        using var response = await Server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // Compares the raw reply, so the order of the members and the absence of spaces count too.
        // In the $$ string a single brace is literal text and only the doubled braces insert a
        // value.
        Assert.Equal($$"""{"error":true,"message":"The body may be at most {{route.MaxBytes}} bytes."}""", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The common ending of several expected messages; each row puts the name of its member in
    /// front.
    /// </summary>
    private const string Visible = "must not contain control, format (zero-width, bidirectional) or private-use characters.";
    /// <summary>
    /// Kept as text, since it is only spliced into the expected sentence for an empty level name.
    /// </summary>
    private const string MaxLevelName = "122";

    /// <summary>
    /// Members each route checks, in the order it checks them: a body with several faults is
    /// answered for the first. EMAIL stands for the caller's own address (a fresh one without a login).
    /// </summary>
    public static TheoryData<string, string, int, string> MemberCases() => new()
    {
        { "/auth/signup", "{}", 400, "'email' must be a string." },
        { "/auth/signup", """{"email":5,"user_name":"abc","password":"secret-1"}""", 400, "'email' must be a string." },
        { "/auth/signup", """{"email":"abc","user_name":"ab","password":"1"}""", 400, "'email' is not an e-mail address." },
        { "/auth/signup", """{"email":"ab","user_name":"abc","password":"secret-1"}""", 400, "'email' must be 3 to 254 characters long." },
        { "/auth/signup", """{"email":"\uff4bate@example.com","user_name":"abc","password":"secret-1"}""", 400,
            "'email' must not contain compatibility forms of characters (such as the Kelvin sign or full-width letters)." },
        { "/auth/signup", """{"email":"EMAIL","password":"secret-1"}""", 400, "'user_name' must be a string." },
        { "/auth/signup", """{"email":"EMAIL","user_name":"ab","password":5}""", 400, "'user_name' must be 3 to 64 characters long." },
        { "/auth/signup", """{"email":"EMAIL","user_name":"abc","password":123456}""", 400, "'password' must be a string." },
        { "/auth/signup", """{"email":"EMAIL","user_name":"abc","password":"12345"}""", 400, "'password' must be 6 to 128 characters long." },
        { "/auth/signup", """{"email":"EMAIL","user_name":"abc","password":"secret-1","extra":[1,{"b":null}]}""", 201,
            "Account created; a code was mailed to the address." },

        { "/auth/verifyCode", """{"email":"EMAIL","password":"secret-1"}""", 400, "'auth_code' must be a string." },
        { "/auth/verifyCode", """{"email":"EMAIL","auth_code":"ABCDE","password":null}""", 400, "'password' must be a string." },
        { "/auth/verifyCode", """{"email":"EMAIL","auth_code":"ABCDE","password":"12345"}""", 400, "'password' must be 6 to 128 characters long." },
        // Without a password the code alone is checked.
        { "/auth/verifyCode", """{"email":"EMAIL","auth_code":"ABCDE"}""", 400, "The code is wrong, used or expired." },

        { "/auth/login", """{"password":"secret-1"}""", 400, "'email' must be a string." },
        { "/auth/login", """{"email":"EMAIL","password":""}""", 400, "'password' must be 1 to 128 characters long." },
        { "/auth/login", """{"email":"EMAIL","password":"x"}""", 401, "Wrong e-mail address or password." },

        { "/user/resetPassword", """{"email":["a@example.com"]}""", 400, "'email' must be a string." },
        { "/user/resetPassword", """{"email":"EMAIL","new_password":5}""", 200, "If the address has an account, a reset code was mailed to it." },

        { "/user/updatePassword", """{"email":"EMAIL","new_password":"secret-2","confirm_password":"secret-2"}""", 401,
            "Log in first, or give the mailed reset code as 'reset_code'." },
        { "/user/updatePassword", """{"email":5,"new_password":"secret-2","confirm_password":"secret-2","reset_code":"ABCDE"}""", 400, "'email' must be a string." },
        { "/user/updatePassword", """{"email":"EMAIL","new_password":"12345","confirm_password":"secret-2","reset_code":"ABCDE"}""", 400,
            "'new_password' must be 6 to 128 characters long." },
        { "/user/updatePassword", """{"email":"EMAIL","new_password":"secret-2","reset_code":"ABCDE"}""", 400, "'confirm_password' must be a string." },
        { "/user/updatePassword", """{"email":"EMAIL","new_password":"secret-2","confirm_password":"secret-3","reset_code":"ABCDE"}""", 400, "The two passwords differ." },
        { "/user/updatePassword", """{"email":"EMAIL","new_password":"secret-2","confirm_password":"secret-2","reset_code":5}""", 400, "'reset_code' must be a string." },
        { "/user/updatePassword", """{"email":"EMAIL","new_password":"secret-2","confirm_password":"secret-2","reset_code":"ABCDE"}""", 400, "The code is wrong, used or expired." },

        { "/user/updateFCM", "{}", 400, "'fcm_token' must be a string." },
        { "/user/updateFCM", """{"fcm_token":5}""", 400, "'fcm_token' must be a string." },
        { "/user/updateFCM", """{"fcm_token":"a\u0007b"}""", 400, "'fcm_token' must not contain control characters." },
        { "/user/updateFCM", $$"""{"fcm_token":"{{new string('t', 1025)}}"}""", 400, "'fcm_token' must be 0 to 1024 characters long." },
        { "/user/updateFCM", """{"fcm_token":"a\u200bb"}""", 200, "Push token updated." },
        { "/user/updateFCM", """{"fcm_token":""}""", 200, "Push token updated." },

        { "/user/sendCoins", "{}", 400, "'coins' must be a whole number." },
        { "/user/sendCoins", """{"coins":"7250"}""", 400, "'coins' must be a whole number." },
        { "/user/sendCoins", """{"coins":null}""", 400, "'coins' must be a whole number." },
        { "/user/sendCoins", """{"coins":7250.0}""", 400, "'coins' must be a whole number above 0." },
        { "/user/sendCoins", """{"coins":1e3}""", 400, "'coins' must be a whole number above 0." },
        { "/user/sendCoins", """{"coins":-7250}""", 400, "'coins' must be a whole number above 0." },
        { "/user/sendCoins", """{"coins":0}""", 400, "'coins' must be a whole number above 0." },
        { "/user/sendCoins", """{"coins":99999999999999999999}""", 400, "'coins' must be a whole number above 0." },
        // Beyond what the game's own counter holds, and credited up to the limit of one request.
        { "/user/sendCoins", """{"coins":3000000000}""", 200, "Credited 5000 coins." },

        { "/scores/ticket", "{}", 400, "'mode' must be a string." },
        { "/scores/ticket", """{"mode":"","level":1}""", 400, "'mode' must be 1 to 16 characters long." },
        { "/scores/ticket", """{"mode":"m\u200bap","level":1}""", 400, "'mode' " + Visible },
        { "/scores/ticket", """{"mode":"map"}""", 400, "'level' must be a whole number." },
        { "/scores/ticket", """{"mode":"map","level":true}""", 400, "'level' must be a whole number." },
        { "/scores/ticket", """{"mode":"map","level":1.0}""", 400, "'level' must be a whole number above 0." },
        { "/scores/ticket", """{"mode":"map","level":298}""", 400, "'level' must be 1 to 297, \"code:CODE\" or a published level's id." },
        { "/scores/ticket", """{"mode":"arcade","level":1}""", 400, "'mode' must be \"map\" or \"classic\"." },
        { "/scores/ticket", """{"mode":"map","level":""}""", 400, $"'level' must be 1 to {MaxLevelName} characters long." },
        { "/scores/ticket", """{"mode":"map","level":"c\u202e17"}""", 400, "'level' " + Visible },
        { "/scores/ticket", """{"mode":"classic","level":"c17"}""", 400, "A published level is a map level: 'mode' must be \"map\"." },
        { "/scores/ticket", """{"mode":"map","level":"77"}""", 400, "A published level is named \"code:CODE\" or by its id, such as \"c17\"." },
        { "/scores/ticket", """{"mode":"map","level":"c999999"}""", 404, "No level of that name is published." },
        { "/scores/ticket", """{"mode":"map","level":77,"level_name":"x"}""", 200, "" },

        { "/scores/submit", """{"mode":"map"}""", 400, "'level' must be a whole number." },
        { "/scores/submit", """{"mode":"map","level":1,"score":"400"}""", 400, "'score' must be a whole number." },
        { "/scores/submit", """{"mode":"map","level":1,"score":-4}""", 400, "'score' must be a whole number above 0." },
        { "/scores/submit", """{"mode":"map","level":1,"score":400,"replay":5}""", 400, "'replay' must be a string." },
        { "/scores/submit", """{"mode":"map","level":1,"score":400,"replay":"seed 1\nat 2 quit\n"}""", 400, "'version' must be a string." },
        { "/scores/submit", """{"mode":"map","level":1,"score":400,"replay":"seed 1\nat 2 quit\n","version":""}""", 400, "'version' must be 1 to 200 characters long." },
        { "/scores/submit", """{"mode":"map","level":1,"score":400,"replay":"seed 1\nat 2 quit\n","version":"v\u0000"}""", 400, "'version' " + Visible },
        { "/scores/submit", """{"mode":"map","level":1,"score":400,"replay":"seed 1\nat 2 quit\n","version":"v","hash":"abc"}""", 400,
            "'hash' must be 16 to 16 characters long." },
        { "/scores/submit", $$"""{"mode":"map","level":1,"score":400,"replay":"{{new string('#', 256 * 1024 + 1)}}","version":"v","ticket":5}""", 400,
            "The replay may be at most 256 KB." },
        { "/scores/submit", """{"mode":"map","level":1,"score":400,"replay":"seed 1\nat 2 quit\n","version":"v","ticket":5}""", 400, "'ticket' must be a string." },
        { "/scores/submit", """{"mode":"map","level":1,"score":400,"replay":"seed 1\nat 2 quit\n","version":"v","ticket":""}""", 400,
            "'ticket' must be 1 to 512 characters long." },

        { "/levels", "{}", 400, "'code' must be a string." },
        { "/levels", """{"code":""}""", 400, "'code' must be 1 to 116 characters long." },
        { "/levels", """{"code":"AAAA","name":"Level"}""", 400, "'code': this level code is of another version ('A'); this game opens version 1 codes." },
    };

    [DbTheory]
    [MemberData(nameof(MemberCases))]
    public async Task Each_member_is_answered_with_what_is_wrong_with_it(string path, string body, int status, string message)
    {
        var route = Routes.Single(r => r.Path == path);
        // Exactly one of email and account is set, depending on whether the route needs a login.
        // The account! below relies on this: it is reached only when email is null, and then the
        // account exists.
        var email = route.Login ? null : GameClient.UniqueEmail("member");
        var account = route.Login ? await Server.NewAccountAsync("member") : null;

        // Replace minds letter case, so the placeholder EMAIL is filled in while the member name
        // "email" stays as it is. A body without the placeholder goes out unchanged.
        var reply = await Server.SendAsync(new HttpMethod(route.Method), path, body.Replace("EMAIL", email ?? account!.Email), account?.Token);

        // The status is compared as a number, as the table writes it. A row may also expect an
        // empty message, as the one for a ticket that is granted does.
        Assert.Equal((status, message), (reply.Code, reply.Message));
        // The error flag has to follow the status: set from 400 upwards, clear for the 200 and 201
        // rows.
        Assert.Equal(status >= 400, reply.Error);
    }

    /// <summary>
    /// Both requests carry a reset_code of the wrong type. Without a login that gets 400, as a row
    /// of MemberCases shows; here it must go unnoticed, because the token already permits the
    /// change.
    /// </summary>
    [DbFact]
    public async Task With_a_login_a_password_change_reads_no_reset_code_and_answers_for_another_address_first()
    {
        var account = await Server.NewAccountAsync("change");
        var other = GameClient.UniqueEmail("other");

        // The new passwords are valid and equal, so apart from the unread reset_code only the
        // address is wrong, and the 403 must come from it.
        var foreign = await Server.SendAsync(HttpMethod.Post, "/user/updatePassword",
            $$"""{"email":"{{other}}","new_password":"secret-2","confirm_password":"secret-2","reset_code":5}""", account.Token);
        Assert.Equal((HttpStatusCode.Forbidden, "The e-mail address does not belong to this login."), (foreign.Status, foreign.Message));

        // The same body with the login's own address succeeds, which shows that the number in
        // reset_code was not what the first request was refused for.
        var own = await Server.SendAsync(HttpMethod.Post, "/user/updatePassword",
            $$"""{"email":"{{account.Email}}","new_password":"secret-2","confirm_password":"secret-2","reset_code":5}""", account.Token);
        Assert.Equal((HttpStatusCode.OK, "Password updated."), (own.Status, own.Message));
    }

    /// <summary>
    /// These two routes work without a login, but a token that is sent must be a live one: an
    /// unknown token is refused and not treated as if none had been given.
    /// </summary>
    [DbFact]
    public async Task A_dead_bearer_is_answered_before_the_body_is_looked_at()
    {
        foreach (var path in new[] { "/user/resetPassword", "/user/updatePassword" })
        {
            // NewToken makes a token that no login holds. The body is not JSON either and alone
            // would get 400, so the 401 shows that the token is checked first.
            var reply = await Server.SendAsync(HttpMethod.Post, path, "not json", Secrets.NewToken());
            Assert.Equal((HttpStatusCode.Unauthorized, "Log in first: the bearer token is missing, unknown or expired."), (reply.Status, reply.Message));
        }
    }
}
