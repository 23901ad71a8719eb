using System.Collections;
using System.Numerics;
using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Economy;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Physics;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Session;
using Quibrel.Settings;
using Quibrel.Shell;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Level;

/// <summary>
/// The play scene's input controller: a tap or a drag onto a neighbour becomes a swap, kept only
/// when it makes a run; it also runs the hint timers, handles a board without moves, the swap item,
/// the pause button and the back key. The keyboard drives the same steps through a board cursor.
/// </summary>
public sealed class Touch : Behaviour, Services.ITakesBackKey, IArrowKeyUser
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public bool IsPause;
        public int IsSwap;
    }

    static State S => World.Current.Get<State>();

    public static bool isPause { get => S.IsPause; set => S.IsPause = value; }

    /// <summary>The arrows move the board's cursor while the level is in play.</summary>
    public bool WantsArrowKeys => !isPause && !Round.IsWin && !Round.IsLose;

    /// <summary>1 while a bought swap is in progress.</summary>
    public static int isSwap { get => S.IsSwap; set => S.IsSwap = value; }

    public GameObject? JewelSelected;
    public GameObject? JewelMatch;
    public GameObject? Pointer;
    public GameObject? ObjPointer;
    public GameObject?[] SupportObj = new GameObject?[2];

    /// <summary>Swaps the player made that the board kept (a run or a colour bomb).</summary>
    public int MovesKept { get; private set; }
    public bool isMove;
    public float clicktime = 0.2f;
    public bool ishold;
    public bool isCheck;
    public bool isSP;
    public GameObject? LoseUI;
    public GameObject? PauseUI;
    public GameObject? nomove;
    public Supporter sp = null!;
    public GameObject? selectionFrame;
    public Menu? _menu;
    public UIText? _swapPricetxt;

    /// <summary>The keyboard's cursor over the board (hidden until an arrow key is used).</summary>
    public GameObject? Cursor;

    /// <summary>How often this level has stopped on "NO MORE MOVES!" and rebuilt its board (the bot reports it).</summary>
    public int NoMoveRebuilds { get; private set; }

    Vector2 _cursorAt = new(3f, 4f);
    GameObject? _frame;

    protected internal override void Awake() => Engine.Time.TimeScale = 1f;

    // Menus and other scenes rest while the window is away.
    protected internal override void OnDestroy() => Engine.RestWhileAway = true;

    protected internal override void Start()
    {
        sp = new Supporter();
        EditorMatch.down = false;
        Round.supportTimeRp = 5f;
        isSwap = 0;
    }

    protected internal override void Update()
    {
        var input = Engine.Input;
        if (isMove)
        {
            if (clicktime > 0f) clicktime -= Engine.Time.DeltaTime;
            if (clicktime <= 0f)
            {
                clicktime = 0.2f;
                isMove = false;
            }
        }
        if (!EditorMatch.down && !isMove)
        {
            Picking(input);
            Holding();
            Keyboard(input);
        }
        // A level that plays on unwatched keeps its time running; a paused or finished one rests like a menu.
        Engine.RestWhileAway = PlayerSettings.PausesOnFocusLoss || isPause || Round.IsWin || Round.IsLose;
        // Away from the window the clock would run on unseen: the level pauses at once, and the player resumes on return.
        var playing = !isPause && !Round.IsWin && !Round.IsLose;
        if (input.FocusLost && PlayerSettings.PausesOnFocusLoss && playing) OpenPause();
        // The back key (the pad's B) closes a booster's card, and puts an armed booster away before it pauses.
        else if (input.BackPressed && _menu is { BoosterCardOpen: true } && NativeAlert.Current == null) _menu.CloseCard();
        else if (input.BackPressed && playing && !BoosterCards.Off && Menu.ArmedItem() >= 0) _menu?.PutAwayArmed();
        // The back key, the pad's Start and the controls card each pause a level in play; Start on the pause panel resumes.
        else if ((input.BackPressed || input.PadPressed(PadButton.Start) || ControlsHelp.IsOpen) && playing) OpenPause();
        // Over the pause panel the back key closes the settings.
        else if (input.BackPressed && isPause && PauseUI?.GetComponent<PauseUI>()?.Settings is { IsOpen: true } settings) settings.Close();
        // Start resumes only from the pause panel itself, not from the settings or an alert over it.
        else if (input.PadPressed(PadButton.Start) && isPause && PauseUI?.GetComponent<PauseUI>() is { IsActiveAndEnabled: true } pause
                 && pause.Settings is not { IsOpen: true } && NativeAlert.Current == null)
            pause.ClickedResumeBtn();
        // The back key closes the shop, unless the store's sheet or an alert in front of it takes the key.
        else if (input.BackPressed && _menu?.ShopPanel is { ActiveSelf: true } && NativeAlert.Current == null && Engine.FindFirst<StoreSheet>() == null)
            _menu.ClickedCloseShop();
        // A panel over the board hides the keyboard's cursor; the next arrow key brings it back.
        if ((isPause || Round.IsWin || Round.IsLose) && Cursor is { ActiveSelf: true }) Cursor.SetActive(false);
        SupposterTimeCountdown();
    }

    void Picking(InputState input)
    {
        if (!input.PointerDown || input.PointerOverUi || ishold || JewelSelected != null) return;
        var hit = CheckTouch();
        if (hit != null && hit.Name.Contains("Jewel"))
        {
            var j = hit.GetComponent<Jewel>();
            if (j != null && !j.isMove && !j.isDestroy)
            {
                JewelSelected = hit;
                AddFrame(j);
                ishold = true;
                ApplyArmedItems(j);
            }
        }
        isCheck = false;
    }

    void Holding()
    {
        if (!ishold) return;
        Round.supportTime = 3f;
        removeSupportEffect();
        var hit = CheckTouch();
        if (hit == null || !hit.Name.Contains("Jewel") || hit == JewelSelected || isCheck) return;
        isCheck = true;
        JewelMatch = hit;
        if (DistanceCheck(JewelSelected, JewelMatch))
        {
            WaitToBack(JewelSelected!, JewelMatch);
        }
        else
        {
            RemoveFrame();
            JewelSelected = null;
            JewelMatch = null;
            isCheck = false;
        }
        ishold = false;
    }

    /// <summary>
    /// Arrow keys move the cursor; Enter or Space picks the jewel under it (or drops the pick);
    /// an arrow with a jewel picked swaps it with that neighbour.
    /// </summary>
    void Keyboard(InputState input)
    {
        foreach (var key in input.EditKeys)
        {
            var step = key switch
            {
                EditKey.Left => new Vector2(-1f, 0f),
                EditKey.Right => new Vector2(1f, 0f),
                EditKey.Up => new Vector2(0f, 1f),
                EditKey.Down => new Vector2(0f, -1f),
                _ => Vector2.Zero,
            };
            if (step != Vector2.Zero)
            {
                ShowCursor();
                var target = Vector2.Clamp(_cursorAt + step, Vector2.Zero, new Vector2(MapText.Columns - 1, MapText.Rows - 1));
                if (JewelSelected != null && ishold)
                {
                    var partner = JewelSpawn.JewelList[(int)target.X, (int)target.Y];
                    if (partner != null && !partner.IsDestroyed && partner != JewelSelected)
                    {
                        JewelMatch = partner;
                        isCheck = true;
                        ishold = false;
                        WaitToBack(JewelSelected, partner);
                    }
                    _cursorAt = target;
                    MoveCursor();
                    return;
                }
                _cursorAt = target;
                MoveCursor();
            }
            else if (key is EditKey.Enter or EditKey.Space)
            {
                ShowCursor();
                if (JewelSelected != null)
                {
                    RemoveFrame();
                    JewelSelected = null;
                    ishold = false;
                    continue;
                }
                var j = EditorMatch.JewelAt((int)_cursorAt.X, (int)_cursorAt.Y);
                if (j == null || j.isMove || j.isDestroy) continue;
                JewelSelected = j.GameObject;
                AddFrame(j);
                ishold = true;
                isCheck = false;
                Round.supportTime = 3f;
                removeSupportEffect();
                ApplyArmedItems(j);
            }
        }
    }

    /// <summary>An armed board item acts on the picked jewel, which it uses up: the pick does not wait for a partner.</summary>
    void ApplyArmedItems(Jewel j)
    {
        var used = false;
        if (Round.isBoom == 1)
        {
            j.StartCoroutine(j.UseItem_Boom1());
            used = true;
        }
        if (Round.isRowLighting == 1)
        {
            j.StartCoroutine(j.UseItem_RowLighting2());
            used = true;
        }
        if (Round.isColumnLighting == 1)
        {
            j.StartCoroutine(j.UseItem_ColumnLighting3());
            used = true;
        }
        if (Round.isGodLighting == 1)
        {
            UseItemGodOfLight(j);
            return;
        }
        if (!used) return;
        RemoveFrame();
        ishold = false;
        isCheck = false;
        JewelSelected = null;
        JewelMatch = null;
    }

    /// <summary>The colour clear: every jewel of the picked one's type clears, unless the star was picked (then nothing does).</summary>
    public void UseItemGodOfLight(Jewel? j)
    {
        Round.isGodLighting = 0;
        RemoveFrame();
        Round.supportTimeRp = 1.5f;
        isMove = true;
        if (j != null && j.type != 99)
        {
            StartCoroutine(EditorMatch.DestroyAllType(j));
            j.Destroying();
        }
        ishold = false;
        isCheck = false;
        JewelSelected = null;
        JewelMatch = null;
        _menu?.CheckForActiveAllItem();
    }

    void ShowCursor()
    {
        if (Cursor != null && !Cursor.ActiveSelf) Cursor.SetActive(true);
        MoveCursor();
    }

    void MoveCursor()
    {
        if (Cursor != null) Cursor.Transform.LocalPosition = new Vector3(_cursorAt, -1.6f);
    }

    /// <summary>The object under the pointer, read only while the pointer is pressed (as a finger would be).</summary>
    public static GameObject? CheckTouch()
    {
        var input = Engine.Input;
        if (!input.PointerHeld && !input.PointerDown) return null;
        var world = Engine.Camera.ScreenToWorld(input.PointerPosition, Engine.Screen);
        return Physics2D.OverlapPoint(world)?.GameObject;
    }

    /// <summary>True for orthogonal neighbours only, never the jewel itself or a diagonal.</summary>
    public static bool DistanceCheck(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return false;
        var dx = MathF.Abs(a.Transform.LocalPosition.X - b.Transform.LocalPosition.X);
        var dy = MathF.Abs(a.Transform.LocalPosition.Y - b.Transform.LocalPosition.Y);
        return dx < 2f && dy < 2f && dx - dy != 0f;
    }

    void AddFrame(Jewel j)
    {
        RemoveFrame();
        var cell = CellScript.Cells[(int)j.PosMap.X, (int)j.PosMap.Y];
        if (selectionFrame == null || cell == null) return;
        _frame = GameObject.Instantiate(selectionFrame, cell.GameObject);
        _frame.Name = selectionFrame.Name;
        _frame.Transform.LocalPosition = new Vector3(0f, 0f, -1.1f);
    }

    // The frame is removed by reference: a cell's first child may be its lock or ice, which must stay.
    void RemoveFrame()
    {
        GameObject.Destroy(_frame);
        _frame = null;
    }

    /// <summary>Tries the swap of <paramref name="a"/> and <paramref name="b"/>: kept when it makes a run, else both nudge and stay.</summary>
    public void WaitToBack(GameObject a, GameObject b)
    {
        RemoveFrame();
        Round.supportTimeRp = 1.5f;
        isMove = true;
        var ja = a.GetComponent<Jewel>()!;
        var jb = b.GetComponent<Jewel>()!;
        if ((ja.type == 9 && jb.type != 99) || (jb.type == 9 && ja.type != 99))
            Engine.FindFirst<ComboCallout>()?.ColourBomb((a.Transform.Position + b.Transform.Position) / 2f);
        if (ja.type == 9 && jb.type != 99)
        {
            MovesKept++;
            StartCoroutine(EditorMatch.DestroyAllType(b));
            JewelSwap(ja, jb);
            ja.Destroying();
            jb.Destroying();
        }
        else if (jb.type == 9 && ja.type != 99)
        {
            MovesKept++;
            StartCoroutine(EditorMatch.DestroyAllType(a));
            JewelSwap(ja, jb);
            ja.Destroying();
            jb.Destroying();
        }
        else if (BackChecker(ja, jb) || BackChecker(jb, ja))
        {
            MovesKept++;
            ListSwap(ja, jb);
            ja.JewelProcessing();
            jb.JewelProcessing();
            JewelSwap(ja, jb);
        }
        else
        {
            ja.PlayMoveAnimation(jb.PosMap);
            jb.PlayMoveAnimation(ja.PosMap);
            SoundController.Sound?.UnswapSound();
        }
        ishold = false;
        JewelSelected = null;
        JewelMatch = null;
    }

    /// <summary>Would a jewel of <paramref name="a"/>'s type make a run at <paramref name="b"/>'s place?</summary>
    public static bool BackChecker(Jewel a, Jewel b)
    {
        var t = a.type;
        var p1 = Trunc(a.PosMap);
        var p2 = Trunc(b.PosMap);
        int x = (int)p2.X, y = (int)p2.Y;
        // The bot asks this of every pair on the board before each move: the runs are counted in place, not listed.
        var (left, right) = JewelController.RowReach(t, y, x);
        var (down, up) = JewelController.ColumnReach(t, x, y);
        return RunStays(left, right, p2, p1, new Vector2(1f, 0f)) || RunStays(down, up, p2, p1, new Vector2(0f, 1f));
    }

    /// <summary>
    /// Whether the run through <paramref name="at"/> (reaching <paramref name="before"/> and
    /// <paramref name="after"/> cells along <paramref name="step"/>), without that cell and the
    /// mover's old cell <paramref name="from"/>, keeps two or more jewels, two of them no more than
    /// two apart.
    /// </summary>
    static bool RunStays(int before, int after, Vector2 at, Vector2 from, Vector2 step)
    {
        if (before + after < 2) return false;
        Span<Vector2> kept = stackalloc Vector2[before + after];
        var n = 0;
        for (var k = -before; k <= after; k++)
        {
            var p = at + step * k;
            if (k == 0 || p == from) continue;
            kept[n++] = p;
        }
        return n > 2 || (n == 2 && d_cheker(kept[0], kept[1]));
    }

    /// <summary>False for two positions more than two apart: a run joined only through the mover's old cell.</summary>
    public static bool d_cheker(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= 2f && MathF.Abs(a.Y - b.Y) <= 2f;

    static Vector2 Trunc(Vector2 v) => new(MathF.Truncate(v.X), MathF.Truncate(v.Y));

    /// <summary>Gives each jewel the other's cell as its move target.</summary>
    public static void JewelSwap(Jewel a, Jewel b)
    {
        var pa = a.Transform.LocalPosition;
        var pb = b.Transform.LocalPosition;
        a.X = MathF.Truncate(pb.X);
        a.Y = MathF.Truncate(pb.Y);
        b.X = MathF.Truncate(pa.X);
        b.Y = MathF.Truncate(pa.Y);
    }

    /// <summary>Exchanges the two jewels' grid entries and board positions.</summary>
    public static void ListSwap(Jewel a, Jewel b)
    {
        var pa = a.PosMap;
        var pb = b.PosMap;
        JewelSpawn.JewelList[(int)pa.X, (int)pa.Y] = b.GameObject;
        JewelSpawn.JewelList[(int)pb.X, (int)pb.Y] = a.GameObject;
        a.PosMap = pb;
        b.PosMap = pa;
    }

    void SupposterTimeCountdown()
    {
        var dt = Engine.Time.DeltaTime;
        if (Round.isRun && Round.supportTimeRp <= 0f && JewelSpawn.spawnStart) Supposter();
        else if (Round.isRun) Round.supportTimeRp -= dt;
        if (Round.supportTime > 0f && Round.isRun)
        {
            isSP = false;
            Round.supportTime -= dt;
            return;
        }
        if (isSP || !Round.isRun) return;
        isSP = true;
        ShowHint(PlayerSettings.Hints);
    }

    /// <summary>Poses the hint pair: pulsing, or at rest when hints are switched off (the pair is still kept for the rules).</summary>
    void ShowHint(bool show)
    {
        foreach (var hint in SupportObj)
        {
            var animator = GameObject.Alive(hint) ? RenderAnimator(hint!) : null;
            if (animator == null) continue;
            if (show) animator.SetInteger("state", Jewel.StateHint);
            else if (animator.GetInteger("state") == Jewel.StateHint) animator.SetInteger("state", Jewel.StateRest);
        }
    }

    /// <summary>Hints switched off in the middle of a level put away the one showing.</summary>
    public void HintsChanged()
    {
        if (isSP) ShowHint(PlayerSettings.Hints);
    }

    static Animator? RenderAnimator(GameObject jewel) => jewel.FindChild("Render")?.GetComponent<Animator>();

    /// <summary>Puts the hint pair back to rest.</summary>
    public void removeSupportEffect()
    {
        for (var i = 0; i < SupportObj.Length; i++)
        {
            var hint = SupportObj[i];
            if (hint == null) continue;
            if (!hint.IsDestroyed) RenderAnimator(hint)?.SetInteger("state", Jewel.StateRest);
            SupportObj[i] = null;
        }
    }

    void Supposter()
    {
        if (GameObject.Alive(SupportObj[0])) return;
        sp.SetVirtualJewel();
        SupportObj = sp.MoveSupportGameObject();
        if (SupportObj[0] != null) return;
        if (Round.Mode != 1)
        {
            Round.IsLose = true;
            Round.isRun = false;
            PlayRuns.Ended(won: false);
            Menu.ShowPanel(LoseUI);
        }
        else
        {
            StartCoroutine(waitnomove());
            Round.supportTimeRp = 5f;
        }
    }

    IEnumerator waitnomove()
    {
        RemoveFrame();
        if (Round.Mode != 1)
        {
            JewelSpawn.spawnStart = false;
            yield break;
        }
        EditorMatch.down = true;
        Round.isRun = false;
        NoMoveRebuilds++;
        SoundController.Sound?.NoMoreSound();
        if (nomove != null)
        {
            var notice = GameObject.Instantiate(nomove);
            // Over the board, wherever the window's shape put it.
            notice.GetComponent<UIRect>()!.Anchor = PlayLayout.For(Engine.Screen.Width, Engine.Screen.Height).NoticeAnchor;
            notice.SetActive(true);
            GameObject.Destroy(notice, 2.5f);
        }
        yield return Wait.Seconds(2.5f);
        JewelSpawn.isRespawn = true;
        yield return Wait.Seconds(1f);
        Round.isRun = true;
        EditorMatch.down = false;
    }

    /// <summary>
    /// The swap item: rebuilds the board for its price, or opens the shop when the coins fall short.
    /// It rebuilds only a map level's board, so elsewhere it is not sold.
    /// </summary>
    public void ClickedSwap()
    {
        if (Round.Mode != 1) return;
        var price = ParsePrice();
        var wallet = DataManager.Instance;
        if (wallet != null && wallet.Coins >= price && !isPause)
        {
            if (isSwap == 1) return;
            SoundController.Sound?.ClickSound();
            wallet.RemoveCoins(price);
            isSwap = 1;
            Invoke(ReActivee, 1f);
            _menu?.CheckForChoosenBtns(Menu.SwapItem);
            StartCoroutine(StartSwapNow());
            return;
        }
        _menu?.ClickedShop();
    }

    void ReActivee() => _menu?.CheckForActiveAllItem();

    int ParsePrice() =>
        int.TryParse(_swapPricetxt?.PlainText.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p)
            ? p
            : int.MaxValue;

    IEnumerator StartSwapNow()
    {
        EditorMatch.down = true;
        Round.isRun = false;
        SoundController.Sound?.NoMoreSound();
        JewelSpawn.isRespawn = true;
        yield return Wait.Seconds(1f);
        Round.isRun = true;
        EditorMatch.down = false;
        yield return Wait.Seconds(3f);
        isSwap = 0;
        Log.Info("Clicked Swap button");
    }

    /// <summary>The pause button.</summary>
    public void ClickedPause()
    {
        if (isPause || Round.IsWin || Round.IsLose) return;
        SoundController.Sound?.ClickSound();
        StartCoroutine(PauseSoon());
    }

    IEnumerator PauseSoon()
    {
        yield return Wait.Seconds(0.1f);
        OpenPause();
    }

    void OpenPause()
    {
        isPause = true;
        Menu.ShowPanel(PauseUI);
        Engine.Time.TimeScale = 0f;
    }
}
