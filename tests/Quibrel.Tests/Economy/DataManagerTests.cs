/*
 * Tests the wallet's first run, its change events and how its counters last across scenes,
 * restarts and data folders. Prefs.Store is the shared state: the wallet reads its counters from
 * it when attached and writes each change back. Tests replace the store or wrap it to record
 * written keys, and imitate a restart by making a new world on the same store. The key
 * "fecisrtilfdlaudnch" decides whether the defaults are written, so a test that sets it beforehand
 * skips the first run.
 */
using Quibrel.Audio;
using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Stage;

namespace Quibrel.Tests.Economy;

public sealed class DataManagerTests
{
    /// <summary>
    /// The starting counts are set before Attach because the wallet loads its counters while being
    /// attached; callers check the results without stepping the game.
    /// </summary>
    static DataManager NewWallet(int coins = 0, int tickets = 0)
    {
        var go = new GameObject("DataManager");
        return go.Attach(new DataManager { initialCoins = coins, initialspinTicket = tickets });
    }

    /// <summary>The game starts again (a new world) on the store the last one wrote.</summary>
    static void StartAgainOnTheSameStore()
    {
        // Kept aside and put back after the new host is made, so the new world reads the old
        // values whatever store the host sets up.
        var store = Prefs.Store;
        _ = new HeadlessHost();
        Prefs.Store = store;
    }

    [Fact]
    public void First_run_writes_the_defaults_in_order_once()
    {
        var writes = new List<string>();
        using var game = new GameFixture(new ForwardingStore(new MemoryPreferenceStore(), writes));
        var wallet = NewWallet(coins: 40, tickets: 3);
        // The comparison is by sequence, so adding, removing or moving a default means changing
        // this list too. The key that marks the first run as done comes last.
        Assert.Equal(new[]
        {
            "fidfgfudnch", "WORLD", "FIRSSSTTIME", "MUSIC", "SOUND", "isFreeSpinDaily", "spinticket", "checkForWatchAds",
            "isAvailableZeltoe", "baseRewardForZelto", "baseforUnlocking", "skiptimes1to100", "skiptimes101to150",
            "skiptimes151to200", "skiptimes201to250", "skiptimes250to297", "MinimumRedeemZelto", "fecisrtilfdlaudnch",
        }, writes);
        Assert.Equal("True", Prefs.GetString("FIRSSSTTIME"));
        Assert.Equal(50000, Prefs.GetInt("baseforUnlocking"));
        Assert.Equal((40, 3), (wallet.Coins, wallet.SpinTicket)); // counters were read before the defaults
        // The store says 0 while the wallet in memory still holds 3.
        Assert.Equal(0, Prefs.GetInt("spinticket"));

        // Both values differ from their defaults, so a second round of defaults would show in them
        // as well as in the list, which is cleared after these writes.
        Prefs.SetInt("MUSIC", 0);
        Prefs.SetInt("baseforUnlocking", 70000);
        writes.Clear();
        StartAgainOnTheSameStore();
        NewWallet();
        Assert.Empty(writes);
        Assert.Equal(0, Prefs.GetInt("MUSIC"));
        Assert.Equal(70000, Prefs.GetInt("baseforUnlocking"));
    }

    [Fact]
    public void Every_change_is_stored_then_announced_and_the_wallet_never_refuses()
    {
        using var game = new GameFixture();
        var wallet = NewWallet(coins: 10);
        // The store is read inside the event handler, so a matching pair proves the new value was
        // stored before it was announced.
        var seen = new List<(int Value, int Stored)>();
        DataManager.CoinsUpdated += v => seen.Add((v, Prefs.GetInt("CoinInGame")));
        // Adding 0 still announces 10; then 10 - 25 = -15 and -15 + 5 = -10. The balance may go
        // below zero.
        wallet.AddCoins(0);
        wallet.RemoveCoins(25);
        wallet.AddCoins(5);
        Assert.Equal(new[] { (10, 10), (-15, -15), (-10, -10) }, seen);
        var plays = new List<int>();
        DataManager.PlayTimesUpdated += plays.Add;
        wallet.AddPlayTimes(1);
        wallet.AddPlayTimes(1);
        Assert.Equal(new[] { 1, 2 }, plays);
        // From 0 tickets, adding 2 and removing 3 leaves -1, so tickets have no floor either.
        wallet.AddSpinTicket(2);
        wallet.RemoveSpinTicket(3);
        Assert.Equal(-1, Prefs.GetInt("spinticket"));
    }

