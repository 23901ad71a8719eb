using System.Globalization;
using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Economy;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Session;

namespace Quibrel.Level;

/// <summary>The HUD's item bar, bought with coins, and the in-level coin shop.</summary>
public sealed partial class Menu
{
    public const int SwapItem = 0;
    public const int GodLightingItem = 1;
    public const int BoomItem = 2;
    public const int RowLightingItem = 3;
    public const int ColumnLightingItem = 4;
    public const int TimeBonusItem = 5;

    /// <summary>Seconds the time bonus adds to the clock.</summary>
    public const float TimeBonusSeconds = 20f;

    /// <summary>Coins a rewarded advertisement watched from the shop pays.</summary>
    public const int AdReward = 5;

    /// <summary>1 while the shop is open or a purchase started there is pending: a completed purchase then refreshes the coin texts.</summary>
    public static int buyIAP { get => S.BuyIAP; set => S.BuyIAP = value; }

    /// <summary>1 while a rewarded advertisement asked for by the shop is pending.</summary>
    public static int isWatchAds { get => S.IsWatchAds; set => S.IsWatchAds = value; }

    /// <summary>The item bar: swap, colour clear, bomb, row lightning, column lightning, time bonus.</summary>
    public UIButton?[] _btns = new UIButton?[6];
    public GameObject?[] _circleObj = new GameObject?[6];
    public GameObject?[] _effectObj = new GameObject?[6];

    public UIText? _coinInPaused;
    public UIText? _coinShop;
    public GameObject? ShopPanel;
    public Animator? _shopAnimator;
    public UIButton? AdsBtn;

    bool _runBeforeShop;
    bool _boardClosedBeforeShop;

    static void ClearItemFlags()
    {
        Round.isGodLighting = 0;
        Round.isBoom = 0;
        Round.isRowLighting = 0;
        Round.isColumnLighting = 0;
        Round.isTimeBonus = 0;
        buyIAP = 0;
        isWatchAds = 0;
    }

    /// <summary>Every item can be bought again: buttons interactable, rings and effects off, coin texts fresh.</summary>
    public void CheckForActiveAllItem()
    {
        UpdateCoinsTextInMain();
        for (var i = 0; i < _btns.Length; i++)
        {
            if (_btns[i] != null) _btns[i]!.Interactable = true;
            _circleObj[i]?.SetActive(false);
            _effectObj[i]?.SetActive(false);
        }
    }

    /// <summary>
    /// Item <paramref name="j"/> is chosen: its ring and effect go on, and only its button stays
    /// interactable, except that with the boosters' cards on the others stay pressable while a board
    /// item waits for its jewel, so a tap on them can say why it does nothing.
    /// </summary>
    public void CheckForChoosenBtns(int j)
    {
        var othersSayWhy = !BoosterCards.Off && j is GodLightingItem or BoomItem or RowLightingItem or ColumnLightingItem;
        for (var i = 0; i < _btns.Length; i++)
        {
            if (_btns[i] != null) _btns[i]!.Interactable = othersSayWhy;
            _circleObj[i]?.SetActive(false);
            _effectObj[i]?.SetActive(false);
        }
        if (j < 0 || j >= _btns.Length) return;
        if (_btns[j] != null) _btns[j]!.Interactable = true;
        _circleObj[j]?.SetActive(true);
        _effectObj[j]?.SetActive(true);
    }

    public void ClickedIsGodLightingItem()
    {
        if (Buy(GodLightingItem)) Round.isGodLighting = 1;
    }

    public void ClickedIsBoomItem()
    {
        if (Buy(BoomItem)) Round.isBoom = 1;
    }

    public void ClickedIsRowlightingItem()
    {
        if (Buy(RowLightingItem)) Round.isRowLighting = 1;
    }

    public void ClickedIsColumnlightingItem()
    {
        if (Buy(ColumnLightingItem)) Round.isColumnLighting = 1;
    }

    public void ClickedIsTimeBonuslightingItem()
    {
        if (!Buy(TimeBonusItem)) return;
        Round.isTimeBonus = 1;
        timeinc(TimeBonusSeconds);
        Invoke(CheckForActiveAllItem, 2f);
    }

