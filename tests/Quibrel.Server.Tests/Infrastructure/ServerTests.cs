/*
 * Gives derived test classes the running server of their fixture and reads accounts and redeem
 * rows straight from its store, so a test can compare what was saved with what was answered.
 */
using Microsoft.Extensions.DependencyInjection;
using Quibrel.Server.Storage;

namespace Quibrel.Server.Tests.Infrastructure;

/// <summary>Tests against the server of a fixture, with a look into its database.</summary>
public abstract class ServerTests(ServerFixture fixture)
{
    protected ServerFixture Fixture => fixture;

    protected ServerInstance Server => fixture.Server;

    /// <summary>
    /// The address is lower-cased before the lookup; the account must exist.
    /// </summary>
    protected async Task<AccountRow> StoredAccountAsync(string email) =>
        (await Server.Services.GetRequiredService<AccountStore>().FindByEmailAsync(email.ToLowerInvariant()))!;

    protected async Task<IReadOnlyList<RedeemRow>> LedgerAsync(string email) =>
        await Server.Services.GetRequiredService<AccountStore>().ListRedeemsAsync((await StoredAccountAsync(email)).Id);
}
