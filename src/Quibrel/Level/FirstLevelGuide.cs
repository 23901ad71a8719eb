using System.Numerics;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Settings;
using Quibrel.Ui;

namespace Quibrel.Level;

/// <summary>
/// The guide on a profile's first play of levels 1 to 5: one line over the board with a pointing
/// hand at the move to make, stepped on by the player's own moves; the level's clock waits while it
/// speaks. SKIP ends it for good; a level whose guide was spoken to its end never shows it again.
/// Keyboard and gamepad players read their own controls. A run's recording names which guides were
/// done as it began, so its replay speaks the same; a script that names none, the bot and the
/// headless host play without it.
/// </summary>
public sealed class FirstLevelGuide : Behaviour
{
    public const int Levels = 5;
    public const string SkipLabel = "SKIP";

    /// <summary>The lines of each level's guide, for the mouse; the first level's first line names each hand's swap.</summary>
    public static readonly string[][] Lines =
    [
        ["Swap two jewels side by side to make a line of three", "Grey metal tiles are blocks: match on them to clear them"],
        ["Clear every block: the star then comes to the board"],
        ["Locks and ice: match on a locked or frozen cell to break it"],
        ["Once the blocks are gone, bring the star down to the bottom"],
        ["Stuck? The boosters below the board help: tap one to learn it"],
    ];

    public const string KeyboardSwap = "Swap: arrows to a jewel, Enter, then an arrow to its neighbour";
    public const string PadSwap = "Swap: D-pad to a jewel, A, then the D-pad to its neighbour";

    enum Hand { Pointer, Keys, Pad }

    UIText? _line;
    GameObject? _box;
    GameObject? _pointer;
    Touch? _touch;
    int _level;
    // The line spoken now, -1 while the guide is silent: a silent guide has nothing to do each frame and sleeps.
    int _step = -1;
    int _movesAtStep;
    Hand _hand = Hand.Pointer;

    /// <summary>The guide speaks now: the clock waits.</summary>
    public bool Speaking => _step >= 0;

    public FirstLevelGuide() => UpdateAsleep = true;

    public string Line => _line?.Text ?? "";

    public static FirstLevelGuide Build()
    {
        var box = UiKit.Image(null, "Guide", GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(0f, 197f), new Vector2(520f, 62f), new Rgba(0.1f, 0.06f, 0.22f, 0.92f), 20f);
        box.GameObject.GetComponent<UIRect>()!.Order = 320;
        var line = UiKit.Text(box.GameObject, "GuideLine", "", new Vector2(0.5f, 0.5f), new Vector2(-52f, 0f), new Vector2(390f, 56f), 18f, UiKit.Cream);
        UiKit.Button(box.GameObject, "GuideSkip", SkipLabel, new Vector2(1f, 0.5f), new Vector2(-56f, 0f), new Vector2(92f, 46f), () => { }, Rgba.Hex(0xFFB0B0), 20f);
        var guide = new GameObject("FirstLevelGuide").AddComponent<FirstLevelGuide>();
        guide._box = box.GameObject;
        guide._line = line;
        box.GameObject.FindChild("GuideSkip")!.GetComponent<UIButton>()!.RemoveAllListeners();
        box.GameObject.FindChild("GuideSkip")!.GetComponent<UIButton>()!.AddListener(guide.Skip);
        box.GameObject.SetActive(false);
        return guide;
    }

    /// <summary>The levels whose guide is done, one 0 or 1 each.</summary>
    static string DoneText
    {
        get
        {
            var stored = Prefs.GetString(PrefKeys.GuideDone, "");
            return string.Concat(Enumerable.Range(0, Levels).Select(i => i < stored.Length && stored[i] == '1' ? '1' : '0'));
        }
    }

    /// <summary>
    /// No guide at all: an input script that names no guide line plays, or, without a script, no person
    /// plays (the bot, a screenshot, the headless host); a script's guide line turns it on as it says.
    /// </summary>
    public static bool Off => PlayRuns.Script is { } script ? script.Guide == null : !Engine.Shell.PlayerAtControls;

    /// <summary>What a run's recording names as it begins, or nothing while the guide is off.</summary>
    public static string? State => Off ? null : DoneText;

    /// <summary>A script names the guides done: its replay starts from them.</summary>
    internal static void StartFrom(Platform.Scripting.InputScript script)
    {
        if (script.Guide is { } done) Prefs.SetString(PrefKeys.GuideDone, done);
    }

    /// <summary>The guide's lines as the controls card's HELP page shows them: the swap, then each level's.</summary>
    public static string[] HelpLines => Lines.SelectMany(l => l).ToArray();

    /// <summary>Every guide is to be spoken again (the controls card's HELP).</summary>
    public static void ShowAgain()
    {
        Prefs.SetString(PrefKeys.GuideDone, new string('0', Levels));
        Prefs.Milestone();
    }

