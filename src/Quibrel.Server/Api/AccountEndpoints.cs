using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Quibrel.Server.Mail;
using Quibrel.Server.Security;
using Quibrel.Server.Storage;

namespace Quibrel.Server.Api;

/// <summary>The account endpoints the game calls: sign-up, code check, login, password reset, push token, redeem.</summary>
internal static class AccountEndpoints
{
    private const int MaxEmail = 254;
    private const int MinUserName = 3, MaxUserName = 64;
    private const int MinPassword = 6, MaxPassword = 128;
    private const int MaxFcmToken = 1024;

    private const string WrongLogin = "Wrong e-mail address or password.";
    private const string WrongCode = "The code is wrong, used or expired.";
    private const string OtherAccount = "The e-mail address does not belong to this login.";

    public static void Map(WebApplication app)
    {
        app.MapPost("/auth/signup", SignUp).RequireRateLimiting(RateLimits.PerAddress);
        app.MapPost("/auth/verifyCode", Verify).RequireRateLimiting(RateLimits.PerAddress);
        app.MapPost("/auth/login", Login).RequireRateLimiting(RateLimits.PerAddress);
        app.MapPost("/user/resetPassword", ResetPassword).RequireAuthorization().RequireRateLimiting(RateLimits.PerAddress);
        app.MapPost("/user/updatePassword", UpdatePassword).RequireAuthorization();
        app.MapPut("/user/updateFCM", UpdateFcm).RequireAuthorization();
        app.MapPost("/user/sendCoins", SendCoins).RequireAuthorization().RequireRateLimiting(RateLimits.PerAccount);
    }

    /// <summary>The comparison key of an address: letter case does not tell two accounts apart.</summary>
    public static string EmailKey(string email) => email.ToLowerInvariant();

    private static long Now(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static bool TryEmail(JsonBody body, out string email, out IResult? refusal)
    {
        if (!body.TryString("email", 3, MaxEmail, allowControl: false, out email, out refusal))
            return false;
        if (!email.Contains('@') || !CodeMail.IsDeliverable(email))
        {
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest, "'email' is not an e-mail address.");
            return false;
        }
        return true;
    }

    private static async Task<IResult> SignUp(
        HttpContext context, AccountStore store, IPasswordHasher<AccountRow> passwords, CodeHasher codes, IMailer mailer,
        EmailRateLimiter emailLimiter, TimeProvider clock, IOptions<ServerOptions> server, IOptions<AccountOptions> accountOptions,
        IOptions<MailOptions> mail, ILogger<Program> log)
    {
        var (body, refusal) = await JsonBody.ReadAsync(context.Request, server.Value.MaxBodyBytes);
        if (body is null) return refusal!;
        if (!TryEmail(body, out var email, out refusal)
            || !body.TryString("user_name", MinUserName, MaxUserName, allowControl: false, out var userName, out refusal)
            || !body.TryString("password", MinPassword, MaxPassword, allowControl: true, out var password, out refusal))
            return refusal!;

        var emailKey = EmailKey(email);
        if (!emailLimiter.TryAcquire(emailKey))
            return Answer.Refuse(StatusCodes.Status429TooManyRequests, "Too many requests for this address; try again later.");

        var options = accountOptions.Value;
        var now = clock.GetUtcNow();
        var code = Secrets.NewCode();
        var (outcome, accountId) = await store.SignUpAsync(
            email, emailKey, userName, passwords.HashPassword(new AccountRow(), password),
            codes.Hash(CodePurpose.SignUp, emailKey, code),
            now.ToUnixTimeMilliseconds(), (now + options.CodeLifetime).ToUnixTimeMilliseconds(),
            (now - options.CodeMailWindow).ToUnixTimeMilliseconds(), options.CodeMailsPerWindow, context.RequestAborted);

        switch (outcome)
        {
            case SignUpOutcome.AlreadyVerified:
                return Answer.Refuse(StatusCodes.Status409Conflict, "This e-mail address already has an account.");
            case SignUpOutcome.TooManyMails:
                return Answer.Refuse(StatusCodes.Status429TooManyRequests, "Too many codes were mailed to this address; try again later.");
        }

        if (!await TrySendAsync(mailer, CodeMail.SignUp(mail.Value.From, email, code, options.CodeLifetime), log, accountId, context.RequestAborted))
            return Answer.Refuse(StatusCodes.Status503ServiceUnavailable, "The code could not be mailed; try again later.");

        log.LogInformation("Sign-up code mailed for account {AccountId}", accountId);
        var user = new UserReply(false, false, "", "", 0, accountId, email, userName, "", "", 0);
        // The account may not act before its address is confirmed, so a sign-up hands out no token.
        return Answer.Session(StatusCodes.Status201Created, "Account created; a code was mailed to the address.", user, "");
    }

