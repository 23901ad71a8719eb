using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;

namespace Quibrel.Platform.Ui;

/// <summary>Routes the pointer and typed text to buttons and input fields, once per frame before the updates.</summary>
internal static class UiSystem
{
    /// <summary>What one world keeps of this.</summary>
    sealed class Pointer
    {
        public UIButton? Pressed;
    }

    static Pointer S => World.Current.Get<Pointer>();


    /// <summary>Counts the time a button with a long press is held down on, and runs its long press once it is long enough.</summary>
    static bool LongPressed(UIButton button, InputState input)
    {
        if (!button.HasHold || input.PointerDown || input.PointerUp) return false;
        if (!button.IsPressed)
        {
            // Slid off: the count starts again if it comes back.
            button.HeldFor = 0f;
            return false;
        }
        var before = button.HeldFor;
        button.HeldFor += Engine.Time.UnscaledDeltaTime;
        return before < UIButton.HoldSeconds && button.HeldFor >= UIButton.HoldSeconds && button.Hold();
    }

    internal static void Process(InputState input, ScreenInfo screen)
    {
        var p = input.PointerPosition;
        if (input.PointerDown)
        {
            UiNavigation.HideRing();
            var hit = TopmostAt(p, screen);
            input.PointerOverUi = hit != null;
            // The edit ends first: a form's button that its last field enables takes this very press.
            var field = hit?.GetComponent<UIInputField>();
            var ended = false;
            foreach (var f in Engine.FindAll<UIInputField>().ToArray())
            {
                if (f == field || !f.IsFocused) continue;
                f.Unfocus();
                ended = true;
            }
            // Ending an edit may have opened a dialog over the point: then the dialog takes the press.
            if (ended) hit = TopmostAt(p, screen);
            S.Pressed = hit?.GetComponent<UIButton>();
            if (S.Pressed != null && (!S.Pressed.Interactable || !S.Pressed.IsActiveAndEnabled)) S.Pressed = null;
            if (S.Pressed != null) (S.Pressed.IsPressed, S.Pressed.HeldFor) = (true, 0f);
            if (field != null && field.Interactable)
            {
                field.Focus();
                UiNavigation.FocusOn(field);
            }
        }
        if (S.Pressed != null && (S.Pressed.GameObject.IsDestroyed || !S.Pressed.IsActiveAndEnabled))
        {
            S.Pressed.IsPressed = false;
            S.Pressed = null;
        }
        if (S.Pressed != null)
        {
            var rect = S.Pressed.GameObject.GetComponent<UIRect>();
            S.Pressed.IsPressed = rect != null && rect.Contains(p, screen) && input.PointerHeld;
            if (LongPressed(S.Pressed, input))
            {
                // The long press was taken: its release is not a click.
                S.Pressed.IsPressed = false;
                S.Pressed = null;
            }
            else if (input.PointerUp)
            {
                var button = S.Pressed;
                S.Pressed = null;
                button.IsPressed = false;
                if (rect != null && rect.Contains(p, screen)) button.Click();
            }
        }
        var typing = FocusedField();
        // Typing with the ring on a field goes into it, as if Enter had opened it first.
        if (typing == null && input.TypedText.Length > 0 && UiNavigation.RingVisible && UiNavigation.Focused is UIInputField { Interactable: true } ringed)
        {
            ringed.Focus();
            typing = ringed;
        }
        if (typing != null && (input.TypedText.Length > 0 || input.EditKeys.Count > 0))
        {
            var move = typing.Apply(input.TypedText, input.EditKeys.Where(k => k is not (EditKey.Up or EditKey.Down)).ToArray());
            if (move != 0 && NextField(typing, move) is { } next)
            {
                next.Focus();
                UiNavigation.FocusOn(next);
            }
            else if (move != 0 || !typing.IsFocused)
            {
                UiNavigation.FocusOn(typing);
            }
            // Tab, Enter and the caret keys were the field's; Up and Down move away from it, and F1 still calls for help.
            foreach (var k in input.EditKeys.Where(k => k is not (EditKey.Up or EditKey.Down or EditKey.F1)).ToArray()) input.TakeKey(k);
        }
        UiNavigation.ProcessKeys(input, screen, typing is { IsFocused: true });
    }

    /// <summary>The field being typed into, if any.</summary>
    internal static UIInputField? FocusedField()
    {
        foreach (var f in Engine.FindAll<UIInputField>())
        {
            if (f.IsFocused && f.IsActiveAndEnabled) return f;
        }
        return null;
    }

    /// <summary>The field Tab (+1) or Shift+Tab (-1) goes to: the next of the same group in drawing order, round the end.</summary>
    static UIInputField? NextField(UIInputField from, int step)
    {
        var group = from.TabGroup ?? from.GameObject.Parent;
        var fields = UiOrder.Walk().Select(go => go.GetComponent<UIInputField>())
            .Where(f => f != null && f.Enabled && f.Interactable && (f.TabGroup ?? f.GameObject.Parent) == group).Cast<UIInputField>().ToList();
        var at = fields.IndexOf(from);
        if (at < 0 || fields.Count < 2) return null;
        return fields[(at + step + fields.Count) % fields.Count];
    }

    /// <summary>The UI object drawn last under the point among those that take the pointer.</summary>
    internal static GameObject? TopmostAt(System.Numerics.Vector2 p, ScreenInfo screen)
    {
        // Most presses land on the board: settle those without ordering the whole UI.
        var any = false;
        foreach (var rect in Engine.FindAll<UIRect>())
        {
            if (!TakesPointer(rect.GameObject) || !rect.Contains(p, screen)) continue;
            any = true;
            break;
        }
        if (!any) return null;
        GameObject? hit = null;
        foreach (var go in UiOrder.Walk())
        {
            var rect = go.GetComponent<UIRect>()!;
            if (!TakesPointer(go) || !rect.Contains(p, screen)) continue;
            hit = go;
        }
        return hit;
    }

    static bool TakesPointer(GameObject go)
    {
        var b = go.GetComponent<UIButton>();
        if (b != null && b.Enabled) return true;
        var f = go.GetComponent<UIInputField>();
        if (f != null && f.Enabled) return true;
        var img = go.GetComponent<UIImage>();
        return img != null && img.Enabled && img.BlocksPointer;
    }
}

/// <summary>UI objects in drawing order: roots by <see cref="UIRect.Order"/> then creation, each tree depth first.</summary>
public static class UiOrder
{
    public static IEnumerable<GameObject> Walk()
    {
        var roots = Engine.AllObjects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && IsUiRoot(o))
            .Select((o, i) => (o, i)).OrderBy(t => t.o.GetComponent<UIRect>()!.Order).ThenBy(t => t.i).Select(t => t.o).ToArray();
        foreach (var root in roots)
        {
            foreach (var go in Tree(root)) yield return go;
        }
    }

    static bool IsUiRoot(GameObject o)
    {
        if (o.GetComponent<UIRect>() == null) return false;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<UIRect>() != null) return false;
        }
        return true;
    }

    static IEnumerable<GameObject> Tree(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) yield break;
        if (go.GetComponent<UIRect>() != null) yield return go;
        var children = go.Transform.Children.Select((c, i) => (c.GameObject, i))
            .OrderBy(t => t.GameObject.GetComponent<UIRect>()?.Order ?? 0).ThenBy(t => t.i).Select(t => t.GameObject).ToArray();
        foreach (var child in children)
        {
            foreach (var g in Tree(child)) yield return g;
        }
    }
}
