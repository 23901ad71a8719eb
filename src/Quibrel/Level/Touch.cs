using Quibrel.Board;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Ui;

namespace Quibrel.Level;

/// <summary>
/// The play scene's input controller: each step it runs its jobs in one fixed order (the swap
/// under the pointer, the board's keyboard cursor, the keys that pause, then the hint timer), the
/// order recordings and the bot's runs replay by. The reshuffle booster and a board without
/// moves are kept here too, as they stop the same input.
/// </summary>
public sealed class Touch : Behaviour, Services.ITakesBackKey, IArrowKeyUser
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public bool IsPause;
    }

    static State S => World.Current.Get<State>();

    /// <summary>The level is paused (the pause panel, a booster's card or the shop over the board).</summary>
    public static bool isPause { get => S.IsPause; set => S.IsPause = value; }

    public Touch(Menu? menu)
    {
        Menu = menu;
        Swap = new SwapInput(this);
        Cursor = new BoardCursor(this);
        Pause = new PauseKeys(this);
        Hints = new HintTimer(this);
        NoMoves = new NoMoreMoves(this);
        Reshuffle = new ReshuffleBooster(this);
    }

    /// <summary>The level's HUD and item bar; null in a scene without them (the editor's test play).</summary>
    public Menu? Menu { get; }

    public SwapInput Swap { get; }

    public BoardCursor Cursor { get; }

    public PauseKeys Pause { get; }

    public HintTimer Hints { get; }

    public NoMoreMoves NoMoves { get; }

    public ReshuffleBooster Reshuffle { get; }

    public bool WantsArrowKeys => Cursor.WantsArrowKeys;

    protected internal override void Awake() => Engine.Time.TimeScale = 1f;

    // Menus and other scenes rest while the window is away.
    protected internal override void OnDestroy() => Engine.RestWhileAway = true;

    protected internal override void Start()
    {
        Hints.Start();
        EditorMatch.down = false;
        Round.supportTimeRp = 5f;
    }

    protected internal override void Update()
    {
        var input = Engine.Input;
        Swap.CountDownRest();
        if (!EditorMatch.down && !Swap.Resting)
        {
            Swap.ReadPointer(input);
            Cursor.ReadKeys(input);
        }
        Pause.ReadKeys(input);
        Cursor.HideUnderPanels();
        Hints.Tick();
    }
}