    [Theory]
    [InlineData(0, 2, 0, 2)]
    [InlineData(3, 2, 1, 4)]
    [InlineData(1, 0, 1, 0)]
    public void Spin_tickets_are_announced_stored_and_read_back_by_a_new_wallet(int start, int added, int removed, int expected)
    {
        using var game = new GameFixture();
        Prefs.SetInt("fecisrtilfdlaudnch", 1); // not the first run: the stored count stands
        Prefs.SetInt("spinticket", start);
        // The 99 must be ignored in favour of the stored count, even when that count is 0.
        var wallet = NewWallet(tickets: 99);
        Assert.Equal(start, wallet.SpinTicket);

        var announced = new List<(int Value, int Stored)>();
        DataManager.SpinTicketUpdated += v => announced.Add((v, Prefs.GetInt("spinticket")));
        wallet.AddSpinTicket(added);
        wallet.RemoveSpinTicket(removed);
        // In the second case 3 + 2 = 5 is announced, then 5 - 1 = 4. A change of 0 is announced
        // like any other, so the first case reports 2 twice.
        Assert.Equal(new[] { (start + added, start + added), (expected, expected) }, announced);

        StartAgainOnTheSameStore();
        Assert.Equal(expected, NewWallet(tickets: 99).SpinTicket);
    }

    [Fact]
    public void A_second_wallet_in_a_later_scene_loads_the_counters_and_removes_itself()
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        var first = DataManager.Instance!;
        first.AddCoins(12);
        Scenes.LoadNow(GlobalConsts.SCENE_WORLD_SELECT);
        // The step comes before the counting below, so the second scene's duplicates have had
        // their chance to go. The first wallet must survive with its 12 coins.
        game.Host.Step();
        Assert.Same(first, DataManager.Instance);
        Assert.Equal(12, first.Coins);
        Assert.Single(Engine.FindAll<DataManager>());
        Assert.Single(Engine.FindAll<MusicController>());
        Assert.Single(Engine.FindAll<SoundController>());
        Assert.Single(GameObject.FindGameObjectsWithTag("LoadingPanel"));
    }

    [Fact]
    public void The_first_run_happens_once_per_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quibrel-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first game ends with this block before the folder is opened again, so the second
            // can only know what reached the disk.
            using (var game = new GameFixture(new FilePreferenceStore(dir)))
            {
                NewWallet();
                // Changed from what the first run wrote, so that defaults written again would be
                // noticed.
                Prefs.SetInt("SOUND", 0);
                Prefs.Save();
            }
            var writes = new List<string>();
            using (var game = new GameFixture(new ForwardingStore(new FilePreferenceStore(dir), writes)))
            {
                NewWallet();
                Assert.Empty(writes);
                Assert.Equal(0, Prefs.GetInt("SOUND"));
                Assert.Equal(1, Prefs.GetInt("fecisrtilfdlaudnch"));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Passes everything through and notes the keys written.</summary>
    sealed class ForwardingStore(IPreferenceStore inner, List<string> writes) : IPreferenceStore
    {
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        /// <summary>
        /// Only the two setters note their key, before passing the value on; deletions and saves
        /// leave no trace in the list.
        /// </summary>
        public void SetInt(string key, int value) { writes.Add(key); inner.SetInt(key, value); }
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { writes.Add(key); inner.SetString(key, value); }
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public void Save() => inner.Save();
    }
}
