/*
 * Checks how the services' settings are read from JSON, where each value that cannot be used falls
 * back to its default on its own. Parse takes the text directly, while Load looks for the settings
 * file in a folder and must cope with a missing or broken one. Defaults are taken from a new
 * ServicesSettings and from Catalogue.Default.
 */
using Quibrel.Services;

namespace Quibrel.Tests.Services;

public sealed class ServicesSettingsTests
{
    [Fact]
    public void The_settings_file_sets_load_times_fill_and_prices()
    {
        var s = ServicesSettings.Parse("""
            { "adLoadSeconds": 0.5, "rewardedSeconds": 5, "interstitialCloseAfter": 1,
              "rewardedFill": "never", "prices": { "Package42Coins": "0,99 €" } }
            """);
        Assert.Equal(0.5f, s.AdLoadSeconds);
        Assert.Equal(5f, s.RewardedSeconds);
        Assert.Equal(1f, s.InterstitialCloseAfter);
        Assert.Equal(AdFill.Never, s.RewardedFill);
        // The JSON does not mention this fill, so it keeps its default although the rewarded one
        // was changed.
        Assert.Equal(AdFill.Always, s.InterstitialFill);
        Assert.Equal("0,99 €", s.Catalogue.Find(Catalogue.Package42Coins)!.Price);
        // Prices are replaced product by product: the 88 coin package keeps its default, and a new
        // price leaves the coin amount alone.
        Assert.Equal("$1.99", s.Catalogue.Find(Catalogue.Package88Coins)!.Price);
        Assert.Equal(42, s.Catalogue.Find(Catalogue.Package42Coins)!.Coins);
    }

    /// <summary>
    /// The rows are a negative number, text for a number, a number far too large, an unknown fill
    /// word, an unknown product beside a price that is not text, and an array where an object
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData("""{ "adLoadSeconds": -1 }""")]
    [InlineData("""{ "adLoadSeconds": "soon" }""")]
    [InlineData("""{ "rewardedSeconds": 1e9 }""")]
    [InlineData("""{ "rewardedFill": "sometimes" }""")]
    [InlineData("""{ "prices": { "Package99Coins": "$1", "Package42Coins": 5 } }""")]
    [InlineData("""{ "prices": [] }""")]
    public void A_value_that_cannot_be_used_keeps_its_default(string json)
    {
        var s = ServicesSettings.Parse(json);
        Assert.Equal(new ServicesSettings().AdLoadSeconds, s.AdLoadSeconds);
        Assert.Equal(new ServicesSettings().RewardedSeconds, s.RewardedSeconds);
        Assert.Equal(AdFill.Always, s.RewardedFill);
        // Comparing the whole product list shows that the unknown package was not added and that
        // the numeric price was not taken.
        Assert.Equal(Catalogue.Default.Products, s.Catalogue.Products);
    }

    [Fact]
    public void A_missing_or_unreadable_file_gives_the_defaults()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quibrel-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The folder is still empty here, which is the missing file case; the next line
            // creates the unreadable one.
            Assert.Equal(new ServicesSettings().AdLoadSeconds, ServicesSettings.Load(dir).AdLoadSeconds);
            File.WriteAllText(Path.Combine(dir, ServicesSettings.FileName), "{ not json");
            Assert.Equal(Catalogue.Default.Products, ServicesSettings.Load(dir).Catalogue.Products);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
