/*
 * Polls raylib's mouse, keyboard and clipboard and queues what happened as input events. Feed
 * belongs once in each drawn frame: raylib's pressed and released flags last until its next poll,
 * so a second call in the same frame would queue them twice. Events wait in the queue because a
 * drawn frame may run no step at all.
 */
using Quibrel.Platform;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>Turns raylib's mouse and keyboard state into input events, queued for the steps to come.</summary>
internal static class InputBridge
{
    /// <summary>
    /// Space is listed although it also arrives as a character, so one press queues both typed text
    /// and an edit key.
    /// </summary>
    static readonly (KeyboardKey Key, EditKey Edit)[] EditKeys =
    [
        (KeyboardKey.Backspace, EditKey.Backspace), (KeyboardKey.Delete, EditKey.Delete), (KeyboardKey.Enter, EditKey.Enter),
        (KeyboardKey.KpEnter, EditKey.Enter), (KeyboardKey.Left, EditKey.Left), (KeyboardKey.Right, EditKey.Right),
        (KeyboardKey.Up, EditKey.Up), (KeyboardKey.Down, EditKey.Down), (KeyboardKey.Space, EditKey.Space), (KeyboardKey.Home, EditKey.Home), (KeyboardKey.End, EditKey.End), (KeyboardKey.Tab, EditKey.Tab),
    ];

    /// <summary>
    /// Null before the first Feed, which therefore queues a move wherever the pointer is.
    /// </summary>
    static System.Numerics.Vector2? _lastMouse;

    public static void Feed(InputQueue queue)
    {
        var mouse = Raylib.GetMousePosition();
        if (_lastMouse != mouse) queue.Enqueue(InputEvent.Move(mouse));
        _lastMouse = mouse;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) queue.Enqueue(InputEvent.Press(mouse));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) queue.Enqueue(InputEvent.Release(mouse));
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) queue.Enqueue(InputEvent.Back());
        // Each call takes one character off raylib's own queue, and 0 means it is empty.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and beyond 0x10FFFF. A code point such as
            // 0x1F600 becomes two chars in one event.
            if (c is >= 32 and <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF)) queue.Enqueue(InputEvent.Typed(char.ConvertFromUtf32(c)));
        }
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        foreach (var (key, edit) in EditKeys)
        {
            if (!Raylib.IsKeyPressed(key) && !Raylib.IsKeyPressedRepeat(key)) continue;
            queue.Enqueue(InputEvent.KeyPress(edit == EditKey.Tab && shift ? EditKey.BackTab : edit));
        }
        if ((control && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert))) Paste(queue);
    }

    /// <summary>The clipboard's text goes in as if typed; line breaks and other control characters are left out.</summary>
    static void Paste(InputQueue queue)
    {
        var text = Raylib.GetClipboardText_();
        if (string.IsNullOrEmpty(text)) return;
        // "ab\ncd" goes in as one event with "abcd"; tabs are dropped too.
        queue.Enqueue(InputEvent.Typed(new string(text.Where(c => !char.IsControl(c)).ToArray())));
    }
}
