using System.Collections;
using System.Globalization;
using Quibrel.Audio;
using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rewards;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;

namespace Quibrel.Shell;

/// <summary>
/// The spin wheel panel: the amounts on the slices, the token payment of the slice the wheel stops
/// on, the spin and close buttons kept in step with advertisement availability, and the free-spin
/// countdown. A spin is paid for by a rewarded advertisement; when the countdown runs out the spin
/// is offered again.
/// </summary>
public sealed class SpinWheelController : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public SpinWheelController? Instance;
    }

    static State S => World.Current.Get<State>();

    public const float CountdownSeconds = 3600f;

    /// <summary>What each slice pays without a spin ticket, slice 1 first.</summary>
    public static readonly int[] TicketlessAmounts = [1, 2, 1, 1, 2, 1, 3, 4, 3, 2];

    public static SpinWheelController? Instance { get => S.Instance; set => S.Instance = value; }

    public UIButton? SpinNormal;
    public UIText[] pricetext = [];
    public UIText? textInfobase;
    public UIText? textInfo;
    public TimedRewards? Countdown;
    public PrizeWheel? wheel;
    public UIImage? Effect1;
    public UIImage? Effect2;
    public UIButton? CloseBtn;
    public GameObject? _headerObj;
    public GameObject[] coinsSym = [];

    /// <summary>What slices 1 … 10 pay, as decimal digits.</summary>
    public readonly string[] prices = TicketlessAmounts.Select(a => a.ToString(CultureInfo.InvariantCulture)).ToArray();

    bool _announcing;

    protected internal override void Awake()
    {
        if (Instance == null || !GameObject.Alive(Instance.GameObject)) Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void OnEnable()
    {
        if (Countdown != null)
        {
            Countdown.CanClaim += OnCanClaim;
            Countdown.Initialized += OnInitialize;
        }
        if (wheel != null) wheel.Stopped += OnStopped;
        UpdateBtns();
        StartCoroutine(ShowEffect());
        StartCoroutine(UpdateAdsButton());
    }

    protected internal override void OnDisable()
    {
        StopAllCoroutines();
        if (Countdown != null)
        {
            Countdown.CanClaim -= OnCanClaim;
            Countdown.Initialized -= OnInitialize;
        }
        if (wheel != null) wheel.Stopped -= OnStopped;
    }

    void OnInitialize(bool error, string message)
    {
        if (error)
        {
            SetText(textInfo, "---");
            return;
        }
        StartCoroutine(TickTime());
    }

    IEnumerator TickTime()
    {
        while (true)
        {
            Countdown?.TickTime();
            UpdateTextInfo();
            yield return null;
        }
    }

    void UpdateTextInfo()
    {
        if (Countdown == null || Countdown.RemainingTime <= TimeSpan.Zero) return;
        SetText(textInfo, FormatCountdown(Countdown.RemainingTime));
        if (Prefs.GetInt(PrefKeys.FreeSpinWaiting) != 1) SetText(textInfobase, "Next Free Spin in: ");
    }

    /// <summary>The countdown runs out: the spin is offered again.</summary>
    void OnCanClaim()
    {
        Prefs.SetInt(PrefKeys.FreeSpinWaiting, 1);
        if (SpinNormal != null)
        {
            SpinNormal.GameObject.SetActive(true);
            SpinNormal.Interactable = IsRewardedReady;
        }
        SetText(textInfobase, "You have 1 free spin: ");
        SetText(textInfo, "SPIN now!");
        // The first run-out after installation only marks itself; from then on each one schedules the daily-spin notice.
        if (Prefs.GetInt(PrefKeys.FreeSpinFirstRunOut) != 0) GameServices.Instance?.ScheduleLocalDailyRewarded();
        else Prefs.SetInt(PrefKeys.FreeSpinFirstRunOut, 1);
        Prefs.Save();
    }

    /// <summary>The free spin is used: the countdown starts again, and the spin waits for it.</summary>
    public void ConfimClaimed()
    {
        Prefs.SetInt(PrefKeys.FreeSpinWaiting, 0);
        Countdown?.ClaimReward(0);
    }

    public void UpdateBtns()
    {
        UpdatePriceOnWheel();
        _headerObj?.SetActive(true);
        if (CloseBtn != null) CloseBtn.Interactable = true;
        foreach (var symbol in coinsSym) symbol.SetActive(true);
    }

    public void TurnOffSymbolCoins()
    {
        foreach (var symbol in coinsSym) symbol.SetActive(false);
    }

    public void StartSpineeForDisActiveBtn()
    {
        if (CloseBtn != null) CloseBtn.Interactable = false;
    }

    /// <summary>The spin button: the close button waits while the player is asked for an advertisement.</summary>
    public void ClickedSpin()
    {
        if (SpinNormal is { Interactable: false } || wheel is { Spinning: true }) return;
        StartSpineeForDisActiveBtn();
        HomePopup.Instance?.ShowRewardAdsBeforeSpine();
    }

    /// <summary>The advertisement for a spin was watched: the wheel turns.</summary>
    public void StartWheel()
    {
        if (wheel == null || !wheel.Spin()) return;
        TurnOffSymbolCoins();
        if (SpinNormal != null) SpinNormal.Interactable = false;
        StartSpineeForDisActiveBtn();
    }

    void UpdatePriceOnWheel()
    {
        var tickets = DataManager.Instance?.SpinTicket ?? 0;
        var row = tickets >= 1 ? TicketlessAmounts.Select(a => a * 4).ToArray() : TicketlessAmounts;
        for (var i = 0; i < pricetext.Length && i < row.Length; i++) pricetext[i].Text = row[i].ToString("n0", CultureInfo.InvariantCulture);
        if (tickets >= 1) SoundController.Sound?.ChangePrice();
        for (var i = 0; i < prices.Length; i++) prices[i] = row[i].ToString(CultureInfo.InvariantCulture);
    }

    void OnStopped(int slice) => SpinResult(slice + 1);

    public void SpinResult1() => SpinResult(1);
    public void SpinResult2() => SpinResult(2);
    public void SpinResult3() => SpinResult(3);
    public void SpinResult4() => SpinResult(4);
    public void SpinResult5() => SpinResult(5);
    public void SpinResult6() => SpinResult(6);
    public void SpinResult7() => SpinResult(7);
    public void SpinResult8() => SpinResult(8);
    public void SpinResult9() => SpinResult(9);
    public void SpinResult10() => SpinResult(10);

    /// <summary>Pays the tokens of slice <paramref name="slice"/> (1 to 10) and uses the free spin.</summary>
    void SpinResult(int slice)
    {
        var amount = int.Parse(prices[slice - 1], NumberStyles.None, CultureInfo.InvariantCulture);
        _headerObj?.SetActive(false);
        ToastPanel.Instance?.ShowReward("You just received  <color=yellow>" + amount.ToString("n0", CultureInfo.InvariantCulture)
            + "</color>  Zelto Token");
        Prefs.SetInt(PrefKeys.Tokens, checked(Prefs.GetInt(PrefKeys.Tokens) + amount));
        Log.Info($"Wheel paid {amount} tokens (slice {slice})");
        ConfimClaimed();
        Prefs.Save();
        HomePopup.Instance?.UpdateTxtCoinInShop();
        if (SpinNormal != null) SpinNormal.Interactable = false;
        _announcing = true;
        StartCoroutine(RecheckBtn());
    }

    IEnumerator RecheckBtn()
    {
        yield return Wait.Seconds(2f);
        _announcing = false;
        UpdateBtns();
    }

    IEnumerator UpdateAdsButton()
    {
        while (true)
        {
            var busy = _announcing || wheel is { Spinning: true } || HomePopup.isShowForSpin == 1;
            var offered = Prefs.GetInt(PrefKeys.FreeSpinWaiting) == 1;
            if (SpinNormal != null) SpinNormal.Interactable = offered && IsRewardedReady && !busy;
            if (offered && !busy) SetText(textInfobase, IsRewardedReady ? "You have 1 free spin: " : "[       ---       ]");
            // A skipped or unavailable advertisement gives the close button back.
            if (!busy && NativeAlert.Current == null && CloseBtn != null) CloseBtn.Interactable = true;
            yield return Wait.Seconds(2f);
        }
    }

    IEnumerator ShowEffect()
    {
        while (true)
        {
            SetLights(false, false);
            yield return Wait.Seconds(0.5f);
            SetLights(true, false);
            yield return Wait.Seconds(0.5f);
            SetLights(false, true);
            yield return Wait.Seconds(0.5f);
            SetLights(true, true);
            yield return Wait.Seconds(0.5f);
        }
    }

    void SetLights(bool first, bool second)
    {
        if (Effect1 != null) Effect1.Enabled = first;
        if (Effect2 != null) Effect2.Enabled = second;
    }

    static bool IsRewardedReady => GameServices.Instance?.IsRewardedReady ?? false;

    static void SetText(UIText? text, string value)
    {
        if (text != null) text.Text = value;
    }

    /// <summary>"01h:00m:00s", or with whole days "01d 01h: 00m".</summary>
    public static string FormatCountdown(TimeSpan left)
    {
        var t = TimeSpan.FromSeconds(Math.Ceiling(left.TotalSeconds));
        return t.Days == 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}h:{1:D2}m:{2:D2}s", t.Hours, t.Minutes, t.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}d {1:D2}h: {2:D2}m", t.Days, t.Hours, t.Minutes);
    }
}
