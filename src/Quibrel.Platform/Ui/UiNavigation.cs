using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Physics;
using Quibrel.Platform.Rendering;

namespace Quibrel.Platform.Ui;

/// <summary>The ways the focus can move: towards a side of the screen, or on and back in reading order.</summary>
public enum NavMove { Up, Down, Left, Right, Next, Previous }

/// <summary>A behaviour that plays with the arrow keys itself (the board's cursor) while no panel covers it.</summary>
public interface IArrowKeyUser
{
    bool WantsArrowKeys { get; }
}

/// <summary>
/// A control that left and right adjust while it has the focus (a slider, a switch, a choice),
/// instead of moving the focus away. It sits on the focused button's object or on one of its parents.
/// </summary>
public interface IAdjustable
{
    /// <summary>A step left (-1) or right (+1).</summary>
    void Adjust(int direction);
}

/// <summary>A screen that shapes the keyboard's way round it: where the focus starts, and what lies past its edge (another page).</summary>
public interface IKeyboardScreen
{
    /// <summary>Where the focus goes first on this screen, or null for the first button in reading order.</summary>
    Component? FirstFocus { get; }

    /// <summary>A move found nothing further that way: the screen may turn a page and name what takes the focus, or return null.</summary>
    Component? MoveOff(NavMove move);

    /// <summary>True while a page slides in: the item it gave the focus is still on its way onto the screen.</summary>
    bool Turning => false;
}

/// <summary>
/// Keyboard and gamepad play of every screen. The focus moves between what can be pressed on the
/// top-most panel (the buttons and fields drawn above the last dim that covers the whole screen)
/// or, with no panel open, between the screen's buttons and its <see cref="Selectable"/> world
/// objects. Tab and Shift+Tab go on and back in reading order, the arrows go to the nearest one
/// that way, Enter and Space press, Escape is the back key. The ring shows once the keyboard is
/// used and hides again at the next pointer press. A gamepad calls the same actions.
/// </summary>
public static class UiNavigation
{
    /// <summary>What one world keeps of this.</summary>
    sealed class Focus
    {
        public Component? Item;
        public readonly List<Component> Beneath = new();
        public bool Keyboard;
        public bool OnBoard;
    }

    static Focus S => World.Current.Get<Focus>();


    /// <summary>Where the focus was on the screens and panels beneath the top one, to go back to when it closes.</summary>


    /// <summary>What has the focus (a <see cref="UIButton"/>, <see cref="UIInputField"/> or <see cref="Selectable"/>), or null.</summary>
    public static Component? Focused => Usable(S.Item) ? S.Item : null;

    /// <summary>True while the focus ring is shown: the keyboard or gamepad is in use and the board's cursor does not have it.</summary>
    public static bool RingVisible
    {
        get => S.Keyboard && !S.OnBoard;
        private set
        {
            S.Keyboard = value;
            S.OnBoard = false;
        }
    }

    /// <summary>
    /// Moves the focus one step; the first step only shows where the focus is. Left and right
    /// adjust a focused <see cref="IAdjustable"/> control instead.
    /// </summary>
    public static void Move(NavMove move)
    {
        var screen = Engine.Screen;
        // A page still sliding in keeps the ring on its item: a key meanwhile waits for it rather than jumping elsewhere.
        if (RingVisible && ArrivingOnPage()) return;
        var candidates = Candidates(screen, out var covered);
        var current = Focused != null && candidates.Contains(Focused) ? Focused : null;
        if (RingVisible && current != null && move is NavMove.Left or NavMove.Right && AdjustableOf(current) is { } control)
        {
            control.Adjust(move == NavMove.Left ? -1 : 1);
            return;
        }
        if (!RingVisible || current == null)
        {
            RingVisible = true;
            SetFocus(current ?? First(candidates, covered));
            if (current != null || S.Item != null) return;
        }
        if (candidates.Count == 0) return;
        Component? next;
        if (move is NavMove.Next or NavMove.Previous)
        {
            var ordered = ReadingOrder(candidates, screen);
            var at = ordered.IndexOf(current!);
            next = ordered[(at + (move == NavMove.Next ? 1 : -1) + ordered.Count) % ordered.Count];
        }
        else
        {
            next = Nearest(current!, move, candidates, screen) ?? (covered ? null : Screen()?.MoveOff(move));
        }
        if (next == null || next == current) return;
        if (current is UIInputField { IsFocused: true } field) field.Unfocus();
        SetFocus(next);
    }

