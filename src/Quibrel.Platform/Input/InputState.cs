using System.Numerics;
using Quibrel.Platform.Core;

namespace Quibrel.Platform.Input;

/// <summary>The keys the game reads besides text: the editing keys input fields understand (BackTab is Shift+Tab), and F1, the help key.</summary>
public enum EditKey { Backspace, Delete, Enter, Left, Right, Up, Down, Home, End, Tab, Space, BackTab, F1 }

/// <summary>
/// What the player did this frame, fed by the host before the frame runs.
/// The pointer position is in screen pixels with the origin at the top left. Every change also
/// goes to the recording of the run in play (<see cref="Engine.Recording"/>), whoever makes it.
/// </summary>
public sealed class InputState
{
    readonly List<EditKey> _keys = new();
    readonly List<EditKey> _keysUp = new();
    readonly List<PadButton> _pad = new();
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
    public ListView<EditKey> EditKeys => new(_keys);

    /// <summary>The keys let go this frame (the pad's A counts as Enter); a host reports those a press can be held on.</summary>
    public ListView<EditKey> KeysReleased => new(_keysUp);

    /// <summary>The gamepad buttons pressed this frame (their key equivalents are in <see cref="EditKeys"/> and <see cref="BackPressed"/> too).</summary>
    public ListView<PadButton> PadButtons => new(_pad);

    public bool PadPressed(PadButton button) => _pad.Contains(button);

    /// <summary>True when a UI element took this frame's pointer press, so the board should ignore it.</summary>
    public bool PointerOverUi { get; internal set; }

    public void MovePointer(Vector2 screenPixels)
    {
        Engine.Recording?.Record(InputEvent.Move(screenPixels));
        PointerPosition = screenPixels;
    }

    public void Press(Vector2 screenPixels)
    {
        Engine.Recording?.Record(InputEvent.Press(screenPixels));
        PointerPosition = screenPixels;
        PointerDown = true;
        PointerHeld = true;
    }

    public void Release(Vector2 screenPixels)
    {
        Engine.Recording?.Record(InputEvent.Release(screenPixels));
        PointerPosition = screenPixels;
        PointerUp = true;
        PointerHeld = false;
    }

    public void PressBack()
    {
        Engine.Recording?.Record(InputEvent.Back());
        BackPressed = true;
    }

    /// <summary>Uses this frame's back key, so that what lies beneath the one that took it does not act on it too.</summary>
    public bool TakeBack()
    {
        var pressed = BackPressed;
        BackPressed = false;
        return pressed;
    }

    public void Type(string text)
    {
        Engine.Recording?.Record(InputEvent.Typed(text));
        _typed.Append(text);
    }

    public void PressKey(EditKey key)
    {
        Engine.Recording?.Record(InputEvent.KeyPress(key));
        _keys.Add(key);
    }

    public void ReleaseKey(EditKey key)
    {
        Engine.Recording?.Record(InputEvent.KeyRelease(key));
        _keysUp.Add(key);
    }

    /// <summary>Takes a key out of this frame's input: the focus used it, so the board does not.</summary>
    internal void TakeKey(EditKey key) => _keys.Remove(key);

    /// <summary>Takes one release of the key out of this frame's input; false when it was not let go.</summary>
    internal bool TakeRelease(EditKey key) => _keysUp.Remove(key);

    /// <summary>
    /// A gamepad button, which also acts as its key: the D-pad as the arrow keys, A as Enter and B as
    /// the back key, so every screen the keyboard drives is driven by the pad through the same path.
    /// Start and Select have no key; the screens that use them read <see cref="PadButtons"/>.
    /// </summary>
    public void PressPad(PadButton button)
    {
        // The run's recording keeps the button itself (Start and Select have no key to stand for them).
        Engine.Recording?.Record(InputEvent.Pad(button));
        _pad.Add(button);
        switch (button)
        {
            case PadButton.Up: _keys.Add(EditKey.Up); break;
            case PadButton.Down: _keys.Add(EditKey.Down); break;
            case PadButton.Left: _keys.Add(EditKey.Left); break;
            case PadButton.Right: _keys.Add(EditKey.Right); break;
            case PadButton.A: _keys.Add(EditKey.Enter); break;
            case PadButton.B: BackPressed = true; break;
        }
    }

    /// <summary>A gamepad button let go; A's release is Enter's, as its press is.</summary>
    public void ReleasePad(PadButton button)
    {
        Engine.Recording?.Record(InputEvent.PadRelease(button));
        if (button == PadButton.A) _keysUp.Add(EditKey.Enter);
    }

    /// <summary>
    /// Takes this frame's keys, text, back key and pad buttons for the caller, so that whatever reads
    /// the input after it sees none: an overlay that holds the keyboard while it shows. The pointer
    /// is left alone (a pointer-blocking picture keeps presses off what lies under it).
    /// </summary>
    public void TakeKeys()
    {
        _keys.Clear();
        _keysUp.Clear();
        _pad.Clear();
        _typed.Clear();
        BackPressed = false;
    }

    public void SetFocus(bool focused)
    {
        Engine.Recording?.Record(InputEvent.Focus(focused));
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
            case InputKind.Pad: PressPad(e.Button); break;
            case InputKind.KeyUp: ReleaseKey(e.Key); break;
            case InputKind.PadUp: ReleasePad(e.Button); break;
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
        _keysUp.Clear();
        _pad.Clear();
    }
}
