using Npgsql;

namespace Quibrel.Server.Tests.Infrastructure;

/// <summary>One server for the tests of one class.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    private ServerInstance? _server;

    public ServerInstance Server => _server ?? throw new InvalidOperationException("the server of this fixture did not start");

    protected virtual IReadOnlyDictionary<string, string?> Settings => new Dictionary<string, string?>();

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

public sealed class SqliteServer : ServerFixture
{
    protected override async Task<ServerInstance?> StartAsync() => await ServerInstance.StartAsync(Settings);
}

/// <summary>A server on the PostgreSQL database of QUIBREL_TEST_PG, in a schema of its own that is dropped afterwards.</summary>
public class PostgresServer : ServerFixture
{
    private string? _schema;

    protected override async Task<ServerInstance?> StartAsync()
    {
        if (Backend.PostgresConnectionString is not { } connectionString)
            return null;
        _schema = "quibrel_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {_schema}", connection);
            await create.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = _schema };
        return await ServerInstance.StartAsync(Settings, builder.ToString());
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await DropSchemaAsync();
    }

    private async Task DropSchemaAsync()
    {
        if (_schema is null || Backend.PostgresConnectionString is not { } connectionString)
            return;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
