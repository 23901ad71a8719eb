/*
 * Builds the coin shop panel in code and wires it to the given Menu. Build lays out the title,
 * balance, package rows, advertisement button and close button, with every button calling a method
 * of that Menu. It also stores the balance text, advertisement button, panel root and animator in
 * the Menu's fields, so the Menu can reach them later. The panel is returned inactive.
 */
using System.Globalization;
using System.Numerics;
using Quibrel.Platform;
using Quibrel.Services;
using Quibrel.Shell;

namespace Quibrel.Level;

/// <summary>The in-level coin shop: the balance, the five coin packages through the store, and coins for a rewarded advertisement.</summary>
public static class InLevelShop
{
    public static GameObject Build(Menu menu)
    {
        var (root, body) = UiKit.Modal("ShopPanel", 450, new Vector2(480f, 760f), 0.72f);
        UiKit.Text(body, "Title", "COIN SHOP", new Vector2(0.5f, 0f), new Vector2(0f, 58f), new Vector2(400f, 56f), 44f, UiKit.Gold);
        var balance = UiKit.Image(body, "Balance", GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(0f, 118f), new Vector2(220f, 52f), new Rgba(1f, 1f, 1f, 0.16f), 18f);
        UiKit.Image(balance.GameObject, "Coin", GameArt.IconCoin, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(38f, 38f));
        menu._coinShop = UiKit.Text(balance.GameObject, "CoinShop", "0", new Vector2(0.5f, 0.5f), new Vector2(16f, -1f), new Vector2(150f, 40f), 30f, UiKit.Gold);

        (string Product, Action Buy)[] packages =
        [
            (Catalogue.Package42Coins, menu.IAPBuy142Coins),
            (Catalogue.Package88Coins, menu.IAPBuy288Coins),
            (Catalogue.Package276Coins, menu.IAPBuy3276Coins),
            (Catalogue.Package650Coins, menu.IAPBuy4650Coins),
            (Catalogue.Package5000Coins, menu.IAPBuy55000Coins),
        ];
        for (var i = 0; i < packages.Length; i++)
        {
            var (name, buy) = packages[i];
            // Each package name above must be in the catalogue: the product's coin count, read
            // below, has no fallback.
            var product = AllServicesControls.Catalogue.Find(name)!;
            // The store's localized price wins when it is a non-empty string; with no services
            // instance, or a null or empty answer, the catalogue's own price is shown.
            var price = AllServicesControls.Instance?.GetLocalizedPriceIAP(name) is { Length: > 0 } shown ? shown : product.Price;
            // Rows 72 high at a step of 82 leave gaps of 10, at 196, 278, 360, 442 and 524. A
            // sixth would land at 606, on top of the advertisement button at 760 - 150 = 610.
            var y = 196f + i * 82f;
            var row = UiKit.Image(body, "Package" + product.Coins.ToString(CultureInfo.InvariantCulture), GameArt.Panel, new Vector2(0.5f, 0f),
                new Vector2(0f, y), new Vector2(420f, 72f), new Rgba(1f, 1f, 1f, 0.12f), 20f);
            // The coin grows with the package, from 44 for the first row to 56 for the fifth.
            UiKit.Image(row.GameObject, "Coin", GameArt.IconCoin, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(44f + 3f * i, 44f + 3f * i));
            UiKit.Text(row.GameObject, "Coins", product.Coins.ToString("n0", CultureInfo.InvariantCulture) + " coins", new Vector2(0f, 0.5f),
                new Vector2(170f, -1f), new Vector2(200f, 40f), 28f, UiKit.Cream, TextAlign.Left);
            UiKit.Button(row.GameObject, "Buy", price, new Vector2(1f, 0.5f), new Vector2(-74f, 0f), new Vector2(132f, 56f), buy, Rgba.Hex(0x7BE08A), 24f);
        }
        menu.AdsBtn = UiKit.Button(body, "VideoAds", "WATCH AD  +" + Menu.AdReward.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 1f),
            new Vector2(0f, -150f), new Vector2(320f, 76f), menu.ClickedVideoAds, Rgba.Hex(0xB8E4FF), 30f);
        UiKit.Button(body, "CloseShop", "CLOSE", new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(220f, 70f), menu.ClickedCloseShop, Rgba.Hex(0xFFB0B0));

        var animator = root.AddComponent<Animator>();
        animator.Controller = new PanelPopIn();
        menu.ShopPanel = root;
        menu._shopAnimator = animator;
        root.SetActive(false);
        return root;
    }
}
