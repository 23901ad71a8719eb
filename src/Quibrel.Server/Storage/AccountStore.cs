using System.Data.Common;
using Dapper;

namespace Quibrel.Server.Storage;

public sealed class AccountRow
{
    public string Id { get; set; } = "";
    public string Email { get; set; } = "";
    public string EmailKey { get; set; } = "";
    public string UserName { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public long IsVerified { get; set; }
    public long IsAdmin { get; set; }
    public string FcmToken { get; set; } = "";
    public long Coins { get; set; }
    public long CreatedAt { get; set; }
    public long FailedLogins { get; set; }
    public long LastFailedLoginAt { get; set; }
    public long LoginBlockedUntil { get; set; }
}

public sealed class RedeemRow
{
    public long Id { get; set; }
    public string AccountId { get; set; } = "";
    public string Email { get; set; } = "";
    public long Requested { get; set; }
    public long Credited { get; set; }
    public long CreatedAt { get; set; }
}

public enum SignUpOutcome { Created, AlreadyVerified, TooManyMails }

public enum RedeemOutcome { Credited, DailyCapReached }

/// <summary>When a refused request may succeed again (Unix milliseconds); 0 when it was not refused.</summary>
public readonly record struct RetryAt(long UnixMs)
{
    public static readonly RetryAt None = new(0);

    public TimeSpan After(long now) => TimeSpan.FromMilliseconds(Math.Max(0, UnixMs - now));
}

public static class CodePurpose
{
    public const string SignUp = "signup";
    public const string Reset = "reset";
}

/// <summary>All reads and writes of accounts, codes, tokens and the ledger. Every value travels as a parameter.</summary>
public sealed class AccountStore(Database db)
{
    private const string AccountColumns =
        "a.id, a.email, a.email_key, a.user_name, a.password_hash, a.is_verified, a.is_admin, a.fcm_token, a.coins, a.created_at, " +
        "a.failed_logins, a.last_failed_login_at, a.login_blocked_until";