    /// <summary>Pays for item <paramref name="index"/> and highlights it; opens the shop instead when the coins fall short or the game is paused.</summary>
    bool Buy(int index)
    {
        var price = ItemPrice(index);
        var wallet = DataManager.Instance;
        if (wallet == null || wallet.Coins < price || Touch.isPause)
        {
            ClickedShop();
            return false;
        }
        SoundController.Sound?.ClickSound();
        wallet.RemoveCoins(price);
        CheckForChoosenBtns(index);
        Log.Info($"Item {index} bought for {price} coins");
        return true;
    }

    /// <summary>The price shown on the item's button (its first child's text); a button without one cannot be bought.</summary>
    public int ItemPrice(int index)
    {
        var button = index >= 0 && index < _btns.Length ? _btns[index] : null;
        var text = button != null && button.GameObject.Transform.ChildCount > 0 ? button.GameObject.GetChild(0).GetComponent<UIText>() : null;
        return int.TryParse(text?.PlainText.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : int.MaxValue;
    }

    // ---- the shop ----

    /// <summary>Opens the coin shop: the board, the clock and the hints stop while it is open.</summary>
    public void ClickedShop()
    {
        SoundController.Sound?.ClickSound();
        var services = GameServices.Instance;
        if (AdsBtn != null) AdsBtn.Interactable = services?.IsRewardedReady ?? false;
        // One is asked for now, so the button lights up as soon as it is ready.
        if (services is { IsRewardedReady: false }) services.LoadRewardedVideoAds();
        buyIAP = 1;
        if (_coinShop != null) _coinShop.Text = Balance.ToString("n0", CultureInfo.InvariantCulture);
        if (ShopPanel != null && !ShopPanel.ActiveSelf)
        {
            _runBeforeShop = Round.isRun;
            _boardClosedBeforeShop = EditorMatch.down;
        }
        ShopPanel?.SetActive(true);
        if (_shopAnimator != null)
        {
            _shopAnimator.RestartState();
            _shopAnimator.SetTrigger("On");
        }
        EditorMatch.down = true;
        Round.isRun = false;
        Touch.isPause = true;
        Log.Info("Shop opened");
    }

    /// <summary>While the shop is open its video button follows whether an advertisement is ready.</summary>
    void FollowAdReadiness()
    {
        if (AdsBtn == null || ShopPanel is not { ActiveSelf: true } || isWatchAds == 1) return;
        AdsBtn.Interactable = GameServices.Instance?.IsRewardedReady ?? false;
    }

    /// <summary>Closes the shop; the clock and the board go on as they were before it opened.</summary>
    public void ClickedCloseShop()
    {
        SoundController.Sound?.ClickSound();
        EditorMatch.down = _boardClosedBeforeShop;
        Touch.isPause = false;
        Round.isRun = _runBeforeShop && !Round.IsWin && !Round.IsLose;
        _shopAnimator?.SetTrigger("Off");
        ShopPanel?.SetActive(false);
        buyIAP = 0;
    }

    /// <summary>The shop's five package buttons; a purchase they start is this shop's to refresh.</summary>
    public readonly PackageButtons Packages = new(() => buyIAP = 1);

    /// <summary>The shop's video button: a rewarded advertisement for <see cref="AdReward"/> coins.</summary>
    public void ClickedVideoAds()
    {
        SoundController.Sound?.ClickSound();
        isWatchAds = 1;
        GameServices.Instance?.ShowRewardedAds();
        Log.Info("Clicked show rewarded ads");
    }

    /// <summary>Paid by the services after a rewarded advertisement asked for by the shop.</summary>
    public void RewardAdsCallBack()
    {
        SoundController.Sound?.CallBackSuccess();
        if (DataManager.Instance is { } wallet) PlayRuns.PayFromOutside(wallet, AdReward);
        UpdateCoinsTextInMain();
    }

    /// <summary>The three coin texts: the shop, the pause panel and the HUD.</summary>
    public void UpdateCoinsTextInMain()
    {
        var text = Balance.ToString("n0", CultureInfo.InvariantCulture);
        if (_coinShop != null) _coinShop.Text = text;
        if (_coinInPaused != null) _coinInPaused.Text = "YOUR COINS: " + text;
        if (_coinInMain != null) _coinInMain.Text = text;
        buyIAP = 0;
    }

    static int Balance => DataManager.Instance?.Coins ?? Prefs.GetInt(PrefKeys.Coins);
}
