using System.Numerics;

namespace Quibrel.Platform.Input;

public enum InputKind { Press, Move, Release, Back, Key, Type, FocusLost, FocusGained, Pad, KeyUp, PadUp }

/// <summary>
/// One thing the player did: a pointer press, move or release (screen pixels), the back key, an
/// editing key going down or coming up, typed text, a gamepad button going down or coming up, or
/// the window losing or regaining the focus (minimised counts as lost).
/// </summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Position = default, EditKey Key = default, string Text = "", PadButton Button = default)
{
    public static InputEvent Press(Vector2 at) => new(InputKind.Press, at);
    public static InputEvent Move(Vector2 to) => new(InputKind.Move, to);
    public static InputEvent Release(Vector2 at) => new(InputKind.Release, at);
    public static InputEvent Back() => new(InputKind.Back);
    public static InputEvent KeyPress(EditKey key) => new(InputKind.Key, Key: key);
    public static InputEvent KeyRelease(EditKey key) => new(InputKind.KeyUp, Key: key);
    public static InputEvent Typed(string text) => new(InputKind.Type, Text: text);
    public static InputEvent Pad(PadButton button) => new(InputKind.Pad, Button: button);
    public static InputEvent PadRelease(PadButton button) => new(InputKind.PadUp, Button: button);
    public static InputEvent Focus(bool focused) => new(focused ? InputKind.FocusGained : InputKind.FocusLost);

    public bool IsPointerChange => Kind is InputKind.Press or InputKind.Release;
}