    private static async Task<IResult> Verify(
        HttpContext context, AccountStore store, CodeHasher codes, EmailRateLimiter emailLimiter, TimeProvider clock,
        IOptions<ServerOptions> server, IOptions<AccountOptions> accountOptions, ILogger<Program> log)
    {
        var (body, refusal) = await JsonBody.ReadAsync(context.Request, server.Value.MaxBodyBytes);
        if (body is null) return refusal!;
        if (!TryEmail(body, out var email, out refusal)
            || !body.TryString("auth_code", 0, 64, allowControl: true, out var typed, out refusal))
            return refusal!;

        var emailKey = EmailKey(email);
        if (!emailLimiter.TryAcquire(emailKey))
            return Answer.Refuse(StatusCodes.Status429TooManyRequests, "Too many requests for this address; try again later.");

        var code = Secrets.NormaliseCode(typed);
        var verified = await store.VerifyAsync(emailKey, codes.Hash(CodePurpose.SignUp, emailKey, code),
            Now(clock), accountOptions.Value.CodeMaxWrongTries, context.RequestAborted);
        if (!verified)
            return Answer.Refuse(StatusCodes.Status400BadRequest, WrongCode);
        log.LogInformation("E-mail address verified");
        return Answer.Ok("E-mail address verified.");
    }

    private static async Task<IResult> Login(
        HttpContext context, AccountStore store, IPasswordHasher<AccountRow> passwords, CodeHasher codes,
        EmailRateLimiter emailLimiter, TimeProvider clock, IOptions<ServerOptions> server, IOptions<AccountOptions> accountOptions,
        ILogger<Program> log)
    {
        var (body, refusal) = await JsonBody.ReadAsync(context.Request, server.Value.MaxBodyBytes);
        if (body is null) return refusal!;
        if (!TryEmail(body, out var email, out refusal)
            || !body.TryString("password", 1, MaxPassword, allowControl: true, out var password, out refusal))
            return refusal!;

        var emailKey = EmailKey(email);
        if (!emailLimiter.TryAcquire(emailKey))
            return Answer.Refuse(StatusCodes.Status429TooManyRequests, "Too many requests for this address; try again later.");

        var account = await store.FindByEmailAsync(emailKey, context.RequestAborted);
        if (account is null)
        {
            // Spend the same work as a real check, so that timing does not tell which addresses exist.
            passwords.VerifyHashedPassword(new AccountRow(), DecoyHash.Get(passwords), password);
            return Answer.Refuse(StatusCodes.Status401Unauthorized, WrongLogin);
        }

        var check = passwords.VerifyHashedPassword(account, account.PasswordHash, password);
        if (check == PasswordVerificationResult.Failed)
            return Answer.Refuse(StatusCodes.Status401Unauthorized, WrongLogin);
        if (account.IsVerified == 0)
            return Answer.Refuse(StatusCodes.Status403Forbidden, "Confirm the e-mail address with the mailed code first.");

        var token = Secrets.NewToken();
        var now = clock.GetUtcNow();
        var rehashed = check == PasswordVerificationResult.SuccessRehashNeeded ? passwords.HashPassword(account, password) : null;
        await store.AddTokenAsync(account.Id, Secrets.HashToken(token), now.ToUnixTimeMilliseconds(),
            (now + accountOptions.Value.TokenLifetime).ToUnixTimeMilliseconds(), rehashed, context.RequestAborted);

        log.LogInformation("Login of account {AccountId}", account.Id);
        return Answer.Session(StatusCodes.Status200OK, "Logged in.", UserReply.From(account, codes.ResetCodeFor(token)), token);
    }

    private static async Task<IResult> ResetPassword(
        HttpContext context, AccountStore store, CodeHasher codes, IMailer mailer, EmailRateLimiter emailLimiter, TimeProvider clock,
        IOptions<ServerOptions> server, IOptions<AccountOptions> accountOptions, IOptions<MailOptions> mail, ILogger<Program> log)
    {
        var account = BearerAuthentication.Account(context);
        var (body, refusal) = await JsonBody.ReadAsync(context.Request, server.Value.MaxBodyBytes);
        if (body is null) return refusal!;
        if (!TryEmail(body, out var email, out refusal))
            return refusal!;
        if (EmailKey(email) != account.EmailKey)
            return Answer.Refuse(StatusCodes.Status403Forbidden, OtherAccount);
        if (!emailLimiter.TryAcquire(account.EmailKey))
            return Answer.Refuse(StatusCodes.Status429TooManyRequests, "Too many requests for this address; try again later.");

        // The same code the login of this token answered, so the game can compare what the player types.
        var code = codes.ResetCodeFor(BearerAuthentication.Token(context));
        var options = accountOptions.Value;
        var now = clock.GetUtcNow();
        var recorded = await store.AddResetCodeAsync(account.Id, codes.Hash(CodePurpose.Reset, account.EmailKey, code),
            now.ToUnixTimeMilliseconds(), (now + options.CodeLifetime).ToUnixTimeMilliseconds(),
            (now - options.CodeMailWindow).ToUnixTimeMilliseconds(), options.CodeMailsPerWindow, context.RequestAborted);
        if (!recorded)
            return Answer.Refuse(StatusCodes.Status429TooManyRequests, "Too many codes were mailed to this address; try again later.");

        if (!await TrySendAsync(mailer, CodeMail.Reset(mail.Value.From, account.Email, code, options.CodeLifetime), log, account.Id, context.RequestAborted))
            return Answer.Refuse(StatusCodes.Status503ServiceUnavailable, "The code could not be mailed; try again later.");
        log.LogInformation("Reset code mailed for account {AccountId}", account.Id);
        return Answer.Ok("A reset code was mailed to the address.");
    }

