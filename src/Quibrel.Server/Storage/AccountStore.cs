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

/// <summary>A live sign-up of a pending address: the name and password it was made with (empty for sign-ups of older versions).</summary>
public sealed record PendingSignUp(long CodeId, string UserName, string PasswordHash);

/// <summary>
/// A confirmed sign-up code: the account, the sign-up whose code it was, and the other sign-ups
/// that were pending beside it (newest first).
/// </summary>
public sealed record Confirmation(string AccountId, PendingSignUp Confirmed, IReadOnlyList<PendingSignUp> Others);

/// <summary>
/// Whether a login may check its password now. <see cref="Blocked"/> is when the address's wait
/// ends if it is backing off (nothing is checked); otherwise <see cref="NextWait"/> is when the
/// next login may come should this one's password be wrong (none while failures are still free).
/// </summary>
public readonly record struct LoginTurn(RetryAt Blocked, RetryAt NextWait)
{
    public bool IsBlocked => Blocked != RetryAt.None;
}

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
        "a.id, a.email, a.email_key, a.user_name, a.password_hash, a.is_verified, a.is_admin, a.fcm_token, a.coins, a.created_at";

    /// <summary>
    /// Records a sign-up and its mailed code, which remembers the sign-up's name and password. A
    /// new address gets an unverified account. An address still unverified keeps its account until
    /// its first sign-up is older than <paramref name="pendingSince"/>: a later sign-up only adds
    /// a code of its own. None of these passwords logs in by itself: the one sent with the code
    /// that confirms the address does (see <see cref="VerifyAsync"/>). After that time the address
    /// starts afresh and the earlier codes die.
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
                        "UPDATE codes SET used_at = @now, password_hash = NULL WHERE account_id = @accountId AND used_at IS NULL", new { now, accountId }, tx);
                }
            }

            await connection.ExecuteAsync(
                """
                INSERT INTO codes (account_id, purpose, code_hash, user_name, password_hash, created_at, expires_at, attempts)
                VALUES (@accountId, @purpose, @codeHash, @userName, @passwordHash, @now, @expiresAt, 0)
                """,
                new { accountId, purpose = CodePurpose.SignUp, codeHash, userName, passwordHash, now, expiresAt }, tx);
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
    /// Checks a sign-up code. The right, live code verifies the account with
    /// <paramref name="passwordHash"/> (the password the confirming person sent, or one nobody
    /// knows) and the name of the sign-up it was mailed for, and ends every other pending code; a
    /// wrong one counts as a try against all of them. The check and the count are one locked
    /// write, so guesses sent at once are counted as if sent one after another.
    /// </summary>
    public async Task<Confirmation?> VerifyAsync(string emailKey, string codeHash, string passwordHash, long now, int maxTries, CancellationToken ct = default)
    {
        return await db.WriteAsync<Confirmation?>(async (connection, tx) =>
        {
            var accountId = await connection.QuerySingleOrDefaultAsync<string?>(
                $"SELECT id FROM accounts WHERE email_key = @emailKey AND is_verified = 0{ForUpdate}", new { emailKey }, tx);
            if (accountId is null)
                return null;

            if (await MatchLiveCodeAsync(connection, tx, accountId, CodePurpose.SignUp, codeHash, now, maxTries) is not { } codeId)
                return null;

            var pending = (await connection.QueryAsync<(long Id, string? UserName, string? PasswordHash)>(
                """
                SELECT id, user_name, password_hash FROM codes
                WHERE account_id = @accountId AND purpose = @purpose AND used_at IS NULL AND expires_at > @now
                ORDER BY id DESC
                """, new { accountId, purpose = CodePurpose.SignUp, now }, tx))
                .Select(c => new PendingSignUp(c.Id, c.UserName ?? "", c.PasswordHash ?? "")).ToList();
            var confirmed = pending.Single(c => c.CodeId == codeId);

            await connection.ExecuteAsync(
                """
                UPDATE accounts SET is_verified = 1, password_hash = @passwordHash,
                    user_name = CASE WHEN @userName = '' THEN user_name ELSE @userName END
                WHERE id = @accountId
                """, new { passwordHash, userName = confirmed.UserName, accountId }, tx);
            // The sign-ups' password hashes have served: none of them is kept.
            await connection.ExecuteAsync(
                "UPDATE codes SET used_at = @now, password_hash = NULL WHERE account_id = @accountId AND purpose = @purpose AND used_at IS NULL",
                new { now, accountId, purpose = CodePurpose.SignUp }, tx);
            return new Confirmation(accountId, confirmed, pending.Where(c => c.CodeId != codeId).ToList());
        }, ct);
    }

    /// <summary>Renames a confirmed account: to the name of the sign-up whose password confirmed it.</summary>
    public Task SetUserNameAsync(string accountId, string userName, CancellationToken ct = default) =>
        db.WriteAsync((connection, tx) =>
            connection.ExecuteAsync("UPDATE accounts SET user_name = @userName WHERE id = @accountId", new { userName, accountId }, tx), ct);

    /// <summary>
    /// On PostgreSQL, the row lock that makes checks of one account's codes and logins take turns
    /// (each statement after it sees every turn committed before); SQLite's one writer already
    /// runs writes one after another.
    /// </summary>
    private string ForUpdate => db.Kind == DatabaseKind.Postgres ? " FOR UPDATE" : "";

    /// <summary>
    /// The id of the account's live code of this kind (unused, unexpired, tries left) that
    /// <paramref name="codeHash"/> names; otherwise the miss counts as a try against all of them.
    /// </summary>
    private static async Task<long?> MatchLiveCodeAsync(
        DbConnection connection, DbTransaction tx, string accountId, string purpose, string codeHash, long now, int maxTries)
    {
        const string live = "account_id = @accountId AND purpose = @purpose AND used_at IS NULL AND expires_at > @now AND attempts < @maxTries";
        var args = new { accountId, purpose, now, maxTries, codeHash };
        // First, not single: a login's reset code mailed twice is stored twice.
        if (await connection.QueryFirstOrDefaultAsync<long?>($"SELECT id FROM codes WHERE {live} AND code_hash = @codeHash ORDER BY id DESC", args, tx) is { } id)
            return id;
        await connection.ExecuteAsync($"UPDATE codes SET attempts = attempts + 1 WHERE {live}", args, tx);
        return null;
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
    /// Stores a new login token; also forgets the address's failed logins, swaps in a re-hashed
    /// password and drops expired tokens.
    /// </summary>
    public async Task AddTokenAsync(string accountId, string emailKey, string tokenHash, long now, long expiresAt, string? rehashedPassword,
        CancellationToken ct = default)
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
            await connection.ExecuteAsync("DELETE FROM login_failures WHERE email_key = @emailKey", new { emailKey }, tx);
        }, ct);
    }

    /// <summary>Forgets the failed logins of an address: its password was right.</summary>
    public Task ClearLoginFailuresAsync(string emailKey, CancellationToken ct = default) =>
        db.WriteAsync((connection, tx) => connection.ExecuteAsync("DELETE FROM login_failures WHERE email_key = @emailKey", new { emailKey }, tx), ct);

    /// <summary>
    /// Takes a login's turn at checking a password, counted as a failure before the password is
    /// looked at (a right one then forgets the count). Past <see cref="AccountOptions.LoginFreeFailures"/>
    /// failures in a row the address's next login waits, twice as long after each further
    /// failure, up to the longest wait; failures older than the memory are forgotten. While the
    /// address waits, the turn is refused and nothing is counted. One locked write checks and
    /// counts, so logins sent at once take their turns as if sent one after another; it is kept
    /// per address, known or not, so that an unknown one backs off the same way, and in the
    /// database, so that the wait holds on every instance and across restarts.
    /// </summary>
    public async Task<LoginTurn> TakeLoginTurnAsync(string emailKey, long now, AccountOptions options, CancellationToken ct = default)
    {
        await PruneLoginFailuresAsync(now, options, ct);
        return await db.WriteAsync<LoginTurn>(async (connection, tx) =>
        {
            var forgetBefore = now - (long)options.LoginFailureMemory.TotalMilliseconds;
            var args = new { emailKey, now, forgetBefore };
            var failures = await connection.QuerySingleOrDefaultAsync<long?>(
                """
                INSERT INTO login_failures (email_key, failures, last_failed_at, blocked_until) VALUES (@emailKey, 1, @now, 0)
                ON CONFLICT (email_key) DO UPDATE SET
                    failures = CASE WHEN login_failures.last_failed_at <= @forgetBefore THEN 1 ELSE login_failures.failures + 1 END,
                    last_failed_at = @now
                WHERE login_failures.blocked_until <= @now
                RETURNING failures
                """, args, tx);
            if (failures is null)
                return new LoginTurn(new RetryAt(await connection.ExecuteScalarAsync<long>(
                    "SELECT blocked_until FROM login_failures WHERE email_key = @emailKey", args, tx)), RetryAt.None);

            var beyond = failures.Value - options.LoginFreeFailures;
            if (beyond <= 0)
                return new LoginTurn(RetryAt.None, RetryAt.None);
            var wait = Math.Min(options.LoginBackOffMax.TotalMilliseconds,
                options.LoginBackOff.TotalMilliseconds * Math.Pow(2, Math.Min(beyond - 1, 40)));
            var next = new RetryAt(now + (long)wait);
            await connection.ExecuteAsync(
                "UPDATE login_failures SET blocked_until = @until WHERE email_key = @emailKey", new { until = next.UnixMs, emailKey }, tx);
            return new LoginTurn(RetryAt.None, next);
        }, ct);
    }

    private long _prunedAt;

    /// <summary>
    /// Drops, at most once a minute, the rows of addresses that have not failed for a day: unknown
    /// addresses would pile up otherwise. Its own write, so that it never holds up a login's turn.
    /// </summary>
    private async Task PruneLoginFailuresAsync(long now, AccountOptions options, CancellationToken ct)
    {
        var last = Interlocked.Read(ref _prunedAt);
        if (now - last < 60_000 || Interlocked.CompareExchange(ref _prunedAt, now, last) != last)
            return;
        var forgetBefore = now - (long)options.LoginFailureMemory.TotalMilliseconds;
        await db.WriteAsync((connection, tx) => connection.ExecuteAsync(
            "DELETE FROM login_failures WHERE last_failed_at <= @forgetBefore AND blocked_until <= @now", new { forgetBefore, now }, tx), ct);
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
    /// live reset code of the account, in the same locked write as the check.
    /// </summary>
    public async Task<bool> ResetPasswordWithCodeAsync(string emailKey, string codeHash, string passwordHash, long now, int maxTries, CancellationToken ct = default)
    {
        return await db.WriteAsync<bool>(async (connection, tx) =>
        {
            var accountId = await connection.QuerySingleOrDefaultAsync<string?>(
                $"SELECT id FROM accounts WHERE email_key = @emailKey{ForUpdate}", new { emailKey }, tx);
            if (accountId is null)
                return false;

            if (await MatchLiveCodeAsync(connection, tx, accountId, CodePurpose.Reset, codeHash, now, maxTries) is null)
                return false;

            await connection.ExecuteAsync(
                "UPDATE accounts SET password_hash = @passwordHash, is_verified = 1 WHERE id = @accountId", new { passwordHash, accountId }, tx);
            await connection.ExecuteAsync("DELETE FROM login_failures WHERE email_key = @emailKey", new { emailKey }, tx);
            await connection.ExecuteAsync(
                "UPDATE codes SET used_at = @now, password_hash = NULL WHERE account_id = @accountId AND used_at IS NULL", new { now, accountId }, tx);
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
                "UPDATE accounts SET password_hash = @passwordHash WHERE id = @accountId", new { passwordHash, accountId }, tx);
            await connection.ExecuteAsync(
                "DELETE FROM login_failures WHERE email_key = (SELECT email_key FROM accounts WHERE id = @accountId)", new { accountId }, tx);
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
                // The one writer runs these for every redeem: compiled once and kept.
                var sum = Bind(db.Prepared(connection, tx,
                    "SELECT CAST(COALESCE(SUM(credited), 0) AS BIGINT) FROM redeems WHERE account_id = @accountId AND created_at > @capWindowStart")!,
                    ("@accountId", accountId), ("@capWindowStart", capWindowStart));
                recent = Convert.ToInt64(await sum.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
                total = null;
                if (recent + credit <= dailyCap)
                {
                    await Bind(db.Prepared(connection, tx,
                        "INSERT INTO redeems (account_id, requested, credited, created_at) VALUES (@accountId, @requested, @credit, @now)")!,
                        ("@accountId", accountId), ("@requested", requested), ("@credit", credit), ("@now", now)).ExecuteNonQueryAsync(ct);
                    var coins = Bind(db.Prepared(connection, tx, "UPDATE accounts SET coins = coins + @credit WHERE id = @accountId RETURNING coins")!,
                        ("@credit", credit), ("@accountId", accountId));
                    total = Convert.ToInt64(await coins.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            return total is { } credited
                ? (RedeemOutcome.Credited, credited, RetryAt.None)
                : (RedeemOutcome.DailyCapReached, 0, await CapFreesAsync(connection, tx, accountId, recent, credit, now, capWindowStart, dailyCap));
        }, ct);
    }

    private static DbCommand Bind(DbCommand command, params (string Name, object Value)[] values)
    {
        foreach (var (name, value) in values)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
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
