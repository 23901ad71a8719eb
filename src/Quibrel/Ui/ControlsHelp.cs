using System.Numerics;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;

namespace Quibrel.Ui;

/// <summary>
/// The controls card: how to play with the mouse, the keyboard and a gamepad, over whatever screen
/// is up. F1, the "?" key (unless a text field is being typed in) or the pad's Select opens it;
/// Escape, B, F1, Select or its CLOSE button closes it. While it shows it holds the keyboard and the
/// pad, so nothing under it reacts. Lives across scene loads, one copy.
/// </summary>
public sealed class ControlsHelp : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public ControlsHelp? Instance;
    }

    static State S => World.Current.Get<State>();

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

    public static ControlsHelp? Instance { get => S.Instance; set => S.Instance = value; }

    GameObject? _card;
    GameObject? _controlsPage;
    GameObject? _helpPage;
    string[] _helpLines = [];
    Action? _showHelpAgain;

    public const string HelpLabel = "HELP";
    public const string ControlsLabel = "CONTROLS";
    public const string AgainLabel = "SHOW IT AGAIN";

    /// <summary>
    /// The HELP page: the lines of the first levels' guide (each split in two at a space near its
    /// middle, so it reads at every size) and what SHOW IT AGAIN does. The card is built anew with them.
    /// </summary>
    public void SetHelp(string[] lines, Action showAgain)
    {
        if (_helpLines.SequenceEqual(lines)) return;
        _helpLines = lines;
        _showHelpAgain = showAgain;
        if (_card == null) return;
        GameObject.Destroy(_card);
        _card = null;
    }

    /// <summary>The HELP page is showing.</summary>
    public static bool ShowsHelp => Instance is { _helpPage.ActiveSelf: true } && IsOpen;

    /// <summary>Whether the card is showing.</summary>
    public static bool IsOpen => Instance is { _card.ActiveSelf: true };

    protected internal override void OnEnable() => GameObject.KeepFirstCopy(ref S.Instance, this);

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the card (the settings panel's button calls this too).</summary>
    public static void Open()
    {
        if (Instance is not { } help) return;
        help._card ??= help.Build();
        help.Page(help: false);
        help._card.SetActive(true);
    }

    void Page(bool help)
    {
        _controlsPage?.SetActive(!help);
        _helpPage?.SetActive(help);
    }

    static (string, string) Halves(string line)
    {
        var middle = line.Length / 2;
        var cut = line.LastIndexOf(' ', middle);
        var after = line.IndexOf(' ', middle);
        if (cut < 0 || (after >= 0 && after - middle < middle - cut)) cut = after;
        return cut < 0 ? (line, "") : (line[..cut], line[(cut + 1)..]);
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
        var controls = UiKit.Rect(panel, "ControlsPage", new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        var y = 118f;
        foreach (var (heading, rows) in Sections)
        {
            UiKit.Text(controls, heading, heading, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(440f, 34f), 26f, UiKit.Gold);
            y += 38f;
            foreach (var (press, does) in rows)
            {
                // Two columns either side of the middle: what to press, right-aligned, and what it does.
                UiKit.Text(controls, press, press, new Vector2(0.5f, 0f), new Vector2(-112f, y), new Vector2(204f, 30f), 19f, UiKit.Cream, TextAlign.Right);
                UiKit.Text(controls, press + " does", does, new Vector2(0.5f, 0f), new Vector2(112f, y), new Vector2(204f, 30f), 19f, Lavender, TextAlign.Left);
                y += 34f;
            }
            y += 16f;
        }
        _controlsPage = controls;
        if (_helpLines.Length == 0)
        {
            UiKit.Button(panel, "Close", "CLOSE", new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(240f, 76f), Close, Rgba.Hex(0x7BE08A));
            return root;
        }
        var help = UiKit.Rect(panel, "HelpPage", new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        UiKit.Text(help, "HelpHeading", "THE FIRST LEVELS", new Vector2(0.5f, 0f), new Vector2(0f, 118f), new Vector2(440f, 34f), 26f, UiKit.Gold);
        y = 164f;
        for (var i = 0; i < _helpLines.Length; i++)
        {
            var (first, second) = Halves(_helpLines[i]);
            UiKit.Text(help, $"Help{i}a", first, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(440f, 28f), 19f, UiKit.Cream);
            UiKit.Text(help, $"Help{i}b", second, new Vector2(0.5f, 0f), new Vector2(0f, y + 27f), new Vector2(440f, 28f), 19f, Lavender);
            y += 66f;
        }
        UiKit.Button(help, "HelpAgain", AgainLabel, new Vector2(0.5f, 0f), new Vector2(0f, y + 24f), new Vector2(300f, 60f), () =>
        {
            _showHelpAgain?.Invoke();
            Close();
        }, Rgba.Hex(0xB8E4FF), 22f);
        help.SetActive(false);
        _helpPage = help;
        UiKit.Button(panel, "Help", HelpLabel, new Vector2(0.5f, 1f), new Vector2(-124f, -62f), new Vector2(220f, 76f),
            () => Page(help: _helpPage is { ActiveSelf: false }), Rgba.Hex(0xB8E4FF));
        UiKit.Button(panel, "Close", "CLOSE", new Vector2(0.5f, 1f), new Vector2(124f, -62f), new Vector2(220f, 76f), Close, Rgba.Hex(0x7BE08A));
        return root;
    }
}
