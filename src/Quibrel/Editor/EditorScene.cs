using System.Numerics;
using Quibrel.Art;
using Quibrel.Board;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Editor;

/// <summary>
/// The editor's screen: the level's name and clock along the top, the 7 x 9 grid, the tools
/// under it, then UNDO, REDO, SAVE, TEST and CHECK, SHARE, MY LEVELS, NEW, and the line that says
/// what happened (or which cell breaks which rule) with the last check's result.
/// </summary>
public static class EditorScene
{
    /// <summary>Design pixels of a grid cell and of the step from one to the next.</summary>
    public const float CellSize = 50f, CellStep = 54f;

    /// <summary>Where the top row's centre stands, from the top of the canvas, and the middle column's from its middle.</summary>
    const float GridTop = 177f, GridX = -69f;

    /// <summary>The tools stand in a column right of the grid, as tall as it.</summary>
    const float ToolX = 200f, ToolStep = 81f;

    static readonly Vector2 Top = new(0.5f, 0f);
    static readonly Rgba ToolColour = Rgba.Hex(0xB8E4FF), ActionColour = Rgba.Hex(0xD8C8FF), GoColour = Rgba.Hex(0x7BE08A);

    /// <param name="setUpShared">Prepares a play of the level in the play scene (the shell's shared-level setup).</param>
    public static void Build(Action<SharedMap> setUpShared)
    {
        SharedObjects.Create();
        Engine.Camera.Position = Vector2.Zero;
        SceneParts.Backdrop(GameArt.BackgroundMenu);
        var keeper = EditorKeeper.Ensure();
        var screen = new GameObject("Editor").AddComponent<EditorScreen>();
        screen.Keeper = keeper;
        screen.SetUpShared = setUpShared;

        var ui = UiKit.Rect(null, "EditorUI", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        UiKit.Button(ui, "Back", "BACK", Top, new Vector2(-205f, 44f), new Vector2(110f, 48f), screen.Leave, ActionColour, 22f);
        UiKit.Text(ui, "Title", "LEVEL EDITOR", Top, new Vector2(45f, 44f), new Vector2(330f, 50f), 34f, UiKit.Gold);

        var nameBack = UiKit.Image(ui, "Name", GameArt.Panel, Top, new Vector2(-78f, 104f), new Vector2(330f, 52f), new Rgba(0.1f, 0.08f, 0.2f, 0.85f), 18f);
        var name = nameBack.GameObject.AddComponent<UIInputField>();
        name.Placeholder = "Name your level";
        name.FontSize = 24f;
        name.CharacterLimit = DraftRules.NameLength;
        screen.NameField = name;
        UiKit.Button(ui, "ClockDown", "-", Top, new Vector2(118f, 104f), new Vector2(48f, 48f), () => screen.StepClock(-1), ActionColour, 28f);
        screen.ClockText = UiKit.Text(ui, "Clock", "", Top, new Vector2(178f, 104f), new Vector2(66f, 40f), 22f, UiKit.Cream);
        UiKit.Button(ui, "ClockUp", "+", Top, new Vector2(238f, 104f), new Vector2(48f, 48f), () => screen.StepClock(1), ActionColour, 28f);

        screen.Cells = new UIImage[MapText.Columns, MapText.Rows];
        screen.Overlays = new UIImage[MapText.Columns, MapText.Rows];
        for (var row = 1; row <= MapText.Rows; row++)
        {
            for (var x = 0; x < MapText.Columns; x++)
            {
                var y = MapText.Rows - row;
                var (cx, cy) = (x, y);
                var centre = new Vector2(GridX + (x - (MapText.Columns - 1) / 2f) * CellStep, GridTop + (row - 1) * CellStep);
                var cell = UiKit.Image(ui, $"Cell R{row}C{x + 1}", GameArt.CellSprites[1], Top, centre, new Vector2(CellSize, CellSize));
                var button = cell.GameObject.AddComponent<UIButton>();
                button.AddListener(() => screen.PaintCell(cx, cy));
                if (row == 1 && x == 0) button.PreferredFocus = true;
                screen.Cells[x, y] = cell;
                var overlay = UiKit.Image(cell.GameObject, "Overlay", GameArt.Lock, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CellSize, CellSize));
                overlay.GameObject.SetActive(false);
                screen.Overlays[x, y] = overlay;
            }
        }

        var tools = EditTools.All;
        screen.ToolButtons = new UIButton[tools.Length];
        for (var i = 0; i < tools.Length; i++)
        {
            var tool = tools[i];
            screen.ToolButtons[i] = UiKit.Button(ui, "Tool " + EditTools.Label(tool), EditTools.Label(tool), Top,
                new Vector2(ToolX, GridTop - CellStep / 2f + ToolStep / 2f + i * ToolStep), new Vector2(124f, 70f), () => screen.ChooseTool(tool),
                ToolColour, 20f);
        }

        (string Label, Action Do, Rgba Colour)[][] rows =
        [
            [("UNDO", screen.Undo, ActionColour), ("REDO", screen.Redo, ActionColour), ("SAVE", screen.Save, GoColour), ("TEST", screen.Test, GoColour)],
            [("CHECK", screen.StartCheck, GoColour), ("SHARE", screen.Share, ActionColour), ("MY LEVELS", screen.OpenLevels, ActionColour), ("NEW", screen.New, ActionColour)],
        ];
        for (var r = 0; r < rows.Length; r++)
        {
            for (var i = 0; i < rows[r].Length; i++)
            {
                var (label, act, colour) = rows[r][i];
                var button = UiKit.Button(ui, label, label, Top, new Vector2((i - 1.5f) * 130f, 678f + r * 60f), new Vector2(124f, 50f), act, colour, 20f);
                if (label == "UNDO") screen.UndoButton = button;
                if (label == "REDO") screen.RedoButton = button;
            }
        }
        screen.StatusText = UiKit.Text(ui, "Status", "", Top, new Vector2(0f, 800f), new Vector2(510f, 64f), 18f, UiKit.Cream);
        screen.CheckText = UiKit.Text(ui, "CheckResult", "", Top, new Vector2(0f, 874f), new Vector2(510f, 68f), 18f, UiKit.Gold);

        screen.LevelsPanel = MyLevelsPanel.Build(screen);
        SceneParts.OnBackKey(screen.Back);
    }
}
