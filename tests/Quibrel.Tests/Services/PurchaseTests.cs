/*
 * Checks what a store purchase does to the wallet, the alerts, the shop's coin text and the sound.
 * Level starts a level with a FakeServices behind GameServices, and the tests then act for the
 * store through Confirm or Fail, or press the shop's buttons and read which products were asked
 * for. The wallet, the alerts and Menu.buyIAP are reached through statics, so the game fixture is
 * disposed at the end of each test.
 */
using Quibrel.Audio;
using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Services;
using Quibrel.Tests.Level;

namespace Quibrel.Tests.Services;

public sealed class PurchaseTests
{
    /// <summary>
    /// The fake is handed over before the level loads, and one frame then runs before a test acts
    /// on it.
    /// </summary>
    static (GameFixture Game, FakeServices Fake) Level()
    {
        var fake = new FakeServices();
        var game = PlayHud.Start(beforeLoad: () => GameServices.Package = fake);
        game.Host.Step();
        return (game, fake);
    }

    [Theory]
    [InlineData(Catalogue.Package42Coins, 42, nameof(SoundController.Bravo12))]
    [InlineData(Catalogue.Package88Coins, 88, nameof(SoundController.Bravo12))]
    [InlineData(Catalogue.Package276Coins, 276, nameof(SoundController.Bravo12))]
    [InlineData(Catalogue.Package650Coins, 650, nameof(SoundController.Bravo12))]
    [InlineData(Catalogue.Package5000Coins, 5000, nameof(SoundController.Bravo3))]
    public void A_completed_purchase_adds_its_coins_confirms_and_plays_its_sound(string product, int coins, string sound)
    {
        var (game, fake) = Level();
        using var _ = game;
        var menu = PlayHud.Menu;
        menu.ClickedShop();
        Assert.Equal(1, Menu.buyIAP);
        fake.FakeStore.Confirm(product);

        Assert.Equal(coins, DataManager.Instance!.Coins);
        Assert.Contains($"Success: You've successfully purchased {coins} coins", Alerts.Shown());
        // The n0 format groups thousands, so the 5000 row must read 5,000 while 42 stays 42.
        Assert.Equal(coins.ToString("n0", System.Globalization.CultureInfo.InvariantCulture), menu._coinShop!.Text);
        Assert.Equal(0, Menu.buyIAP); // the refresh lowers it
        // The row's sound name only picks an index, 20 for Bravo3 and 19 otherwise, so reordering
        // SoundClips breaks this check.
        var clip = sound == nameof(SoundController.Bravo3) ? SoundController.Sound!.SoundClips[20].Name : SoundController.Sound!.SoundClips[19].Name;
        Assert.Equal(clip, game.Host.Audio.Played[^1].Clip);
        Assert.Single(fake.FakeStore.Finished);
    }

    [Theory]
    [InlineData("Package99Coins")]
    [InlineData("")]
    public void A_purchase_of_a_product_outside_the_catalogue_adds_nothing_and_shows_nothing(string product)
    {
        var (game, fake) = Level();
        using var _ = game;
        fake.FakeStore.Confirm(product);
        Assert.Equal(0, DataManager.Instance!.Coins);
        Assert.False(Alerts.Any("Success"));
    }

    [Fact]
    public void A_failed_or_cancelled_purchase_changes_nothing()
    {
        var (game, fake) = Level();
        using var _ = game;
        fake.FakeStore.Fail(Catalogue.Package42Coins, "cancelled");
        Assert.Equal(0, DataManager.Instance!.Coins);
        Assert.False(Alerts.Any("Success"));
    }

    [Fact]
    public void The_shop_buttons_ask_the_store_for_the_five_packages_in_order()
    {
        var (game, fake) = Level();
        using var _ = game;
        var menu = PlayHud.Menu;
        menu.Packages.IAPBuy142Coins();
        menu.Packages.IAPBuy288Coins();
        menu.Packages.IAPBuy3276Coins();
        menu.Packages.IAPBuy4650Coins();
        menu.Packages.IAPBuy55000Coins();
        Assert.Equal(Catalogue.Default.Products.Select(p => p.Name), fake.FakeStore.Asked);
        // Five requests leave 1 and not 5: buyIAP is a flag, and it stays up because no purchase
        // was confirmed.
        Assert.Equal(1, Menu.buyIAP);
    }
}
