using System.Collections;
using System.Globalization;
using Quibrel.Audio;
using Quibrel.Economy;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Session;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Progress;

/// <summary>
/// What a tap on a level button does: a passed level starts at once; the player's current level
/// shows the level panel (play it, or watch advertisements towards a skip); the last level shows a
/// panel of its own (paid opening for one play, or a token reward after the advertisements).
/// </summary>
public sealed partial class SelectMapTouch
{
    /// <summary>What one world keeps of the map screen (both halves of this class).</summary>
    sealed class State
    {
        public int ChosenLevel;
        public int isWatchAds;
        public int GroupIndex;
        public int world = 1;
    }

    static State S => World.Current.Get<State>();

    public const int LastLevel = DataLoader.LevelCount;

    /// <summary>Coins paid for skipping an ordinary level.</summary>
    public const int SkipReward = 5;

    /// <summary>Level number of the last tapped level.</summary>
    public static int ChosenLevel { get => S.ChosenLevel; set => S.ChosenLevel = value; }

    /// <summary>1 while a rewarded advertisement asked for by this screen is pending.</summary>
    public static int isWatchAds { get => S.isWatchAds; set => S.isWatchAds = value; }

    /// <summary>Set while the level panel is open: the map ignores drags, taps and the back key.</summary>
    public bool isShowPanel;

    /// <summary>Advertisements needed to skip the tapped level.</summary>
    public int timeOfSkip;

    public GameObject? panelB;
    public GameObject? BeforePlay;
    public GameObject? UnlockObj;
    public UIText? textCurrent;
    public UIText? textTotal;
    public UIText? textCurrent1;
    public UIText? textTotal1;
    public GameObject? WatchAdsInfo;
    public GameObject? SkipInfo;
    public GameObject? WatchAdsInfo1;
    public GameObject? SkipInfo1;
    public UIText? UnlockPriceText;
    public UIText? RewardText;
    public UIText? _textUnlock;
    public UIText? LevelTitle;

    /// <summary>The fade before the map reloads (its "fadeout").</summary>
    public Animator? _x;

    /// <summary>The last level has been paid for during this visit of the map.</summary>
    public bool LastLevelPaid;

    /// <summary>The last level's button, kept for starting it after payment.</summary>
    public GameObject? _xGameobj;

    /// <summary>The last level's reward dialog has been shown during this visit.</summary>
    public bool isClicked;

    void StartLevelEntry()
    {
        // The panel's advertisement button should find one ready, however quickly the player came here.
        GameServices.Instance?.LoadRewardedVideoAds();
        isWatchAds = 0;
        timeOfSkip = 0;
        panelB?.SetActive(false);
        isShowPanel = false;
        LastLevelPaid = false;
        if (_textUnlock != null) _textUnlock.Text = "UNLOCK NOW";
        isClicked = false;
    }

    public override void ClickProcess(GameObject obj)
    {
        if (!obj.Name.Contains("level1", StringComparison.Ordinal)) return;
        if (obj.GetComponent<LevelButton>() is { map.UnLocked: false })
        {
            RefusedShake.Play(obj);
            return;
        }
        SoundController.Sound?.ClickSound();
        TapLevel(obj);
    }

    /// <summary>The advertisements a level of this number needs for a skip, by its band.</summary>
    public static int SkipTimes(int level) => Prefs.GetInt(PrefKeys.SkipAdsByBand[SkipBand(level)]);

    /// <summary>The band of levels whose skips cost alike (see <see cref="PrefKeys.SkipAdsByBand"/>).</summary>
    static int SkipBand(int level) => level switch
    {
        >= 1 and <= 100 => 0,
        >= 101 and <= 150 => 1,
        >= 151 and <= 200 => 2,
        >= 201 and <= 250 => 3,
        _ => 4,
    };

