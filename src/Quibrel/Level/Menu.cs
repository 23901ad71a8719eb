using System.Collections;
using System.Globalization;
using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Economy;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Level;

/// <summary>
/// The play scene's HUD (on "TopPanel"): the run flags, the clock (a draining time bar in map mode,
/// a hidden 100 s clock and a score-progress bar in classic mode), bonus time, classic progress and
/// its level-up, the tips for new players, and the win and lose triggers.
/// </summary>
public sealed partial class Menu : Behaviour, IRoundHud
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public long ScoreBar;
        public int BuyIAP;
        public int IsWatchAds;
    }

    static State S => World.Current.Get<State>();

    /// <summary>Full scale of the classic progress bar: above it the next classic level starts.</summary>
    public const long ClassicGoal = 5000;

    /// <summary>Tips are shown to a player who has started at most this many levels.</summary>
    public const int TipPlayTimes = 4;

    public const string ReadyText = "BE READY TO PLAY";

    public static readonly string[] MapTips =
    [
        "[TIP] Destroy all the blocks to rescue the star",
        "[TIP] Booster item will help to complete level easier",
        "[TIP] Complete level will be rewarded with some coins",
        "       !!! Good luck !!!",
    ];

    public static readonly string[] ClassicTips =
    [
        "[TIP] Try to get as many scores as possible",
        "[TIP] Score is required to pass levels",
        "[TIP] Passing high levels will be able to win Zelto Tokens",
        "       !!! Good luck !!!",
    ];

    /// <summary>Classic progress towards the next classic level, 0..5001.</summary>
    public static long scorebar { get => S.ScoreBar; set => S.ScoreBar = value; }

    /// <summary>The time bar in map mode, the score-progress bar in classic mode.</summary>
    public UIImage? timeBar;

    /// <summary>Full scale of the classic progress bar.</summary>
    public float value = ClassicGoal;

    /// <summary>The remaining time as the countdown last left it.</summary>
    public float time;

    /// <summary>The level's budget as it stood when the HUD started; the bar drains by it.</summary>
    public float xTime;

    /// <summary>Seconds left on the classic clock.</summary>
    public float timeForEndless = 100f;

    /// <summary>The classic lose or level-up has been started.</summary>
    public bool onetime;

    public UIText? GoalCaption;
    public UIText? timeShow;

    /// <summary>Labels of the end panels' exit buttons.</summary>
    public UIText[] lvTxt = [];

    public GameObject? WinUI;
    public GameObject? LoseUI;

    /// <summary>The first levels' guide, when the scene has one.</summary>
    public FirstLevelGuide? Guide;

    /// <summary>The booster bar's entrance, when the scene has a booster bar.</summary>
    public Animator? boosterAnimator;

    /// <summary>The tip line.</summary>
    public UIText? _infortutTxt;

    /// <summary>The coin balance.</summary>
    public UIText? _coinInMain;

    /// <summary>The loading overlay, found at start.</summary>
    public GameObject? LoadingPanel;

    Action<int>? _coinsListener;

    protected internal override void OnEnable()
    {
        if (_coinsListener != null) return;
        _coinsListener = coins => SetCoins(coins);
        DataManager.CoinsUpdated += _coinsListener;
    }

    protected internal override void OnDestroy()
    {
        if (_coinsListener == null) return;
        DataManager.CoinsUpdated -= _coinsListener;
        _coinsListener = null;
    }

    protected internal override void Start()
    {
        var music = MusicController.Music;
        if (music != null) music.Source.Volume = Volumes.Music;
        var overlayHolder = GameObject.FindWithTag("LoadingPanel");
        LoadingPanel = overlayHolder != null && overlayHolder.Transform.Children.Count > 0 ? overlayHolder.GetChild(0) : null;
        music?.BG_play();

        Services.GameServices.Instance?.HideBanner();
        ClearItemFlags();
        CheckForActiveAllItem();

        if (timeShow != null) timeShow.Text = ReadyText;
        _infortutTxt?.GameObject.SetActive(false);
        onetime = false;

        if (Round.Mode == 1)
        {
            if (timeBar != null) timeBar.FillAmount = 1f;
            if (GoalCaption != null) GoalCaption.Text = "TIME";
            SetExitLabels("Level");
        }
        else
        {
            if (timeBar != null) timeBar.FillAmount = 0f;
            if (GoalCaption != null) GoalCaption.Text = "SCORE";
            value = ClassicGoal;
            scorebar = 0;
            SetExitLabels("Home");
            if (timeShow != null) timeShow.Text = "";
        }

        DataManager.Instance?.AddPlayTimes(1);
        xTime = MapLoader.time;
        LoadingPanel?.SetActive(false);
        StartCoroutine(wait());
    }

    void SetExitLabels(string label)
    {
        foreach (var t in lvTxt) t.Text = label;
    }

    /// <summary>Shows the coin balance on the HUD.</summary>
    public void UpdateCoinsTextInMainA() => SetCoins(DataManager.Instance?.Coins ?? Prefs.GetInt(PrefKeys.Coins));

    void SetCoins(int coins)
    {
        if (_coinInMain != null) _coinInMain.Text = coins.ToString("n0", CultureInfo.InvariantCulture);
    }

    static bool ShowsTips => (DataManager.Instance?.PlayTimes ?? int.MaxValue) <= TipPlayTimes;

    /// <summary>The booster bar comes in at 3 s, the clock starts at 5 s, then the tips follow.</summary>
    IEnumerator wait()
    {
        yield return Wait.Seconds(3f);
        if (boosterAnimator != null)
        {
            boosterAnimator.RestartState();
            boosterAnimator.SetTrigger("On");
        }
        yield return Wait.Seconds(2f);
        // The shop stops the clock; it starts when the shop closes.
        if (ShopPanel != null && ShopPanel.ActiveSelf) _runBeforeShop = true;
        else Round.isRun = true;
        yield return Wait.Seconds(1f);
        var tips = Round.Mode == 1 ? MapTips : ClassicTips;
        for (var i = 0; i < tips.Length; i++)
        {
            if (ShowsTips) ShowTip(tips[i], first: i == 0);
            yield return Wait.Seconds(i < tips.Length - 1 ? 3f : 1.5f);
        }
        if (ShowsTips && _infortutTxt != null) _infortutTxt.Text = "";
    }

    void ShowTip(string text, bool first)
    {
        if (_infortutTxt == null) return;
        var line = _infortutTxt.GameObject;
        // Switching the line off and on plays its entrance again.
        if (!first) line.SetActive(false);
        line.SetActive(true);
        line.GetComponent<Animator>()?.RestartState();
        _infortutTxt.Text = text;
    }

    protected internal override void Update()
    {
        FollowAdReadiness();
        if (!Round.isRun) return;
        if (Round.Mode == 1)
        {
            // The first levels' guide waits for the player: the clock waits with it.
            if (Guide is not { Speaking: true }) Countdown();
        }
        else
        {
            ClassicProgress();
            timeForEndless -= Engine.Time.DeltaTime;
        }
    }

    void Countdown()
    {
        var dt = Engine.Time.DeltaTime;
        if (timeBar != null) timeBar.FillAmount -= dt / xTime;
        MapLoader.time -= dt;
        time = MapLoader.time;
        if (timeShow != null) ShowClock(time);
        if (MapLoader.time <= 0f && !Round.IsWin) Lose("time is up");
    }

    void ClassicProgress()
    {
        if (timeForEndless <= 0f && !onetime && !Round.IsLose)
        {
            onetime = true;
            Lose("the classic clock ran out");
        }
        if (scorebar <= ClassicGoal)
        {
            if (timeBar != null) timeBar.FillAmount = scorebar / value;
        }
        else if (!onetime)
        {
            onetime = true;
            StartCoroutine(ClassicUplevel());
        }
    }

    int _shownSeconds;
    string? _shownClock;

    // The text changes once a second; making it every step would cost a string a step. Another
    // text put there meanwhile (READY, a continue's seconds) is replaced at once.
    void ShowClock(float seconds)
    {
        var whole = (int)MathF.Round(seconds, MidpointRounding.ToEven);
        if (whole == _shownSeconds && ReferenceEquals(timeShow!.Text, _shownClock)) return;
        _shownSeconds = whole;
        _shownClock = ClockText(seconds);
        timeShow!.Text = _shownClock;
    }

    /// <summary>The seconds shown on the time bar: rounded to the nearest whole second (ties to even), then "s".</summary>
    public static string ClockText(float seconds) =>
        ((int)MathF.Round(seconds, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "s";

    /// <summary>The star reached the bottom: the level is won, unless it is already lost.</summary>
    public void Win()
    {
        if (Round.IsLose || Round.IsWin) return;
        Round.IsWin = true;
        Round.isRun = false;
        PlayRuns.Ended(won: true);
        ShowPanel(WinUI);
        Log.Info($"Level won: {Round.MapPlayer?.Level} with {Round.score} points");
    }

    void Lose(string why)
    {
        Round.IsLose = true;
        Round.isRun = false;
        if (MayContinueAfterLose) PlayRuns.LostForNow();
        else PlayRuns.Ended(won: false);
        ShowPanel(LoseUI);
        Log.Info($"Level lost ({why}): {Round.MapPlayer?.Level} with {Round.score} points");
    }

    /// <summary>Activates a panel (end or pause), plays its entrance from the start and whooshes.</summary>
    internal static void ShowPanel(GameObject? panel)
    {
        if (panel == null) return;
        UiKit.ShowPanel(panel);
        ButtonSounds.PanelWhoosh();
    }

    /// <summary>Clears the board and starts the next classic level; the score runs on.</summary>
    IEnumerator ClassicUplevel()
    {
        JewelSpawn.spawnStart = false;
        Round.supportTimeRp = 5f;
        for (var x = 0; x < MapText.Columns; x++)
        {
            for (var y = 0; y < MapText.Rows; y++)
            {
                var jewel = JewelSpawn.JewelList[x, y];
                if (GameObject.Alive(jewel)) jewel!.GetComponent<Jewel>()?.Destroying();
            }
        }
        yield return Wait.Seconds(1.5f);
        var next = (Round.MapPlayer?.Level ?? 0) + 1;
        Log.Info($"Classic level up: {next} with {Round.score} points");
        Round.MapPlayer = HomeMenu.ClassicRecord(next);
        Round.Mode = 0;
        PlayRuns.ClassicLevelUp();
        Scenes.Load(GlobalConsts.SCENE_PLAY);
    }

    /// <summary>Adds bonus seconds to the clock; the bar jumps by 20 seconds' worth at once.</summary>
    public void timeinc(float _time)
    {
        Round.isTimeBonus = 0;
        if (Round.IsLose) return;
        SoundController.Sound?.TimeBonus();
        StartCoroutine(inctimepersecond(_time));
        if (timeBar != null) timeBar.FillAmount += 20f / xTime;
    }

    /// <summary>Raises the remaining time 0.4 s a frame until the bonus is used up; never past the budget by more than a step.</summary>
    IEnumerator inctimepersecond(float _time)
    {
        const float step = 0.4f;
        var rest = _time;
        while (rest > 0f)
        {
            yield return Wait.Seconds(0.01f);
            if (MapLoader.TIMEPLAYER > MapLoader.time) MapLoader.time += step;
            rest -= step;
        }
    }

    /// <summary>Adds classic progress points, one every 0.02 s.</summary>
    public void scoreinc(long _score) => StartCoroutine(incscorepersecond(_score));

    IEnumerator incscorepersecond(long _score)
    {
        var rest = _score;
        while (rest > 0)
        {
            yield return Wait.Seconds(0.02f);
            if (scorebar <= ClassicGoal) scorebar += 1;
            rest -= 1;
        }
    }
}
