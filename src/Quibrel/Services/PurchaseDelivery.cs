using Quibrel.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;

namespace Quibrel.Services;

/// <summary>
/// What the store's answers do: a paid purchase's coins go into the wallet once
/// (<see cref="ReceiptPayment"/>), the shops showing the coins are refreshed and a new payment is
/// celebrated; a purchase not made and a restore are only logged.
/// </summary>
public sealed class PurchaseDelivery
{
    static IStore Store => GameServices.Package.Store;

    public void Listen()
    {
        Store.PurchaseCompleted += OnCompleted;
        Store.PurchaseFailed += OnFailed;
        Store.RestoreCompleted += OnRestored;
    }

    public void StopListening()
    {
        Store.PurchaseCompleted -= OnCompleted;
        Store.PurchaseFailed -= OnFailed;
        Store.RestoreCompleted -= OnRestored;
    }

    void OnCompleted(Receipt receipt)
    {
        var product = GameServices.Catalogue.Find(receipt.Product);
        if (ReceiptPayment.Deliver(receipt, product, Store, Prefs.Store, GameServices.PayCoins) != ReceiptPayment.Outcome.Paid) return;
        NativeAlert.Show("Success", product!.SuccessMessage);
        foreach (var shop in GameServices.ShopRefreshes)
        {
            if (shop.IsRaised()) shop.Refresh();
        }
        if (product.Coins >= 5000) SoundController.Sound?.Bravo3();
        else SoundController.Sound?.Bravo12();
    }

    static void OnFailed(string product, string reason) => Log.Info($"Purchase of {product} not made: {reason}");

    static void OnRestored() => Log.Info("Purchases restored");
}
