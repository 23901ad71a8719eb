/*
 * Builds the coin shop panel in code and hands back the parts a screen needs later. Build is the
 * play scene's way in: it passes the menu's purchase, advert and close handlers to CoinShop, then
 * stores the returned parts on the menu. CoinShop depends on no menu, so another screen can supply
 * its own handlers and keep the Shop record itself.
 */
using System.Globalization;
using System.Numerics;
using Quibrel.Art;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Ui;

namespace Quibrel.Level;

/// <summary>The coin shop, in a level and on the home screen: the balance, the five coin packages through the store, and coins for a rewarded advertisement.</summary>
public static class InLevelShop
{
    public static GameObject Build(Menu menu)
    {
        var shop = CoinShop("ShopPanel", menu.Packages.InShopOrder,
            Menu.AdReward, menu.ClickedVideoAds, menu.ClickedCloseShop);
        menu._coinShop = shop.Balance;
        menu.AdsBtn = shop.AdsButton;
        // The menu's start sequence checks whether this panel is active: if the shop is open when
        // the clock is due to start, the start is held over.
        menu.ShopPanel = shop.Root;
        menu._shopAnimator = shop.Animator;
        return shop.Root;
    }

    /// <summary>The parts of a coin shop a screen keeps.</summary>
    public sealed record Shop(GameObject Root, UIText Balance, UIButton AdsButton, Animator Animator);

    /// <summary>
    /// A coin shop, hidden: the balance, one row for each of the five packages (with the price the
    /// store names) bought through <paramref name="buys"/>, coins for an advertisement and Close.
    /// </summary>
    public static Shop CoinShop(string name, Action[] buys, int adReward, Action watchAd, Action close)
    {
        var (root, body) = UiKit.Modal(name, 450, new Vector2(480f, 760f), 0.72f);
        UiKit.Text(body, "Title", "COIN SHOP", new Vector2(0.5f, 0f), new Vector2(0f, 58f), new Vector2(400f, 56f), 44f, UiKit.Gold);
        var balance = UiKit.Image(body, "Balance", GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(0f, 118f), new Vector2(220f, 52f), new Rgba(1f, 1f, 1f, 0.16f), 18f);
        UiKit.Image(balance.GameObject, "Coin", GameArt.IconCoin, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(38f, 38f));
        var coinText = UiKit.Text(balance.GameObject, "CoinShop", "0", new Vector2(0.5f, 0.5f), new Vector2(16f, -1f), new Vector2(150f, 40f), 30f, UiKit.Gold);

        // The order here must match the caller's buys array, because row i shows packages[i] but
        // its button runs buys[i]. That array needs at least as many entries as this one.
        string[] packages = [Catalogue.Package42Coins, Catalogue.Package88Coins, Catalogue.Package276Coins, Catalogue.Package650Coins, Catalogue.Package5000Coins];
        for (var i = 0; i < packages.Length; i++)
        {
            var product = GameServices.Catalogue.Find(packages[i])!;
            // A null or empty store price, or no service instance at all, falls back to the
            // catalogue's own price, so the button still has a label.
            var price = GameServices.Instance?.GetLocalizedPriceIAP(packages[i]) is { Length: > 0 } shown ? shown : product.Price;
            // Offsets run down from the top edge: the rows centre on 196, 278, 360, 442 and 524,
            // with 10 units between 72-high rows. A sixth would land on 606, over the advert
            // button centred at 760 - 150 = 610.
            var y = 196f + i * 82f;
            var row = UiKit.Image(body, "Package" + product.Coins.ToString(CultureInfo.InvariantCulture), GameArt.Panel, new Vector2(0.5f, 0f),
                new Vector2(0f, y), new Vector2(420f, 72f), new Rgba(1f, 1f, 1f, 0.12f), 20f);
            // The coin grows with the package, from 44 units in the first row to 56 in the fifth.
            UiKit.Image(row.GameObject, "Coin", GameArt.IconCoin, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(44f + 3f * i, 44f + 3f * i));
            UiKit.Text(row.GameObject, "Coins", product.Coins.ToString("n0", CultureInfo.InvariantCulture) + " coins", new Vector2(0f, 0.5f),
                new Vector2(170f, -1f), new Vector2(200f, 40f), 28f, UiKit.Cream, TextAlign.Left);
            UiKit.Button(row.GameObject, "Buy", price, new Vector2(1f, 0.5f), new Vector2(-74f, 0f), new Vector2(132f, 56f), buys[i], Rgba.Hex(0x7BE08A), 24f);
        }
        var ads = UiKit.Button(body, "VideoAds", "WATCH AD  +" + adReward.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 1f),
            new Vector2(0f, -150f), new Vector2(320f, 76f), watchAd, Rgba.Hex(0xB8E4FF), 30f);
        UiKit.Button(body, "CloseShop", "CLOSE", new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(220f, 70f), close, Rgba.Hex(0xFFB0B0));

        var animator = root.AddComponent<Animator>();
        animator.Controller = new PanelPopIn();
        // Hidden only once fully built; whoever opens the shop must activate the root.
        root.SetActive(false);
        return new Shop(root, coinText, ads, animator);
    }
}
