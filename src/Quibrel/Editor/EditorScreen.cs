using System.Globalization;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Community;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Session;
using Quibrel.Stage;

namespace Quibrel.Editor;

/// <summary>
/// The editor at work: a press on a cell uses the chosen tool on it, the buttons change the
/// draft's clock and history, keep it, play it, check it with the bot and share it. Everything it
/// shows is drawn again from the keeper whenever the draft or the check moves on.
/// </summary>
public sealed class EditorScreen : Behaviour, IKeyboardScreen
{
    public EditorKeeper Keeper = null!;
    public Action<SharedMap> SetUpShared = _ => { };
    public UIImage[,] Cells = new UIImage[0, 0];
    public UIImage[,] Overlays = new UIImage[0, 0];
    public UIButton[] ToolButtons = [];
    public UIButton? UndoButton, RedoButton;
    public UIInputField? NameField;
    public UIText? ClockText, StatusText, CheckText;
    public MyLevelsPanel? LevelsPanel;

    static readonly Rgba Hole = new(0.08f, 0.06f, 0.16f, 0.55f), Refused = Rgba.Hex(0xFF5A5A);
    static readonly Rgba ToolColour = Rgba.Hex(0xB8E4FF), ChosenColour = Rgba.Hex(0xFFD45A);

    int _shownVersion = -1;
    BotCheck? _shownCheck;
    int _shownDone = -1;
    bool _shownFinished;
    string? _shownMessage;

    LevelDraft Draft => Keeper.Draft;

    public Component? FirstFocus => Cells.Length > 0 ? Cells[0, MapText.Rows - 1].GameObject.GetComponent<UIButton>() : null;

    public Component? MoveOff(NavMove move) => null;

    protected internal override void Start()
    {
        if (NameField != null) NameField.ValueChanged += text => Draft.SetName(text);
        Show();
    }

    // A stroke: the pointer pressed on a cell and moved on over others paints each cell it enters once.
    readonly HashSet<(int X, int Y)> _stroke = new();
    (int X, int Y)? _strokeStart;
    bool _strokeMoved, _strokeChanged;
    System.Numerics.Vector2 _strokeAt;

    protected internal override void Update()
    {
        Stroke(Engine.Input);
        var check = Keeper.Check;
        if (Draft.Version != _shownVersion || check != _shownCheck || (check?.Done ?? -1) != _shownDone || (check?.Finished ?? false) != _shownFinished
            || Keeper.Message != _shownMessage) Show();
    }

    public void PaintCell(int x, int y)
    {
        // The release that ends a stroke on a cell it painted clicks that cell: it is painted once.
        if (_strokeMoved && Engine.Input.PointerUp && _stroke.Contains((x, y))) return;
        Click();
        if (Draft.Paint(x, y, Keeper.Tool)) Said(x, y);
    }

    // Said in words too, for a player at the keyboard whose cursor is on the cell.
    void Said(int x, int y) => Say($"Row {MapText.Rows - y}, column {x + 1}: {EditTools.Describe(Draft[x, y])}.");

    void Stroke(InputState input)
    {
        var now = input.PointerPosition;
        if (input.PointerDown)
        {
            _stroke.Clear();
            (_strokeStart, _strokeMoved, _strokeChanged) = (CellAt(now), false, false);
        }
        else if (input.PointerHeld && _strokeStart is { } start)
        {
            // Every cell on the way since the last frame: a quick move skips none.
            var steps = Math.Max(1, (int)MathF.Ceiling(System.Numerics.Vector2.Distance(_strokeAt, now) / (EditorScene.CellStep / 3f * UIRect.CanvasScale(Engine.Screen))));
            for (var i = 1; i <= steps; i++)
            {
                if (CellAt(System.Numerics.Vector2.Lerp(_strokeAt, now, i / (float)steps)) is not { } cell || (cell == start && !_strokeMoved)) continue;
                if (!_strokeMoved)
                {
                    _strokeMoved = true;
                    StrokeOver(start);
                }
                StrokeOver(cell);
            }
        }
        _strokeAt = now;
        if (!input.PointerUp) return;
        _strokeStart = null;
        _strokeMoved = false;
        _stroke.Clear();
    }

