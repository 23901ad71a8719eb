using System.Diagnostics;
using System.Globalization;
using Quibrel.Platform.Storage;
using Quibrel.Services;
using Quibrel.TestHosts;

namespace Quibrel.Tests.Storage;

/// <summary>
/// kill -9 at random moments of a process that saves without pause: every time, what is left on
/// disk opens as one whole generation, and never as an empty profile; and of a process that buys
/// coins without pause, every receipt on disk is paid exactly once after the next start.
/// </summary>
public sealed class KillDuringSaveTests : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    static string Saver => Path.Combine(AppContext.BaseDirectory, "Quibrel.SaveLoop.dll");

    [Fact]
    public void Every_kill_leaves_a_whole_generation_that_opens()
    {
        var random = new Random(10);
        var last = 0;
        for (var round = 0; round < 30; round++)
        {
            var start = new ProcessStartInfo("dotnet", [Saver, _dir.Path]) { RedirectStandardOutput = true, UseShellExecute = false };
            using (var saver = ChildProcesses.Start(start))
            {
                Assert.Equal("saving", saver.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 120));
                saver.Kill(); // SIGKILL: no handler, no finally
                saver.WaitForExit();
            }

            var store = new FilePreferenceStore(_dir.Path);
            Assert.True(store.Source is StoreSource.Current or StoreSource.Backup, $"round {round}: {store.Source}");
            var n = store.GetInt("n");
            Assert.True(n > last, $"round {round}: generation {n} after {last}");
            Assert.Equal((n * 2654435761u).ToString(CultureInfo.InvariantCulture), store.GetString("check"));
            Assert.StartsWith(n.ToString("D8", CultureInfo.InvariantCulture) + "<Map", store.GetString("blob"));
            Assert.EndsWith(n.ToString("D8", CultureInfo.InvariantCulture) + "<Map Level=\"1\"/>\n", store.GetString("blob"));
            last = n;
        }
    }

    [Fact]
    public void Every_kill_during_purchases_leaves_every_receipt_paid_exactly_once()
    {
        var random = new Random(23);
        var bought = 0;
        for (var round = 0; round < 20; round++)
        {
            var start = new ProcessStartInfo("dotnet", [Saver, _dir.Path, "buy"]) { RedirectStandardOutput = true, UseShellExecute = false };
            using (var buyer = ChildProcesses.Start(start))
            {
                Assert.Equal("buying", buyer.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 150));
                buyer.Kill();
                buyer.WaitForExit();
            }

            // The next start, as the game makes it: receipts left open are delivered and paid by the game's rule.
            var prefs = new FilePreferenceStore(_dir.Path);
            var ledger = new ReceiptLedger(_dir.Path);
            var store = new SandboxStore(Catalogue.Default, ledger);
            store.PurchaseCompleted += receipt => ReceiptPayment.Deliver(receipt, Catalogue.Default.Find(receipt.Product), store, prefs, coins =>
            {
                prefs.SetInt("CoinInGame", prefs.GetInt("CoinInGame") + coins);
                return true;
            });
            store.DeliverOpenReceipts();
            store.Tick();

            Assert.Null(ledger.Problem);
            Assert.Empty(ledger.Open);
            Assert.True(ledger.All.Count > bought, $"round {round}: {ledger.All.Count} receipts after {bought}");
            Assert.Equal(42 * ledger.All.Count, prefs.GetInt("CoinInGame"));
            Assert.Subset(ledger.All.Select(r => r.Id).ToHashSet(), ReceiptPayment.Read(prefs));
            bought = ledger.All.Count;
        }
    }
}
