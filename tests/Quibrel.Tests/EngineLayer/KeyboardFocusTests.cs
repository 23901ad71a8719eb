using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Physics;
using Quibrel.Platform.Ui;

namespace Quibrel.Tests.EngineLayer;

/// <summary>The keyboard's focus over buttons, panels and world objects: where it goes, what it presses, what it leaves alone.</summary>
public sealed class KeyboardFocusTests
{
    readonly List<string> _pressed = new();

    /// <summary>A button at a point of the 540 x 960 canvas (centre), 100 x 60, that notes its presses.</summary>
    UIButton Button(string name, float x, float y, GameObject? parent = null)
    {
        var go = parent == null ? new GameObject(name) : parent.CreateChild(name);
        var rect = go.AddComponent<UIRect>();
        rect.Anchor = parent == null ? Vector2.Zero : new Vector2(0.5f, 0.5f);
        rect.Size = new Vector2(100f, 60f);
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        var b = go.AddComponent<UIButton>();
        b.AddListener(() => _pressed.Add(name));
        return b;
    }

    /// <summary>A panel over the whole screen: a dim that takes the pointer, drawn above the rest.</summary>
    static GameObject Panel()
    {
        var root = new GameObject("Panel");
        var rect = root.AddComponent<UIRect>();
        rect.Size = new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight);
        rect.Anchor = new Vector2(0.5f, 0.5f);
        rect.Order = 100;
        var dim = root.CreateChild("Dim");
        dim.AddComponent<UIRect>().Size = new Vector2(4000f, 4000f);
        dim.AddComponent<UIImage>().BlocksPointer = true;
        return root;
    }

    static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        Engine.Camera.OrthographicSize = 4.8f;
        return host;
    }

    static void Key(HeadlessHost host, EditKey key)
    {
        Engine.Input.PressKey(key);
        host.Step();
    }

    static string Focus() => UiNavigation.Focused?.GameObject.Name ?? "";

    /// <summary>Where the focus stands after each of <paramref name="count"/> presses of Tab.</summary>
    static string[] TabStops(HeadlessHost host, int count) =>
        Enumerable.Range(0, count).Select(_ =>
        {
            Key(host, EditKey.Tab);
            return Focus();
        }).ToArray();

    /// <summary>Six buttons in two rows of three: A B C over D E F.</summary>
    void Grid()
    {
        string[] names = ["A", "B", "C", "D", "E", "F"];
        for (var i = 0; i < names.Length; i++) Button(names[i], 120f + 150f * (i % 3), 300f + 200f * (i / 3));
    }

    [Theory]
    [InlineData("B", EditKey.Right, "C")]
    [InlineData("B", EditKey.Left, "A")]
    [InlineData("B", EditKey.Down, "E")]
    [InlineData("E", EditKey.Up, "B")]
    [InlineData("C", EditKey.Right, "C")]           // nothing further that way: the focus stays
    [InlineData("A", EditKey.Up, "A")]
    [InlineData("C", EditKey.Tab, "D")]             // reading order runs on to the next row
    [InlineData("A", EditKey.BackTab, "F")]         // and round the end
    [InlineData("F", EditKey.Tab, "A")]
    public void Keys_move_the_focus_to_the_nearest_button_that_way_or_on_in_reading_order(string from, EditKey key, string to)
    {
        var host = Host();
        Grid();
        host.Step();
        UiNavigation.FocusOn(GameObject.Find(from)!.GetComponent<UIButton>());

        Key(host, key);                                 // the first key only shows where the focus is
        Assert.True(UiNavigation.RingVisible);
        Assert.Equal(from, Focus());
        Key(host, key);

        Assert.Equal(to, Focus());
        Assert.Empty(_pressed);
    }

    [Theory]
    [InlineData(EditKey.Enter)]
    [InlineData(EditKey.Space)]
    public void Enter_and_space_press_the_focused_button_once_the_ring_shows(EditKey press)
    {
        var host = Host();
        Grid();
        host.Step();

        Key(host, press);                               // nothing had the focus: the ring comes up on the first
        Assert.Equal("A", Focus());
        Assert.Empty(_pressed);
        Key(host, EditKey.Right);
        Key(host, press);

        Assert.Equal(["B"], _pressed);
    }

    /// <summary>How a press key goes down and comes up on a button with a long press: the pad's A is Enter, and comes up as Enter.</summary>
    static void Down(EditKey key, bool pad)
    {
        if (pad) Engine.Input.PressPad(PadButton.A);
        else Engine.Input.PressKey(key);
    }

    static void Up(EditKey key, bool pad)
    {
        if (pad) Engine.Input.ReleasePad(PadButton.A);
        else Engine.Input.ReleaseKey(key);
    }

    /// <summary>
    /// A button with a long press, focused by the ring, takes the press key held for a number of
    /// steps (0: down and up within one step) and then let go: what was clicked and held, and when.
    /// </summary>
    [Theory]
    [InlineData(EditKey.Enter, false, 0, true, "B", "")]
    [InlineData(EditKey.Enter, false, 1, true, "B", "")]
    [InlineData(EditKey.Space, false, 29, true, "B", "")]           // just under half a second: a tap
    [InlineData(EditKey.Enter, true, 29, true, "B", "")]
    [InlineData(EditKey.Enter, false, 30, true, "", "held B at 30")] // half a second: the long press, and the release clicks nothing
    [InlineData(EditKey.Enter, true, 30, true, "", "held B at 30")]
    [InlineData(EditKey.Space, false, 200, true, "", "held B at 30")] // once only, however long
    [InlineData(EditKey.Enter, false, 40, false, "B", "held B at 30")] // declined: the release clicks as a tap would
    public void A_button_with_a_long_press_clicks_when_its_key_comes_up_and_held_half_a_second_runs_its_long_press(
        EditKey key, bool pad, int steps, bool takes, string clicked, string held)
    {
        var host = Host();
        Grid();
        var holds = new List<string>();
        var b = GameObject.Find("B")!.GetComponent<UIButton>()!;
        var downAt = 0L;
        b.AddHoldListener(() =>
        {
            holds.Add($"held B at {Engine.Time.FrameCount - downAt}");
            return takes;
        });
        host.Step();
        Key(host, EditKey.Tab);
        Key(host, EditKey.Right);
        Assert.Equal("B", Focus());

        downAt = Engine.Time.FrameCount + 1;
        Down(key, pad);
        if (steps == 0) Up(key, pad);
        host.Step();
        for (var i = 0; i < steps; i++)
        {
            Assert.Empty(_pressed);                     // nothing clicks while the key is down
            host.Step();
        }
        if (steps > 0) Up(key, pad);
        host.Step();

        Assert.Equal(clicked, string.Join(",", _pressed));
        Assert.Equal(held, string.Join(",", holds));
        host.Step(60);                                  // nothing more comes of it
        Assert.Equal(clicked, string.Join(",", _pressed));
        Assert.Equal(held, string.Join(",", holds));
    }

    [Fact]
    public void A_held_key_counts_only_on_the_button_it_went_down_on_while_the_ring_stays_there()
    {
        var host = Host();
        Grid();
        var holds = 0;
        foreach (var name in new[] { "A", "B" }) GameObject.Find(name)!.GetComponent<UIButton>()!.AddHoldListener(() => ++holds > 0);
        host.Step();
        Key(host, EditKey.Tab);
        Assert.Equal("A", Focus());

        // Down on A, then the ring moves on to B: the release clicks neither, and no long press runs.
        Engine.Input.PressKey(EditKey.Enter);
        host.Step(10);
        Key(host, EditKey.Right);
        host.Step(40);
        Engine.Input.ReleaseKey(EditKey.Enter);
        host.Step();
        Assert.Equal(("B", 0), (Focus(), holds));
        Assert.Empty(_pressed);

        // Down on B, and a pointer press elsewhere hides the ring: the hold ends there too.
        Engine.Input.PressKey(EditKey.Enter);
        host.Step(10);
        host.Tap(new Vector2(5f, 5f));
        host.Step(40);
        Engine.Input.ReleaseKey(EditKey.Enter);
        host.Step();
        Assert.Equal(0, holds);
        Assert.Empty(_pressed);

        // A key going down again before it came up does not start the count again, nor click.
        Key(host, EditKey.Tab);
        Assert.Equal("B", Focus());
        Engine.Input.PressKey(EditKey.Enter);
        host.Step(20);
        Engine.Input.PressKey(EditKey.Space);
        host.Step(10);
        Assert.Equal(0, holds);                         // 29 steps since Enter went down
        host.Step();
        Assert.Equal(1, holds);
        Engine.Input.ReleaseKey(EditKey.Space);           // not the key that went down on it
        host.Step();
        Engine.Input.ReleaseKey(EditKey.Enter);
        host.Step();
        Assert.Empty(_pressed);

        // A button without a long press still clicks as the key goes down.
        Key(host, EditKey.Right);
        Engine.Input.PressKey(EditKey.Enter);
        host.Step();
        Assert.Equal(["C"], _pressed);
    }

    [Fact]
    public void A_panel_over_the_screen_keeps_the_focus_among_its_own_buttons_and_gives_it_back_where_it_was_when_it_closes()
    {
        var host = Host();
        Grid();
        Key(host, EditKey.Tab);
        Key(host, EditKey.Right);
        Assert.Equal("B", Focus());

        var panel = Panel();
        Button("Yes", -80f, 0f, panel);
        Button("No", 80f, 0f, panel).PreferredFocus = true;
        host.Step();
        Assert.Equal("No", Focus());                    // the panel's own choice, at once
        Assert.Equal(["Yes", "No", "Yes", "No"], TabStops(host, 4));

        panel.SetActive(false);
        host.Step();
        Assert.Equal("B", Focus());                     // back where it was before the panel opened
    }

    [Fact]
    public void Buttons_that_cannot_be_pressed_or_lie_beneath_another_are_passed_over()
    {
        var host = Host();
        Grid();
        GameObject.Find("B")!.GetComponent<UIButton>()!.Interactable = false;
        GameObject.Find("C")!.SetActive(false);
        Button("OverD", 120f, 500f).GameObject.GetComponent<UIRect>()!.Order = 5;
        host.Step();
        Assert.Equal(["A", "OverD", "E", "F", "A"], TabStops(host, 5));
    }

    sealed class Board : Behaviour, IArrowKeyUser
    {
        public bool WantsArrowKeys => true;
        public readonly List<EditKey> Heard = new();

        protected internal override void Update() => Heard.AddRange(Engine.Input.EditKeys);
    }

    [Fact]
    public void A_board_that_plays_with_the_arrows_keeps_them_and_enter_until_tab_brings_the_ring_up()
    {
        var host = Host();
        Grid();
        var board = new GameObject("Board").AddComponent<Board>();
        host.Step();

        Key(host, EditKey.Left);
        Key(host, EditKey.Enter);
        Assert.Equal([EditKey.Left, EditKey.Enter], board.Heard);
        Assert.False(UiNavigation.RingVisible);

        Key(host, EditKey.Tab);
        Key(host, EditKey.Enter);                       // the ring shows: Enter is the button's, not the board's
        Assert.Equal(["A"], _pressed);
        Key(host, EditKey.Down);                        // an arrow goes back to the board and the ring makes way
        Assert.Equal([EditKey.Left, EditKey.Enter, EditKey.Down], board.Heard);
        Assert.False(UiNavigation.RingVisible);

        var panel = Panel();
        Button("Resume", 0f, 0f, panel);
        host.Step();
        Assert.True(UiNavigation.RingVisible);          // a panel over the board brings the ring up on it
        Key(host, EditKey.Up);
        Key(host, EditKey.Enter);
        Assert.Equal(["A", "Resume"], _pressed);
        Assert.Equal([EditKey.Left, EditKey.Enter, EditKey.Down], board.Heard);
    }

    [Fact]
    public void A_pointer_press_hides_the_ring_and_the_next_key_shows_it_where_it_was()
    {
        var host = Host();
        Grid();
        Key(host, EditKey.Tab);
        Key(host, EditKey.Tab);
        Assert.Equal("B", Focus());

        host.Tap(new Vector2(5f, 5f));
        Assert.False(UiNavigation.RingVisible);
        Key(host, EditKey.Tab);

        Assert.True(UiNavigation.RingVisible);
        Assert.Equal("B", Focus());
    }

    sealed class Pages : Behaviour, IKeyboardScreen
    {
        public Selectable[] Items = [];
        public int Page;

        public Component? FirstFocus => Items[1];

        public Component? MoveOff(NavMove move)
        {
            if (move != NavMove.Right) return null;
            Page++;
            return Items[0];
        }
    }

    [Fact]
    public void World_objects_take_the_focus_press_as_a_tap_would_and_a_screen_turns_its_page_past_the_edge()
    {
        var host = Host();
        var tapped = new List<string>();
        var items = new Selectable[2];
        for (var i = 0; i < items.Length; i++)
        {
            var go = new GameObject($"Card{i}");
            go.Transform.LocalPosition = new Vector3(-1.5f + 3f * i, 0f, 0f);
            go.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 2f);
            items[i] = go.AddComponent<Selectable>();
            items[i].AddListener(o => tapped.Add(o.Name));
        }
        var pages = new GameObject("Screen").AddComponent<Pages>();
        pages.Items = items;
        host.Step();

        Key(host, EditKey.Enter);
        Assert.Equal("Card1", Focus());                 // where the screen says the focus starts
        Key(host, EditKey.Enter);
        Assert.Equal(["Card1"], tapped);
        var ring = UiNavigation.RingRect(Engine.Screen)!.Value;
        var centre = Engine.Camera.WorldToScreen(new Vector2(1.5f, 0f), Engine.Screen);
        Assert.Equal(centre.X, ring.X + ring.W / 2f, 2);
        Assert.Equal(2f / Engine.Camera.UnitsPerPixel(Engine.Screen), ring.W, 2);

        Key(host, EditKey.Right);
        Assert.Equal(1, pages.Page);
        Assert.Equal("Card0", Focus());
        Key(host, EditKey.Left);                        // nothing lies left of Card0 and no page turns that way
        Assert.Equal("Card0", Focus());
    }
}
