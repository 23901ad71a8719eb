using System.Globalization;
using Dapper;
using Quibrel.Server.Storage;

namespace Quibrel.Server.Levels;

/// <summary>A published level as the lists show it, with its author's name.</summary>
public sealed class LevelRow
{
    public long Id { get; set; }
    public string Code { get; set; } = "";
    public string Name { get; set; } = "";
    public string AuthorId { get; set; } = "";
    public string AuthorName { get; set; } = "";
    public string AuthorEmail { get; set; } = "";
    public long AuthorScore { get; set; }
    public long Plays { get; set; }
    public long Likes { get; set; }
    public long Reports { get; set; }
    public long Hidden { get; set; }
    public long CreatedAt { get; set; }

    /// <summary>The id players and the lists name the level by: "c" and its number, so that it is never taken for a shipped level's number.</summary>
    public string PublicId => LevelIds.Text(Id);
}

/// <summary>A level to publish: its code, its name and the author's verified win of it.</summary>
public sealed record NewLevel(string Code, string Name, string AuthorId, long AuthorScore, string Build, string Replay, long CreatedAt);

/// <summary>What became of a level handed to the store to publish.</summary>
public enum PublishOutcome
{
    /// <summary>Published now.</summary>
    Added,
    /// <summary>The same level was published before: it stays one level, with its first author.</summary>
    Already,
    /// <summary>The account published as many levels as it may in a day.</summary>
    OverCap,
}

public enum ListOrder { Newest, Top }

/// <summary>The ids of published levels: "c17" for the level stored as 17.</summary>
public static class LevelIds
{
    public const char Prefix = 'c';

    public static string Text(long id) => Prefix + id.ToString(CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out long id)
    {
        id = 0;
        return text is { Length: >= 2 and <= 12 } && text[0] == Prefix && text.AsSpan(1).IndexOfAnyExceptInRange('0', '9') < 0 && text[1] != '0'
            && long.TryParse(text.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }
}

/// <summary>Published levels, their likes, reports and plays, on SQLite or PostgreSQL alike.</summary>
public sealed class LevelStore(Database db)
{
    private const string Columns =
        """
        l.id, l.code, l.name, l.author_id, a.user_name AS author_name, a.email AS author_email, l.author_score, l.plays, l.likes, l.reports, l.hidden, l.created_at
        FROM levels l JOIN accounts a ON a.id = l.author_id
        """;

    /// <summary>
    /// Publishes a level unless the same code is published already (then its id is answered) or the
    /// author has published <paramref name="perDay"/> levels in the day before: checked and written in one transaction.
    /// </summary>
    public async Task<(PublishOutcome Outcome, long Id, long OldestInDay)> PublishAsync(NewLevel level, int perDay, CancellationToken ct = default) =>
        await db.WriteAsync(async (connection, transaction) =>
        {
            var existing = await connection.QuerySingleOrDefaultAsync<long?>("SELECT id FROM levels WHERE code = @Code", level, transaction);
            if (existing is { } id)
                return (PublishOutcome.Already, id, 0L);
            var since = level.CreatedAt - (long)TimeSpan.FromDays(1).TotalMilliseconds;
            var recent = (await connection.QueryAsync<long>(
                "SELECT created_at FROM levels WHERE author_id = @AuthorId AND created_at > @since ORDER BY created_at",
                new { level.AuthorId, since }, transaction)).AsList();
            if (recent.Count >= perDay)
                return (PublishOutcome.OverCap, 0L, recent.Count > 0 ? recent[0] : level.CreatedAt);
            var added = await connection.QuerySingleOrDefaultAsync<long?>(
                """
                INSERT INTO levels (code, name, author_id, author_score, build, replay, created_at)
                VALUES (@Code, @Name, @AuthorId, @AuthorScore, @Build, @Replay, @CreatedAt)
                ON CONFLICT (code) DO NOTHING RETURNING id
                """, level, transaction);
            if (added is { } newId)
                return (PublishOutcome.Added, newId, 0L);
            return (PublishOutcome.Already, await connection.QuerySingleAsync<long>("SELECT id FROM levels WHERE code = @Code", level, transaction), 0L);
        }, ct);

    /// <summary>A level players may see (not hidden), by its stored id.</summary>
    public async Task<LevelRow?> FindAsync(long id, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        return await connection.QuerySingleOrDefaultAsync<LevelRow>($"SELECT {Columns} WHERE l.id = @id AND l.hidden = 0", new { id });
    }

    /// <summary>A level players may see, by its code.</summary>
    public async Task<LevelRow?> FindByCodeAsync(string code, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        return await connection.QuerySingleOrDefaultAsync<LevelRow>($"SELECT {Columns} WHERE l.code = @code AND l.hidden = 0", new { code });
    }

