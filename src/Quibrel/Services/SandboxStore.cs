
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Services;

/// <summary>
/// The store on the desktop: a sandbox sheet confirms or cancels the named product at the
/// catalogue's price, and no money changes hands. A confirmed purchase is written to the receipt
/// ledger before it is reported; receipts the game has not finished are reported again when the
/// store starts and when purchases are restored.
/// </summary>
public sealed class SandboxStore : IStore
{
    readonly Catalogue _catalogue;
    readonly Func<DateTimeOffset> _now;
    readonly Queue<Action> _events = new();

    public SandboxStore(Catalogue catalogue, ReceiptLedger ledger, Func<DateTimeOffset>? now = null)
    {
        _catalogue = catalogue;
        Ledger = ledger;
        _now = now ?? (() => World.Current.Clock.GetUtcNow());
    }

    public ReceiptLedger Ledger { get; }

    /// <summary>The sheet asking the player now, if any.</summary>
    public StoreSheet? Sheet { get; private set; }

    public event Action<Receipt>? PurchaseCompleted;
    public event Action<string, string>? PurchaseFailed;
    public event Action? RestoreCompleted;

    public string LocalizedPrice(string productName) => _catalogue.Find(productName)?.Price ?? "";

    public void Purchase(string productName)
    {
        var product = _catalogue.Find(productName);
        if (product == null)
        {
            _events.Enqueue(() => PurchaseFailed?.Invoke(productName, "no such product"));
            return;
        }
        if (Sheet != null && GameObject.Alive(Sheet.GameObject)) return;
        Sheet = StoreSheet.Show(product, confirmed =>
        {
            Sheet = null;
            if (confirmed) Confirm(product);
            else _events.Enqueue(() => PurchaseFailed?.Invoke(product.Name, "cancelled"));
        });
    }

    /// <summary>The player pressed Buy: the receipt reaches the disk before anyone is told of it.</summary>
    public void Confirm(Product product)
    {
        var receipt = new Receipt(Guid.NewGuid().ToString("N"), product.Name, _now());
        if (!Ledger.Add(receipt))
        {
            Log.Error($"Purchase of {product.Name} not made: its receipt could not be saved");
            _events.Enqueue(() => PurchaseFailed?.Invoke(product.Name, "the receipt could not be saved"));
            return;
        }
        Log.Info($"Sandbox purchase of {product.Name}, receipt {receipt.Id}");
        _events.Enqueue(() => PurchaseCompleted?.Invoke(receipt));
    }

    public void RestorePurchases()
    {
        DeliverOpenReceipts();
        _events.Enqueue(() => RestoreCompleted?.Invoke());
    }

    /// <summary>Reports again every receipt whose delivery the game has not finished.</summary>
    public void DeliverOpenReceipts()
    {
        foreach (var receipt in Ledger.Open)
        {
            Log.Info($"Unfinished purchase {receipt.Product} ({receipt.Id}) delivered again");
            _events.Enqueue(() =>
            {
                // Two deliveries queued for one receipt (start and restore) must not both reach the game.
                if (!Ledger.IsFinished(receipt.Id)) PurchaseCompleted?.Invoke(receipt);
            });
        }
    }

    public bool Finish(Receipt receipt) => Ledger.Finish(receipt.Id);

    public bool MayDeliverAgain(string receiptId) => Ledger.MayReturnOpen(receiptId);

    public void Tick()
    {
        var n = _events.Count;
        for (var i = 0; i < n; i++) _events.Dequeue()();
    }
}