    /// <summary>
    /// Records a sign-up and its mailed code. A new address gets an unverified account. An address
    /// still unverified keeps the name and password of its first sign-up until that sign-up is
    /// older than <paramref name="pendingSince"/>: a later sign-up only gets a fresh code for it,
    /// so nobody can take over an address by signing it up again. After that the address is free
    /// for a new sign-up.
    /// </summary>
    public async Task<(SignUpOutcome Outcome, string AccountId, RetryAt Retry)> SignUpAsync(
        string email, string emailKey, string userName, string passwordHash, string codeHash,
        long now, long expiresAt, long mailWindowStart, int mailsPerWindow, long pendingSince, CancellationToken ct = default)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await SignUpOnceAsync(email, emailKey, userName, passwordHash, codeHash, now, expiresAt, mailWindowStart, mailsPerWindow, pendingSince, ct);
            }
            catch (Exception e) when (attempt == 0 && Database.IsUniqueViolation(e))
            {
                // Two sign-ups for one new address raced; the second now finds the first's account.
            }
        }
    }

    private async Task<(SignUpOutcome, string, RetryAt)> SignUpOnceAsync(
        string email, string emailKey, string userName, string passwordHash, string codeHash,
        long now, long expiresAt, long mailWindowStart, int mailsPerWindow, long pendingSince, CancellationToken ct)
    {
        return await db.WriteAsync<(SignUpOutcome, string, RetryAt)>(async (connection, tx) =>
        {
            var existing = await connection.QuerySingleOrDefaultAsync<(string Id, long IsVerified, long CreatedAt)?>(
                "SELECT id, is_verified, created_at FROM accounts WHERE email_key = @emailKey", new { emailKey }, tx);

            string accountId;
            if (existing is null)
            {
                accountId = Secrets.NewAccountId();
                await connection.ExecuteAsync(
                    """
                    INSERT INTO accounts (id, email, email_key, user_name, password_hash, is_verified, is_admin, fcm_token, coins, created_at)
                    VALUES (@accountId, @email, @emailKey, @userName, @passwordHash, 0, 0, '', 0, @now)
                    """,
                    new { accountId, email, emailKey, userName, passwordHash, now }, tx);
            }
            else if (existing.Value.IsVerified != 0)
            {
                return (SignUpOutcome.AlreadyVerified, existing.Value.Id, RetryAt.None);
            }
            else
            {
                accountId = existing.Value.Id;
                await ForgetOldCodesAsync(connection, tx, accountId, now, mailWindowStart);
                var retry = await MailWindowFullAsync(connection, tx, accountId, CodePurpose.SignUp, now, mailWindowStart, mailsPerWindow);
                if (retry != RetryAt.None)
                    return (SignUpOutcome.TooManyMails, accountId, retry);
                if (existing.Value.CreatedAt <= pendingSince)
                {
                    // The first sign-up lapsed unconfirmed: this one starts afresh, and its old codes die.
                    await connection.ExecuteAsync(
                        "UPDATE accounts SET email = @email, user_name = @userName, password_hash = @passwordHash, created_at = @now WHERE id = @accountId",
                        new { email, userName, passwordHash, now, accountId }, tx);
                    await connection.ExecuteAsync(
                        "UPDATE codes SET used_at = @now WHERE account_id = @accountId AND used_at IS NULL", new { now, accountId }, tx);
                }
            }

            await connection.ExecuteAsync(
                """
                INSERT INTO codes (account_id, purpose, code_hash, created_at, expires_at, attempts)
                VALUES (@accountId, @purpose, @codeHash, @now, @expiresAt, 0)
                """,
                new { accountId, purpose = CodePurpose.SignUp, codeHash, now, expiresAt }, tx);
            return (SignUpOutcome.Created, accountId, RetryAt.None);
        }, ct);
    }

    /// <summary>Drops an account's codes that can neither be used nor count against a mail window any more.</summary>
    private static Task ForgetOldCodesAsync(DbConnection connection, DbTransaction tx, string accountId, long now, long mailWindowStart) =>
        connection.ExecuteAsync(
            "DELETE FROM codes WHERE account_id = @accountId AND expires_at <= @now AND created_at <= @mailWindowStart",
            new { accountId, now, mailWindowStart }, tx);

    /// <summary>
    /// When <paramref name="mailsPerWindow"/> codes of this kind were mailed since
    /// <paramref name="since"/>: the moment the oldest of them leaves the window. Else none.
    /// </summary>
    private static async Task<RetryAt> MailWindowFullAsync(
        DbConnection connection, DbTransaction tx, string accountId, string purpose, long now, long since, int mailsPerWindow)
    {
        var (count, oldest) = await connection.QuerySingleAsync<(long Count, long? Oldest)>(
            "SELECT COUNT(*), MIN(created_at) FROM codes WHERE account_id = @accountId AND purpose = @purpose AND created_at > @since",
            new { accountId, purpose, since }, tx);
        return count >= mailsPerWindow ? new RetryAt(Math.Max(now + 1000, (oldest ?? now) + (now - since))) : RetryAt.None;
    }

    /// <summary>
    /// Checks a sign-up code. The right, live code verifies the account and ends every other
    /// pending code; a wrong one counts as a try against all of them.
    /// </summary>
    public async Task<bool> VerifyAsync(string emailKey, string codeHash, long now, int maxTries, CancellationToken ct = default)
    {
        return await db.WriteAsync<bool>(async (connection, tx) =>
        {
            var accountId = await connection.QuerySingleOrDefaultAsync<string?>(
                "SELECT id FROM accounts WHERE email_key = @emailKey AND is_verified = 0", new { emailKey }, tx);
            if (accountId is null)
                return false;

            if (!await MatchLiveCodeAsync(connection, tx, accountId, CodePurpose.SignUp, codeHash, now, maxTries))
                return false;

            await connection.ExecuteAsync("UPDATE accounts SET is_verified = 1 WHERE id = @accountId", new { accountId }, tx);
            await connection.ExecuteAsync(
                "UPDATE codes SET used_at = @now WHERE account_id = @accountId AND purpose = @purpose AND used_at IS NULL",
                new { now, accountId, purpose = CodePurpose.SignUp }, tx);
            return true;
        }, ct);
    }

    /// <summary>
    /// True when <paramref name="codeHash"/> is one of the account's live codes of this kind
    /// (unused, unexpired, tries left); otherwise the miss counts as a try against all of them.
    /// </summary>
    private static async Task<bool> MatchLiveCodeAsync(
        DbConnection connection, DbTransaction tx, string accountId, string purpose, string codeHash, long now, int maxTries)
    {
        const string live = "account_id = @accountId AND purpose = @purpose AND used_at IS NULL AND expires_at > @now AND attempts < @maxTries";
        var args = new { accountId, purpose, now, maxTries, codeHash };
        // First, not single: a login's reset code mailed twice is stored twice.
        if (await connection.QueryFirstOrDefaultAsync<long?>($"SELECT id FROM codes WHERE {live} AND code_hash = @codeHash", args, tx) is not null)
            return true;
        await connection.ExecuteAsync($"UPDATE codes SET attempts = attempts + 1 WHERE {live}", args, tx);
        return false;
    }

    public async Task<AccountRow?> FindByEmailAsync(string emailKey, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        return await connection.QuerySingleOrDefaultAsync<AccountRow>(
            $"SELECT {AccountColumns} FROM accounts a WHERE a.email_key = @emailKey", new { emailKey });
    }

    public async Task<AccountRow?> FindByTokenAsync(string tokenHash, long now, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        return await connection.QuerySingleOrDefaultAsync<AccountRow>(
            $"""
            SELECT {AccountColumns} FROM tokens t JOIN accounts a ON a.id = t.account_id
            WHERE t.token_hash = @tokenHash AND t.expires_at > @now AND a.is_verified = 1
            """,
            new { tokenHash, now });
    }

    /// <summary>
    /// Stores a new login token; also forgets the account's failed logins, swaps in a re-hashed
    /// password and drops expired tokens.
    /// </summary>
    public async Task AddTokenAsync(string accountId, string tokenHash, long now, long expiresAt, string? rehashedPassword,
        bool clearFailures, CancellationToken ct = default)
    {
        await db.WriteAsync(async (connection, tx) =>
        {
            await connection.ExecuteAsync(
                "DELETE FROM tokens WHERE account_id = @accountId AND expires_at <= @now", new { accountId, now }, tx);
            await connection.ExecuteAsync(
                "INSERT INTO tokens (token_hash, account_id, created_at, expires_at) VALUES (@tokenHash, @accountId, @now, @expiresAt)",
                new { tokenHash, accountId, now, expiresAt }, tx);
            if (rehashedPassword is not null)
                await connection.ExecuteAsync(
                    "UPDATE accounts SET password_hash = @rehashedPassword WHERE id = @accountId", new { rehashedPassword, accountId }, tx);
            if (clearFailures)
                await connection.ExecuteAsync(
                    "UPDATE accounts SET failed_logins = 0, login_blocked_until = 0 WHERE id = @accountId", new { accountId }, tx);
        }, ct);
    }

    /// <summary>
    /// Counts a wrong password. Past <see cref="AccountOptions.LoginFreeFailures"/> failures in a
    /// row the account's next login waits, twice as long after each further failure, up to the
    /// longest wait; failures older than the memory are forgotten. Kept in the database, so the
    /// wait holds on every instance and across restarts. Answers when the next login may come.
    /// </summary>
    public async Task<RetryAt> RecordLoginFailureAsync(string accountId, long now, AccountOptions options, CancellationToken ct = default)
    {
        return await db.WriteAsync<RetryAt>(async (connection, tx) =>
        {
            var forgetBefore = now - (long)options.LoginFailureMemory.TotalMilliseconds;
            var failures = await connection.ExecuteScalarAsync<long>(
                """
                UPDATE accounts SET
                    failed_logins = CASE WHEN last_failed_login_at <= @forgetBefore THEN 1 ELSE failed_logins + 1 END,
                    last_failed_login_at = @now
                WHERE id = @accountId RETURNING failed_logins
                """,
                new { accountId, now, forgetBefore }, tx);
            var beyond = failures - options.LoginFreeFailures;
            var retry = RetryAt.None;
            if (beyond > 0)
            {
                var wait = Math.Min(options.LoginBackOffMax.TotalMilliseconds,
                    options.LoginBackOff.TotalMilliseconds * Math.Pow(2, Math.Min(beyond - 1, 40)));
                retry = new RetryAt(now + (long)wait);
                await connection.ExecuteAsync(
                    "UPDATE accounts SET login_blocked_until = @until WHERE id = @accountId AND login_blocked_until < @until",
                    new { until = retry.UnixMs, accountId }, tx);
            }
            return retry;
        }, ct);
    }

    /// <summary>Records a mailed reset code, unless the account has had too many codes mailed lately.</summary>
    public async Task<RetryAt> AddResetCodeAsync(string accountId, string codeHash, long now, long expiresAt, long mailWindowStart, int mailsPerWindow, CancellationToken ct = default)
    {
        return await db.WriteAsync<RetryAt>(async (connection, tx) =>
        {
            await ForgetOldCodesAsync(connection, tx, accountId, now, mailWindowStart);
            var retry = await MailWindowFullAsync(connection, tx, accountId, CodePurpose.Reset, now, mailWindowStart, mailsPerWindow);
            if (retry != RetryAt.None)
                return retry;
            await connection.ExecuteAsync(
                """
                INSERT INTO codes (account_id, purpose, code_hash, created_at, expires_at, attempts)
                VALUES (@accountId, @purpose, @codeHash, @now, @expiresAt, 0)
                """,
                new { accountId, purpose = CodePurpose.Reset, codeHash, now, expiresAt }, tx);
            return RetryAt.None;
        }, ct);
    }

    /// <summary>
    /// Sets a new password on the strength of a mailed reset code. The right, live code sets it,
    /// confirms the address (the code reached its mailbox), ends every login of the account and
    /// every pending code, and forgets failed logins; a wrong one counts as a try against every
    /// live reset code of the account.
    /// </summary>
    public async Task<bool> ResetPasswordWithCodeAsync(string emailKey, string codeHash, string passwordHash, long now, int maxTries, CancellationToken ct = default)
    {
        return await db.WriteAsync<bool>(async (connection, tx) =>
        {
            var accountId = await connection.QuerySingleOrDefaultAsync<string?>(
                "SELECT id FROM accounts WHERE email_key = @emailKey", new { emailKey }, tx);
            if (accountId is null)
                return false;

            if (!await MatchLiveCodeAsync(connection, tx, accountId, CodePurpose.Reset, codeHash, now, maxTries))
                return false;

            await connection.ExecuteAsync(
                "UPDATE accounts SET password_hash = @passwordHash, is_verified = 1, failed_logins = 0, login_blocked_until = 0 WHERE id = @accountId",
                new { passwordHash, accountId }, tx);
            await connection.ExecuteAsync("UPDATE codes SET used_at = @now WHERE account_id = @accountId AND used_at IS NULL", new { now, accountId }, tx);
            await connection.ExecuteAsync("DELETE FROM tokens WHERE account_id = @accountId", new { accountId }, tx);
            return true;
        }, ct);
    }

    /// <summary>Sets a new password and ends every other login of the account.</summary>
    public async Task UpdatePasswordAsync(string accountId, string passwordHash, string keepTokenHash, CancellationToken ct = default)
    {
        await db.WriteAsync(async (connection, tx) =>
        {
            await connection.ExecuteAsync(
                "UPDATE accounts SET password_hash = @passwordHash, failed_logins = 0, login_blocked_until = 0 WHERE id = @accountId",
                new { passwordHash, accountId }, tx);
            await connection.ExecuteAsync(
                "DELETE FROM tokens WHERE account_id = @accountId AND token_hash <> @keepTokenHash", new { accountId, keepTokenHash }, tx);
        }, ct);
    }

    public Task UpdateFcmTokenAsync(string accountId, string fcmToken, CancellationToken ct = default) =>
        db.WriteAsync((connection, tx) =>
            connection.ExecuteAsync("UPDATE accounts SET fcm_token = @fcmToken WHERE id = @accountId", new { fcmToken, accountId }, tx), ct);

    /// <summary>
    /// Credits a redeem and writes its ledger row in one transaction, so that concurrent redeems
    /// of one account queue and the daily cap holds exactly. On SQLite the one writer already
    /// runs them one after another. On PostgreSQL the account row is locked first; then a single
    /// statement, which sees every redeem committed before the lock was granted, checks the cap
    /// and writes both rows, so the lock is held for two round trips only.
    /// </summary>
    public async Task<(RedeemOutcome Outcome, long Total, RetryAt Retry)> RedeemAsync(
        string accountId, long requested, long credit, long now, long capWindowStart, long dailyCap, CancellationToken ct = default)
    {
        var args = new { accountId, requested, credit, now, capWindowStart, dailyCap };
        return await db.WriteAsync<(RedeemOutcome Outcome, long Total, RetryAt Retry)>(async (connection, tx) =>
        {
            long recent;
            long? total;
            if (db.Kind == DatabaseKind.Postgres)
            {
                await connection.ExecuteAsync("SELECT 1 FROM accounts WHERE id = @accountId FOR UPDATE", args, tx);
                (recent, total) = await connection.QuerySingleAsync<(long, long?)>(
                    """
                    WITH recent AS (
                        SELECT COALESCE(SUM(credited), 0) AS credited FROM redeems
                        WHERE account_id = @accountId AND created_at > @capWindowStart),
                    ledger AS (
                        INSERT INTO redeems (account_id, requested, credited, created_at)
                        SELECT @accountId, @requested, @credit, @now FROM recent WHERE recent.credited + @credit <= @dailyCap
                        RETURNING credited),
                    account AS (
                        UPDATE accounts SET coins = coins + @credit
                        WHERE id = @accountId AND EXISTS (SELECT 1 FROM ledger) RETURNING coins)
                    SELECT CAST((SELECT credited FROM recent) AS BIGINT), (SELECT coins FROM account)
                    """, args, tx);
            }
            else
            {
                recent = await connection.ExecuteScalarAsync<long>(
                    "SELECT CAST(COALESCE(SUM(credited), 0) AS BIGINT) FROM redeems WHERE account_id = @accountId AND created_at > @capWindowStart",
                    args, tx);
                total = null;
                if (recent + credit <= dailyCap)
                {
                    await connection.ExecuteAsync(
                        "INSERT INTO redeems (account_id, requested, credited, created_at) VALUES (@accountId, @requested, @credit, @now)", args, tx);
                    total = await connection.ExecuteScalarAsync<long>(
                        "UPDATE accounts SET coins = coins + @credit WHERE id = @accountId RETURNING coins", args, tx);
                }
            }
            return total is { } credited
                ? (RedeemOutcome.Credited, credited, RetryAt.None)
                : (RedeemOutcome.DailyCapReached, 0, await CapFreesAsync(connection, tx, accountId, recent, credit, now, capWindowStart, dailyCap));
        }, ct);
    }

    /// <summary>The moment enough of the last 24 hours' credits have aged out for <paramref name="credit"/> to fit.</summary>
    private static async Task<RetryAt> CapFreesAsync(
        DbConnection connection, DbTransaction tx, string accountId, long recent, long credit, long now, long capWindowStart, long dailyCap)
    {
        var window = now - capWindowStart;
        if (credit > dailyCap)
            return new RetryAt(now + window);
        var rows = await connection.QueryAsync<(long CreatedAt, long Credited)>(
            "SELECT created_at, credited FROM redeems WHERE account_id = @accountId AND created_at > @capWindowStart ORDER BY created_at",
            new { accountId, capWindowStart }, tx);
        foreach (var (createdAt, credited) in rows)
        {
            recent -= credited;
            if (recent + credit <= dailyCap)
                return new RetryAt(createdAt + window);
        }
        return new RetryAt(now + window);
    }

    public async Task<IReadOnlyList<AccountRow>> ListAccountsAsync(CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        return (await connection.QueryAsync<AccountRow>($"SELECT {AccountColumns} FROM accounts a ORDER BY a.created_at, a.id")).AsList();
    }

    public async Task<IReadOnlyList<RedeemRow>> ListRedeemsAsync(string? accountId = null, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        return (await connection.QueryAsync<RedeemRow>(
            """
            SELECT r.id, r.account_id, a.email, r.requested, r.credited, r.created_at
            FROM redeems r JOIN accounts a ON a.id = r.account_id
            WHERE @accountId IS NULL OR r.account_id = @accountId
            ORDER BY r.id
            """,
            new { accountId })).AsList();
    }
}
