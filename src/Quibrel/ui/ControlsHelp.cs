using System.Numerics;
using Quibrel.Platform;

namespace Quibrel.Ui;

/// <summary>
/// The controls card: how to play with the mouse, the keyboard and a gamepad, over whatever screen
/// is up. F1, the "?" key (unless a text field is being typed in) or the pad's Select opens it;
/// Escape, B, F1, Select or its CLOSE button closes it. While it shows it holds the keyboard and the
/// pad, so nothing under it reacts. Lives across scene loads, one copy.
/// </summary>
public sealed class ControlsHelp : Behaviour
{
    public const string Title = "CONTROLS";

    /// <summary>Drawn above every panel and alert, below the loading curtain.</summary>
    const int Order = 980;

    static readonly Rgba Lavender = Rgba.Hex(0xD8CCF6);

    static readonly Vector2 PanelSize = new(500f, 876f);

    /// <summary>Each section of the card: its heading and its rows of what to press and what it does.</summary>
    static readonly (string Heading, (string Press, string Does)[] Rows)[] Sections =
    [
        ("MOUSE",
        [
            ("Tap two neighbours", "swap them"),
            ("Drag to a neighbour", "swap them"),
            ("Tap a button", "press it"),
        ]),
        ("KEYBOARD",
        [
            ("Arrow keys", "move the cursor"),
            ("Tab, Shift+Tab", "between buttons"),
            ("Enter or Space", "pick, or press"),
            ("Escape", "pause, or go back"),
            ("F11 or Alt+Enter", "full screen"),
            ("F1 or ?", "these controls"),
        ]),
        ("GAMEPAD",
        [
            ("D-pad or left stick", "move the cursor"),
            ("A", "pick, or press"),
            ("B", "go back"),
            ("Start", "pause"),
            ("Select", "these controls"),
        ]),
    ];

    public static ControlsHelp? Instance;

    GameObject? _card;

    /// <summary>Whether the card is showing.</summary>
    public static bool IsOpen => Instance is { _card: { ActiveSelf: true } };

    protected internal override void OnEnable() => GameObject.KeepFirstCopy(ref Instance, this);

    internal static void ResetStatics() => Instance = null;

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the card (the settings panel's button calls this too).</summary>
    public static void Open()
    {
        if (Instance is not { } help) return;
        help._card ??= help.Build();
        help._card.SetActive(true);
    }

    public static void Close() => Instance?._card?.SetActive(false);

    protected internal override void Update()
    {
        if (Instance != this) return;
        var input = Engine.Input;
        if (IsOpen)
        {
            if (input.BackPressed || input.EditKeys.Contains(EditKey.F1) || input.PadPressed(PadButton.Select)) Close();
            input.TakeKeys();
            return;
        }
        if (input.EditKeys.Contains(EditKey.F1) || input.PadPressed(PadButton.Select) || AskedWithQuestionMark(input))
        {
            Open();
            input.TakeKeys();
        }
    }

    /// <summary>"?" asks for the card, except while it is being typed into a field.</summary>
    static bool AskedWithQuestionMark(InputState input) =>
        input.TypedText.Contains('?') && UiSystem.FocusedField() == null;

    GameObject Build()
    {
        var (root, panel) = UiKit.Modal("ControlsCard", Order, PanelSize, 0.75f);
        root.SetParent(GameObject);
        root.AddComponent<Animator>().Controller = new PanelPopIn();
        UiKit.Text(panel, "Title", Title, new Vector2(0.5f, 0f), new Vector2(0f, 58f), new Vector2(440f, 56f), 44f, UiKit.Gold);
        var y = 118f;
        foreach (var (heading, rows) in Sections)
        {
            UiKit.Text(panel, heading, heading, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(440f, 34f), 26f, UiKit.Gold);
            y += 38f;
            foreach (var (press, does) in rows)
            {
                // Two columns either side of the middle: what to press, right-aligned, and what it does.
                UiKit.Text(panel, press, press, new Vector2(0.5f, 0f), new Vector2(-112f, y), new Vector2(204f, 30f), 19f, UiKit.Cream, TextAlign.Right);
                UiKit.Text(panel, press + " does", does, new Vector2(0.5f, 0f), new Vector2(112f, y), new Vector2(204f, 30f), 19f, Lavender, TextAlign.Left);
                y += 34f;
            }
            y += 16f;
        }
        UiKit.Button(panel, "Close", "CLOSE", new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(240f, 76f), Close, Rgba.Hex(0x7BE08A));
        return root;
    }
}