    void StrokeOver((int X, int Y) cell)
    {
        if (!_stroke.Add(cell) || !Draft.Paint(cell.X, cell.Y, Keeper.Tool, joinLast: _strokeChanged)) return;
        _strokeChanged = true;
        Said(cell.X, cell.Y);
    }

    /// <summary>The grid's cell under a point of the window, when nothing covers the grid.</summary>
    (int X, int Y)? CellAt(System.Numerics.Vector2 point)
    {
        if (NativeAlert.Current != null || LevelsPanel is { IsOpen: true }) return null;
        for (var x = 0; x < Cells.GetLength(0); x++)
        {
            for (var y = 0; y < Cells.GetLength(1); y++)
            {
                if (Cells[x, y].GameObject.GetComponent<UIRect>()?.Contains(point, Engine.Screen) == true) return (x, y);
            }
        }
        return null;
    }

    public void ChooseTool(EditTool tool)
    {
        Click();
        Keeper.Tool = tool;
        Show();
    }

    public void StepClock(int steps)
    {
        Click();
        Draft.SetClock(Draft.Clock + steps * LevelDraft.ClockStep);
    }

    public void Undo()
    {
        Click();
        if (!Draft.Undo()) Say("Nothing to undo.");
    }

    public void Redo()
    {
        Click();
        if (!Draft.Redo()) Say("Nothing to redo.");
    }

    /// <summary>Keeps the draft in My levels; a draft the rules refuse is not kept, and the line says why.</summary>
    public void Save()
    {
        Click();
        if (Refuse()) return;
        var kept = Keeper.Levels.Save(Draft, Keeper.CheckOfDraft());
        Say(kept == null
            ? $"My levels holds {PlayerLevels.Capacity} levels: delete one to keep this one."
            : $"Saved \"{kept.Name}\" in My levels.");
    }

    /// <summary>Plays the draft at once in the play scene; its end panel comes back here.</summary>
    public void Test()
    {
        Click();
        if (Refuse()) return;
        var code = DraftRules.Code(Draft);
        SetUpShared(new SharedMap(Draft.Cells(), Draft.Clock, code) { ReturnScene = GlobalConsts.SCENE_EDITOR });
        Log.Info($"Editor: testing \"{Draft.Name.Trim()}\" (code:{code})");
        Scenes.Load(GlobalConsts.SCENE_PLAY);
    }

    /// <summary>The bot plays the draft for ten seeds in the background; the editor stays usable meanwhile.</summary>
    public void StartCheck()
    {
        Click();
        if (Refuse()) return;
        if (Keeper.Check is { Finished: false })
        {
            Say("The bot is still checking; its result comes below.");
            return;
        }
        var code = DraftRules.Code(Draft);
        Log.Info("Editor: checking code:" + code);
        var check = BotCheck.Start(code, Engine.Shell.GameRunner);
        var levels = Keeper.Levels;
        check.Ended += done =>
        {
            if (done.Result is { } result) levels.Checked(result);
        };
        Keeper.Check = check;
        Say("");
    }

    /// <summary>The code and the link on the clipboard, through the host.</summary>
    public void Share()
    {
        Click();
        if (Refuse()) return;
        var code = DraftRules.Code(Draft);
        Engine.Shell.SetClipboardText(code + "\n" + ShareCode.Link(code));
        Log.Info("Editor: shared code:" + code);
        Say("The level's code and link are on the clipboard: " + code);
    }

    public void New()
    {
        Click();
        Keeper.Draft = new LevelDraft();
        Say("A new level.");
    }

    public void OpenLevels()
    {
        Click();
        LevelsPanel?.Open();
    }

    /// <summary>Opens a kept level to edit; its history starts afresh.</summary>
    public void Open(PlayerLevel level)
    {
        Keeper.Draft = new LevelDraft(level.Cells, level.Clock, level.Name) { SavedId = level.Id };
        Say(DraftRules.Refusal(Keeper.Draft) is { } refused ? "This level cannot be played as it is: " + refused : $"Opened \"{level.Name}\".");
    }

