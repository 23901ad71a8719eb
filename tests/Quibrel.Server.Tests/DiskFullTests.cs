/*
 * Fills the small disk that holds the server's data folder and checks that a redeem and the health
 * check both fail with 503, then recover once there is room. A redeem of 300 succeeds first, one
 * of 400 is refused on the full disk, and the same 400 goes through after the disk is freed.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Quibrel.Server.Storage;
using Quibrel.Server.Tests.Infrastructure;

namespace Quibrel.Server.Tests;

/// <summary>A full disk under the SQLite file: refusals that say to come back, a health check that says so, and no harm done.</summary>
public sealed class DiskFullTests
{
    [SmallDiskFact]
    public async Task A_full_disk_answers_503_with_Retry_After_and_fails_the_health_check_until_it_has_room()
    {
        // Declared before the server and so disposed after it: the server has let go of its files
        // when the disk goes away.
        using var disk = SmallDisk.Mount(32);
        await using var server = await ServerInstance.StartInAsync(Path.Combine(disk.Root, "data"));
        var account = await server.NewAccountAsync("full");
        Assert.Equal(HttpStatusCode.OK, (await server.SendCoinsAsync(300, account.Token)).Status);

        disk.Fill();
        var refused = await server.SendCoinsAsync(400, account.Token);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, true), (refused.Status, refused.RetryAfter >= 1));
        // Reading the store still works at this point, as the lines below show, so a health check
        // that only read would miss the full disk.
        using (var health = await server.Http.GetAsync("/healthz"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            Assert.NotNull(health.Headers.RetryAfter);
        }
        // Reads go on, and the refused redeem left nothing behind.
        Assert.Equal("250", await server.Http.GetStringAsync("/settings/MinimumZeltoTokenToRedeemForAllGames.php"));
        var store = server.Services.GetRequiredService<AccountStore>();
        Assert.Equal([300L], (await store.ListRedeemsAsync()).Select(r => r.Credited));

        disk.Free();
        Assert.Equal("ok", await server.Http.GetStringAsync("/healthz"));
        Assert.Equal(HttpStatusCode.OK, (await server.SendCoinsAsync(400, account.Token)).Status);
        Assert.Equal([300L, 400L], (await store.ListRedeemsAsync()).Select(r => r.Credited));
        // 300 + 400 = 700: the refused 400 was not added to the balance either. The lookup takes
        // the address in lower case.
        Assert.Equal(700, (await store.FindByEmailAsync(account.Email.ToLowerInvariant()))!.Coins);
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("Unhandled"));
    }
}
