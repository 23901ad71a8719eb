using System.Collections;
using System.Globalization;
using Quibrel.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;

namespace Quibrel.Services;

/// <summary>
/// The one way every screen reaches the services: advertisements with their reward routes, the
/// coin packages, the leaderboards, the reminders, sharing, rating and the exit question. Lives
/// once, across scene loads. While a full-screen advertisement plays the game's time stands still
/// and its sound is silent.
/// </summary>
public sealed class AllServicesControls : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public AllServicesControls? Instance;
        public IMobileServices Package = new DesktopServices(null);
        public IReadOnlyList<RewardRoute> RewardRoutes = [];
        public IReadOnlyList<ShopRefresh> ShopRefreshes = [];
        public Func<int, bool> PayCoins = _ => false;
        public Catalogue Catalogue = Catalogue.Default;
        public Action<string, bool> Toast = (_, _) => { };
        public Action<bool>? RemindersSwitched;
    }

    static State S => World.Current.Get<State>();

    /// <summary>Receipts paid into the wallet; saved with the coins, so a receipt is never paid twice.</summary>
    public const string PaidReceiptsKey = ReceiptPayment.PaidReceiptsKey;

    public static AllServicesControls? Instance { get => S.Instance; set => S.Instance = value; }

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

    /// <summary>The player's setting (preference store, integer): 0 turns the reminders off; absent or 1 leaves them on.</summary>
    public const string RemindersSetting = "Reminders";

    public static bool RemindersOn => Prefs.GetInt(RemindersSetting, 1) != 0;

    /// <summary>Raised when the player turns the reminders on or off (the desktop keeps its timer in step).</summary>
    public static event Action<bool> RemindersSwitched
    {
        add => S.RemindersSwitched += value;
        remove => S.RemindersSwitched -= value;
    }

    /// <summary>The first words of the share text; the best score, the highest level and the store page follow.</summary>
    public const string SharePrefix = "LOL!!! ,Extremely fun Tarnokel.Check it out bro ^^| My Best Score:";

    public string leaderboardBestScore = "BestScore";
    public string leaderboardBestStage = "BestLevel";
    public string productName1 = Catalogue.Package42Coins;
    public string productName2 = Catalogue.Package88Coins;
    public string productName3 = Catalogue.Package276Coins;
    public string productName4 = Catalogue.Package650Coins;
    public string productName5 = Catalogue.Package5000Coins;

    public string shareScore = "";
    public string shareTotalCoins = "";
    public string ShareContent = "";
    public string TwoStepScreenshotName = "screenshot";
    public string? TwoStepScreenshotPath;
    public string UrlStore = new ServicesSettings().StorePage;

    bool _subscribed;
    bool _sharing;

    /// <summary>True while a full-screen advertisement is on screen.</summary>
    public bool AdPlaying { get; private set; }

    static IAdvertising Ads => Package.Ads;

    protected internal override void Awake()
    {
        GameObject.KeepFirstCopy(ref S.Instance, this);
        if (!Package.IsInitialized) Package.Initialize();
        if (Package is DesktopServices desktop) UrlStore = desktop.Settings.StorePage;
    }

    /// <summary>The facade's first frame, once per launch: the day's reminder is scheduled (or, turned off, every one is forgotten).</summary>
    protected internal override void Start()
    {
        if (Instance != this) return;
        if (RemindersOn) ScheduleRepeatLocalNotification();
        else Package.Notifications.CancelAll();
    }

    protected internal override void OnEnable()
    {
        if (Instance != this || _subscribed) return;
        _subscribed = true;
        Ads.Completed += OnAdCompleted;
        Ads.Skipped += OnRewardedAdSkipped;
        Ads.Removed += AdsRemovedHandler;
        Package.Store.PurchaseCompleted += OnPurchaseCompleted;
        Package.Store.PurchaseFailed += OnPurchaseFailed;
        Package.Store.RestoreCompleted += OnRestoreCompleted;
    }

    protected internal override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Ads.Completed -= OnAdCompleted;
        Ads.Skipped -= OnRewardedAdSkipped;
        Ads.Removed -= AdsRemovedHandler;
        Package.Store.PurchaseCompleted -= OnPurchaseCompleted;
        Package.Store.PurchaseFailed -= OnPurchaseFailed;
        Package.Store.RestoreCompleted -= OnRestoreCompleted;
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
        if (Engine.Input.BackPressed && !BackKeyTaken()) AskToExit();
    }

    // ---- set-up ----

    /// <summary>A screen is ready: the banner shows, fresh advertisements are asked for, and the leaderboards start.</summary>
    public void InitAllService()
    {
        ShowBanner();
        LoadInterstitial();
        LoadRewardedVideoAds();
        Init();
    }

    public void Init()
    {
        var boards = Package.Leaderboards;
        if (!boards.IsInitialized) boards.Initialize();
        else
        {
            Report_LB_BestScore();
            Report_LB_BestDistance();
        }
    }

    // ---- advertisements ----

    public void ShowBanner()
    {
        if (!Ads.AdsRemoved) Ads.ShowBanner();
    }

    public void HideBanner() => Ads.HideBanner();

    public void DestroyBanner() => Ads.DestroyBanner();

    public void LoadInterstitial() => Ads.Load(AdKind.Interstitial);

    public void LoadRewardedVideoAds() => Ads.Load(AdKind.Rewarded);

    public void ShowInterstitials() => ShowFullScreen(AdKind.Interstitial);

    public void ShowRewardedAds() => ShowFullScreen(AdKind.Rewarded);

    public bool IsRewardedReady => Ads.IsReady(AdKind.Rewarded);

    public void RemoveAds() => Ads.RemoveAds();

    public void ResetRemoveAds() => Ads.ResetRemoveAds();

    void ShowFullScreen(AdKind kind)
    {
        if (!Ads.IsReady(kind))
        {
            // Nothing shows and nothing freezes; a raised route flag waits for the next advertisement.
            Ads.Load(kind);
            Log.Info($"No {kind} advertisement ready; loading one");
            return;
        }
        SetVolumes(0, 0);
        AdPlaying = true;
        Ads.Show(kind);
        if (Engine.Time.TimeScale != 0f) Engine.Time.TimeScale = 0f;
    }

    void EndFullScreen()
    {
        AdPlaying = false;
        Engine.Time.TimeScale = 1f;
        Volumes.Apply();
    }

    static void SetVolumes(float music, float sound)
    {
        if (MusicController.Music != null) MusicController.Music.audiosource.Volume = music;
        if (SoundController.Sound != null) SoundController.Sound.audiosource.Volume = sound;
    }

    void OnAdCompleted(AdKind kind)
    {
        EndFullScreen();
        if (kind == AdKind.Interstitial)
        {
            LoadInterstitial();
            return;
        }
        OnRewardedAdCompleted();
    }

    /// <summary>A rewarded advertisement was watched to the end: every raised route is lowered and paid, in order.</summary>
    void OnRewardedAdCompleted()
    {
        foreach (var route in RewardRoutes)
        {
            if (!route.IsRaised()) continue;
            route.Lower();
            Log.Info($"Rewarded advertisement pays {route.Name}");
            route.Pay();
        }
        LoadRewardedVideoAds();
    }

    /// <summary>Closed early: every raised route is lowered and nothing is paid.</summary>
    void OnRewardedAdSkipped(AdKind kind)
    {
        EndFullScreen();
        foreach (var route in RewardRoutes)
        {
            if (route.IsRaised()) route.Lower();
        }
        LoadRewardedVideoAds();
    }

    void AdsRemovedHandler() => Ads.Removed -= AdsRemovedHandler;

    // ---- purchases ----

    public void Purchase_Product_IAP42Coins() => Package.Store.Purchase(productName1);
    public void Purchase_Product_IAP88Coins() => Package.Store.Purchase(productName2);
    public void Purchase_Product_IAP276Coins() => Package.Store.Purchase(productName3);
    public void Purchase_Product_IAP650Coins() => Package.Store.Purchase(productName4);
    public void Purchase_Product_IAP5000Coins() => Package.Store.Purchase(productName5);

    public void RestorePurchases() => Package.Store.RestorePurchases();

    public string GetLocalizedPriceIAP(string productNameIAP) => Package.Store.LocalizedPrice(productNameIAP);

    /// <summary>A paid purchase: its coins go into the wallet once (<see cref="ReceiptPayment"/>); a new payment is celebrated.</summary>
    void OnPurchaseCompleted(Receipt receipt)
    {
        var product = Catalogue.Find(receipt.Product);
        if (ReceiptPayment.Deliver(receipt, product, Package.Store, Prefs.Store, PayCoins) != ReceiptPayment.Outcome.Paid) return;
        NativeAlert.Show("Success", product!.SuccessMessage);
        foreach (var shop in ShopRefreshes)
        {
            if (shop.IsRaised()) shop.Refresh();
        }
        if (product.Coins >= 5000) SoundController.Sound?.Bravo3();
        else SoundController.Sound?.Bravo12();
    }

    void OnPurchaseFailed(string product, string reason) => Log.Info($"Purchase of {product} not made: {reason}");

    void OnRestoreCompleted() => Log.Info("Purchases restored");

    // ---- leaderboards ----

    public void Report_LB_BestScore()
    {
        if (Package.Leaderboards.IsInitialized) Package.Leaderboards.Report(leaderboardBestScore, Prefs.GetInt("Best"));
    }

    public void Report_LB_BestDistance()
    {
        if (Package.Leaderboards.IsInitialized) Package.Leaderboards.Report(leaderboardBestStage, Prefs.GetInt("bestlevels"));
    }

    public void ShowLeaderboardUI()
    {
        var boards = Package.Leaderboards;
        if (boards.IsInitialized)
        {
            Report_LB_BestScore();
            Report_LB_BestDistance();
            LeaderboardScreen.Open(boards, leaderboardBestScore, leaderboardBestStage);
        }
        else
        {
            boards.Initialize();
        }
        Log.Info("Clicked Leaderboard_____________________________________________");
    }

    /// <summary>There is no achievements screen on the desktop; the call starts the boards like the phone's does.</summary>
    public void ShowAchievementUI()
    {
        if (!Package.Leaderboards.IsInitialized) Package.Leaderboards.Initialize();
    }

    // ---- reminders ----

    /// <summary>A reminder with a text drawn from twenty, 8 hours from now and then every day at that hour.</summary>
    public void ScheduleRepeatLocalNotification()
    {
        if (!RemindersOn) return;
        Package.Notifications.Schedule(PrepareNotificationContentRepeat(), TimeSpan.FromHours(8), repeatsDaily: true);
    }

    /// <summary>The notice that the free spin is there: once, 12 hours from now.</summary>
    public void ScheduleLocalDailyRewarded()
    {
        if (!RemindersOn) return;
        Package.Notifications.Schedule(PrepareNotificationContentDailyReward(), TimeSpan.FromHours(12), repeatsDaily: false);
    }

    /// <summary>The reminder's text, drawn once when it is scheduled (from the cosmetic source: the game's seeded rules never see it).</summary>
    public static NotificationContent PrepareNotificationContentRepeat() =>
        NotificationContent.Reminder(GameRandom.Cosmetic.Next(0, NotificationContent.ReminderRows.Count));

    public static NotificationContent PrepareNotificationContentDailyReward() => NotificationContent.DailySpin();

    /// <summary>The reminders that came due with nothing to show them, to be shown now in the game; each once.</summary>
    public IReadOnlyList<NotificationContent> TakeMissedReminders() => RemindersOn ? Package.Notifications.TakeMissed() : [];

    /// <summary>Turns the reminders on (the daily one starts again from now) or off (every one scheduled is forgotten).</summary>
    public static void SetReminders(bool on)
    {
        if (on == RemindersOn) return;
        Prefs.SetInt(RemindersSetting, on ? 1 : 0);
        Prefs.Save();
        if (on) Instance?.ScheduleRepeatLocalNotification();
        else Package.Notifications.CancelAll();
        S.RemindersSwitched?.Invoke(on);
    }

    // ---- sharing and rating ----

    /// <summary>The boast that goes with a shared picture: best score, highest level and the store page, numbers without separators.</summary>
    public static string ShareText(int bestScore, int bestLevel, string storePage) =>
        SharePrefix + bestScore.ToString(CultureInfo.InvariantCulture) + "| My Best Distance: " + bestLevel.ToString(CultureInfo.InvariantCulture)
        + " | Link Download: " + storePage;

    /// <summary>The share button: a picture of the screen as it is, with the boast.</summary>
    public void ShareScreenshot()
    {
        if (_sharing) return;
        StartCoroutine(CRSaveScreenshot());
    }

    IEnumerator CRSaveScreenshot()
    {
        _sharing = true;
        shareScore = Prefs.GetInt("Best").ToString(CultureInfo.InvariantCulture);
        shareTotalCoins = Prefs.GetInt("bestlevels").ToString(CultureInfo.InvariantCulture);
        ShareContent = ShareText(Prefs.GetInt("Best"), Prefs.GetInt("bestlevels"), UrlStore);
        yield return Wait.EndOfFrame;

        string? saved = null;
        var done = false;
        Package.Sharing.SaveScreenshot(TwoStepScreenshotName, path =>
        {
            saved = path;
            done = true;
        });
        yield return Wait.Until(() => done);
        TwoStepScreenshotPath = saved;
        yield return Wait.EndOfFrame;

        _sharing = false;
        // Unlike a phone's share sheet, a press that came to nothing is told: the player would wait for it.
        if (string.IsNullOrEmpty(saved))
        {
            Toast("The picture could not be saved", true);
            yield break;
        }
        Toast(Package.Sharing.Share(saved, ShareContent, ""), false);
    }

    /// <summary>The rating prompt: the desktop has no store review of its own, so the game asks, and RATE opens the store page.</summary>
    public void RequestRating() =>
        NativeAlert.Choose("Rate Quibrel", "Enjoying the game?\nRate it on its store page.", [("NOT NOW", NativeAlert.No), ("RATE", NativeAlert.Yes)], NativeAlert.No, result =>
        {
            if (result == NativeAlert.Yes) RateClicked();
        });

    /// <summary>Opens the store page in the browser (an https address only).</summary>
    public void RateClicked() => Engine.OpenUrl(UrlStore);

    // ---- the back key ----

    /// <summary>True when something on screen gives the back key its own meaning (a screen, an advertisement, a dialog).</summary>
    bool BackKeyTaken() =>
        AdPlaying || NativeAlert.Current != null || LeaderboardScreen.Current != null || Engine.FindFirst<StoreSheet>() != null
        || Engine.FindAll<ITakesBackKey>().Any(b => b is Behaviour { IsActiveAndEnabled: true });

    /// <summary>The exit question: "Yes" (0) quits, "No" (1) closes it.</summary>
    public void AskToExit() =>
        NativeAlert.Choose("Exit Game", "Do you want to exit?", [("Yes", 0), ("No", 1)], 1, result =>
        {
            if (result == 0) Engine.Quit();
        });
}