    /// <summary>A tap on a level button: the level's record goes to the play scene, at once or through a panel.</summary>
    public void TapLevel(GameObject obj)
    {
        var button = obj.GetComponent<LevelButton>();
        // A locked level is never handed over.
        if (button == null || !button.map.UnLocked) return;
        Round.MapPlayer = button.map;
        Round.Mode = 1;
        var lv = button.map.Level;
        ChosenLevel = lv;
        timeOfSkip = SkipTimes(lv);
        if (lv == LastLevel)
        {
            _xGameobj = obj;
            Log.Info("Get Infor of Last Level: " + lv);
            SetText(textCurrent1, Prefs.GetInt(PrefKeys.SkipAdsWatched));
            SetText(textTotal1, timeOfSkip);
            if (UnlockPriceText != null) UnlockPriceText.Text = "Unlock last level with  <color=yellow>" + Grouped(Prefs.GetInt(PrefKeys.LastLevelUnlockPrice)) + "</color>  Coins";
            if (RewardText != null)
                RewardText.Text = "Complete this level will get  <color=yellow>" + Grouped(Prefs.GetInt(PrefKeys.LastLevelTokenReward)) + "</color>  Zelto Tokens";
            BeforePlay?.SetActive(false);
            UnlockObj?.SetActive(true);
            RecheckForBtnAdsLastLevel();
            OpenPanel();
            return;
        }
        var table = DataLoader.DataPlayer;
        if (lv < table.Count && table[lv].UnLocked && lv < Prefs.GetInt(PrefKeys.LevelCount))
        {
            StartCoroutine(waitToloadlevel(obj));
            return;
        }
        if (lv > LastLevel - 1) return;
        SetText(textCurrent, Prefs.GetInt(PrefKeys.SkipAdsWatched));
        SetText(textTotal, timeOfSkip);
        if (LevelTitle != null) LevelTitle.Text = "LEVEL " + WorldData.LabelNumber(lv).ToString(CultureInfo.InvariantCulture);
        BeforePlay?.SetActive(true);
        UnlockObj?.SetActive(false);
        RecheckForBtnAdsNormal();
        OpenPanel();
        Log.Info("Clicked Level: " + lv);
    }

    void OpenPanel()
    {
        UiKit.ShowPanel(panelB);
        SoundController.Sound?.ButtonMove();
        isShowPanel = true;
    }

