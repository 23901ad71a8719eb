namespace Quibrel.Services;

/// <summary>
/// The services on the desktop: house advertisements, the sandbox store with its receipt ledger,
/// the local leaderboards and the scheduled reminders, all kept in the data folder (in memory when
/// there is none), and sharing through the pictures folder and the clipboard.
/// </summary>
public sealed class DesktopServices : IMobileServices
{
    readonly HouseAds _ads;
    readonly SandboxStore _store;
    readonly LocalLeaderboards _boards;
    readonly ReminderBook _reminders;

    public DesktopServices(string? dataDir, ServicesSettings? settings = null)
    {
        Settings = settings ?? ServicesSettings.Load(dataDir);
        _ads = new HouseAds(Settings);
        _store = new SandboxStore(Settings.Catalogue, new ReceiptLedger(dataDir));
        _boards = new LocalLeaderboards(dataDir);
        _reminders = new ReminderBook(dataDir);
    }

    public ServicesSettings Settings { get; }

    public IAdvertising Ads => _ads;
    public IStore Store => _store;
    /// <summary>The boards shown: the online ones when the game has them (they fall back on the local ones), else the local ones.</summary>
    public ILeaderboards Leaderboards => OnlineBoards ?? _boards;

    /// <summary>Online boards standing in front of the local ones; set by the host.</summary>
    public ILeaderboards? OnlineBoards { get; set; }
    public ILocalNotifications Notifications => _reminders;
    public ISharing Sharing { get; init; } = new DesktopSharing();
    public ReminderBook Reminders => _reminders;
    public HouseAds HouseAds => _ads;
    public SandboxStore Sandbox => _store;
    public LocalLeaderboards LocalBoards => _boards;

    public bool IsInitialized { get; private set; }

    /// <summary>Starts the package: receipts left unfinished by an earlier run are reported again.</summary>
    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _store.DeliverOpenReceipts();
    }

    public void Tick(float unscaledSeconds)
    {
        _ads.Tick(unscaledSeconds);
        _store.Tick();
        _boards.Tick();
    }
}
