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

    public void Type(string text) => _typed.Append(text);

    public void PressKey(EditKey key) => _keys.Add(key);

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
        }
    }

    /// <summary>Clears the one-frame events; held state carries over.</summary>
    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        BackPressed = false;
        PointerOverUi = false;
        _typed.Clear();
        _keys.Clear();
    }
}
