using Dapper;
using Quibrel.Server.Storage;

namespace Quibrel.Server.Scores;

/// <summary>A verified run as it is kept: who played it, what it reached, and the replay that proved it.</summary>
public sealed class ScoreRow
{
    public string AccountId { get; set; } = "";
    public string Mode { get; set; } = "";
    public long Level { get; set; }
    public long Score { get; set; }
    public long Frames { get; set; }
    /// <summary>Times the run was continued after its clock ran out.</summary>
    public long Continues { get; set; }
    public string StateHash { get; set; } = "";
    public string Build { get; set; } = "";
    public string ReplayDigest { get; set; } = "";
    public string Replay { get; set; } = "";
    public long CreatedAt { get; set; }
}

/// <summary>What became of a verified run handed to the store.</summary>
public enum StoredRunOutcome
{
    /// <summary>Stored, among the account's best of its level.</summary>
    Added,
    /// <summary>Stored before (a client sending it again after a lost answer): counted once.</summary>
    Already,
    /// <summary>Verified, but the account's better runs of its level fill the places kept.</summary>
    NotAmongTheBest,
    /// <summary>Its ticket was used for another run.</summary>
    TicketUsed,
}

/// <summary>
/// One place on a board: the rank (equal values share one), the player's name, the value ranked, and
/// whether that value was only reached by runs continued after their clock ran out.
/// </summary>
public sealed record BoardEntry(int Rank, string UserName, long Value, bool Continued = false);

/// <summary>What a board ranks per account: the best score of a map level, the best classic score, the highest level won, the best score of a published level.</summary>
public enum BoardKind { LevelScore, BestScore, BestLevel, Community }

/// <summary>The verified runs and the boards ranked from them, on SQLite or PostgreSQL alike.</summary>
public sealed class ScoreStore(Database db)
{
    /// <summary>
    /// Stores a verified run, its replay's text once however many runs it proved, and the ticket it
    /// was played from as used, in one transaction; then keeps only the account's
    /// <paramref name="keep"/> best runs of that mode and level (and the replays they still need).
    /// </summary>
    /// <param name="ticketsLapseBefore">Used tickets from before this moment have lapsed and are forgotten: they could not be used again anyway.</param>
    public async Task<StoredRunOutcome> AddAsync(ScoreRow row, string? ticketId, int keep, long ticketsLapseBefore, CancellationToken ct = default) =>
        await db.WriteAsync(async (connection, transaction) =>
        {
            if (ticketId is not null)
            {
                await connection.ExecuteAsync("DELETE FROM used_tickets WHERE used_at < @ticketsLapseBefore", new { ticketsLapseBefore }, transaction);
                var taken = await connection.ExecuteAsync(
                    """
                    INSERT INTO used_tickets (ticket_id, account_id, replay_digest, used_at) VALUES (@ticketId, @AccountId, @ReplayDigest, @CreatedAt)
                    ON CONFLICT (ticket_id) DO NOTHING
                    """, new { ticketId, row.AccountId, row.ReplayDigest, row.CreatedAt }, transaction);
                if (taken == 0)
                {
                    var usedFor = await connection.QuerySingleOrDefaultAsync<string>(
                        "SELECT replay_digest FROM used_tickets WHERE ticket_id = @ticketId", new { ticketId }, transaction);
                    return usedFor == row.ReplayDigest ? StoredRunOutcome.Already : StoredRunOutcome.TicketUsed;
                }
            }
            await connection.ExecuteAsync(
                "INSERT INTO replays (replay_digest, replay) VALUES (@ReplayDigest, @Replay) ON CONFLICT (replay_digest) DO NOTHING", row, transaction);
            var added = await connection.ExecuteAsync(
                """
                INSERT INTO scores (account_id, mode, level, score, frames, continues, state_hash, build, replay_digest, created_at)
                VALUES (@AccountId, @Mode, @Level, @Score, @Frames, @Continues, @StateHash, @Build, @ReplayDigest, @CreatedAt)
                ON CONFLICT (account_id, replay_digest) DO NOTHING
                """, row, transaction);
            if (added == 0)
                return StoredRunOutcome.Already;
            var dropped = (await connection.QueryAsync<string>(
                """
                DELETE FROM scores WHERE account_id = @AccountId AND mode = @Mode AND level = @Level AND id NOT IN (
                    SELECT id FROM scores WHERE account_id = @AccountId AND mode = @Mode AND level = @Level ORDER BY score DESC, id LIMIT @keep)
                RETURNING replay_digest
                """, new { row.AccountId, row.Mode, row.Level, keep }, transaction)).AsList();
            foreach (var digest in dropped.Distinct())
                await connection.ExecuteAsync(
                    "DELETE FROM replays WHERE replay_digest = @digest AND NOT EXISTS (SELECT 1 FROM scores WHERE replay_digest = @digest)",
                    new { digest }, transaction);
            return dropped.Contains(row.ReplayDigest) ? StoredRunOutcome.NotAmongTheBest : StoredRunOutcome.Added;
        }, ct);

