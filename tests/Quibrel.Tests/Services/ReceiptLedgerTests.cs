/*
 * Runs the sandbox store on a temporary folder and checks that the coins of a receipt reach the
 * wallet once. Confirm adds an open receipt to the ReceiptLedger; within the next frames the coins
 * are paid, the id is noted under PrefKeys.PaidReceipts and the receipt is finished. A crash is
 * played by writing the ledger or the preferences directly and then starting a game, because Run
 * and Start work from whatever the folder holds. A new ReceiptLedger on the same folder shows what
 * is on disk, as opposed to what a running game has in memory.
 */
using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Services;
using Quibrel.Tests.Level;
using Quibrel.Tests.Storage;

namespace Quibrel.Tests.Services;

/// <summary>The sandbox store over a real data folder: purchases paid exactly once, whatever a crash interrupts.</summary>
public sealed class ReceiptLedgerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and finds
    /// no receipts from another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-receipts-" + Guid.NewGuid().ToString("N"));

    public ReceiptLedgerTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Prefs.Store.Save(); // a save still on its way to the folder finishes before the folder goes
        // A file still held open makes the delete throw an IOException; the folder then stays in
        // the temp directory and the test does not fail for it.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A run of the game on the data folder: the home screen, its services started; returns the package.</summary>
    DesktopServices Start(GameFixture game, string? dir = null)
    {
        // The package has to be in place before the first run starts the services. The three
        // frames after it are enough for receipts left open by an earlier run to be paid, which
        // the crash tests rely on.
        var services = new DesktopServices(dir ?? _dir, new ServicesSettings());
        GameServices.Package = services;
        EndPanel.RunFirstRun();
        game.Host.Step(3);
        return services;
    }

    /// <summary>
    /// The preferences are read from the folder anew on each call, so a second Run in one test
    /// stands for the next launch of the game.
    /// </summary>
    GameFixture Run() => new(new FilePreferenceStore(_dir));

    static Receipt Receipt42(string id) => new(id, Catalogue.Package42Coins, DateTimeOffset.UtcNow);

    /// <summary>Buy pressed on the sheet of the 42-coin package; returns its receipt's id.</summary>
    static string Buy42(GameFixture game, DesktopServices services)
    {
        // Confirm is called directly, without opening the sheet. Two frames let the payment
        // finish, and since the ledger appends, the last receipt in All is the one just bought.
        services.Sandbox.Confirm(Catalogue.Default.Find(Catalogue.Package42Coins)!);
        game.Host.Step(2);
        return services.Sandbox.Ledger.All[^1].Id;
    }

    [Fact]
    public void Buying_on_the_store_sheet_writes_the_receipt_pays_once_and_finishes_it()
    {
        using var game = Run();
        var services = Start(game);
        GameServices.Instance!.Purchase_Product_IAP88Coins();
        var sheet = services.Sandbox.Sheet!;
        game.Host.Step(20); // the sheet slides up
        Assert.Equal("88 coins", sheet.ProductText!.Text);
        Assert.Equal("$1.99", sheet.PriceText!.Text);
        Assert.True(game.Host.Click(sheet.BuyButton!));
        game.Host.Step(2);

        Assert.Equal(88, DataManager.Instance!.Coins);
        Assert.Contains("Success: You've successfully purchased 88 coins", Alerts.Shown());
        // Read back through a new ledger, so the receipt is known to be both written and finished
        // on disk.
        var ledger = new ReceiptLedger(_dir);
        Assert.Single(ledger.All);
        Assert.Empty(ledger.Open);
        Prefs.Store.Save(); // nothing still on its way while a second reader opens the folder
        Assert.Equal(88, new FilePreferenceStore(_dir).GetInt("CoinInGame"));
    }

    [Fact]
    public void Cancel_on_the_store_sheet_writes_nothing_and_pays_nothing()
    {
        using var game = Run();
        var services = Start(game);
        GameServices.Instance!.Purchase_Product_IAP42Coins();
        game.Host.Step(20);
        Assert.True(game.Host.Click(services.Sandbox.Sheet!.CancelButton!));
        game.Host.Step(2);
        Assert.Equal(0, DataManager.Instance!.Coins);
        Assert.Empty(new ReceiptLedger(_dir).All);
        Assert.False(Alerts.Any("Success"));
    }

    [Fact]
    public void A_crash_between_the_receipt_and_the_coins_pays_the_coins_at_the_next_start_and_never_again()
    {
        Assert.True(new ReceiptLedger(_dir).Add(Receipt42("r1"))); // the process ends here

        using (var game = Run())
        {
            Start(game);
            Assert.Equal(42, DataManager.Instance!.Coins);
            Assert.Contains("Success: You've successfully purchased 42 coins", Alerts.Shown());
            // Brings the 42 coins and the paid id to disk, where the second run below starts from
            // them.
            Prefs.Save();
        }
        Assert.Empty(new ReceiptLedger(_dir).Open);

        using (var game = Run())
        {
            Start(game);
            // The start has already had its chance to deliver; an explicit restore is the second
            // way a finished receipt could come back. The wallet must stay at 42 and not reach 84.
            GameServices.Instance!.RestorePurchases();
            game.Host.Step(3);
            Assert.Equal(42, DataManager.Instance!.Coins);
        }
    }

    [Fact]
    public void A_crash_after_the_coins_were_saved_but_before_the_receipt_was_finished_pays_nothing_twice()
    {
        Assert.True(new ReceiptLedger(_dir).Add(Receipt42("r1")));
        var prefs = new FilePreferenceStore(_dir);
        prefs.SetInt("CoinInGame", 42);
        prefs.SetString(PrefKeys.PaidReceipts, "r1");
        prefs.Save(); // coins and the paid receipt reached the disk together; the process ends here

        using var game = Run();
        Start(game);
        Assert.Equal(42, DataManager.Instance!.Coins);
        // The id is already among the paid ones, so the start only finishes the receipt: no coins
        // are added and the player is told of no purchase.
        Assert.False(Alerts.Any("Success"));
        Assert.Empty(new ReceiptLedger(_dir).Open);
        // Still remembered: the ledger's previous copy holds the receipt open.
        Assert.Equal("r1", Prefs.GetString(PrefKeys.PaidReceipts));
    }

    [Fact]
    public void A_paid_receipt_is_remembered_until_no_copy_of_the_ledger_can_hold_it_open()
    {
        using var game = Run();
        var services = Start(game);
        var first = Buy42(game, services);
        Assert.Contains(first, ReceiptPayment.Read(Prefs.Store)); // the previous copy holds it open
        // A purchase writes the ledger twice, once to add the receipt and once to finish it. After
        // those two writes the previous copy is the state in between, with the second receipt open
        // and the first already finished, so the first id can be forgotten.
        var second = Buy42(game, services);
        // Both copies now hold the first finished; the second is open in the previous copy.
        Assert.Equal([second], ReceiptPayment.Read(Prefs.Store));
        Assert.Equal(84, DataManager.Instance!.Coins);
    }

    /// <summary>
    /// The previous copy still holds the receipt open, since finishing it was the last write to the
    /// ledger. Falling back to that copy therefore brings a paid receipt back as open, and only the
    /// ids remembered in the preferences keep the wallet at 42.
    /// </summary>
    [Theory]
    [InlineData("cut")]
    [InlineData("random bytes")]
    [InlineData("wrong type")]
    [InlineData("100 MB")]
    public void A_damaged_ledger_falls_back_to_its_previous_copy_and_pays_nothing_twice(string damage)
    {
        using (var game = Run())
        {
            Buy42(game, Start(game));
            Assert.Equal(42, DataManager.Instance!.Coins);
            Prefs.Save();
        }
        var ledger = Path.Combine(_dir, ReceiptLedger.FileName);
        var bytes = File.ReadAllBytes(ledger);
        switch (damage)
        {
            case "cut": File.WriteAllBytes(ledger, bytes[..(bytes.Length / 2)]); break;
            // The formula gives 0, 151, 51, 202 and so on: bytes that are no ledger, yet the same
            // on every run, so a failure can be repeated.
            case "random bytes": File.WriteAllBytes(ledger, Enumerable.Range(0, 400).Select(i => (byte)(i * 151 % 251)).ToArray()); break;
            // This one is well-formed JSON, but receipts is an object where the ledger keeps an
            // array, so the parser alone does not reject it.
            case "wrong type": File.WriteAllText(ledger, "{\"version\":1,\"receipts\":{\"r\":1}}"); break;
            case "100 MB":
                // Grows the file to 104,857,600 bytes without the test having to write them out.
                using (var big = File.Create(ledger)) big.SetLength(100L << 20);
                break;
        }

        // The first start meets the damage; the second checks that what the first left on disk
        // neither pays again nor opens the receipt again.
        for (var start = 0; start < 2; start++)
        {
            using var game = Run();
            Start(game);
            game.Host.RunSeconds(1.2f); // the home screen starts the services after a second
            Assert.Equal(42, DataManager.Instance!.Coins);
            Assert.False(Alerts.Any("Success"));
            if (start == 0) Assert.Contains(Alerts.Shown(), a => a.StartsWith("Alert: The file of the purchase ledger was damaged", StringComparison.Ordinal));
            Assert.Empty(new ReceiptLedger(_dir).Open);
            Prefs.Save();
        }
    }

    /// <summary>
    /// Two endings of the same full disk. With true, the coins are saved once there is room, so the
    /// next start finds 42 and announces nothing. With false, they were only in memory and are
    /// lost, so the next start pays the open receipt and shows the success alert. Both must end at
    /// 42 with no receipt open.
    /// </summary>
    [SmallDiskTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_disk_during_a_purchase_leaves_the_receipt_open_and_pays_it_once_after_space_returns(bool savedOnceSpaceReturned)
    {
        using var disk = new SmallDisk(2048);
        using (var game = new GameFixture(new FilePreferenceStore(disk.Path)))
        {
            game.ExpectError("could not write");
            game.ExpectError("cannot be saved");
            game.ExpectError("is not on disk; the receipt stays open");
            var services = Start(game, disk.Path);
            Quibrel.Progress.DataLoader.LoadTable(); // the level table joins the wallet's file, as on a first run
            Prefs.Save();
            var size = new FileInfo(disk.File(FilePreferenceStore.FileName)).Length;
            // Guards the premise of the test: the file is over 12,288 bytes and only 8,192 will be
            // left free, so the wallet cannot be written while a small receipt still can.
            Assert.True(size > 12 << 10, $"the wallet's file ({size} bytes) outgrows the space left");
            disk.Fill(leaveBytes: 8 << 10); // room for the receipt, not for the wallet

            Buy42(game, services);
            // Finishing the receipt has to wait for the wallet to be on disk. If it were finished
            // now and the game ended, the coins would be gone with nothing left to pay them from.
            Assert.Single(new ReceiptLedger(disk.Path).Open);
            Assert.Equal(42, DataManager.Instance!.Coins); // the player has them meanwhile
            ((FilePreferenceStore)Prefs.Store).WaitForBackgroundWrite(); // the purchase's own save fails on the full disk
            disk.Free();
            if (savedOnceSpaceReturned) Prefs.Save(); // else the game ends without another save (kill -9)
        }

        using (var game = new GameFixture(new FilePreferenceStore(disk.Path)))
        {
            // The small disk's folder is passed on, since the ledger has to be read from there and
            // not from _dir.
            Start(game, disk.Path);
            Assert.Equal(42, DataManager.Instance!.Coins);
            Assert.Empty(new ReceiptLedger(disk.Path).Open);
            Assert.Equal(savedOnceSpaceReturned, !Alerts.Any("Success"));
            Prefs.Save();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // an older purchase, long finished, is in the ledger too
    public void Receipts_delivered_twice_before_a_frame_are_paid_once(bool olderFinished)
    {
        var ledger = new ReceiptLedger(_dir);
        // Adding and finishing r0 leaves a receipt that must pay nothing here; counting it would
        // bring the wallet to 84.
        if (olderFinished) Assert.True(ledger.Add(Receipt42("r0")) && ledger.Finish("r0"));
        Assert.True(ledger.Add(Receipt42("r1")));
        using var game = Run();
        var services = new DesktopServices(_dir, new ServicesSettings());
        GameServices.Package = services;
        // Called before the home screen has started the services, so r1 is delivered twice before
        // a frame handles either delivery. The second has to be recognised by its id, or the
        // wallet would hold 84.
        services.Sandbox.RestorePurchases(); // queued beside the start's own delivery
        EndPanel.RunFirstRun();
        game.Host.Step(3);
        Assert.Equal(42, DataManager.Instance!.Coins);
    }

    [Fact]
    public void Two_purchases_in_a_row_pay_each_once_and_a_later_start_pays_nothing_more()
    {
        using (var game = Run())
        {
            var services = Start(game);
            services.Sandbox.Confirm(Catalogue.Default.Find(Catalogue.Package42Coins)!);
            // Both are confirmed before a frame runs, so two open receipts wait together. They are
            // for the same product but are separate purchases, and must give 2 x 42 = 84 and not
            // be taken for one delivered twice.
            services.Sandbox.Confirm(Catalogue.Default.Find(Catalogue.Package42Coins)!);
            game.Host.Step(2);
            Assert.Equal(84, DataManager.Instance!.Coins);
            Prefs.Save();
        }
        Assert.Empty(new ReceiptLedger(_dir).Open);
        using (var again = Run())
        {
            Start(again);
            Assert.Equal(84, DataManager.Instance!.Coins);
        }
    }

    [Theory]
    [InlineData(new[] { "r1", "r2" }, "r2", new[] { "r1" })]
    [InlineData(new[] { "r1", "r2", "r3" }, "r3", new[] { "r1", "r2" })]
    [InlineData(new[] { "r1", "r2", "r3" }, "r2", new[] { "r1", "r3" })]
    [InlineData(new[] { "r1", "r2" }, "r1", new[] { "r2" })]
    [InlineData(new[] { "r1" }, "r9", new[] { "r1" })]   // a receipt the ledger never held finishes nothing
    public void Finishing_a_receipt_closes_that_one_only(string[] open, string finished, string[] left)
    {
        var ledger = new ReceiptLedger(_dir);
        foreach (var id in open) Assert.True(ledger.Add(Receipt42(id)));
        // True is expected even for r9, which is not in the ledger: having nothing to finish is
        // not a failure. A write that fails is what returns false, as the next test shows.
        Assert.True(ledger.Finish(finished));
        Assert.Equal(left, ledger.Open.Select(r => r.Id));
        // Compared as a sequence in memory and again from disk, so the receipts still open must
        // also keep the order they were added in.
        Assert.Equal(left, new ReceiptLedger(_dir).Open.Select(r => r.Id));
        // For the r9 row this expects false, so an id the ledger never held does not count as
        // finished.
        Assert.Equal(open.Contains(finished), ledger.IsFinished(finished));
        Assert.All(left, id => Assert.False(ledger.IsFinished(id)));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_ledger_as_it_was_in_memory_and_on_disk()
    {
        var ledger = new ReceiptLedger(_dir);
        Assert.True(ledger.Add(Receipt42("r1")));
        var blocker = Path.Combine(_dir, ReceiptLedger.FileName + ".tmp");
        Directory.CreateDirectory(blocker); // the durable write cannot make its temporary file
        // Both calls have to undo their change in memory when the write fails. Otherwise r2, or r1
        // as finished, would reach the disk with the next write that works, and a purchase that
        // was refused would be paid or an unpaid one closed.
        Assert.False(ledger.Add(Receipt42("r2")));
        Assert.False(ledger.Finish("r1"));
        Assert.Equal(["r1"], ledger.Open.Select(r => r.Id));
        Assert.False(ledger.IsFinished("r1"));
        Directory.Delete(blocker);

        // The next write that works records only what was really paid for.
        Assert.True(ledger.Add(Receipt42("r3")));
        Assert.Equal(["r1", "r3"], new ReceiptLedger(_dir).Open.Select(r => r.Id));
        Assert.Equal(["r1", "r3"], ledger.All.Select(r => r.Id));
    }

    /// <summary>
    /// The second and fourth rows are complete JSON with one bad value, a time of yesterday and a
    /// score of -5. Here a single bad value makes the whole file count as damaged, unlike in the
    /// reminder book, which skips the entry and keeps the rest.
    /// </summary>
    [Theory]
    [InlineData(ReceiptLedger.FileName, "{\"version\":1,\"receipts\":[{\"id\":\"r1\"")]
    [InlineData(ReceiptLedger.FileName, "{\"version\":1,\"receipts\":[{\"id\":\"r1\",\"product\":\"Package42Coins\",\"time\":\"yesterday\",\"finished\":false}]}")]
    [InlineData(LocalLeaderboards.FileName, "not json at all")]
    [InlineData(LocalLeaderboards.FileName, "{\"version\":1,\"boards\":{\"BestScore\":[{\"score\":-5,\"time\":\"2026-01-01T00:00:00.0000000+00:00\"}]}}")]
    public void A_damaged_file_is_kept_aside_and_the_player_is_told(string file, string damaged)
    {
        File.WriteAllText(Path.Combine(_dir, file), damaged);
        using var game = Run();
        game.ExpectError($"{file} is unreadable");
        Start(game);
        game.Host.RunSeconds(1.2f); // the home screen starts the services after a second

        // What follows the fixed suffix differs from run to run, so the copy is found by pattern.
        // Exactly one is expected, holding the damaged text unchanged.
        var aside = Directory.GetFiles(_dir, file + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        Assert.Single(Alerts.Shown(), a => a.StartsWith("Alert: The file of", StringComparison.Ordinal));
        var told = NativeAlert.Current!.Message!.Text; // wrapped to the dialog: the long name broken where it may be
        Assert.Contains("damaged", told);
        // Removing the line breaks joins a file name that was split across lines. The line length
        // is then checked on the wrapped text itself, at 32 characters or fewer.
        Assert.Contains(Path.GetFileName(aside[0]), told.Replace("\n", ""));
        Assert.All(told.Split('\n'), line => Assert.True(line.Length <= 32, line));
    }

    [Fact]
    public void A_receipt_that_cannot_be_written_stops_the_purchase_and_pays_nothing()
    {
        var ledgerPath = Path.Combine(_dir, ReceiptLedger.FileName);
        using var game = Run();
        game.ExpectError(ReceiptLedger.FileName);
        game.ExpectError("not made: its receipt could not be saved");
        var services = Start(game);
        // Blocked only after the start, so the start runs undisturbed and the purchase is the
        // write that fails. The receipt comes before the coins: without one on disk nothing may be
        // paid, since a crash could not be made good.
        Directory.CreateDirectory(ledgerPath + ".tmp"); // the durable write cannot make its temporary file
        services.Sandbox.Confirm(Catalogue.Default.Find(Catalogue.Package42Coins)!);
        game.Host.Step(2);
        Assert.Equal(0, DataManager.Instance!.Coins);
        Assert.Empty(new ReceiptLedger(_dir).All);
        Assert.Contains(Alerts.Shown(), a => a.Contains("cannot be saved")); // told by the save notice
    }
}
