using System.Collections;
using System.Globalization;
using Quibrel.Board;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Ui;
using Quibrel.Progress;
using Quibrel.Session;

namespace Quibrel.Level;

/// <summary>
/// The level being played and its timed start: the budget and coin base follow from the level
/// number, the banner shows, the grid slides in at 1.5 s and the board fills at 3.3 s.
/// </summary>
public sealed class MapLoader : Behaviour, IScoreLine
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public float TimePlayer;
        public float Time;
        public int CoinRewardBase;
    }

    static State S => World.Current.Get<State>();

    /// <summary>
    /// The shortest clock a level starts with: the formula's short clocks from level 140 on (and
    /// its budgets of 0 s or below, levels 170, 180 … 290) are raised to it, so that a player has
    /// time to read the board before it runs out.
    /// </summary>
    public const float MinimumBudget = 20f;

    public static float TIMEPLAYER { get => S.TimePlayer; set => S.TimePlayer = value; }
    public static float time { get => S.Time; set => S.Time = value; }
    public static int LevelCoinReward { get => S.CoinRewardBase; set => S.CoinRewardBase = value; }

    public UIText? ScoreTxt;
    public UIText? HiScoreTxt;
    public UIText? LevelTxt;

    /// <summary>The two banner templates; the second holds the tens and the units digit.</summary>
    public GameObject[] lv = [];

    public Sprite[] numbersprite = [];
    public float baseTime = 100f;

    /// <summary>Shown instead of the level when its map cannot be used.</summary>
    public Action<string>? ShowRefusal;

    protected internal override void Awake()
    {
        var level = Round.MapPlayer?.Level ?? 1;
        LevelCoinReward = CoinRewardBase(level);
        TIMEPLAYER = Round.Shared?.Clock ?? TimeBudget(level, baseTime);
        time = TIMEPLAYER;
    }

    Routine? _sequence;

    /// <summary>The banner is up and the board not yet filled: a tap or a key skips to the fill.</summary>
    bool _bannerUp;

    // Its frame step only looks for that tap or key: without the banner up it sleeps.
    public MapLoader() => UpdateAsleep = true;

    readonly List<GameObject> _bannerCopies = new();

    protected internal override void Start() => _sequence = StartCoroutine(StartSequence());

    protected internal override void Update()
    {
        if (_bannerUp && !Touch.isPause && BoardEmpty() && AsksToSkip(Engine.Input)) SkipBanner();
    }

    /// <summary>Nothing stands on the board yet: a board already holding jewels has nothing to skip to.</summary>
    static bool BoardEmpty()
    {
        foreach (var jewel in JewelSpawn.JewelList)
        {
            if (GameObject.Alive(jewel)) return false;
        }
        return true;
    }

    /// <summary>A tap on the board (not on a button) or any key; the back key stays the pause's.</summary>
    static bool AsksToSkip(InputState input) => (input.PointerDown && !input.PointerOverUi) || input.EditKeys.Count > 0;

    /// <summary>The player has seen the banner: it goes, the board stops sliding and fills now, so the clock starts sooner.</summary>
    void SkipBanner()
    {
        StopCoroutine(_sequence);
        foreach (var copy in _bannerCopies) GameObject.Destroy(copy);
        Engine.FindFirst<CellScript>()?.EndSlide();
        Log.Info("Banner skipped");
        Fill();
    }

    void Fill()
    {
        _bannerUp = false;
        UpdateAsleep = true;
        JewelSpawn.isRespawn = true;
        var drops = GameObject.GetComponent<DropController>();
        if (drops != null) drops.Enabled = true;
    }

    IEnumerator StartSequence()
    {
        Engine.Time.TimeScale = 1f;
        if (CellScript.LoadError != null)
        {
            ShowRefusal?.Invoke(CellScript.LoadError);
            yield break;
        }
        Round.supportTime = 7.5f;
        if (Round.Mode == 1)
        {
            Round.StarJewel = null;
            Round.score = 0;
            Round.StarFreed = false;
        }
        Round.IsWin = false;
        Touch.isPause = false;
        Round.IsLose = false;
        Effect.SetCount = 0;
        Effect.bonusLighting = 0;
        setLvlabel();
        _bannerUp = true;
        UpdateAsleep = false;
        yield return Wait.Seconds(1.5f);
        CellScript.movedone = false;
        yield return Wait.Seconds(1.8f);
        Fill();
    }

    /// <summary>Coins paid per star: twice the last digit plus a band that grows with the tens.</summary>
    public static int CoinRewardBase(int level)
    {
        int band = level switch
        {
            < 10 => 0,
            < 20 => 5,
            < 30 => 10,
            < 40 => 12,
            < 50 => 13,
            < 60 => 14,
            < 70 => 15,
            < 80 => 16,
            < 90 => 17,
            _ => 18,
        };
        return 2 * (level % 10) + band;
    }

    /// <summary>The time budget in seconds; levels ending in 0 lose six seconds per ten.</summary>
    public static float TimeBudget(int level, float baseTime = 100f)
    {
        var d = level % 10 != 0 ? 2 * (level % 10) : 6 * (level / 10);
        var budget = baseTime - d;
        return budget < MinimumBudget ? MinimumBudget : budget;
    }

    public void setLvlabel()
    {
        var player = Round.MapPlayer;
        var n = WorldData.LabelNumber(player?.Level ?? 1);
        // A shared level has no number among the shipped ones: a star stands in for it.
        var shared = Round.Shared != null;
        if (LevelTxt != null) LevelTxt.Text = shared ? "★" : n.ToString(CultureInfo.InvariantCulture);
        if (HiScoreTxt != null) HiScoreTxt.Text = (player?.HighScore ?? 0).ToString("n0", CultureInfo.InvariantCulture);
        if (lv.Length < 2 || numbersprite.Length < 10) return;
        var digits = lv[1];
        var tens = Math.Clamp(n / 10, 0, 9);
        digits.GetChild(0).GetComponent<SpriteRenderer>()!.Sprite = numbersprite[tens];
        digits.GetChild(1).GetComponent<SpriteRenderer>()!.Sprite = numbersprite[n % 10];
        foreach (var template in lv)
        {
            if (shared && template == digits) continue;
            var copy = GameObject.Instantiate(template);
            // Without its number the banner's word stands in the middle of its plaque.
            if (shared && copy.FindChild("Word") is { } word) word.Transform.LocalPosition = word.Transform.LocalPosition with { X = 0f };
            copy.SetActive(true);
            GameObject.Destroy(copy, 2f);
            _bannerCopies.Add(copy);
        }
    }

    public void Scoreupdate()
    {
        if (ScoreTxt != null) ScoreTxt.Text = Round.score.ToString("n0", CultureInfo.InvariantCulture);
    }
}
