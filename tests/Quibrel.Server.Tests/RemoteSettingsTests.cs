/*
 * Checks the plain-text settings documents over HTTP and changes their values through the admin
 * command. The abstract class holds the tests common to both databases, and its two sealed
 * subclasses run them on SQLite and PostgreSQL by supplying the fixture. Tests of one class share
 * a server, so a test that changes a setting puts it back in a finally block, and others rely on
 * the first-run values being there. The remaining classes cover a change spreading between two
 * PostgreSQL instances, serving while the table is locked, and the configurable path prefix.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quibrel.Server.Storage;
using Quibrel.Server.Tests.Infrastructure;

namespace Quibrel.Server.Tests;

/// <summary>
/// The tests are inherited from the base class; the class fixture gives them one SQLite server to
/// share.
/// </summary>
public sealed class SqliteRemoteSettingsTests(SqliteServer fixture) : RemoteSettingsTests(fixture), IClassFixture<SqliteServer>;

public sealed class PostgresRemoteSettingsTests(PostgresServer fixture) : RemoteSettingsTests(fixture), IClassFixture<PostgresServer>, IPostgresTests;

/// <summary>The three plain-text documents the game reads its remote numbers from, and the admin command that sets them.</summary>
public abstract class RemoteSettingsTests(ServerFixture fixture) : ServerTests(fixture)
{
    private const string Minimum = "/settings/MinimumZeltoTokenToRedeemForAllGames.php";
    private const string SkipTimes = "/settings/Quibrel_ChangeTimesToSkip.php";
    private const string UnlockReward = "/settings/CheckUnlockAndRewaded.php";

    /// <summary>
    /// Checks the status and media type on every read, so each test that goes through here also
    /// verifies them. The charset is not part of MediaType and is not checked.
    /// </summary>
    private async Task<string> GetTextAsync(string path)
    {
        using var response = await Server.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        return await response.Content.ReadAsStringAsync();
    }

    [DbTheory]
    [InlineData(Minimum, "250")]
    [InlineData(SkipTimes, "1/2/3/5/10")]
    [InlineData(UnlockReward, "50000/2500")]
    public async Task A_new_database_serves_the_first_run_values(string path, string expected) =>
        Assert.Equal(expected, await GetTextAsync(path));

    /// <summary>
    /// A document can join several settings with slashes, and a change must touch only its own
    /// part: setting skip-1-100 to 4 turns 1/2/3/5/10 into 4/2/3/5/10.
    /// </summary>
    [DbTheory]
    [InlineData("redeem-minimum", "300", Minimum, "300")]
    [InlineData("skip-1-100", "4", SkipTimes, "4/2/3/5/10")]
    [InlineData("skip-251-297", "12", SkipTimes, "1/2/3/5/12")]
    [InlineData("unlock-cost", "75000", UnlockReward, "75000/2500")]
    [InlineData("unlock-reward", "0", UnlockReward, "50000/0")]
    public async Task The_admin_command_changes_what_is_served(string name, string value, string path, string expected)
    {
        // Read before the change so that the finally block can restore whatever value was there,
        // whichever setting the row names.
        var before = await SettingAsync(name);
        var (exit, output, _) = await Server.SetSettingAsync(name, value);
        try
        {
            Assert.Equal(0, exit);
            Assert.Contains($"{name}\t{value}\t", output);
            Assert.Equal(expected, await GetTextAsync(path));
        }
        finally
        {
            await Server.SetSettingAsync(name, before);
        }
    }

    /// <summary>
    /// Finds the value in the tab-separated listing: the first cell is the name, the second the
    /// value. Single throws if the name is missing or listed twice, so a misspelt name fails here.
    /// </summary>
    private async Task<string> SettingAsync(string name)
    {
        var (_, output, _) = await Server.AdminAsync("settings");
        return output.Split('\n').Select(l => l.Split('\t')).Single(cells => cells[0] == name)[1];
    }

    /// <summary>
    /// The numeric rows cover a negative, a fraction, a thousands separator and 2147483648, which
    /// is one more than a 32-bit signed integer can hold. The last two rows leave out the value and
    /// name an unknown command.
    /// </summary>
    [DbTheory]
    [InlineData("set", "redeem-minimum", "-1")]
    [InlineData("set", "redeem-minimum", "1.5")]
    [InlineData("set", "redeem-minimum", "5,000")]
    [InlineData("set", "redeem-minimum", "2147483648")]
    [InlineData("set", "redeem-minimum", "'; DROP TABLE settings; --")]
    [InlineData("set", "no-such-setting", "5")]
    [InlineData("set", "redeem-minimum")]
    [InlineData("frobnicate")]
    public async Task The_admin_command_refuses_what_the_game_could_not_read(params string[] words)
    {
        var (exit, _, error) = await Server.AdminAsync(words);
        Assert.Equal(2, exit);
        Assert.NotEmpty(error);
        // The served minimum must still be the first-run value, which shows that a refused command
        // changed nothing.
        Assert.Equal("250", await GetTextAsync(Minimum));
    }

    [DbFact]
    public async Task The_admin_command_shows_every_setting_with_its_value()
    {
        var (exit, output, _) = await Server.AdminAsync("settings");
        Assert.Equal(0, exit);
        // Skips the heading line and keeps the first two cells of each row, so further columns do
        // not affect the comparison. The order of the settings does.
        var rows = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(l => l.Split('\t')[..2]).ToList();
        Assert.Equal(
            ["redeem-minimum:250", "skip-1-100:1", "skip-101-150:2", "skip-151-200:3", "skip-201-250:5", "skip-251-297:10", "unlock-cost:50000", "unlock-reward:2500"],
            rows.Select(r => $"{r[0]}:{r[1]}"));
    }

    [DbFact]
    public async Task The_redeem_minimum_set_by_the_admin_is_the_one_sendCoins_holds_to()
    {
        var account = await Server.NewAccountAsync("minimum");
        await Server.SetSettingAsync("redeem-minimum", "1000");
        try
        {
            // Tests both sides of the limit: 999 is refused and 1000, the minimum itself, is
            // accepted.
            Assert.Equal(HttpStatusCode.BadRequest, (await Server.SendCoinsAsync(999, account.Token)).Status);
            Assert.Equal(HttpStatusCode.OK, (await Server.SendCoinsAsync(1000, account.Token)).Status);
        }
        finally
        {
            await Server.SetSettingAsync("redeem-minimum", "250");
        }
    }
}

/// <summary>The settings are served from memory, and an admin change reaches every instance on one PostgreSQL database.</summary>
public sealed class PostgresSettingsCacheTests(PostgresPair fixture) : ServerTests(fixture), IClassFixture<PostgresPair>, IPostgresTests
{
    private const string Minimum = "/settings/MinimumZeltoTokenToRedeemForAllGames.php";

    [DbFact]
    public async Task A_change_on_one_instance_is_served_by_the_other_within_a_few_seconds()
    {
        var other = fixture.Second!;
        // Seeing 250 here first shows that the 400 read later came from the change made through
        // the other instance.
        Assert.Equal("250", await other.Http.GetStringAsync(Minimum));
        await Server.SetSettingAsync("redeem-minimum", "400");
        try
        {
            // The next refresh after the change, at most two seconds away.
            await other.Services.GetRequiredService<SettingsCache>().NextRefreshAsync().WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Equal("400", await other.Http.GetStringAsync(Minimum));
        }
        finally
        {
            await Server.SetSettingAsync("redeem-minimum", "250");
        }
    }

    [DbFact]
    public async Task A_settings_document_is_served_while_the_table_is_locked()
    {
        // The lock belongs to this connection's open transaction and lasts until the rollback.
        // ACCESS EXCLUSIVE conflicts even with a plain SELECT, so an answer within five seconds
        // cannot have come from reading the table.
        await using var connection = new NpgsqlConnection(Server.Postgres);
        await connection.OpenAsync();
        await using var tx = await connection.BeginTransactionAsync();
        await using (var lockTable = new NpgsqlCommand("LOCK TABLE settings IN ACCESS EXCLUSIVE MODE", connection, tx))
            await lockTable.ExecuteNonQueryAsync();
        // A read of the table would wait for the lock (and answer 503 after the statement time-out).
        Assert.Equal("250", await Server.Http.GetStringAsync(Minimum).WaitAsync(TimeSpan.FromSeconds(5)));
        await tx.RollbackAsync();
    }
}

/// <summary>The path the documents hang under is a setting.</summary>
public sealed class SettingsPrefixTests
{
    [Theory]
    [InlineData("/cfg/v1/", "/cfg/v1/")]
    [InlineData("cfg", "/cfg/")]
    [InlineData("/", "/")]
    public async Task The_documents_move_with_the_configured_prefix(string prefix, string servedUnder)
    {
        // Each row starts its own server because the prefix is given at start. The rows show that
        // missing slashes are added, so cfg is served under /cfg/, and that a lone slash stays as
        // it is.
        await using var server = await ServerInstance.StartAsync(new Dictionary<string, string?> { ["Server:SettingsPrefix"] = prefix });
        Assert.Equal("1/2/3/5/10", await server.Http.GetStringAsync(servedUnder + "Quibrel_ChangeTimesToSkip.php"));
        // Moving the documents must also remove them from the usual path; the check would
        // contradict itself for a row that kept that path.
        if (servedUnder != "/settings/")
            Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/settings/Quibrel_ChangeTimesToSkip.php")).StatusCode);
    }
}
