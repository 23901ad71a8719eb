using Quibrel.Services;

namespace Quibrel.Tests.Services;

/// <summary>
/// A scriptable services package: advertisements are ready or not as the test says and end when
/// it says (watched or skipped); purchases are confirmed, cancelled or failed by the test.
/// </summary>
public sealed class FakeServices : IMobileServices
{
    public FakeAds FakeAds { get; } = new();
    public FakeStore FakeStore { get; } = new();
    public LocalLeaderboards Boards { get; } = new(null);
    public ReminderBook Reminders { get; } = new(null);
    public FakeSharing FakeSharing { get; } = new();

    public IAdvertising Ads => FakeAds;
    public IStore Store => FakeStore;
    public ILeaderboards Leaderboards => Boards;
    public ILocalNotifications Notifications => Reminders;
    public ISharing Sharing => FakeSharing;

    public bool IsInitialized { get; private set; }
    public int Initializations { get; private set; }

    public void Initialize()
    {
        IsInitialized = true;
        Initializations++;
    }

    public void Tick(float unscaledSeconds) => Boards.Tick();
}

public sealed class FakeAds : IAdvertising
{
    public readonly HashSet<AdKind> Ready = new();
    public readonly List<AdKind> Loads = new();
    public AdKind? Showing { get; private set; }
    public bool BannerShown { get; private set; }
    public bool AdsRemoved { get; private set; }

    public event Action<AdKind>? Completed;
    public event Action<AdKind>? Skipped;
    public event Action? Removed;

    public bool IsReady(AdKind kind) => Ready.Contains(kind);
    public void Load(AdKind kind) => Loads.Add(kind);

    public void Show(AdKind kind)
    {
        Ready.Remove(kind);
        Showing = kind;
    }

    /// <summary>The advertisement on screen ends, watched to the end.</summary>
    public void Complete()
    {
        var kind = Showing ?? throw new InvalidOperationException("no advertisement is showing");
        Showing = null;
        Completed?.Invoke(kind);
    }

    /// <summary>The advertisement on screen is closed early.</summary>
    public void Skip()
    {
        var kind = Showing ?? throw new InvalidOperationException("no advertisement is showing");
        Showing = null;
        Skipped?.Invoke(kind);
    }

    public void ShowBanner() => BannerShown = true;
    public void HideBanner() => BannerShown = false;
    public void DestroyBanner() => BannerShown = false;

    public void RemoveAds()
    {
        AdsRemoved = true;
        Removed?.Invoke();
    }

    public void ResetRemoveAds() => AdsRemoved = false;

    public int Subscribers => Completed?.GetInvocationList().Length ?? 0;
}

public sealed class FakeStore : IStore
{
    public readonly List<string> Asked = new();
    public readonly List<Receipt> Finished = new();

    public event Action<Receipt>? PurchaseCompleted;
    public event Action<string, string>? PurchaseFailed;
    public event Action? RestoreCompleted;

    public string LocalizedPrice(string productName) => Catalogue.Default.Find(productName)?.Price ?? "";
    public void Purchase(string productName) => Asked.Add(productName);
    public void RestorePurchases() => RestoreCompleted?.Invoke();

    public bool Finish(Receipt receipt)
    {
        Finished.Add(receipt);
        return true;
    }

    /// <summary>The store confirms the purchase of <paramref name="product"/>.</summary>
    public Receipt Confirm(string product)
    {
        var receipt = new Receipt(Guid.NewGuid().ToString("N"), product, DateTimeOffset.UtcNow);
        PurchaseCompleted?.Invoke(receipt);
        return receipt;
    }

    public void Fail(string product, string reason) => PurchaseFailed?.Invoke(product, reason);
}

/// <summary>
/// The alerts this test showed, read from the log: a save notice raised by a test running beside
/// it (the save problems are shared) may stand in front of them on screen.
/// </summary>
internal static class Alerts
{
    public static IReadOnlyList<string> Shown() =>
        Quibrel.Platform.Core.Log.Lines.Select(l => l.IndexOf("Alert: ", StringComparison.Ordinal) is var i and >= 0 ? l[(i + 7)..] : null)
            .OfType<string>().ToList();

    public static bool Any(string title) => Shown().Any(a => a.StartsWith(title + ": ", StringComparison.Ordinal));
}

/// <summary>Sharing that saves the picture the test says (a path, or none) and remembers what was shared.</summary>
public sealed class FakeSharing : ISharing
{
    public string? SavesTo { get; set; } = "/pictures/quibrel-screenshot.png";
    public List<string> Names { get; } = new();
    public List<(string Path, string Text, string Subject)> Shared { get; } = new();

    public void SaveScreenshot(string name, Action<string?> done)
    {
        Names.Add(name);
        done(SavesTo);
    }

    public string Share(string imagePath, string text, string subject)
    {
        Shared.Add((imagePath, text, subject));
        return "shared " + imagePath;
    }
}