    /// <summary>The back key: the panel closes first, then the editor is left.</summary>
    public void Back()
    {
        if (NativeAlert.Current != null) return;
        if (LevelsPanel is { IsOpen: true }) LevelsPanel.Close();
        else Leave();
    }

    public void Leave()
    {
        Click();
        Keeper.Leave();
        Scenes.Load(GlobalConsts.SCENE_HOME);
    }

    void Say(string message)
    {
        Keeper.Message = message;
        Show();
    }

    /// <summary>Says why the draft cannot go on, when it cannot.</summary>
    bool Refuse()
    {
        if (DraftRules.Refusal(Draft) is not { } refused) return false;
        Say("Not yet: " + refused + ".");
        return true;
    }

    static void Click() => SoundController.Sound?.ClickSound();

    void Show()
    {
        _shownVersion = Draft.Version;
        _shownCheck = Keeper.Check;
        _shownDone = Keeper.Check?.Done ?? -1;
        _shownFinished = Keeper.Check?.Finished ?? false;
        _shownMessage = Keeper.Message;
        var bad = DraftRules.RefusedCell(Draft.Cells());
        for (var x = 0; x < Cells.GetLength(0); x++)
        {
            for (var y = 0; y < Cells.GetLength(1); y++) ShowCell(x, y, bad == (x, y));
        }
        for (var i = 0; i < ToolButtons.Length; i++)
        {
            var look = ToolButtons[i].GameObject.GetComponent<UIImage>();
            if (look != null) look.Color = EditTools.All[i] == Keeper.Tool ? ChosenColour : ToolColour;
        }
        if (UndoButton != null) UndoButton.Interactable = Draft.CanUndo;
        if (RedoButton != null) RedoButton.Interactable = Draft.CanRedo;
        if (NameField != null && NameField.Text != Draft.Name) NameField.Text = Draft.Name;
        if (ClockText != null) ClockText.Text = Draft.Clock.ToString(CultureInfo.InvariantCulture) + " s";
        if (StatusText != null) StatusText.Text = Keeper.Message.Length > 0 ? Keeper.Message : Hint(bad);
        if (CheckText != null) CheckText.Text = CheckLines();
    }

    /// <summary>With nothing to say: the cell the loader refuses (with its rule), else how the tools work.</summary>
    string Hint((int X, int Y)? bad)
    {
        if (DraftRules.Refusal(Draft) is { } refused && bad != null) return refused + ".";
        var held = EditTools.Label(Keeper.Tool);
        return $"{held}: press a cell to use it. Clear every block, then bring the star down.";
    }

    string CheckLines()
    {
        if (Keeper.Check is not { } check) return "CHECK: the bot plays the level ten times.";
        if (!check.Finished) return $"Checking with the bot: {check.Done} of {BotCheck.Runs} runs...";
        if (check.Failure is { } failure) return "The check failed: " + failure + ".";
        if (check.Result is not { } result) return "";
        var old = Keeper.CheckOfDraft() == null ? " (of the level before your last changes)" : "";
        return result.Line() + old + "\n" + result.RebuildLine();
    }

    void ShowCell(int x, int y, bool refused)
    {
        var code = Draft[x, y];
        var layers = EditTools.Layers(code);
        var cell = Cells[x, y];
        cell.Sprite = layers == 0 || !MapText.IsKnownCode(code) ? GameArt.Panel : GameArt.CellSprites[Math.Min(layers, GameArt.CellSprites.Length - 1)];
        cell.Color = refused ? Refused : layers == 0 ? Hole : Rgba.White;
        var overlay = Overlays[x, y];
        var kind = MapText.IsKnownCode(code) ? EditTools.Overlay(code) : 0;
        if (overlay.GameObject.ActiveSelf != (kind != 0)) overlay.GameObject.SetActive(kind != 0);
        if (kind != 0) overlay.Sprite = kind == 4 ? GameArt.Lock : GameArt.Ice;
    }
}
