using Quibrel.Platform;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>Turns raylib's mouse and keyboard state into the engine's input for the coming frame.</summary>
internal static class InputBridge
{
    static readonly (KeyboardKey Key, EditKey Edit)[] EditKeys =
    [
        (KeyboardKey.Backspace, EditKey.Backspace), (KeyboardKey.Delete, EditKey.Delete), (KeyboardKey.Enter, EditKey.Enter),
        (KeyboardKey.KpEnter, EditKey.Enter), (KeyboardKey.Left, EditKey.Left), (KeyboardKey.Right, EditKey.Right),
        (KeyboardKey.Up, EditKey.Up), (KeyboardKey.Down, EditKey.Down), (KeyboardKey.Space, EditKey.Space), (KeyboardKey.Home, EditKey.Home), (KeyboardKey.End, EditKey.End), (KeyboardKey.Tab, EditKey.Tab),
    ];

    public static void Feed(InputState input)
    {
        var mouse = Raylib.GetMousePosition();
        input.MovePointer(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.Press(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.Release(mouse);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.PressBack();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 32 and <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF)) input.Type(char.ConvertFromUtf32(c));
        }
        foreach (var (key, edit) in EditKeys)
        {
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) input.PressKey(edit);
        }
    }
}