    /// <summary>The score an earlier submission of this very replay was stored with, if any.</summary>
    public async Task<long?> StoredScoreAsync(string accountId, string replayDigest, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        return await connection.QuerySingleOrDefaultAsync<long?>(
            "SELECT score FROM scores WHERE account_id = @accountId AND replay_digest = @replayDigest", new { accountId, replayDigest });
    }

    /// <summary>The replay a used ticket was used for, or null while it is unused.</summary>
    public async Task<string?> TicketUsedForAsync(string ticketId, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        return await connection.QuerySingleOrDefaultAsync<string?>(
            "SELECT replay_digest FROM used_tickets WHERE ticket_id = @ticketId", new { ticketId });
    }

    /// <summary>Replays kept, one for each text however many runs it proved.</summary>
    public async Task<long> ReplayCountAsync(CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM replays");
    }

    public async Task<IReadOnlyList<ScoreRow>> ListAsync(string accountId, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        return (await connection.QueryAsync<ScoreRow>(
            """
            SELECT s.account_id, s.mode, s.level, s.score, s.frames, s.continues, s.state_hash, s.build, s.replay_digest, r.replay, s.created_at
            FROM scores s JOIN replays r ON r.replay_digest = s.replay_digest WHERE s.account_id = @accountId ORDER BY s.id
            """, new { accountId })).AsList();
    }

    // Which runs of the table named <table> a board ranks, and by which column. The kind picks fixed SQL; only the level is a parameter.
    private static (string Runs, string Value) Ranked(BoardKind kind, string table) => kind switch
    {
        BoardKind.LevelScore => ($"{table}.mode = 'map' AND {table}.level = @level", "score"),
        BoardKind.BestScore => ($"{table}.mode = 'classic'", "score"),
        BoardKind.Community => ($"{table}.mode = '{Levels.LevelStore.CommunityMode}' AND {table}.level = @level", "score"),
        _ => ($"{table}.mode = 'map'", "level"),
    };

    // Each account's value on a board, and the fewest continues among its runs that reached it.
    private static string PerAccount(BoardKind kind)
    {
        var (runs, value) = Ranked(kind, "r");
        var (same, _) = Ranked(kind, "s");
        return $"""
            SELECT b.account_id, b.best,
                (SELECT MIN(s.continues) FROM scores s WHERE s.account_id = b.account_id AND s.{value} = b.best AND {same}) AS least_continues
            FROM (SELECT r.account_id, MAX(r.{value}) AS best FROM scores r WHERE {runs} GROUP BY r.account_id) b
            """;
    }

    /// <summary>The first <paramref name="limit"/> places of a board, best first.</summary>
    public async Task<IReadOnlyList<BoardEntry>> TopAsync(BoardKind kind, long level, int limit, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        var rows = (await connection.QueryAsync<(string UserName, long Best, long LeastContinues)>(
            $"""
            SELECT a.user_name, b.best, b.least_continues FROM ({PerAccount(kind)}) b JOIN accounts a ON a.id = b.account_id
            ORDER BY b.best DESC, a.user_name, a.id LIMIT @limit
            """, new { level, limit })).AsList();
        var entries = new List<BoardEntry>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            // Equal values share the rank of the first of them.
            var rank = i > 0 && rows[i].Best == rows[i - 1].Best ? entries[i - 1].Rank : i + 1;
            entries.Add(new BoardEntry(rank, rows[i].UserName, rows[i].Best, rows[i].LeastContinues > 0));
        }
        return entries;
    }

    /// <summary>The account's place on a board, or null when it has no verified run there.</summary>
    public async Task<(int Rank, long Value, bool Continued)?> RankOfAsync(BoardKind kind, long level, string accountId, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        var mine = await connection.QuerySingleOrDefaultAsync<(long Best, long LeastContinues)?>(
            $"SELECT b.best, b.least_continues FROM ({PerAccount(kind)}) b WHERE b.account_id = @accountId", new { level, accountId });
        if (mine is not { } found)
            return null;
        var value = found.Best;
        var better = await connection.ExecuteScalarAsync<long>(
            $"SELECT COUNT(*) FROM ({PerAccount(kind)}) b WHERE b.best > @value", new { level, value });
        return ((int)better + 1, value, found.LeastContinues > 0);
    }
}
