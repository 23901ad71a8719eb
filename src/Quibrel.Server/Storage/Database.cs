using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quibrel.Server.Storage;

public enum DatabaseKind { Sqlite, Postgres }

/// <summary>The database could not answer in time (busy, locked, out of connections, unreachable).</summary>
public sealed class DatabaseBusyException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Opens connections to the one database the server keeps everything in: a SQLite file by
/// default, PostgreSQL when a connection string is configured. Both carry the same tables.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    public const string SqliteFileName = "quibrel.db";

    private readonly string _sqliteConnectionString = "";
    private readonly NpgsqlDataSource? _postgres;
    private readonly SqliteWriter? _sqliteWriter;
    private readonly TimeSpan _busyTimeout;

    static Database()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    private Database(DatabaseKind kind, string description, string sqliteConnectionString, NpgsqlDataSource? postgres, TimeSpan busyTimeout)
    {
        Kind = kind;
        Description = description;
        _sqliteConnectionString = sqliteConnectionString;
        _postgres = postgres;
        _busyTimeout = busyTimeout;
        if (kind == DatabaseKind.Sqlite)
            _sqliteWriter = new SqliteWriter(sqliteConnectionString, busyTimeout);
    }

    public DatabaseKind Kind { get; }

    /// <summary>The SQLite file, or the PostgreSQL host, port and database (never the password).</summary>
    public string Description { get; }

    /// <summary>What a client is told to wait before trying again when the database is busy.</summary>
    public TimeSpan RetryAfter => _busyTimeout < TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : _busyTimeout;

    /// <summary>PostgreSQL when <paramref name="postgresConnectionString"/> is set, else SQLite in <paramref name="dataDir"/>.</summary>
    public static Database Create(string dataDir, string? postgresConnectionString, DatabaseOptions? options = null)
    {
        options ??= new DatabaseOptions();
        var busySeconds = Math.Max(1, (int)Math.Ceiling(options.BusyTimeout.TotalSeconds));
        if (!string.IsNullOrWhiteSpace(postgresConnectionString))
        {
            var pg = new NpgsqlConnectionStringBuilder(postgresConnectionString)
            {
                // Fewer connections than a default PostgreSQL leaves free, and a short wait for one:
                // a request that cannot get a connection soon is answered 503, not left hanging.
                MaxPoolSize = Math.Max(1, options.MaxConnections),
                Timeout = busySeconds,
                CommandTimeout = Math.Max(1, (int)Math.Ceiling(options.CommandTimeout.TotalSeconds)),
            };
            var description = $"PostgreSQL database {pg.Database} on {pg.Host}:{pg.Port}";
            return new Database(DatabaseKind.Postgres, description, "", NpgsqlDataSource.Create(pg.ConnectionString), options.BusyTimeout);
        }

        PrivateFiles.EnsureFolder(dataDir);
        var file = Path.Combine(dataDir, SqliteFileName);
        if (!File.Exists(file))
        {
            // Made empty with the owner-only mode, so that SQLite (and its -wal and -shm files,
            // which copy the mode) never exist readable by others.
            try { using (new FileStream(file, PrivateFiles.NewFile())) { } }
            catch (IOException) when (File.Exists(file)) { }
        }
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            PrivateFiles.Narrow(file + suffix);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            // How long a statement retries a file locked by someone else before it gives up.
            DefaultTimeout = busySeconds,
        };
        return new Database(DatabaseKind.Sqlite, $"SQLite file {file}", builder.ToString(), null, options.BusyTimeout);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_postgres is not null)
            return await _postgres.OpenConnectionAsync(ct);
        var connection = new SqliteConnection(_sqliteConnectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    /// <summary>
    /// Runs <paramref name="write"/> in a write transaction and commits it; an exception undoes it.
    /// On SQLite the writes go through the one writer (see <see cref="SqliteWriter"/>), which holds
    /// the write lock from the first statement, so that two writers never both read and then both
    /// write; on PostgreSQL each runs on a pooled connection of its own, and statements that must
    /// not interleave lock the rows they read.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken ct = default)
    {
        if (_sqliteWriter is not null)
            return await _sqliteWriter.RunAsync(write, ct);
        await using var connection = await OpenAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var result = await write(connection, transaction);
        await transaction.CommitAsync(ct);
        return result;
    }

    /// <summary>
    /// On SQLite, a statement of a write compiled once on the writer's connection and kept (not to
    /// be disposed): for the statements every redeem runs. Null on PostgreSQL, which keeps its own.
    /// </summary>
    public DbCommand? Prepared(DbConnection connection, DbTransaction transaction, string sql) =>
        _sqliteWriter?.Prepared(connection, transaction, sql);

    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> write, CancellationToken ct = default) =>
        WriteAsync<bool>(async (connection, transaction) =>
        {
            await write(connection, transaction);
            return true;
        }, ct);

    public static bool IsUniqueViolation(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    /// <summary>
    /// True for faults that mean "the database cannot answer now" rather than a fault of the
    /// request or of the server: a locked SQLite file, no free PostgreSQL connection, a statement
    /// cancelled by its time-out, a database that is restarting or out of reach.
    /// </summary>
    public static bool IsUnavailable(Exception e) => e switch
    {
        DatabaseBusyException => true,
        SqliteException s => s.SqliteErrorCode is 5 or 6, // SQLITE_BUSY, SQLITE_LOCKED
        PostgresException p => p.IsTransient || p.SqlState == PostgresErrorCodes.QueryCanceled,
        NpgsqlException n => n.IsTransient || n.InnerException is TimeoutException or System.Net.Sockets.SocketException,
        TimeoutException => true,
        _ => false,
    };

    /// <summary>
    /// True for a disk (or quota) that is full: SQLite's "database or disk is full", or a file
    /// write refused for want of space. Nothing is written, and nothing will be until space is
    /// freed; the request may be tried again later.
    /// </summary>
    public static bool IsDiskFull(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 13, // SQLITE_FULL
        IOException io => io.HResult is NoSpace or QuotaExceeded,
        _ => e.InnerException is { } inner && IsDiskFull(inner),
    };

    private const int NoSpace = 28, QuotaExceeded = 122; // ENOSPC, EDQUOT

    /// <summary>What a client is told to wait before trying again when the disk is full.</summary>
    public static readonly TimeSpan DiskFullRetryAfter = TimeSpan.FromSeconds(60);

    /// <summary>Creates the tables or brings them up to the newest version; a database that cannot be read says so in one sentence.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        try
        {
            await MigrateOnceAsync(ct);
        }
        catch (Exception e) when (e is SqliteException or NpgsqlException or DatabaseBusyException)
        {
            throw new InvalidOperationException($"cannot use the {Description}: {Reason(e)}", e);
        }
    }

    private static string Reason(Exception e) => e switch
    {
        SqliteException s => s.Message.Replace("SQLite Error ", "error ", StringComparison.Ordinal),
        _ when e.InnerException is { } inner && e is NpgsqlException and not PostgresException => $"{e.Message} ({inner.Message})",
        _ => e.Message,
    };

    /// <summary>Seconds a migration statement may take: it may wait for another instance's migration, and alter big tables.</summary>
    private const int MigrationTimeout = 600;

    private async Task MigrateOnceAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        if (Kind == DatabaseKind.Sqlite)
        {
            // Reading the header first turns a file that is not a database into a clear refusal.
            await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sqlite_master");
            await connection.ExecuteAsync("PRAGMA journal_mode=WAL;");
            // What a migration deletes (the hashing key kept here once) is overwritten, not left in free pages.
            await connection.ExecuteAsync("PRAGMA secure_delete=ON;");
        }

        // Before anything else runs: its own transaction, holding SQLite's write lock from the start.
        await using var tx = connection is SqliteConnection sqlite
            ? sqlite.BeginTransaction(IsolationLevel.Serializable, deferred: false)
            : await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        if (Kind == DatabaseKind.Postgres)
        {
            // Several instances may start together against one database: one migrates, the others wait.
            await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(7402811)", transaction: tx, commandTimeout: MigrationTimeout);
        }
        await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", transaction: tx, commandTimeout: MigrationTimeout);
        var current = await connection.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version", transaction: tx) ?? 0;

        var steps = Schema.Steps(Kind);
        for (var version = current + 1; version <= steps.Count; version++)
        {
            foreach (var statement in steps[(int)version - 1])
                await connection.ExecuteAsync(statement.Sql, statement.Args, tx, commandTimeout: MigrationTimeout);
            await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@version)", new { version }, tx);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>Answers when the database can be read: for health checks.</summary>
    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await connection.ExecuteScalarAsync<long?>(new CommandDefinition("SELECT MAX(version) FROM schema_version", cancellationToken: ct));
    }

    /// <summary>
    /// Compares the hashing key with the one this database was last used with, by a keyed check
    /// value that gives the key itself away no more than any other hash made with it. Instances
    /// sharing a database must share the key, or codes mailed by one fail at another.
    /// </summary>
    public async Task<bool> KeyMatchesAsync(string checkValue, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await connection.ExecuteAsync(
            "INSERT INTO server_keys (name, value) VALUES (@name, @checkValue) ON CONFLICT (name) DO NOTHING", new { name = KeyCheckName, checkValue });
        var stored = await connection.ExecuteScalarAsync<string>("SELECT value FROM server_keys WHERE name = @name", new { name = KeyCheckName });
        return stored == checkValue;
    }

    /// <summary>Forgets which key the instances used, so that the next to start sets it.</summary>
    public async Task ForgetKeyCheckAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await connection.ExecuteAsync("DELETE FROM server_keys WHERE name = @name", new { name = KeyCheckName });
    }

    private const string KeyCheckName = "hash-key-check";

    public async ValueTask DisposeAsync()
    {
        if (_sqliteWriter is not null)
            await _sqliteWriter.DisposeAsync();
        if (_postgres is not null)
            await _postgres.DisposeAsync();
    }
}
