using System.Collections;
using System.Globalization;
using System.Numerics;
using Quibrel.Audio;
using Quibrel.Economy;
using Quibrel.Online;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Stage;

namespace Quibrel.Shell;

/// <summary>
/// The home screen's pop-ups and links: the coin shop with its five packages and coins for an
/// advertisement, the question before a spin of the wheel, the balances, and the store, other
/// games and chat links (opened in the system browser).
/// </summary>
public sealed class HomePopup : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public HomePopup? Instance;
        public int buyIAP;
        public int isWatchAds;
        public int isShowForSpin;
    }

    static State S => World.Current.Get<State>();

    public const int AdReward = 5;

    public static HomePopup? Instance { get => S.Instance; set => S.Instance = value; }

    /// <summary>1 while the shop is open or a purchase started here is pending.</summary>
    public static int buyIAP { get => S.buyIAP; set => S.buyIAP = value; }

    /// <summary>1 while a rewarded advertisement for coins asked for here is pending.</summary>
    public static int isWatchAds { get => S.isWatchAds; set => S.isWatchAds = value; }

    /// <summary>1 while a rewarded advertisement for a spin is pending.</summary>
    public static int isShowForSpin { get => S.isShowForSpin; set => S.isShowForSpin = value; }

    public UIText? _coinTxtShop;
    public UIText? _coinTxtSpin;
    public UIText? _coinTxtMain;
    public UIText? _coinTxtZelto;
    public Animator? _shopAnimator;
    public UIButton? AdsBtn;
    public UIButton? AdsBtnMain;
    public GameObject? _popupShop;
    public GameObject? _popupSpin;
    public GameObject? _popupLogin;
    public GameObject? _popupHowToEarn;

    /// <summary>Opens the how-to-earn panel; shown once the remote settings have composed its text.</summary>
    public UIButton? HowToEarnBtn;

    bool isClickedShop;

    protected internal override void Awake()
    {
        if (Instance == null || !GameObject.Alive(Instance.GameObject)) Instance = this;
        buyIAP = 0;
        isShowForSpin = 0;
        isWatchAds = 0;
    }

    protected internal override void Start()
    {
        StartCoroutine(CheckAdsBtn());
        StartCoroutine(CheckForHowToEarnn());
        ImportOlderCoins();
        UpdateTxtCoinInSpin();
        FixHomeScreensize();
    }

    int _fittedWidth, _fittedHeight;

    // The window may change its shape at any time: the pop-ups follow it.
    protected internal override void Update()
    {
        if (Engine.Screen.Width != _fittedWidth || Engine.Screen.Height != _fittedHeight) FixHomeScreensize();
    }

    /// <summary>Scales the login and shop pop-ups to the window's aspect.</summary>
    public void FixHomeScreensize()
    {
        (_fittedWidth, _fittedHeight) = (Engine.Screen.Width, Engine.Screen.Height);
        var (login, shop) = ScreenFit.HomePopupScales(Engine.Screen.AspectKey);
        if (_popupLogin != null) _popupLogin.Transform.LocalScale = new Vector3(login, login, login);
        if (_popupShop != null) _popupShop.Transform.LocalScale = new Vector3(shop, shop, shop);
    }

    /// <summary>The how-to-earn button comes up once the remote settings have composed the panel's text.</summary>
    IEnumerator CheckForHowToEarnn()
    {
        while (CheckForUnlockReward.isLoadDone != 1) yield return null;
        if (HowToEarnBtn == null) yield break;
        HowToEarnBtn.GameObject.SetActive(true);
        HowToEarnBtn.Interactable = true;
    }

    public void ClickedHowToEarn()
    {
        SoundController.Sound?.ClickSound();
        if (_popupHowToEarn == null) return;
        _popupHowToEarn.SetActive(true);
        _popupHowToEarn.GetComponent<Animator>()?.SetTrigger("On");
    }

    public void ClickedCloseHowToEarn()
    {
        SoundController.Sound?.ClickSound();
        _popupHowToEarn?.SetActive(false);
    }

    public bool HowToEarnOpen => _popupHowToEarn is { ActiveSelf: true };

    static void ImportOlderCoins()
    {
        if (Prefs.GetInt(PrefKeys.OlderCoinsImported) == 1 || DataManager.Instance is not { } wallet) return;
        var older = Prefs.GetInt(PrefKeys.OlderCoins);
        if (older > 0) wallet.AddCoins(older);
        Prefs.SetInt(PrefKeys.OlderCoinsImported, 1);
        Prefs.Save();
        if (older > 0) Log.Info($"{older} coins taken over from an older version");
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    IEnumerator CheckAdsBtn()
    {
        while (true)
        {
            yield return Wait.Seconds(2f);
            var ready = GameServices.Instance?.IsRewardedReady ?? false;
            if (AdsBtnMain != null)
            {
                AdsBtnMain.GameObject.SetActive(ready);
                AdsBtnMain.Interactable = ready;
            }
        }
    }

    // ---- the shop ----

    public void ClickedShop()
    {
        if (isClickedShop) return;
        isClickedShop = true;
        SoundController.Sound?.ClickSound();
        Invoke(() =>
        {
            if (AdsBtn != null) AdsBtn.Interactable = GameServices.Instance?.IsRewardedReady ?? false;
            buyIAP = 1;
            UpdateTxtCoinInSpin();
            _popupShop?.SetActive(true);
            if (_shopAnimator == null) return;
            _shopAnimator.RestartState();
            _shopAnimator.SetTrigger("On");
        }, 0.1f);
    }

    public void ClickedCloseShop()
    {
        SoundController.Sound?.ClickSound();
        _shopAnimator?.SetTrigger("Off");
        _popupShop?.SetActive(false);
        buyIAP = 0;
        isClickedShop = false;
    }

    public bool ShopOpen => _popupShop is { ActiveSelf: true };

    public void ClickedVideoAds()
    {
        SoundController.Sound?.ClickSound();
        isWatchAds = 1;
        GameServices.Instance?.ShowRewardedAds();
    }

    /// <summary>Paid by the services after a rewarded advertisement asked for here.</summary>
    public void RewardAdsCallBack()
    {
        DataManager.Instance?.AddCoins(AdReward);
        ToastPanel.Instance?.ShowReward("You just received  <color=yellow>" + AdReward.ToString(CultureInfo.InvariantCulture) + "</color> coins");
        UpdateTxtCoinInShop();
        Log.Info("Callback for watched rewarded Ads");
    }

    /// <summary>The shop's five package buttons; a purchase they start is this shop's to refresh.</summary>
    public readonly PackageButtons Packages = new(() => buyIAP = 1);

    /// <summary>Refills the four balance labels; a purchase started here is settled.</summary>
    public void UpdateTxtCoinInShop()
    {
        UpdateTxtCoinInSpin();
        buyIAP = ShopOpen ? 1 : 0;
    }

    public void UpdateTxtCoinInSpin()
    {
        var coins = (DataManager.Instance?.Coins ?? 0).ToString("n0", CultureInfo.InvariantCulture);
        var tokens = Prefs.GetInt(PrefKeys.Tokens).ToString("n0", CultureInfo.InvariantCulture);
        if (_coinTxtShop != null) _coinTxtShop.Text = coins;
        if (_coinTxtMain != null) _coinTxtMain.Text = coins;
        if (_coinTxtSpin != null) _coinTxtSpin.Text = tokens;
        if (_coinTxtZelto != null) _coinTxtZelto.Text = tokens;
    }

    // ---- the wheel ----

    public void ClickedSpinPanel()
    {
        SoundController.Sound?.ClickSound();
        UpdateTxtCoinInSpin();
        _popupSpin?.SetActive(true);
    }

    public void ClickedCloseSpinPanel()
    {
        if (SpinWheelController.Instance is { CloseBtn.Interactable: false }) return;
        SoundController.Sound?.ClickSound();
        _popupSpin?.SetActive(false);
    }

    public bool SpinPanelOpen => _popupSpin is { ActiveSelf: true };

    /// <summary>Asks before a spin; YES shows the rewarded advertisement that pays for it.</summary>
    public void ShowRewardAdsBeforeSpine() =>
        NativeAlert.Ask("Alert", "Watch Video Ads to Get Free Zelto Token?", result =>
        {
            // An advertisement gone meanwhile is asked for again, and the panel stays free to close.
            if (result == NativeAlert.Yes && GameServices.Instance is { IsRewardedReady: false } services) services.LoadRewardedVideoAds();
            else if (result == NativeAlert.Yes)
            {
                SoundController.Sound?.ClickSound();
                isShowForSpin = 1;
                GameServices.Instance?.ShowRewardedAds();
                return;
            }
            if (SpinWheelController.Instance?.CloseBtn is { } close) close.Interactable = true;
        });

    // ---- links ----

    public void ClickedLeaderboard()
    {
        SoundController.Sound?.ClickSound();
        Invoke(() => GameServices.Instance?.ShowLeaderboardUI(), 0.1f);
    }

    public void ClickedRate() => OpenLink(s => s.StorePage);
    public void ClickedMoreGame() => OpenLink(s => s.MoreGames);
    public void ClickedChat() => OpenLink(s => s.ChatChannel);

    void OpenLink(Func<ServicesSettings, string> link)
    {
        SoundController.Sound?.ClickSound();
        var settings = (GameServices.Package as DesktopServices)?.Settings ?? new ServicesSettings();
        StartCoroutine(OpenAfter(link(settings)));
    }

    static IEnumerator OpenAfter(string url)
    {
        yield return Wait.Realtime(0.1f);
        Engine.OpenUrl(url);
    }
}
