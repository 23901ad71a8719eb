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

/// <summary>
/// One place on a board: the rank (equal values share one), the player's name, the value ranked, and
/// whether that value was only reached by runs continued after their clock ran out.
/// </summary>
public sealed record BoardEntry(int Rank, string UserName, long Value, bool Continued = false);

/// <summary>What a board ranks per account: the best score of a map level, the best classic score, the highest level won.</summary>
public enum BoardKind { LevelScore, BestScore, BestLevel }

/// <summary>The verified runs and the boards ranked from them, on SQLite or PostgreSQL alike.</summary>
public sealed class ScoreStore(Database db)
{
    /// <summary>Stores a verified run; false when this account already stored the same replay (nothing is counted twice).</summary>
    public async Task<bool> AddAsync(ScoreRow row, CancellationToken ct = default) =>
        await db.WriteAsync(async (connection, transaction) => await connection.ExecuteAsync(
            """
            INSERT INTO scores (account_id, mode, level, score, frames, continues, state_hash, build, replay_digest, replay, created_at)
            VALUES (@AccountId, @Mode, @Level, @Score, @Frames, @Continues, @StateHash, @Build, @ReplayDigest, @Replay, @CreatedAt)
            ON CONFLICT (account_id, replay_digest) DO NOTHING
            """, row, transaction) == 1, ct);

    /// <summary>The score an earlier submission of this very replay was stored with, if any.</summary>
    public async Task<long?> StoredScoreAsync(string accountId, string replayDigest, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        return await connection.QuerySingleOrDefaultAsync<long?>(
            "SELECT score FROM scores WHERE account_id = @accountId AND replay_digest = @replayDigest", new { accountId, replayDigest });
    }

    public async Task<IReadOnlyList<ScoreRow>> ListAsync(string accountId, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        return (await connection.QueryAsync<ScoreRow>(
            """
            SELECT account_id, mode, level, score, frames, continues, state_hash, build, replay_digest, replay, created_at
            FROM scores WHERE account_id = @accountId ORDER BY id
            """, new { accountId })).AsList();
    }

    // Which runs of the table named <table> a board ranks, and by which column. The kind picks fixed SQL; only the level is a parameter.
    private static (string Runs, string Value) Ranked(BoardKind kind, string table) => kind switch
    {
        BoardKind.LevelScore => ($"{table}.mode = 'map' AND {table}.level = @level", "score"),
        BoardKind.BestScore => ($"{table}.mode = 'classic'", "score"),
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
