using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Services;

/// <summary>
/// The one way every screen reaches the services: it holds the package and the game's hooks into
/// it, ticks the package, and hands each call to the class that does that job (advertisements,
/// purchases, leaderboards, reminders, sharing, rating, the exit question). Lives once, across
/// scene loads.
/// </summary>
public sealed class GameServices : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public GameServices? Instance;
        public IMobileServices Package = new DesktopServices(null);
        public IReadOnlyList<RewardRoute> RewardRoutes = [];
        public IReadOnlyList<ShopRefresh> ShopRefreshes = [];
        public Func<int, bool> PayCoins = _ => false;
        public Catalogue Catalogue = Catalogue.Default;
        public Action<string, bool> Toast = (_, _) => { };
    }

    static State S => World.Current.Get<State>();

    public static GameServices? Instance { get => S.Instance; set => S.Instance = value; }

    /// <summary>The package under the facade: the desktop services, or a fake in tests. Set by the host before the first scene.</summary>
    public static IMobileServices Package { get => S.Package; set => S.Package = value; }

    /// <summary>The reward routes in the order they are paid.</summary>
    public static IReadOnlyList<RewardRoute> RewardRoutes { get => S.RewardRoutes; set => S.RewardRoutes = value; }

    /// <summary>The shops refreshed after a purchase, in order.</summary>
    public static IReadOnlyList<ShopRefresh> ShopRefreshes { get => S.ShopRefreshes; set => S.ShopRefreshes = value; }

    /// <summary>Puts coins into the player's wallet; false when there is no wallet to take them (set when the game starts).</summary>
    public static Func<int, bool> PayCoins { get => S.PayCoins; set => S.PayCoins = value; }

    /// <summary>The game's catalogue of coin packages.</summary>
    public static Catalogue Catalogue { get => S.Catalogue; set => S.Catalogue = value; }

    /// <summary>Shows a toast: (text, true for a refusal). Set when the game starts; the services have no screen of their own.</summary>
    public static Action<string, bool> Toast { get => S.Toast; set => S.Toast = value; }

    /// <summary>The store page that sharing names and rating opens (from the services' settings).</summary>
    public string UrlStore = new ServicesSettings().StorePage;

    public FullScreenAds Ads { get; } = new();

    public ScreenshotShare Sharing { get; } = new();

    readonly PurchaseDelivery _purchases = new();
    bool _listening;

    static IAdvertising Advertising => Package.Ads;

    protected internal override void Awake()
    {
        GameObject.KeepFirstCopy(ref S.Instance, this);
        if (!Package.IsInitialized) Package.Initialize();
        if (Package is DesktopServices desktop) UrlStore = desktop.Settings.StorePage;
    }

    /// <summary>The facade's first frame, once per launch.</summary>
    protected internal override void Start()
    {
        if (Instance == this) ReminderSchedule.AtLaunch();
    }

    protected internal override void OnEnable()
    {
        if (Instance != this || _listening) return;
        _listening = true;
        Ads.Listen();
        _purchases.Listen();
    }

    protected internal override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        Ads.StopListening();
        _purchases.StopListening();
    }

    protected internal override void OnDestroy()
    {
        OnDisable();
        if (Instance == this) Instance = null;
    }

    protected internal override void Update()
    {
        if (Instance != this) return;
        Package.Tick(Engine.Time.UnscaledDeltaTime);
        if (Engine.Input.BackPressed && !ExitQuestion.BackKeyTaken(Ads.Playing)) ExitQuestion.Ask();
    }

    /// <summary>A screen is ready: the banner shows, fresh advertisements are asked for, and the leaderboards start.</summary>
    public void InitAllService()
    {
        if (!Advertising.AdsRemoved) Advertising.ShowBanner();
        Advertising.Load(AdKind.Interstitial);
        Advertising.Load(AdKind.Rewarded);
        LeaderboardReports.Start();
    }

    // ---- advertisements ----

    public void HideBanner() => Advertising.HideBanner();

    public void LoadInterstitial() => Advertising.Load(AdKind.Interstitial);

    public void LoadRewardedVideoAds() => Advertising.Load(AdKind.Rewarded);

    public void ShowInterstitials() => Ads.Show(AdKind.Interstitial);

    public void ShowRewardedAds() => Ads.Show(AdKind.Rewarded);

    public bool IsRewardedReady => Advertising.IsReady(AdKind.Rewarded);

    // ---- purchases ----

    public void Purchase_Product_IAP42Coins() => Package.Store.Purchase(Catalogue.Package42Coins);
    public void Purchase_Product_IAP88Coins() => Package.Store.Purchase(Catalogue.Package88Coins);
    public void Purchase_Product_IAP276Coins() => Package.Store.Purchase(Catalogue.Package276Coins);
    public void Purchase_Product_IAP650Coins() => Package.Store.Purchase(Catalogue.Package650Coins);
    public void Purchase_Product_IAP5000Coins() => Package.Store.Purchase(Catalogue.Package5000Coins);

    public void RestorePurchases() => Package.Store.RestorePurchases();

    public string GetLocalizedPriceIAP(string productNameIAP) => Package.Store.LocalizedPrice(productNameIAP);

    // ---- leaderboards, reminders, sharing and rating ----

    public void ShowLeaderboardUI() => LeaderboardReports.Show();

    public void ScheduleLocalDailyRewarded() => ReminderSchedule.ScheduleFreeSpin();

    public IReadOnlyList<NotificationContent> TakeMissedReminders() => ReminderSchedule.TakeMissed();

    public void ShareScreenshot() => Sharing.Start(this, UrlStore);

    public void RequestRating() => RatingQuestion.Ask(() => UrlStore);

    public void RateClicked() => RatingQuestion.OpenStorePage(UrlStore);
}
