using Quibrel.Audio;

namespace Quibrel.Services;

/// <summary>
/// The five coin package buttons of a shop, in shop order (named by their place and coins): each
/// clicks, marks the purchase as started by its shop (so that the purchase's end refreshes that
/// shop's balances), and asks the store for its package.
/// </summary>
public sealed class PackageButtons(Action markStarted)
{
    public void IAPBuy142Coins() => Start(s => s.Purchase_Product_IAP42Coins());
    public void IAPBuy288Coins() => Start(s => s.Purchase_Product_IAP88Coins());
    public void IAPBuy3276Coins() => Start(s => s.Purchase_Product_IAP276Coins());
    public void IAPBuy4650Coins() => Start(s => s.Purchase_Product_IAP650Coins());
    public void IAPBuy55000Coins() => Start(s => s.Purchase_Product_IAP5000Coins());

    /// <summary>The five handlers in shop order, for the shop's rows.</summary>
    public Action[] InShopOrder => [IAPBuy142Coins, IAPBuy288Coins, IAPBuy3276Coins, IAPBuy4650Coins, IAPBuy55000Coins];

    void Start(Action<GameServices> purchase)
    {
        SoundController.Sound?.ClickSound();
        markStarted();
        if (GameServices.Instance is { } services) purchase(services);
    }
}
