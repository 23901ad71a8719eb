using System.Numerics;

namespace Quibrel.Platform;

/// <summary>Editing keys that input fields understand (BackTab is Shift+Tab).</summary>
public enum EditKey { Backspace, Delete, Enter, Left, Right, Up, Down, Home, End, Tab, Space, BackTab }

/// <summary>
/// What the player did this frame, fed by the host before the frame runs.
/// The pointer position is in screen pixels with the origin at the top left.
/// </summary>
public sealed class InputState
{
    readonly List<EditKey> _keys = new();
    readonly System.Text.StringBuilder _typed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public bool BackPressed { get; private set; }

    /// <summary>Whether the game's window has the focus (and is not minimised); held state.</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>True on the frame the window lost the focus or was minimised.</summary>
    public bool FocusLost { get; private set; }
    public string TypedText => _typed.ToString();
    public IReadOnlyList<EditKey> EditKeys => _keys;

    /// <summary>True when a UI element took this frame's pointer press, so the board should ignore it.</summary>
    public bool PointerOverUi { get; internal set; }

    public void MovePointer(Vector2 screenPixels) => PointerPosition = screenPixels;

    public void Press(Vector2 screenPixels)
    {
        PointerPosition = screenPixels;
        PointerDown = true;
        PointerHeld = true;
    }

    public void Release(Vector2 screenPixels)
    {
        PointerPosition = screenPixels;
        PointerUp = true;
        PointerHeld = false;
    }

    public void PressBack() => BackPressed = true;

    /// <summary>Uses this frame's back key, so that what lies beneath the one that took it does not act on it too.</summary>
    public bool TakeBack()
    {
        var pressed = BackPressed;
        BackPressed = false;
        return pressed;
    }

    public void Type(string text) => _typed.Append(text);

    public void PressKey(EditKey key) => _keys.Add(key);

    /// <summary>Takes a key out of this frame's input: the focus used it, so the board does not.</summary>
    internal void TakeKey(EditKey key) => _keys.Remove(key);

    public void SetFocus(bool focused)
    {
        if (Focused && !focused) FocusLost = true;
        Focused = focused;
    }

    public void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.Press: Press(e.Position); break;
            case InputKind.Move: MovePointer(e.Position); break;
            case InputKind.Release: Release(e.Position); break;
            case InputKind.Back: PressBack(); break;
            case InputKind.Key: PressKey(e.Key); break;
            case InputKind.Type: Type(e.Text); break;
            case InputKind.FocusLost: SetFocus(false); break;
            case InputKind.FocusGained: SetFocus(true); break;
        }
    }

    /// <summary>Clears the one-frame events; held state carries over.</summary>
    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        BackPressed = false;
        FocusLost = false;
        PointerOverUi = false;
        _typed.Clear();
        _keys.Clear();
    }
}
