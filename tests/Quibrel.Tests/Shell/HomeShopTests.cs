using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Shell;
using Quibrel.Stage;
using Quibrel.Tests.Services;

namespace Quibrel.Tests.Shell;

/// <summary>The home screen's shop (packages through the sandbox store sheet, coins for an advertisement) and its links.</summary>
public sealed class HomeShopTests
{
    static GameFixture Home(IMobileServices services)
    {
        var game = new GameFixture();
        GameServices.Package = services;
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step(3);
        return game;
    }

    static UIButton Button(GameObject root, params string[] path) =>
        path.Aggregate(root, (go, name) => go.FindChild(name)!).GetComponent<UIButton>()!;

    [Theory]
    [InlineData("Package42", 42)]
    [InlineData("Package88", 88)]
    [InlineData("Package276", 276)]
    [InlineData("Package650", 650)]
    [InlineData("Package5000", 5000)]
    public void Each_package_of_the_home_shop_is_bought_through_the_store_sheet_and_pays_once(string row, int coins)
    {
        using var game = Home(new DesktopServices(null, new ServicesSettings()));
        var home = HomePopup.Instance!;
        home.ClickedShop();
        home.ClickedShop();
        game.Host.RunSeconds(0.2f);
        Assert.True(home.ShopOpen);
        Assert.Equal(1, HomePopup.buyIAP);

        Button(home._popupShop!, "Panel", row, "Buy").Click();
        game.Host.Step();
        var sheet = Engine.FindFirst<StoreSheet>()!;
        Assert.Contains(coins.ToString("n0", System.Globalization.CultureInfo.InvariantCulture), sheet.ProductText!.PlainText);
        sheet.Answer(true);
        game.Host.RunSeconds(0.5f);

        Assert.Equal(coins, DataManager.Instance!.Coins);
        Assert.Equal(coins.ToString("n0", System.Globalization.CultureInfo.InvariantCulture), home._coinTxtShop!.Text);
        NativeAlert.Current?.Answer(NativeAlert.No);
        game.Host.RunSeconds(1f);
        Assert.Equal(coins, DataManager.Instance!.Coins);
        Assert.True(home.ShopOpen);

        home.ClickedCloseShop();
        Assert.False(home.ShopOpen);
        Assert.Equal(0, HomePopup.buyIAP);
    }

    [Fact]
    public void A_watched_advertisement_pays_five_coins_with_a_toast_and_a_skipped_one_nothing()
    {
        var fake = new FakeServices();
        using var game = Home(fake);
        var home = HomePopup.Instance!;
        fake.FakeAds.Ready.Add(AdKind.Rewarded);
        game.Host.RunSeconds(2.1f);
        Assert.True(home.AdsBtnMain!.GameObject.ActiveSelf);

        home.ClickedVideoAds();
        fake.FakeAds.Skip();
        Assert.Equal(0, DataManager.Instance!.Coins);

        fake.FakeAds.Ready.Add(AdKind.Rewarded);
        home.ClickedVideoAds();
        fake.FakeAds.Complete();
        game.Host.Step();
        Assert.Equal(HomePopup.AdReward, DataManager.Instance!.Coins);
        Assert.Equal("5", home._coinTxtMain!.Text);
        Assert.Contains(Log.Lines, l => l.Contains("Toast: You just received  5 coins"));

        fake.FakeAds.Ready.Clear();
        game.Host.RunSeconds(2.1f);
        Assert.False(home.AdsBtnMain!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(120, 120)]
    [InlineData(0, 0)]
    [InlineData(null, 0)]
    public void An_older_coin_balance_is_taken_over_once(int? older, int coins)
    {
        var store = new Quibrel.Platform.Storage.MemoryPreferenceStore();
        if (older is { } gems) store.SetInt(PrefKeys.OlderCoins, gems);
        using var game = new GameFixture(store);
        GameServices.Package = new FakeServices();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step(3);
        Assert.Equal(coins, DataManager.Instance!.Coins);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.OlderCoinsImported));

        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step(3);
        Assert.Equal(coins, DataManager.Instance!.Coins);
        Assert.Equal(older ?? 0, Prefs.GetInt(PrefKeys.OlderCoins));
    }

    [Theory]
    [InlineData("https://quibrel.invalid/store", true)]
    [InlineData("https://example.org/a?b=c&d=e", true)]
    [InlineData("http://quibrel.invalid/store", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://user:secret@example.org/", false)]
    [InlineData("https://example.org/; rm -rf ~", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_https_addresses_are_handed_to_the_browser(string url, bool opened)
    {
        var before = Engine.Shell;
        var shell = new HeadlessShell { BrowserOpens = true };
        Engine.Shell = shell;
        try
        {
            Assert.Equal(opened, SystemBrowser.Open(url));
            Assert.Equal(opened ? [new Uri(url).AbsoluteUri] : [], shell.Opened);
        }
        finally
        {
            Engine.Shell = before;
        }
    }

    [Fact]
    public void A_link_in_the_services_file_that_is_not_https_keeps_the_default()
    {
        var settings = ServicesSettings.Parse("""{"storePage": "http://plain.example/", "chatChannel": "https://chat.example/room"}""");
        Assert.Equal(new ServicesSettings().StorePage, settings.StorePage);
        Assert.Equal("https://chat.example/room", settings.ChatChannel);
    }
}