    static IAdjustable? AdjustableOf(Component focused)
    {
        for (var go = focused.GameObject; go != null; go = go.Parent)
        {
            foreach (var c in go.Components)
            {
                if (c is IAdjustable a and Behaviour { IsActiveAndEnabled: true }) return a;
            }
        }
        return null;
    }

    /// <summary>Presses what has the focus (a field takes the typing); with the ring hidden it only shows it.</summary>
    public static void Press() => Press(null, Engine.Input);

    /// <summary>
    /// The press of <paramref name="key"/>: a button with a long press waits for the key to come up
    /// (a tap clicks it) or to be held <see cref="UIButton.HoldSeconds"/> (see <see cref="FollowKeyHold"/>).
    /// </summary>
    static void Press(EditKey? key, InputState input)
    {
        if (RingVisible && ArrivingOnPage()) return;
        var candidates = Candidates(Engine.Screen, out var covered);
        var current = Focused != null && candidates.Contains(Focused) ? Focused : null;
        if (!RingVisible || current == null)
        {
            RingVisible = true;
            SetFocus(current ?? First(candidates, covered));
            return;
        }
        if (key is { } held && current is UIButton { HasHold: true } holder)
        {
            // Down again before it came up (a second key, or a repeat): the hold already under way goes on.
            if (holder.KeyHeld != null) return;
            if (input.TakeRelease(held)) holder.Click();
            else (holder.KeyHeld, holder.KeyHeldFor, holder.KeyHoldTaken) = (held, 0f, false);
            return;
        }
        switch (current)
        {
            case UIButton b: b.Click(); break;
            case UIInputField f: f.Focus(); break;
            case Selectable s: s.Press(); break;
        }
    }

    /// <summary>The back key: closes the top panel or leaves the screen, as Escape does.</summary>
    public static void Back() => Engine.Input.PressBack();

    /// <summary>Gives the focus to <paramref name="target"/> (a pointer click on a field does this) without showing the ring.</summary>
    public static void FocusOn(Component? target) => SetFocus(target);

    /// <summary>Hides the ring (the pointer is in use); the focus stays where it was for the next key.</summary>
    public static void HideRing()
    {
        RingVisible = false;
        (S.Item as UIButton)?.EndKeyHold();
    }

    /// <summary>Moves the focus; a key held on the button it leaves no longer counts there.</summary>
    static void SetFocus(Component? target)
    {
        if (target != S.Item) (S.Item as UIButton)?.EndKeyHold();
        S.Item = target;
    }

    /// <summary>
    /// A key held on the focused button: its release clicks (unless its long press was taken), and
    /// held <see cref="UIButton.HoldSeconds"/> it runs the button's long press once. The hold ends
    /// when the ring or the focus leaves the button, or the button can no longer be pressed.
    /// </summary>
    static void FollowKeyHold(InputState input)
    {
        if (S.Item is not UIButton { KeyHeld: { } key } button) return;
        if (!RingVisible || !Usable(button))
        {
            button.EndKeyHold();
            return;
        }
        if (input.TakeRelease(key))
        {
            var taken = button.KeyHoldTaken;
            button.EndKeyHold();
            if (!taken) button.Click();
            return;
        }
        if (button.KeyHoldTaken) return;
        var before = button.KeyHeldFor;
        button.KeyHeldFor += Engine.Time.UnscaledDeltaTime;
        if (before < UIButton.HoldSeconds && button.KeyHeldFor >= UIButton.HoldSeconds && button.Hold()) button.KeyHoldTaken = true;
    }

