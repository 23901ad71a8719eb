using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Quibrel.Contracts;
using Quibrel.Server.Mail;
using Quibrel.Server.Security;
using Quibrel.Server.Storage;

namespace Quibrel.Server.Api;

/// <summary>The account endpoints the game calls: sign-up, code check, login, password reset, push token, redeem.</summary>
internal static class AccountEndpoints
{
    /// <summary>
    /// Shared by the unknown address and the wrong password, so the reply doesn't tell which of
    /// them it was.
    /// </summary>
    private const string WrongLogin = "Wrong e-mail address or password.";
    /// <summary>
    /// One text for every way a code can fail, at sign-up and at reset.
    /// </summary>
    private const string WrongCode = "The code is wrong, used or expired.";
    private const string OtherAccount = "The e-mail address does not belong to this login.";
    private const string BusyAddress = "Too many requests for this address; try again later.";
    private const string TooManyMails = "Too many codes were mailed to this address; try again later.";
    /// <summary>
    /// Answers a reset without a login in three cases: no such account, too many mails lately, and
    /// mail sent. Keep them identical, or the reply reveals who has an account.
    /// </summary>
    private const string ResetMailed = "If the address has an account, a reset code was mailed to it.";

    public static void Map(WebApplication app)
    {
        // Before a login: every call is limited per address.
        var auth = app.MapGroup("/auth").RequireRateLimiting(RateLimits.PerAddress);
        auth.MapPost("/signup", SignUp);
        auth.MapPost("/verifyCode", Verify);
        auth.MapPost("/login", Login);

        var user = app.MapGroup("/user");
        // Both work with a login's bearer or, for a forgotten password, without one.
        user.MapPost("/resetPassword", ResetPassword).RequireRateLimiting(RateLimits.PerAddress);
        user.MapPost("/updatePassword", UpdatePassword).RequireRateLimiting(RateLimits.PerAddress);
        user.MapPut("/updateFCM", UpdateFcm).RequireAuthorization();
        user.MapPost("/sendCoins", SendCoins).RequireAuthorization().RequireRateLimiting(RateLimits.PerAccount);
    }

    /// <summary>The comparison key of an address: letter case and compatibility forms do not tell two accounts apart.</summary>
    public static string EmailKey(string email) => PersonText.EmailKey(email);