    private static async Task<IResult> UpdatePassword(
        HttpContext context, AccountStore store, IPasswordHasher<AccountRow> passwords, IOptions<ServerOptions> server, ILogger<Program> log)
    {
        var account = BearerAuthentication.Account(context);
        var (body, refusal) = await JsonBody.ReadAsync(context.Request, server.Value.MaxBodyBytes);
        if (body is null) return refusal!;
        if (!TryEmail(body, out var email, out refusal)
            || !body.TryString("new_password", MinPassword, MaxPassword, allowControl: true, out var newPassword, out refusal)
            || !body.TryString("confirm_password", MinPassword, MaxPassword, allowControl: true, out var confirm, out refusal))
            return refusal!;
        if (EmailKey(email) != account.EmailKey)
            return Answer.Refuse(StatusCodes.Status403Forbidden, OtherAccount);
        if (!string.Equals(newPassword, confirm, StringComparison.Ordinal))
            return Answer.Refuse(StatusCodes.Status400BadRequest, "The two passwords differ.");

        await store.UpdatePasswordAsync(account.Id, passwords.HashPassword(account, newPassword),
            Secrets.HashToken(BearerAuthentication.Token(context)), context.RequestAborted);
        log.LogInformation("Password changed for account {AccountId}", account.Id);
        return Answer.Ok("Password updated.");
    }

    private static async Task<IResult> UpdateFcm(HttpContext context, AccountStore store, IOptions<ServerOptions> server)
    {
        var account = BearerAuthentication.Account(context);
        var (body, refusal) = await JsonBody.ReadAsync(context.Request, server.Value.MaxBodyBytes);
        if (body is null) return refusal!;
        if (!body.TryString("fcm_token", 0, MaxFcmToken, allowControl: false, out var fcmToken, out refusal))
            return refusal!;
        await store.UpdateFcmTokenAsync(account.Id, fcmToken, context.RequestAborted);
        return Answer.Ok("Push token updated.");
    }

    private static async Task<IResult> SendCoins(
        HttpContext context, AccountStore store, SettingsStore settings, TimeProvider clock,
        IOptions<ServerOptions> server, IOptions<RedeemOptions> redeem, ILogger<Program> log)
    {
        var account = BearerAuthentication.Account(context);
        var (body, refusal) = await JsonBody.ReadAsync(context.Request, server.Value.MaxBodyBytes);
        if (body is null) return refusal!;
        if (!body.TryPositiveInteger("coins", out var coins, out refusal))
            return refusal!;

        var values = await settings.GetAllAsync(context.RequestAborted);
        if (values.TryGetValue("redeem-minimum", out var minimum) && coins < minimum)
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"At least {minimum} coins can be redeemed.");

        var credit = Math.Min(coins, RedeemOptions.MaxPerRequest);
        var now = clock.GetUtcNow();
        var (outcome, total) = await store.RedeemAsync(account.Id, coins, credit, now.ToUnixTimeMilliseconds(),
            (now - TimeSpan.FromDays(1)).ToUnixTimeMilliseconds(), redeem.Value.DailyCap, context.RequestAborted);
        if (outcome == RedeemOutcome.DailyCapReached)
            return Answer.Refuse(StatusCodes.Status429TooManyRequests, "The daily redeem limit of this account is reached; try again tomorrow.");

        log.LogInformation("Redeem of {Credit} coins for account {AccountId}, {Total} in all", credit, account.Id, total);
        return Answer.Ok($"Credited {credit} coins.");
    }

    private static async Task<bool> TrySendAsync(IMailer mailer, MimeKit.MimeMessage message, ILogger log, string accountId, CancellationToken ct)
    {
        try
        {
            await mailer.SendAsync(message, ct);
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The message text holds the code: log only what failed, never the mail.
            log.LogError("Mail for account {AccountId} failed: {Error}", accountId, e.GetType().Name + ": " + e.Message);
            return false;
        }
    }

    /// <summary>A hash of a random password, made once, to check failed logins of unknown addresses against.</summary>
    private static class DecoyHash
    {
        private static string? _hash;

        public static string Get(IPasswordHasher<AccountRow> hasher) =>
            _hash ??= hasher.HashPassword(new AccountRow(), Secrets.NewToken());
    }
}