    static void MarkDone(int level)
    {
        var done = DoneText.ToCharArray();
        if (level is >= 1 and <= Levels) done[level - 1] = '1';
        Prefs.SetString(PrefKeys.GuideDone, new string(done));
        Prefs.Milestone();
    }

    protected internal override void Start()
    {
        _touch = Engine.FindFirst<Touch>();
        _level = Round.MapPlayer?.Level ?? 0;
        if (Off || Round.Mode != 1 || _level < 1 || _level > Levels || DoneText[_level - 1] == '1') return;
        Speak(0);
    }

    void Speak(int step)
    {
        _step = step;
        UpdateAsleep = false;
        _movesAtStep = _touch?.Swap.MovesKept ?? 0;
        _box?.SetActive(true);
        ShowLine();
        SoundController.Sound?.ButtonMove();
        Log.Info($"Guide of level {_level}, line {step + 1}");
    }

    void ShowLine()
    {
        if (_line == null || _step < 0) return;
        var text = Lines[_level - 1][_step];
        if (_level == 1 && _step == 0) text = _hand switch { Hand.Keys => KeyboardSwap, Hand.Pad => PadSwap, _ => text };
        _line.Text = text;
    }

    protected internal override void Update()
    {
        if (_step < 0) return;
        FollowHand(Engine.Input);
        // The player's own move steps the guide on.
        if ((_touch?.Swap.MovesKept ?? 0) > _movesAtStep)
        {
            if (_step + 1 < Lines[_level - 1].Length) Speak(_step + 1);
            else Finish(all: false);
            return;
        }
        PointAtTheMove();
    }

    void FollowHand(InputState input)
    {
        var hand = input.PadButtons.Count > 0 ? Hand.Pad : input.EditKeys.Count > 0 ? Hand.Keys : input.PointerDown ? Hand.Pointer : _hand;
        if (hand == _hand) return;
        _hand = hand;
        ShowLine();
    }

    /// <summary>The pointing hand rests on the first jewel of the move the hint would show, while the board takes moves.</summary>
    void PointAtTheMove()
    {
        var target = _touch?.Hints.HintPair is { Length: > 0 } pair && GameObject.Alive(pair[0]) ? pair[0] : null;
        if (target == null || !Round.isRun)
        {
            _pointer?.SetActive(false);
            return;
        }
        if (_pointer == null)
        {
            _pointer = new GameObject("GuideHand");
            _pointer.AddComponent<SpriteRenderer>().Sprite = GameArt.Hand;
            _pointer.AddComponent<GuideHand>();
        }
        _pointer.SetActive(true);
        var at = target!.Transform.Position;
        // The fingertip rests a little below the jewel's middle, so the jewel stays in sight.
        _pointer.GetComponent<GuideHand>()!.Tip = new Vector3(at.X, at.Y - 0.15f, Effect.Depth - 0.2f);
    }

    /// <summary>SKIP: the guide ends for good, on every first level.</summary>
    public void Skip()
    {
        SoundController.Sound?.ClickSound();
        for (var level = 1; level <= Levels; level++) MarkDone(level);
        Finish(all: true);
    }

    void Finish(bool all)
    {
        if (!all) MarkDone(_level);
        _step = -1;
        UpdateAsleep = true;
        _box?.SetActive(false);
        if (_pointer != null) GameObject.Destroy(_pointer);
        _pointer = null;
        Log.Info($"Guide of level {_level} {(all ? "skipped" : "done")}");
    }
}

/// <summary>
/// The guide's hand: its fingertip on <see cref="Tip"/>, tapping towards it and drawing back
/// twice a second; still under reduced motion.
/// </summary>
public sealed class GuideHand : Behaviour
{
    /// <summary>How far the hand draws back from the tip between taps, in world units.</summary>
    const float Reach = 0.14f;

    float _t;
    Vector3 _tip;

    public Vector3 Tip
    {
        get => _tip;
        set
        {
            _tip = value;
            Place();
        }
    }

    protected internal override void Update()
    {
        _t += Engine.Time.DeltaTime;
        Place();
    }

    void Place()
    {
        // From the picture's middle to its fingertip, in world units (the picture's rows run downwards).
        var toTip = new Vector2((GameArt.HandTip.X - 0.5f) * GameArt.Hand.Width, (0.5f - GameArt.HandTip.Y) * GameArt.Hand.Height);
        var back = PlayerSettings.ReducedMotion ? 0f : Reach * (0.5f - 0.5f * MathF.Cos(_t * MathF.Tau * 2f));
        var at = new Vector2(_tip.X, _tip.Y) - toTip - Vector2.Normalize(toTip) * back;
        Transform.LocalPosition = new Vector3(at.X, at.Y, _tip.Z);
    }
}