    /// <summary>
    /// Unix milliseconds, the unit in which the store takes its times.
    /// </summary>
    private static long Now(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static async Task<IResult> SignUp(
        Body<SignupRequest> body, HttpContext context, AccountStore store, IPasswordHasher<AccountRow> passwords, CodeHasher codes, IMailer mailer,
        EmailRateLimiter emailLimiter, TimeProvider clock, IOptions<AccountOptions> accountOptions,
        IOptions<MailOptions> mail, ILogger<Program> log)
    {
        if (body.Refusal is { } refusal) return refusal;
        var (email, userName, password) = body.Value;

        var emailKey = EmailKey(email);
        if (!emailLimiter.TryAcquire(emailKey, out var wait))
            return Answer.TooMany(context, wait, BusyAddress);

        var options = accountOptions.Value;
        var now = clock.GetUtcNow();
        var code = Secrets.NewCode();
        var (outcome, accountId, retry) = await store.SignUpAsync(
            email, emailKey, userName, passwords.HashPassword(new AccountRow(), password),
            codes.Hash(CodePurpose.SignUp, emailKey, code),
            now.ToUnixTimeMilliseconds(), (now + options.CodeLifetime).ToUnixTimeMilliseconds(),
            (now - options.CodeMailWindow).ToUnixTimeMilliseconds(), options.CodeMailsPerWindow,
            (now - options.PendingSignUpLifetime).ToUnixTimeMilliseconds(), context.RequestAborted);

        switch (outcome)
        {
            case SignUpOutcome.AlreadyVerified:
                return Answer.Refuse(StatusCodes.Status409Conflict, "This e-mail address already has an account.");
            case SignUpOutcome.TooManyMails:
                return Answer.TooMany(context, retry.After(now.ToUnixTimeMilliseconds()), TooManyMails);
        }

        if (!await TrySendAsync(mailer, CodeMail.SignUp(mail.Value.From, email, code, options.CodeLifetime), log, accountId, context.RequestAborted))
            return Answer.Refuse(StatusCodes.Status503ServiceUnavailable, "The code could not be mailed; try again later.");

        log.LogInformation("Sign-up code mailed for account {AccountId}", accountId);
        // The same answer whether the address was new or still pending (then the code is for its
        // first sign-up, which keeps its password): a second sign-up learns nothing from it.
        var user = new AccountUser { Id = accountId, Email = email, UserName = userName };
        // The account may not act before its address is confirmed, so a sign-up hands out no token.
        return Answer.Session(StatusCodes.Status201Created, "Account created; a code was mailed to the address.", user, "");
    }

    /// <summary>
    /// Confirms an address with a mailed sign-up code. The code proves only that whoever sends it
    /// reads the mailbox, so the account's password becomes the one sent with it ("password", as
    /// the game sends the password typed at sign-up), never the password of a sign-up someone
    /// else may have made for the address; without one the address is confirmed and the account
    /// gets its password through the forgotten-password path.
    /// </summary>
    private static async Task<IResult> Verify(
        Body<VerifyRequest> body, HttpContext context, AccountStore store, IPasswordHasher<AccountRow> passwords, CodeHasher codes, EmailRateLimiter emailLimiter,
        TimeProvider clock, IOptions<AccountOptions> accountOptions, ILogger<Program> log)
    {
        if (body.Refusal is { } refusal) return refusal;
        var (email, typed, password) = body.Value;

        var emailKey = EmailKey(email);
        if (!emailLimiter.TryAcquire(emailKey, out var wait))
            return Answer.TooMany(context, wait, BusyAddress);

        // Hashed before the code is looked at, for every address: a verify costs the same whether
        // or not the address is pending, and the check and the new password are one write.
        var passwordHash = passwords.HashPassword(new AccountRow(), password ?? Secrets.NewToken());
        var code = Secrets.NormaliseCode(typed);
        var confirmation = await store.VerifyAsync(emailKey, codes.Hash(CodePurpose.SignUp, emailKey, code), passwordHash,
            Now(clock), accountOptions.Value.CodeMaxWrongTries, context.RequestAborted);
        if (confirmation is null)
            return Answer.Refuse(StatusCodes.Status400BadRequest, WrongCode);

        // The name is that of the sign-up made with the password sent, when the code was mailed
        // for another sign-up of the address (the confirming person typed its newer or older code).
        if (password is not null && !Matches(passwords, confirmation.Confirmed, password)
            && confirmation.Others.FirstOrDefault(s => Matches(passwords, s, password)) is { UserName.Length: > 0 } own)
            await store.SetUserNameAsync(confirmation.AccountId, own.UserName, context.RequestAborted);
        log.LogInformation("E-mail address of account {AccountId} verified{Password}", confirmation.AccountId,
            password is null ? " without a password" : "");
        return Answer.Ok("E-mail address verified.");
    }

    private static bool Matches(IPasswordHasher<AccountRow> passwords, PendingSignUp signUp, string password) =>
        signUp.PasswordHash.Length > 0
        && passwords.VerifyHashedPassword(new AccountRow(), signUp.PasswordHash, password) != PasswordVerificationResult.Failed;

    private static async Task<IResult> Login(
        Body<LoginRequest> body, HttpContext context, AccountStore store, IPasswordHasher<AccountRow> passwords, LoginDecoy decoy, CodeHasher codes,
        EmailRateLimiter emailLimiter, TimeProvider clock, IOptions<AccountOptions> accountOptions, ILogger<Program> log)
    {
        if (body.Refusal is { } refusal) return refusal;
        var (email, password) = body.Value;

        var emailKey = EmailKey(email);
        if (!emailLimiter.TryAcquire(emailKey, out var wait))
            return Answer.TooMany(context, wait, BusyAddress);

        var options = accountOptions.Value;
        var now = clock.GetUtcNow();
        var nowMs = now.ToUnixTimeMilliseconds();
        // The turn is taken (and counted) before the password is looked at, for known and unknown
        // addresses alike; while an address backs off, no password is even looked at.
        var account = await store.FindByEmailAsync(emailKey, context.RequestAborted);
        var turn = await store.TakeLoginTurnAsync(emailKey, nowMs, options, context.RequestAborted);
        if (turn.IsBlocked)
            return Answer.TooMany(context, turn.Blocked.After(nowMs), "Too many wrong passwords for this account; try again later.");

        // An unknown address is checked against a decoy hash: the same work as a real check.
        var check = passwords.VerifyHashedPassword(account ?? new AccountRow(), account?.PasswordHash ?? decoy.Hash, password);
        if (account is null || check == PasswordVerificationResult.Failed)
        {
            if (account is not null && turn.NextWait != RetryAt.None)
                log.LogInformation("Logins of account {AccountId} wait {Seconds:0.#} s after repeated wrong passwords",
                    account.Id, turn.NextWait.After(nowMs).TotalSeconds);
            return Answer.Refuse(StatusCodes.Status401Unauthorized, WrongLogin);
        }
        if (account.IsVerified == 0)
        {
            await store.ClearLoginFailuresAsync(emailKey, context.RequestAborted);
            return Answer.Refuse(StatusCodes.Status403Forbidden, "Confirm the e-mail address with the mailed code first.");
        }

        var token = Secrets.NewToken();
        var rehashed = check == PasswordVerificationResult.SuccessRehashNeeded ? passwords.HashPassword(account, password) : null;
        await store.AddTokenAsync(account.Id, emailKey, Secrets.HashToken(token), nowMs, (now + options.TokenLifetime).ToUnixTimeMilliseconds(),
            rehashed, context.RequestAborted);

        log.LogInformation("Login of account {AccountId}", account.Id);
        return Answer.Session(StatusCodes.Status200OK, "Logged in.", Answer.User(account, codes.ResetCodeFor(token)), token);
    }

    /// <summary>
    /// Whether a request came with a login: the account when its bearer is valid; a refusal when a
    /// bearer was given but is dead; neither when there is none (the forgotten-password path).
    /// </summary>
    private static (AccountRow? Account, IResult? Refusal) BearerOf(HttpContext context)
    {
        if (context.User.Identity?.IsAuthenticated == true)
            return (BearerAuthentication.Account(context), null);
        if (BearerAuthentication.ReadToken(context.Request) is not null)
            return (null, Answer.Refuse(StatusCodes.Status401Unauthorized, BearerAuthentication.DeadBearer));
        return (null, null);
    }

    /// <summary>
    /// Mails a password-reset code. With a login's bearer, the code is the one that login answered
    /// (the game compares what the player types with it); without one, for a forgotten password, a
    /// fresh random code, and the answer is the same whether or not the address has an account.
    /// Either code then works as "reset_code" for /user/updatePassword.
    /// </summary>
    private static async Task<IResult> ResetPassword(
        Body<SendAuthCodeRequest> body, HttpContext context, AccountStore store, CodeHasher codes, IMailer mailer, ResetMailQueue resetQueue, EmailRateLimiter emailLimiter, TimeProvider clock,
        IOptions<AccountOptions> accountOptions, IOptions<MailOptions> mail, ILogger<Program> log)
    {
        var (bearerAccount, refusal) = BearerOf(context);
        if (refusal is not null) return refusal;
        if (body.Refusal is { } bodyRefusal) return bodyRefusal;
        var email = body.Value.Email;
        var emailKey = EmailKey(email);
        if (bearerAccount is not null && emailKey != bearerAccount.EmailKey)
            return Answer.Refuse(StatusCodes.Status403Forbidden, OtherAccount);
        if (!emailLimiter.TryAcquire(emailKey, out var wait))
            return Answer.TooMany(context, wait, BusyAddress);

        if (bearerAccount is null)
        {
            // Whether the address has an account is found out behind the answer, so that neither
            // the answer nor its time tells.
            return resetQueue.TryEnqueue(emailKey)
                ? Answer.Ok(ResetMailed)
                : Answer.Unavailable(context, TimeSpan.FromSeconds(10), "The server is busy; try again shortly.");
        }

        var code = codes.ResetCodeFor(BearerAuthentication.Token(context));
        var options = accountOptions.Value;
        var now = clock.GetUtcNow();
        var retry = await store.AddResetCodeAsync(bearerAccount.Id, codes.Hash(CodePurpose.Reset, bearerAccount.EmailKey, code),
            now.ToUnixTimeMilliseconds(), (now + options.CodeLifetime).ToUnixTimeMilliseconds(),
            (now - options.CodeMailWindow).ToUnixTimeMilliseconds(), options.CodeMailsPerWindow, context.RequestAborted);
        if (retry != RetryAt.None)
            return Answer.TooMany(context, retry.After(now.ToUnixTimeMilliseconds()), TooManyMails);

        if (!await TrySendAsync(mailer, CodeMail.Reset(mail.Value.From, bearerAccount.Email, code, options.CodeLifetime), log, bearerAccount.Id, context.RequestAborted))
            return Answer.Refuse(StatusCodes.Status503ServiceUnavailable, "The code could not be mailed; try again later.");
        log.LogInformation("Reset code mailed for account {AccountId}", bearerAccount.Id);
        return Answer.Ok("A reset code was mailed to the address.");
    }

    /// <summary>
    /// Sets a new password: for the bearer's own account (which keeps that login and ends the
    /// others), or, without a bearer, for the account whose mailed reset code comes in
    /// "reset_code" (which ends every login of it).
    /// </summary>
    private static async Task<IResult> UpdatePassword(
        Body<PasswordChangeRequest> body, HttpContext context, AccountStore store, IPasswordHasher<AccountRow> passwords, CodeHasher codes, EmailRateLimiter emailLimiter,
        TimeProvider clock, IOptions<AccountOptions> accountOptions, ILogger<Program> log)
    {
        var (account, refusal) = BearerOf(context);
        if (refusal is not null) return refusal;
        if (body.Refusal is { } bodyRefusal) return bodyRefusal;
        var (email, newPassword, confirm, typed) = body.Value;
        var emailKey = EmailKey(email);
        if (account is not null && emailKey != account.EmailKey)
            return Answer.Refuse(StatusCodes.Status403Forbidden, OtherAccount);
        if (!string.Equals(newPassword, confirm, StringComparison.Ordinal))
            return Answer.Refuse(StatusCodes.Status400BadRequest, "The two passwords differ.");

        if (account is not null)
        {
            await store.UpdatePasswordAsync(account.Id, passwords.HashPassword(account, newPassword),
                Secrets.HashToken(BearerAuthentication.Token(context)), context.RequestAborted);
            log.LogInformation("Password changed for account {AccountId}", account.Id);
            return Answer.Ok("Password updated.");
        }

        if (typed is null)
            throw new InvalidOperationException("a password change without a login is read with its reset code");
        if (!emailLimiter.TryAcquire(emailKey, out var wait))
            return Answer.TooMany(context, wait, BusyAddress);
        var changed = await store.ResetPasswordWithCodeAsync(emailKey,
            codes.Hash(CodePurpose.Reset, emailKey, Secrets.NormaliseCode(typed)), passwords.HashPassword(new AccountRow(), newPassword),
            clock.GetUtcNow().ToUnixTimeMilliseconds(), accountOptions.Value.CodeMaxWrongTries, context.RequestAborted);
        if (!changed)
            return Answer.Refuse(StatusCodes.Status400BadRequest, WrongCode);
        log.LogInformation("Password reset by mailed code");
        return Answer.Ok("Password updated; every login of the account has ended.");
    }

    private static async Task<IResult> UpdateFcm(Body<UpdateFcmRequest> body, HttpContext context, AccountStore store)
    {
        var account = BearerAuthentication.Account(context);
        if (body.Refusal is { } refusal) return refusal;
        await store.UpdateFcmTokenAsync(account.Id, body.Value.FcmToken, context.RequestAborted);
        return Answer.Ok("Push token updated.");
    }

    private static async Task<IResult> SendCoins(
        Body<SendCoinsRequest> body, HttpContext context, AccountStore store, SettingsCache settings, TimeProvider clock,
        IOptions<RedeemOptions> redeem, ILogger<Program> log)
    {
        var account = BearerAuthentication.Account(context);
        if (body.Refusal is { } refusal) return refusal;
        var coins = body.Value.Coins;

        var values = settings.Values;
        if (values.TryGetValue("redeem-minimum", out var minimum) && coins < minimum)
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"At least {minimum} coins can be redeemed.");

        var credit = Math.Min(coins, RedeemOptions.MaxPerRequest);
        var now = clock.GetUtcNow();
        var (outcome, total, retry) = await store.RedeemAsync(account.Id, coins, credit, now.ToUnixTimeMilliseconds(),
            (now - TimeSpan.FromDays(1)).ToUnixTimeMilliseconds(), redeem.Value.DailyCap, context.RequestAborted);
        if (outcome == RedeemOutcome.DailyCapReached)
            return Answer.TooMany(context, retry.After(now.ToUnixTimeMilliseconds()),
                "The daily redeem limit of this account is reached; try again later.");

        log.LogInformation("Redeem of {Credit} coins for account {AccountId}, {Total} in all", credit, account.Id, total);
        return Answer.Ok($"Credited {credit} coins.");
    }

    /// <summary>
    /// Turns a failed mail into false, so that callers can answer 503. Cancellation is let through,
    /// since a client that has gone needs no answer.
    /// </summary>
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
}

/// <summary>A hash of a random password, made at start, that logins of unknown addresses are checked against.</summary>
internal sealed class LoginDecoy(IPasswordHasher<AccountRow> hasher)
{
    public string Hash { get; } = hasher.HashPassword(new AccountRow(), Secrets.NewToken());
}
