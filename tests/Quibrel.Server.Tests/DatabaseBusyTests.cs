/*
 * Checks how the server answers while its database is locked or gone, on SQLite and on PostgreSQL.
 * The two lock tests shorten the server's own wait, block it from a second connection, and read
 * the status and Retry-After of what comes back. Leaving the block around that connection disposes
 * it and so ends the lock. The redeem is then sent again and the stored redeems are counted, which
 * shows that the refused ones left no row. The health check test destroys its database, so it runs
 * on a server of its own.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quibrel.Server.Storage;
using Quibrel.Server.Tests.Infrastructure;
using static Quibrel.Server.Tests.Infrastructure.GameClient;

namespace Quibrel.Server.Tests;

/// <summary>
/// A database that cannot answer in time is met with a quick 503 and Retry-After, never a 500
/// or a request left waiting, and the server carries on once the database is free again.
/// </summary>
public sealed class SqliteBusyTests
{
    private static readonly Dictionary<string, string?> ShortWait = new() { ["Database:BusyTimeout"] = "00:00:00.5" };

    /// <summary>Holds a lock on the server's SQLite file from another connection, as another program would.</summary>
    private static async Task<SqliteConnection> WriteLockAsync(ServerInstance server)
    {
        // Without pooling, disposing the connection closes the native handle, and SQLite then
        // rolls back the open transaction and drops the lock.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(server.DataDir, Database.SqliteFileName),
            Pooling = false,
        }.ToString());
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // BEGIN IMMEDIATE takes the write lock at once instead of at the first write. The update
        // changes no value, and with no COMMIT the lock lasts until the caller disposes the
        // connection.
        command.CommandText = "BEGIN IMMEDIATE; UPDATE settings SET value = value;";
        await command.ExecuteNonQueryAsync();
        return connection;
    }

    [Fact]
    public async Task While_the_file_is_write_locked_writes_answer_503_and_reads_go_on()
    {
        await using var server = await ServerInstance.StartAsync(ShortWait);
        var account = await server.NewAccountAsync("locked");

        await using (await WriteLockAsync(server))
        {
            // Nine writes meet the lock together. The login carries the right password, so its
            // refusal can only come from the database.
            var writes = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.SendCoinsAsync(300, account.Token))
                .Append(server.LoginAsync(account.Email, account.Password)));
            // The pattern is false for null as well, so a missing Retry-After fails here just as a
            // zero does.
            Assert.All(writes, r => Assert.Equal((HttpStatusCode.ServiceUnavailable, true), (r.Status, r.RetryAfter is >= 1)));
            Assert.Equal("ok", await server.Http.GetStringAsync("/healthz"));
            Assert.Equal("250", await server.Http.GetStringAsync("/settings/MinimumZeltoTokenToRedeemForAllGames.php"));
        }

        Assert.Equal(HttpStatusCode.OK, (await server.SendCoinsAsync(300, account.Token)).Status);
        // Exactly one redeem of 300 is stored: a refused one written late, after the lock was
        // gone, would make this fail.
        Assert.Equal(300, Assert.Single(await server.Services.GetRequiredService<AccountStore>().ListRedeemsAsync()).Credited);
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Contains(server.Logs.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("Database unavailable"));
    }
}

/// <summary>A PostgreSQL server whose statements may run one second at most.</summary>
public sealed class ShortStatementPostgresServer : PostgresServer
{
    protected override IReadOnlyDictionary<string, string?> Settings => new Dictionary<string, string?> { ["Database:CommandTimeout"] = "00:00:01" };
}

public sealed class PostgresBusyTests(ShortStatementPostgresServer fixture) : ServerTests(fixture), IClassFixture<ShortStatementPostgresServer>, IPostgresTests
{
    [DbFact]
    public async Task A_redeem_held_up_by_a_row_lock_past_the_statement_time_out_answers_503()
    {
        var account = await Server.NewAccountAsync("rowlock");
        var id = (await StoredAccountAsync(account.Email)).Id;
        await using (var connection = new NpgsqlConnection(Server.Postgres))
        {
            await connection.OpenAsync();
            await using var tx = await connection.BeginTransactionAsync();
            // FOR UPDATE keeps the account's row locked until the transaction ends. It is never
            // committed: disposal at the end of the block rolls it back and frees the row for the
            // second redeem.
            await using (var command = new NpgsqlCommand("SELECT coins FROM accounts WHERE id = @id FOR UPDATE", connection, tx))
            {
                command.Parameters.AddWithValue("id", id);
                await command.ExecuteScalarAsync();
            }
            var held = await Server.SendCoinsAsync(300, account.Token);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, held.Status);
            Assert.NotNull(held.RetryAfter);
        }
        Assert.Equal(HttpStatusCode.OK, (await Server.SendCoinsAsync(300, account.Token)).Status);
        Assert.Single(await LedgerAsync(account.Email));
    }

    [DbFact]
    public async Task The_health_check_answers_503_when_the_database_is_gone()
    {
        // Dropping the schema would ruin the shared fixture for the other tests. This server is
        // started by hand, so the finally block has to dispose it.
        var own = new PostgresServer();
        await own.InitializeAsync();
        try
        {
            // Healthy first, so the later 503 can only be due to the drop.
            Assert.Equal("ok", await own.Server.Http.GetStringAsync("/healthz"));
            await using (var connection = new NpgsqlConnection(own.Server.Postgres))
            {
                await connection.OpenAsync();
                // The search path of the connection string names the schema holding this server's
                // tables. PostgreSQL itself keeps running and accepting connections.
                await using var drop = new NpgsqlCommand($"DROP SCHEMA {new NpgsqlConnectionStringBuilder(own.Server.Postgres).SearchPath} CASCADE", connection);
                await drop.ExecuteNonQueryAsync();
            }
            using var response = await own.Server.Http.GetAsync("/healthz");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.NotNull(response.Headers.RetryAfter);
        }
        finally
        {
            await own.DisposeAsync();
        }
    }
}