    /// <summary>The first <paramref name="limit"/> levels players may see, newest first or most liked first.</summary>
    public async Task<IReadOnlyList<LevelRow>> ListAsync(ListOrder order, int limit, CancellationToken ct = default)
    {
        var by = order == ListOrder.Newest ? "l.created_at DESC, l.id DESC" : "l.likes DESC, l.plays DESC, l.created_at DESC, l.id DESC";
        await using var connection = await db.OpenAsync(ct);
        return (await connection.QueryAsync<LevelRow>($"SELECT {Columns} WHERE l.hidden = 0 ORDER BY {by} LIMIT @limit", new { limit })).AsList();
    }

    /// <summary>The account likes the level: counted once however often it says so. Answers whether this like counted, and the likes.</summary>
    public Task<(bool Counted, long Likes)> LikeAsync(long id, string accountId, long now, CancellationToken ct = default) =>
        db.WriteAsync(async (connection, transaction) =>
        {
            var counted = await connection.ExecuteAsync(
                "INSERT INTO level_likes (level_id, account_id, created_at) VALUES (@id, @accountId, @now) ON CONFLICT (level_id, account_id) DO NOTHING",
                new { id, accountId, now }, transaction) > 0;
            if (counted)
                await connection.ExecuteAsync("UPDATE levels SET likes = likes + 1 WHERE id = @id", new { id }, transaction);
            return (counted, await connection.QuerySingleAsync<long>("SELECT likes FROM levels WHERE id = @id", new { id }, transaction));
        }, ct);

    /// <summary>
    /// The account reports the level, once however often it does; at <paramref name="toHide"/> reports
    /// the level is hidden. Answers whether this report counted.
    /// </summary>
    public Task<bool> ReportAsync(long id, string accountId, long now, int toHide, CancellationToken ct = default) =>
        db.WriteAsync(async (connection, transaction) =>
        {
            var counted = await connection.ExecuteAsync(
                "INSERT INTO level_reports (level_id, account_id, created_at) VALUES (@id, @accountId, @now) ON CONFLICT (level_id, account_id) DO NOTHING",
                new { id, accountId, now }, transaction) > 0;
            if (counted)
                await connection.ExecuteAsync(
                    "UPDATE levels SET reports = reports + 1, hidden = CASE WHEN reports + 1 >= @toHide THEN 1 ELSE hidden END WHERE id = @id",
                    new { id, toHide = Math.Max(1, toHide) }, transaction);
            return counted;
        }, ct);

    /// <summary>The account played the level (asked for a run's ticket, or sent a verified run): counted once per account.</summary>
    public Task PlayedAsync(long id, string accountId, long now, CancellationToken ct = default) =>
        db.WriteAsync(async (connection, transaction) =>
        {
            var counted = await connection.ExecuteAsync(
                "INSERT INTO level_plays (level_id, account_id, created_at) VALUES (@id, @accountId, @now) ON CONFLICT (level_id, account_id) DO NOTHING",
                new { id, accountId, now }, transaction) > 0;
            if (counted)
                await connection.ExecuteAsync("UPDATE levels SET plays = plays + 1 WHERE id = @id", new { id }, transaction);
        }, ct);

    /// <summary>Levels with reports, hidden or not yet, most reported first: what the operator reviews.</summary>
    public async Task<IReadOnlyList<LevelRow>> ReportedAsync(int limit, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        return (await connection.QueryAsync<LevelRow>(
            $"SELECT {Columns} WHERE l.reports > 0 ORDER BY l.hidden DESC, l.reports DESC, l.id LIMIT @limit", new { limit })).AsList();
    }

    /// <summary>Shows a level again with its reports forgotten; false when there is no such level.</summary>
    public Task<bool> RestoreAsync(long id, CancellationToken ct = default) =>
        db.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync("DELETE FROM level_reports WHERE level_id = @id", new { id }, transaction);
            return await connection.ExecuteAsync("UPDATE levels SET hidden = 0, reports = 0 WHERE id = @id", new { id }, transaction) > 0;
        }, ct);

    /// <summary>Removes a level with its likes, reports, plays and board; false when there is no such level.</summary>
    public Task<bool> DeleteAsync(long id, CancellationToken ct = default) =>
        db.WriteAsync(async (connection, transaction) =>
        {
            foreach (var table in new[] { "level_likes", "level_reports", "level_plays" })
                await connection.ExecuteAsync($"DELETE FROM {table} WHERE level_id = @id", new { id }, transaction);
            var digests = (await connection.QueryAsync<string>(
                $"DELETE FROM scores WHERE mode = '{CommunityMode}' AND level = @id RETURNING replay_digest", new { id }, transaction)).AsList();
            foreach (var digest in digests.Distinct())
                await connection.ExecuteAsync(
                    "DELETE FROM replays WHERE replay_digest = @digest AND NOT EXISTS (SELECT 1 FROM scores WHERE replay_digest = @digest)",
                    new { digest }, transaction);
            return await connection.ExecuteAsync("DELETE FROM levels WHERE id = @id", new { id }, transaction) > 0;
        }, ct);

    /// <summary>The mode the runs of published levels are stored under, with the level's stored id as their level.</summary>
    public const string CommunityMode = "community";
}
