using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quibrel.Server.Storage;

public enum DatabaseKind { Sqlite, Postgres }

/// <summary>
/// Opens connections to the one database the server keeps everything in: a SQLite file by
/// default, PostgreSQL when a connection string is configured. Both carry the same tables.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    public const string SqliteFileName = "quibrel.db";

    private readonly string _sqliteConnectionString = "";
    private readonly NpgsqlDataSource? _postgres;
    private readonly SemaphoreSlim _sqliteWriters = new(1, 1);

    static Database()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    private Database(DatabaseKind kind, string sqliteConnectionString, NpgsqlDataSource? postgres)
    {
        Kind = kind;
        _sqliteConnectionString = sqliteConnectionString;
        _postgres = postgres;
    }

    public DatabaseKind Kind { get; }

    /// <summary>PostgreSQL when <paramref name="postgresConnectionString"/> is set, else SQLite in <paramref name="dataDir"/>.</summary>
    public static Database Create(string dataDir, string? postgresConnectionString)
    {
        if (!string.IsNullOrWhiteSpace(postgresConnectionString))
            return new Database(DatabaseKind.Postgres, "", NpgsqlDataSource.Create(postgresConnectionString));

        Directory.CreateDirectory(dataDir);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, SqliteFileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            // Writers queue on the file lock; the provider retries a busy database until this runs out.
            DefaultTimeout = 30,
        };
        return new Database(DatabaseKind.Sqlite, builder.ToString(), null);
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
    /// Starts a write transaction. On SQLite it holds the write lock from its first statement
    /// (BEGIN IMMEDIATE), so that two writers never both read and then both write, and writers of
    /// this process queue on a gate instead of spinning on a busy file.
    /// </summary>
    public async Task<WriteScope> BeginWriteAsync(DbConnection connection, CancellationToken ct = default)
    {
        if (connection is SqliteConnection sqlite)
        {
            await _sqliteWriters.WaitAsync(ct);
            try
            {
                return new WriteScope(sqlite.BeginTransaction(IsolationLevel.Serializable, deferred: false), _sqliteWriters);
            }
            catch
            {
                _sqliteWriters.Release();
                throw;
            }
        }
        return new WriteScope(await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct), null);
    }

    public sealed class WriteScope(DbTransaction transaction, SemaphoreSlim? gate) : IAsyncDisposable
    {
        public DbTransaction Transaction { get; } = transaction;

        public async ValueTask DisposeAsync()
        {
            await Transaction.DisposeAsync();
            gate?.Release();
        }
    }

    public static bool IsUniqueViolation(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    /// <summary>Creates the tables or brings them up to the newest version.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        if (Kind == DatabaseKind.Sqlite)
            await connection.ExecuteAsync("PRAGMA journal_mode=WAL;");

        await using var write = await BeginWriteAsync(connection, ct);
        var tx = write.Transaction;
        if (Kind == DatabaseKind.Postgres)
        {
            // Several instances may start together against one database: one migrates, the others wait.
            await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(7402811)", transaction: tx);
        }
        await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", transaction: tx);
        var current = await connection.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version", transaction: tx) ?? 0;

        var steps = Schema.Steps(Kind);
        for (var version = current + 1; version <= steps.Count; version++)
        {
            foreach (var statement in steps[(int)version - 1])
                await connection.ExecuteAsync(statement.Sql, statement.Args, tx);
            await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@version)", new { version }, tx);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// A random key kept in the database, made by whichever instance asks first, so that every
    /// instance on one database hashes codes alike.
    /// </summary>
    public async Task<byte[]> GetOrCreateKeyAsync(string name, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var fresh = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        await connection.ExecuteAsync(
            "INSERT INTO server_keys (name, value) VALUES (@name, @fresh) ON CONFLICT (name) DO NOTHING", new { name, fresh });
        var stored = await connection.ExecuteScalarAsync<string>("SELECT value FROM server_keys WHERE name = @name", new { name });
        return Convert.FromBase64String(stored!);
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
            await _postgres.DisposeAsync();
    }
}
