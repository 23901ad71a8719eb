using Quibrel.Audio;
using Quibrel.Economy;
using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Progress;
using Quibrel.Services;
using Quibrel.Stage;
using Quibrel.Tests.Screens;

namespace Quibrel.Tests.Storage;

/// <summary>
/// A data folder left by the game of 3 January 2027: levels 1 and 2 won with three stars each
/// (recordings of the bot's runs replayed in it), 42 coins bought in the sandbox store on top of
/// the 18 won, the music switched off on the home screen. Renaming the game's types and members
/// must not lose any of it: the stored keys, attribute names and file fields are the player's.
/// </summary>
public sealed class SavedProfileTests : IDisposable
{
    const string PaidReceipt = "c07e5561f70f43318c30e4776cd88cc7";

    readonly TempDir _dir = new();

    public SavedProfileTests()
    {
        Directory.CreateDirectory(_dir.Path);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Storage", "Fixtures", "profile")))
            File.Copy(file, _dir.File(Path.GetFileName(file)));
    }

    public void Dispose() => _dir.Dispose();

    GameFixture OpenProfile()
    {
        var game = new GameFixture(new FilePreferenceStore(_dir.Path));
        Assert.Equal(StoreSource.Current, ((FilePreferenceStore)Prefs.Store).Source);
        // The shipped level table and maps, as the game reads them.
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        return game;
    }

    [Fact]
    public void The_level_table_keeps_every_won_level_its_stars_and_best_score()
    {
        using var game = OpenProfile();
        var storedText = Prefs.GetString("DATA");

        DataLoader.LoadTable();

        var records = DataLoader.DataPlayer;
        Assert.Equal(DataLoader.LevelCount, records.Count);
        Assert.Equal(
            [(1, "meadow_01", true, 3, 59790L), (2, "meadow_02", true, 3, 53990L), (3, "meadow_03", true, 0, 0L), (4, "meadow_04", false, 0, 0L)],
            records.Take(4).Select(p => (p.Level, p.Name, p.UnLocked, p.Stars, p.HighScore)));
        Assert.Equal([1, 2, 3], records.Where(p => p.UnLocked).Select(p => p.Level));
        // Nothing was mended or kept aside, and saving the table again writes the very same text.
        Assert.DoesNotContain(Log.Lines, l => l.Contains("Stored level table", StringComparison.Ordinal));
        Assert.Equal(storedText, Prefs.GetString("DATA"));
        Assert.Equal(storedText, new LevelTableDocument { Maps = records }.ToXml());
    }

    [Fact]
    public void The_level_map_shows_the_stored_stars()
    {
        using var game = OpenProfile();
        DataLoader.LoadTable();

        game.Open(GlobalConsts.SCENE_MAP_SELECT);

        Assert.Equal((3, 59790L, true), (MapScreen.Button(1).map.Stars, MapScreen.Button(1).map.HighScore, MapScreen.Button(1).map.UnLocked));
        Assert.Equal((3, 53990L), (MapScreen.Button(2).map.Stars, MapScreen.Button(2).map.HighScore));
        Assert.False(MapScreen.Button(4).map.UnLocked);
    }

    [Fact]
    public void Coins_best_score_plays_and_settings_read_back()
    {
        using var game = OpenProfile();

        Assert.Equal(102, DataManager.CurrentCoins);
        Assert.Equal(53990, Prefs.GetInt("Best"));
        Assert.Equal(2, Prefs.GetInt("timePlays"));
        Assert.Equal("False", Prefs.GetString("FIRSSSTTIME"));
        Assert.Equal((0, Volumes.Full), (Volumes.MusicLevel, Volumes.SoundLevel));
    }

    [Fact]
    public void The_bought_receipt_stays_paid_and_is_not_paid_again_at_start()
    {
        using var game = OpenProfile();
        Assert.Contains(PaidReceipt, ReceiptPayment.Read(Prefs.Store));

        var services = new DesktopServices(_dir.Path);
        var delivered = new List<Receipt>();
        services.Sandbox.PurchaseCompleted += delivered.Add;
        services.Initialize();

        Assert.Null(services.Sandbox.Ledger.Problem);
        var receipt = Assert.Single(services.Sandbox.Ledger.All);
        Assert.Equal((PaidReceipt, "Package42Coins"), (receipt.Id, receipt.Product));
        Assert.True(services.Sandbox.Ledger.IsFinished(PaidReceipt));
        Assert.Empty(services.Sandbox.Ledger.Open);
        Assert.Empty(delivered);
        Assert.Equal(102, DataManager.CurrentCoins);
    }
}