    static void SetText(UIText? text, int value)
    {
        if (text != null) text.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    bool SkipEarned => Prefs.GetInt(PrefKeys.SkipAdsWatched) >= timeOfSkip;

    public void RecheckForBtnAdsNormal()
    {
        WatchAdsInfo?.SetActive(!SkipEarned);
        SkipInfo?.SetActive(SkipEarned);
    }

    public void RecheckForBtnAdsLastLevel()
    {
        WatchAdsInfo1?.SetActive(!SkipEarned);
        SkipInfo1?.SetActive(SkipEarned);
    }

    /// <summary>The ordinary panel's Play button.</summary>
    public void APlayLevelNow()
    {
        SoundController.Sound?.ClickSound();
        StartCoroutine(DoPlayLevelNow());
    }

    IEnumerator DoPlayLevelNow()
    {
        GameServices.Instance?.HideBanner();
        Engine.Time.TimeScale = 1f;
        LoadingPanel?.SetActive(true);
        yield return Wait.Seconds(2f);
        Scenes.Load(GlobalConsts.SCENE_PLAY);
    }

    /// <summary>A passed level starts without a panel.</summary>
    IEnumerator waitToloadlevel(GameObject obj)
    {
        GameServices.Instance?.HideBanner();
        LoadingPanel?.SetActive(true);
        isShowPanel = true;
        yield return Wait.Seconds(0.15f);
        var button = obj.GetComponent<LevelButton>();
        if (button != null) Round.MapPlayer = button.map;
        Round.Mode = 1;
        yield return Wait.Seconds(2f);
        Scenes.Load(GlobalConsts.SCENE_PLAY);
    }

    /// <summary>The advertisement button of both panels: watch one more, or skip once enough were watched.</summary>
    public void AShowRewardedForSkipLevel()
    {
        SoundController.Sound?.ClickSound();
        var n = Prefs.GetInt(PrefKeys.SkipAdsWatched);
        if (n < timeOfSkip)
        {
            isWatchAds = 1;
            // Nothing would show: the player hears why instead of pressing a button that does nothing.
            if (GameServices.Instance is { IsRewardedReady: false })
                ToastPanel.Instance?.ShowNotice("Loading an advertisement: try again in a moment");
            GameServices.Instance?.ShowRewardedAds();
            Log.Info("Clicked Watch Ads Btn");
            return;
        }
        if (ChosenLevel == LastLevel)
        {
            var reward = Prefs.GetInt(PrefKeys.LastLevelTokenReward);
            if (!isClicked)
            {
                isClicked = true;
                NativeAlert.Choose("Congrats", "You have skipped Last Level. Tap to receive Zelto Token now", [("CLOSE", 0), ("GET REWARD", 1)], 0,
                    _ => PayLastLevelReward(reward));
            }
        }
        else
        {
            SavePlayer();
        }
        Prefs.SetInt(PrefKeys.SkipAdsWatched, 0);
        Log.Info("Clicked SkipBtn");
    }

    void PayLastLevelReward(int reward)
    {
        SoundController.Sound?.ClickSound();
        Prefs.SetInt(PrefKeys.Tokens, Prefs.GetInt(PrefKeys.Tokens) + reward);
        Prefs.Save();
        UpdateCoinAndZeltoTxt();
        ToastPanel.Instance?.ShowReward("You WON  <color=yellow>" + Grouped(Prefs.GetInt(PrefKeys.LastLevelTokenReward)) + "</color>  Zelto Token!");
        StartCoroutine(GetRewardedNow());
    }

    IEnumerator GetRewardedNow()
    {
        yield return Wait.Seconds(1f);
        yield return FadeAndReload();
    }

    /// <summary>The skip of an ordinary level: the next level opens for good.</summary>
    public void SavePlayer()
    {
        var current = Round.MapPlayer;
        if (current == null) return;
        var lv = current.Level;
        if (lv < 1 || lv >= LastLevel || DataLoader.DataPlayer.Count < lv + 1) return;
        DataLoader.DataPlayer[lv - 1] = current;
        var store = new LevelTableDocument();
        store.Maps = store.LoadPref();
        store.Update(lv, current);
        var next = store.Maps[lv];
        next.UnLocked = true;
        store.Update(lv + 1, next);
        DataLoader.DataPlayer[ChosenLevel].UnLocked = true;
        Round.MapPlayer = next;
        Log.Info("You already skip level: " + ChosenLevel);
        StartCoroutine(RewardeCoinNormalMap());
        Log.Info("Now Reward for user!");
    }

    IEnumerator RewardeCoinNormalMap()
    {
        SoundController.Sound?.Bravo12();
        DataManager.Instance?.AddCoins(SkipReward);
        Prefs.Save();
        UpdateCoinAndZeltoTxt();
        panelB?.SetActive(false);
        ToastPanel.Instance?.ShowRewardQuietly("You were rewarded <color=yellow> " + SkipReward + "</color>  Coins!");
        yield return Wait.Seconds(1f);
        yield return FadeAndReload();
    }

    IEnumerator FadeAndReload()
    {
        if (_x != null)
        {
            _x.GameObject.SetActive(true);
            _x.RestartState();
            _x.SetTrigger("fadeout");
            yield return Wait.Seconds(0.3f);
        }
        Scenes.Load(GlobalConsts.SCENE_MAP_SELECT);
    }

    /// <summary>Paid by the services after a rewarded advertisement this screen asked for.</summary>
    public void RewardAdsCallBack()
    {
        SoundController.Sound?.CallBackSuccess();
        var watched = Prefs.GetInt(PrefKeys.SkipAdsWatched);
        SetText(textCurrent, watched);
        SetText(textCurrent1, watched);
        SetText(textTotal, timeOfSkip);
        SetText(textTotal1, timeOfSkip);
        RecheckForBtnAdsNormal();
        RecheckForBtnAdsLastLevel();
    }

    /// <summary>The last level's unlock button: pays for one play, then plays it.</summary>
    public void UnlockLastLevel()
    {
        if (LastLevelPaid)
        {
            SoundController.Sound?.ClickSound();
            if (_xGameobj != null) StartCoroutine(waitToloadlevel(_xGameobj));
            return;
        }
        var cost = Prefs.GetInt(PrefKeys.LastLevelUnlockPrice);
        var wallet = DataManager.Instance;
        if (wallet == null || wallet.Coins < cost)
        {
            ToastPanel.Instance?.ShowRefusal("You don't have enough coins to unlock");
            return;
        }
        SoundController.Sound?.CallBackSuccess();
        wallet.RemoveCoins(cost);
        Prefs.Save();
        if (_textUnlock != null) _textUnlock.Text = "PLAY NOW";
        LastLevelPaid = true;
        if (_coinText != null) _coinText.Text = Grouped(wallet.Coins);
        UpdateCoinAndZeltoTxt();
    }

    /// <summary>The panel's close button.</summary>
    public void CloseBtn()
    {
        SoundController.Sound?.ClickSound();
        panelB?.SetActive(false);
        StartCoroutine(WaitLittleTime());
        Log.Info("Clicked Close Btn");
    }

    IEnumerator WaitLittleTime()
    {
        yield return Wait.Seconds(0.5f);
        isShowPanel = false;
    }
}
