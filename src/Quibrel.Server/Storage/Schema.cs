namespace Quibrel.Server.Storage;

/// <summary>
/// The tables, as numbered migration steps. Only the auto-numbered key differs between SQLite
/// and PostgreSQL; every other column is the same on both. Times are Unix milliseconds (UTC),
/// flags are 0 or 1.
/// </summary>
internal static class Schema
{
    /// <summary>
    /// One command with its optional Dapper parameters. Args stays null for statements that stand
    /// complete in their text, and carries the name and value of each seeded setting.
    /// </summary>
    public readonly record struct Statement(string Sql, object? Args = null)
    {
        /// <summary>
        /// Lets plain SQL strings stand in the same list as the seeding statements, which are built
        /// with arguments.
        /// </summary>
        public static implicit operator Statement(string sql) => new(sql);
    }

    public static IReadOnlyList<Statement[]> Steps(DatabaseKind kind)
    {
        var serial = kind == DatabaseKind.Sqlite
            ? "INTEGER PRIMARY KEY AUTOINCREMENT"
            : "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

        return
        [
            // 1: accounts, codes, tokens, the redeem ledger, the remote settings and the server's keys.
            [
                """
                CREATE TABLE accounts (
                    id            TEXT PRIMARY KEY,
                    email         TEXT NOT NULL,
                    email_key     TEXT NOT NULL UNIQUE,
                    user_name     TEXT NOT NULL,
                    password_hash TEXT NOT NULL,
                    is_verified   BIGINT NOT NULL DEFAULT 0,
                    is_admin      BIGINT NOT NULL DEFAULT 0,
                    fcm_token     TEXT NOT NULL DEFAULT '',
                    coins         BIGINT NOT NULL DEFAULT 0,
                    created_at    BIGINT NOT NULL
                )
                """,
                $"""
                CREATE TABLE codes (
                    id            {serial},
                    account_id    TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                    purpose       TEXT NOT NULL,
                    code_hash     TEXT NOT NULL,
                    user_name     TEXT,
                    password_hash TEXT,
                    created_at    BIGINT NOT NULL,
                    expires_at    BIGINT NOT NULL,
                    attempts      BIGINT NOT NULL DEFAULT 0,
                    used_at       BIGINT
                )
                """,
                "CREATE INDEX codes_by_account ON codes (account_id, purpose, created_at)",
                """
                CREATE TABLE tokens (
                    token_hash    TEXT PRIMARY KEY,
                    account_id    TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                    created_at    BIGINT NOT NULL,
                    expires_at    BIGINT NOT NULL
                )
                """,
                "CREATE INDEX tokens_by_account ON tokens (account_id)",
                $"""
                CREATE TABLE redeems (
                    id            {serial},
                    account_id    TEXT NOT NULL REFERENCES accounts (id),
                    requested     BIGINT NOT NULL,
                    credited      BIGINT NOT NULL,
                    created_at    BIGINT NOT NULL
                )
                """,
                "CREATE INDEX redeems_by_account ON redeems (account_id, created_at)",
                """
                CREATE TABLE settings (
                    name          TEXT PRIMARY KEY,
                    value         BIGINT NOT NULL
                )
                """,
                """
                CREATE TABLE server_keys (
                    name          TEXT PRIMARY KEY,
                    value         TEXT NOT NULL
                )
                """,
                .. RemoteSettings.Defaults.Select(d => new Statement(
                    "INSERT INTO settings (name, value) VALUES (@Name, @Value)", new { d.Name, d.Value })),
            ],
            // 2: failed logins back off per account; a pending sign-up keeps its own password, so
            // codes no longer carry one; the hashing key moves out of the database into a key file.
            [
                "ALTER TABLE accounts ADD COLUMN failed_logins BIGINT NOT NULL DEFAULT 0",
                "ALTER TABLE accounts ADD COLUMN last_failed_login_at BIGINT NOT NULL DEFAULT 0",
                "ALTER TABLE accounts ADD COLUMN login_blocked_until BIGINT NOT NULL DEFAULT 0",
                "ALTER TABLE codes DROP COLUMN user_name",
                "ALTER TABLE codes DROP COLUMN password_hash",
                "DELETE FROM server_keys WHERE name = 'code-hash'",
            ],
            // 3: verified runs, one row each, with the replay that proved them kept for audit.
            [
                $"""
                CREATE TABLE scores (
                    id            {serial},
                    account_id    TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                    mode          TEXT NOT NULL,
                    level         BIGINT NOT NULL,
                    score         BIGINT NOT NULL,
                    frames        BIGINT NOT NULL,
                    state_hash    TEXT NOT NULL,
                    build         TEXT NOT NULL,
                    replay_digest TEXT NOT NULL,
                    replay        TEXT NOT NULL,
                    created_at    BIGINT NOT NULL
                )
                """,
                "CREATE UNIQUE INDEX scores_by_replay ON scores (account_id, replay_digest)",
                "CREATE INDEX scores_by_board ON scores (mode, level, score)",
            ],
            // 4: a sign-up code remembers the name and password of the sign-up that asked for it;
            // wrong logins are counted per address, whether or not it has an account, so that an
            // unknown address backs off exactly as a known one does.
            [
                "ALTER TABLE codes ADD COLUMN user_name TEXT",
                "ALTER TABLE codes ADD COLUMN password_hash TEXT",
                """
                CREATE TABLE login_failures (
                    email_key     TEXT PRIMARY KEY,
                    failures      BIGINT NOT NULL,
                    last_failed_at BIGINT NOT NULL,
                    blocked_until BIGINT NOT NULL
                )
                """,
                "CREATE INDEX login_failures_by_age ON login_failures (last_failed_at)",
                """
                INSERT INTO login_failures (email_key, failures, last_failed_at, blocked_until)
                SELECT email_key, failed_logins, last_failed_login_at, login_blocked_until FROM accounts WHERE failed_logins > 0 OR login_blocked_until > 0
                """,
                "ALTER TABLE accounts DROP COLUMN failed_logins",
                "ALTER TABLE accounts DROP COLUMN last_failed_login_at",
                "ALTER TABLE accounts DROP COLUMN login_blocked_until",
            ],
            // 5: how often a verified run was continued after its clock ran out, which its board place says.
            [
                "ALTER TABLE scores ADD COLUMN continues BIGINT NOT NULL DEFAULT 0",
            ],
            // 6: the daily cap sums an account's credits of the last day from the index alone.
            [
                "CREATE INDEX redeems_for_cap ON redeems (account_id, created_at, credited)",
                "DROP INDEX redeems_by_account",
            ],
            // 7: a replay's text is kept once, however many runs it proved; a run ticket is
            // written down as it is used, with the replay it was used for.
            [
                """
                CREATE TABLE replays (
                    replay_digest TEXT PRIMARY KEY,
                    replay        TEXT NOT NULL
                )
                """,
                "INSERT INTO replays (replay_digest, replay) SELECT replay_digest, MIN(replay) FROM scores GROUP BY replay_digest",
                "ALTER TABLE scores DROP COLUMN replay",
                "CREATE INDEX scores_by_player ON scores (account_id, mode, level, score)",
                """
                CREATE TABLE used_tickets (
                    ticket_id     TEXT PRIMARY KEY,
                    account_id    TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                    replay_digest TEXT NOT NULL,
                    used_at       BIGINT NOT NULL
                )
                """,
                "CREATE INDEX used_tickets_by_age ON used_tickets (used_at)",
            ],
            // 8: levels players made and published with a replay of their own win, and who liked,
            // reported or played each (once per account).
            [
                $"""
                CREATE TABLE levels (
                    id            {serial},
                    code          TEXT NOT NULL UNIQUE,
                    name          TEXT NOT NULL,
                    author_id     TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                    author_score  BIGINT NOT NULL,
                    build         TEXT NOT NULL,
                    replay        TEXT NOT NULL,
                    plays         BIGINT NOT NULL DEFAULT 0,
                    likes         BIGINT NOT NULL DEFAULT 0,
                    reports       BIGINT NOT NULL DEFAULT 0,
                    hidden        BIGINT NOT NULL DEFAULT 0,
                    created_at    BIGINT NOT NULL
                )
                """,
                "CREATE INDEX levels_by_author ON levels (author_id, created_at)",
                "CREATE INDEX levels_newest ON levels (hidden, created_at)",
                "CREATE INDEX levels_liked ON levels (hidden, likes, plays)",
                """
                CREATE TABLE level_likes (
                    level_id      BIGINT NOT NULL REFERENCES levels (id) ON DELETE CASCADE,
                    account_id    TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                    created_at    BIGINT NOT NULL,
                    PRIMARY KEY (level_id, account_id)
                )
                """,
                """
                CREATE TABLE level_reports (
                    level_id      BIGINT NOT NULL REFERENCES levels (id) ON DELETE CASCADE,
                    account_id    TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                    created_at    BIGINT NOT NULL,
                    PRIMARY KEY (level_id, account_id)
                )
                """,
                """
                CREATE TABLE level_plays (
                    level_id      BIGINT NOT NULL REFERENCES levels (id) ON DELETE CASCADE,
                    account_id    TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                    created_at    BIGINT NOT NULL,
                    PRIMARY KEY (level_id, account_id)
                )
                """,
            ],
        ];
    }
}