    /// <summary>Where to draw the ring this frame, in screen pixels, or null when none shows.</summary>
    public static (float X, float Y, float W, float H)? RingRect(ScreenInfo screen)
    {
        if (!RingVisible || Focused is not { } focused) return null;
        var (centre, size) = Box(focused, screen);
        return (centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
    }

    /// <summary>
    /// The frame's keys: while a field takes the typing only Up and Down are left to move away;
    /// while the board wants the arrows (no panel over it) they are left to it, as are Enter and
    /// Space unless the ring is showing. A key used here is taken out of the frame's input.
    /// </summary>
    internal static void ProcessKeys(InputState input, ScreenInfo screen, bool fieldTyping)
    {
        FollowKeyHold(input);
        if (input.EditKeys.Count == 0)
        {
            FollowScope(screen);
            return;
        }
        bool? boardArrows = null;
        foreach (var key in input.EditKeys.ToArray())
        {
            var move = key switch
            {
                EditKey.Up => NavMove.Up,
                EditKey.Down => NavMove.Down,
                EditKey.Left => NavMove.Left,
                EditKey.Right => NavMove.Right,
                EditKey.Tab => NavMove.Next,
                EditKey.BackTab => NavMove.Previous,
                _ => (NavMove?)null,
            };
            var press = key is EditKey.Enter or EditKey.Space;
            if (move == null && !press) continue;
            if (fieldTyping && move is not (NavMove.Up or NavMove.Down)) continue;
            var arrow = move is NavMove.Up or NavMove.Down or NavMove.Left or NavMove.Right;
            if (arrow || (press && !RingVisible))
            {
                boardArrows ??= BoardWantsArrows(screen);
                if (boardArrows.Value)
                {
                    // The board's cursor is the keyboard's now: the ring makes way for it until a panel comes over the board.
                    if (arrow) (S.Keyboard, S.OnBoard) = (true, true);
                    continue;
                }
            }
            if (move != null) Move(move.Value);
            else Press(key, input);
            input.TakeKey(key);
        }
        FollowScope(screen);
    }

    /// <summary>A panel opened or closed under a showing ring: the ring goes to the new top panel's first choice.</summary>
    static void FollowScope(ScreenInfo screen)
    {
        if (!S.Keyboard) return;
        var order = UiOrder.Walk().ToList();
        var coverAt = Covered(order, screen);
        if (S.OnBoard && coverAt >= 0) S.OnBoard = false;
        if (!RingVisible) return;
        // The usual frame: the focus is still where it can be pressed, and nothing more needs looking at.
        if (Focused is { } focused && Reachable(focused, order.IndexOf(focused.GameObject), coverAt, screen)) return;
        if (coverAt < 0 && ArrivingOnPage()) return;
        var candidates = Candidates(screen, out var covered);
        if (Focused != null && candidates.Contains(Focused)) return;
        // A panel closed: the focus goes back where it was beneath it. A panel opened: where it was is kept for then.
        S.Beneath.RemoveAll(c => !Usable(c));
        var back = S.Beneath.LastOrDefault(candidates.Contains);
        if (back != null)
        {
            S.Beneath.RemoveRange(S.Beneath.IndexOf(back), S.Beneath.Count - S.Beneath.IndexOf(back));
            SetFocus(back);
            return;
        }
        if (Focused != null && !S.Beneath.Contains(Focused))
        {
            S.Beneath.Add(Focused);
            if (S.Beneath.Count > 8) S.Beneath.RemoveAt(0);
        }
        SetFocus(First(candidates, covered));
    }

    static bool BoardWantsArrows(ScreenInfo screen)
    {
        foreach (var user in Engine.FindAll<IArrowKeyUser>())
        {
            if (user.WantsArrowKeys && user is Behaviour { IsActiveAndEnabled: true })
                return Covered(UiOrder.Walk().ToList(), screen) < 0;
        }
        return false;
    }

    /// <summary>The focus is on a world item of a page that is sliding onto the screen.</summary>
    static bool ArrivingOnPage() => Focused is Selectable && Screen() is { Turning: true };

    static IKeyboardScreen? Screen()
    {
        foreach (var screen in Engine.FindAll<IKeyboardScreen>())
        {
            if (screen is Behaviour { IsActiveAndEnabled: true }) return screen;
        }
        return null;
    }

    static Component? First(List<Component> candidates, bool covered)
    {
        if (candidates.Count == 0) return null;
        var preferred = candidates.FirstOrDefault(c => c is UIButton { PreferredFocus: true });
        if (preferred != null) return preferred;
        if (!covered && Screen()?.FirstFocus is { } first && candidates.Contains(first)) return first;
        return ReadingOrder(candidates, Engine.Screen)[0];
    }

    /// <summary>What can take the focus now, and whether a panel covers the screen.</summary>
    internal static List<Component> Candidates(ScreenInfo screen, out bool covered)
    {
        var order = UiOrder.Walk().ToList();
        var coverAt = Covered(order, screen);
        covered = coverAt >= 0;
        var found = new List<Component>();
        for (var i = coverAt + 1; i < order.Count; i++)
        {
            var go = order[i];
            Component? c = go.GetComponent<UIButton>() is { Enabled: true, Interactable: true } b ? b
                : go.GetComponent<UIInputField>() is { Enabled: true, Interactable: true } f ? f : null;
            if (c != null && Reachable(c, i, coverAt, screen)) found.Add(c);
        }
        if (covered) return found;
        foreach (var s in Engine.FindAll<Selectable>())
        {
            if (s.Interactable && s.IsActiveAndEnabled && Reachable(s, -1, coverAt, screen)) found.Add(s);
        }
        return found;
    }

    /// <summary>
    /// Whether a press on <paramref name="c"/> would reach it: on screen, above the last cover (a UI
    /// object, at <paramref name="at"/> in drawing order) or with no cover and nothing over it (a world object).
    /// </summary>
    static bool Reachable(Component c, int at, int coverAt, ScreenInfo screen)
    {
        if (!Usable(c)) return false;
        var (centre, _) = Box(c, screen);
        if (!OnScreen(centre, screen)) return false;
        if (c is not Selectable) return at > coverAt && UiSystem.TopmostAt(centre, screen) == c.GameObject;
        if (coverAt >= 0 || UiSystem.TopmostAt(centre, screen) != null) return false;
        // Another world object lying over it would take a tap there: it is not the one under the finger.
        var collider = c.GameObject.GetComponent<BoxCollider2D>();
        return collider == null || Physics2D.OverlapPoint(Engine.Camera.ScreenToWorld(centre, screen)) == collider;
    }

    /// <summary>Where in drawing order the last dim over the whole screen stands, or -1.</summary>
    internal static int Covered(List<GameObject> order, ScreenInfo screen)
    {
        var coverAt = -1;
        for (var i = 0; i < order.Count; i++)
        {
            var img = order[i].GetComponent<UIImage>();
            if (img is { Enabled: true, BlocksPointer: true } && Covers(order[i].GetComponent<UIRect>()!, screen)) coverAt = i;
        }
        return coverAt;
    }

    static bool Usable(Component? c) => c != null && !c.GameObject.IsDestroyed && c.IsActiveAndEnabled && c switch
    {
        UIButton b => b.Interactable,
        UIInputField f => f.Interactable,
        Selectable s => s.Interactable,
        _ => false,
    };

    static bool Covers(UIRect rect, ScreenInfo screen)
    {
        var (x, y, w, h, _) = rect.ScreenRect(screen);
        return x <= 0f && y <= 0f && x + w >= screen.Width && y + h >= screen.Height;
    }

    static bool OnScreen(Vector2 p, ScreenInfo screen) => p.X >= 0f && p.Y >= 0f && p.X < screen.Width && p.Y < screen.Height;

    /// <summary>Centre and size on screen, in pixels.</summary>
    internal static (Vector2 Centre, Vector2 Size) Box(Component c, ScreenInfo screen)
    {
        if (c is Selectable s)
        {
            var (centre, size) = s.WorldBox();
            var upp = Engine.Camera.UnitsPerPixel(screen);
            return (Engine.Camera.WorldToScreen(centre, screen), upp > 0f ? size / upp : Vector2.Zero);
        }
        var rect = c.GameObject.GetComponent<UIRect>();
        if (rect == null) return (new Vector2(-1f, -1f), Vector2.Zero);
        var (x, y, w, h, _) = rect.ScreenRect(screen);
        return (new Vector2(x + w / 2f, y + h / 2f), new Vector2(MathF.Abs(w), MathF.Abs(h)));
    }

    /// <summary>Top to bottom in rows (centres within a third of a typical button's height share a row), each row left to right.</summary>
    static List<Component> ReadingOrder(List<Component> candidates, ScreenInfo screen)
    {
        var tolerance = 20f * UIRect.CanvasScale(screen);
        var byY = candidates.Select(c => (c, p: Box(c, screen).Centre)).OrderBy(t => t.p.Y).ToList();
        var result = new List<Component>();
        var row = new List<(Component c, Vector2 p)>();
        foreach (var item in byY)
        {
            if (row.Count > 0 && item.p.Y - row[0].p.Y > tolerance)
            {
                result.AddRange(row.OrderBy(t => t.p.X).Select(t => t.c));
                row.Clear();
            }
            row.Add(item);
        }
        result.AddRange(row.OrderBy(t => t.p.X).Select(t => t.c));
        return result;
    }

    /// <summary>The nearest candidate that way, favouring those in line with the current one; null when none lies that way.</summary>
    static Component? Nearest(Component from, NavMove move, List<Component> candidates, ScreenInfo screen)
    {
        var o = Box(from, screen).Centre;
        Component? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var d = Box(c, screen).Centre - o;
            var (along, across) = move switch
            {
                NavMove.Up => (-d.Y, d.X),
                NavMove.Down => (d.Y, d.X),
                NavMove.Left => (-d.X, d.Y),
                _ => (d.X, d.Y),
            };
            if (along <= 1f || MathF.Abs(across) > along * 2.5f) continue;
            var score = along + 2f * MathF.Abs(across);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }
}
