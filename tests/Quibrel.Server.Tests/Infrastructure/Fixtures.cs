using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Quibrel.Server.Tests.Infrastructure;

/// <summary>One server for the tests of one class.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    private ServerInstance? _server;

    public ServerInstance Server => _server ?? throw new InvalidOperationException("the server of this fixture did not start");

    protected virtual IReadOnlyDictionary<string, string?> Settings => new Dictionary<string, string?>();

    /// <summary>Replaces services of the server (a mailer, a password hasher) before it starts.</summary>
    protected virtual void Services(IServiceCollection services) { }

    protected abstract Task<ServerInstance?> StartAsync();

    public async Task InitializeAsync() => _server = await StartAsync();

    /// <summary>Stops the server and starts another on the same database, data folder and clock.</summary>
    public async Task RestartAsync() => _server = await Server.RestartAsync();

    public virtual async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
    }
}

public class SqliteServer : ServerFixture
{
    protected override async Task<ServerInstance?> StartAsync() => await ServerInstance.StartAsync(Settings, services: Services);
}

/// <summary>A schema of its own on the PostgreSQL database of QUIBREL_TEST_PG, dropped afterwards.</summary>
public static class PostgresSchema
{
    /// <summary>Creates the schema; answers a connection string that works in it.</summary>
    public static async Task<string> CreateAsync(string connectionString)
    {
        var schema = "quibrel_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ToString();
    }

    public static async Task DropAsync(string schemaConnectionString)
    {
        NpgsqlConnection.ClearAllPools();
        var builder = new NpgsqlConnectionStringBuilder(schemaConnectionString);
        var schema = builder.SearchPath;
        builder.SearchPath = null;
        await using var connection = new NpgsqlConnection(builder.ToString());
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>A server on the PostgreSQL database of QUIBREL_TEST_PG, in a schema of its own that is dropped afterwards.</summary>
public class PostgresServer : ServerFixture
{
    private string? _schemaConnection;

    protected override async Task<ServerInstance?> StartAsync()
    {
        if (Backend.PostgresConnectionString is not { } connectionString)
            return null;
        _schemaConnection = await PostgresSchema.CreateAsync(connectionString);
        return await ServerInstance.StartAsync(Settings, _schemaConnection, Services);
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (_schemaConnection is not null)
            await PostgresSchema.DropAsync(_schemaConnection);
    }
}
