namespace Quibrel.Services;

/// <summary>The two full-screen kinds of advertisement.</summary>
public enum AdKind { Interstitial, Rewarded }

/// <summary>A paid purchase as the store reports it: kept until the game says it has delivered the coins.</summary>
public sealed record Receipt(string Id, string Product, DateTimeOffset Time);

/// <summary>One line of a leaderboard.</summary>
public sealed record LeaderboardEntry(int Rank, long Score, DateTimeOffset Time, string Player, bool IsPlayer, bool Continued = false);

/// <summary>
/// The best entries of one board, with the player's own best; for an online board
/// (<paramref name="Online"/>) the player's own place, whether or not it is among the entries, and
/// for a local board shown in place of an online one, why (<paramref name="Note"/>).
/// </summary>
public sealed record LeaderboardPage(string Board, IReadOnlyList<LeaderboardEntry> Entries, long? PlayerBest,
    bool Online = false, LeaderboardEntry? Player = null, string Note = "");

/// <summary>
/// The package the game's services facade stands on: advertisements, the store and the
/// leaderboards. Every event is raised on the game thread, between or during frames, never
/// from inside the call that asked for it.
/// </summary>
public interface IMobileServices
{
    IAdvertising Ads { get; }
    IStore Store { get; }
    ILeaderboards Leaderboards { get; }
    ILocalNotifications Notifications { get; }
    ISharing Sharing { get; }

    bool IsInitialized { get; }
    void Initialize();

    /// <summary>Called once a frame by the facade with the real (unscaled) seconds that passed.</summary>
    void Tick(float unscaledSeconds);
}

public interface IAdvertising
{
    bool IsReady(AdKind kind);
    void Load(AdKind kind);

    /// <summary>Shows a loaded advertisement; it ends with <see cref="Completed"/> or (rewarded only) <see cref="Skipped"/>.</summary>
    void Show(AdKind kind);

    void ShowBanner();
    void HideBanner();
    void DestroyBanner();
    bool BannerShown { get; }

    bool AdsRemoved { get; }
    void RemoveAds();
    void ResetRemoveAds();

    event Action<AdKind>? Completed;
    event Action<AdKind>? Skipped;
    event Action? Removed;
}

public interface IStore
{
    /// <summary>The price text of a product, as the store shows it.</summary>
    string LocalizedPrice(string productName);

    /// <summary>Asks the player to buy the product; ends with <see cref="PurchaseCompleted"/> or <see cref="PurchaseFailed"/>.</summary>
    void Purchase(string productName);

    /// <summary>Delivers again every paid purchase the game has not finished, then <see cref="RestoreCompleted"/>.</summary>
    void RestorePurchases();

    /// <summary>The game has delivered what the receipt paid for: it is never delivered again.</summary>
    bool Finish(Receipt receipt);

    /// <summary>
    /// Whether the receipt may still be delivered again (a copy of the store's records that holds it
    /// unfinished may yet be read). The game remembers a paid receipt for as long as this is true.
    /// </summary>
    bool MayDeliverAgain(string receiptId) => true;

    event Action<Receipt>? PurchaseCompleted;
    event Action<string, string>? PurchaseFailed;
    event Action? RestoreCompleted;
}

/// <summary>The game's leaderboards by name; an online board can stand behind the same calls.</summary>
public interface ILeaderboards
{
    bool IsInitialized { get; }
    void Initialize();

    /// <summary>Reports the player's score to the board (no answer).</summary>
    void Report(string board, long score);

    /// <summary>The best <paramref name="limit"/> entries of the board, delivered to <paramref name="done"/> on the game thread.</summary>
    void Fetch(string board, int limit, Action<LeaderboardPage> done);
}

/// <summary>Notifications scheduled to bring the player back, kept while the game is closed.</summary>
public interface ILocalNotifications
{
    /// <summary>Schedules <paramref name="content"/> <paramref name="after"/> from now, then every day when <paramref name="repeatsDaily"/>.</summary>
    void Schedule(NotificationContent content, TimeSpan after, bool repeatsDaily);

    /// <summary>What came due and nothing showed yet, to be shown in the game now; each is handed out once.</summary>
    IReadOnlyList<NotificationContent> TakeMissed();

    /// <summary>Forgets every scheduled notification (the player turned reminders off).</summary>
    void CancelAll();
}

/// <summary>Sharing a picture of the game with a text.</summary>
public interface ISharing
{
    /// <summary>Saves a picture of the screen under a name made from <paramref name="name"/>; <paramref name="done"/> gets its path, or null when none could be saved.</summary>
    void SaveScreenshot(string name, Action<string?> done);

    /// <summary>Hands the picture and the text to the system's way of sharing; what the player should hear about it.</summary>
    string Share(string imagePath, string text, string subject);
}
