using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>
/// Turns raylib's mouse, keyboard and window focus into input events, queued for the steps to come. Button
/// presses and releases are heard as they happen (<see cref="MouseButtonHook"/>) and keys come from
/// raylib's own queue of pressed keys, so a click or a key tap that begins and ends between two
/// frames is not lost; where the hook cannot be placed the buttons are read once a frame. Every
/// controller raylib sees (indexes 0 to 3) is read each frame, so one plugged in while the game runs
/// just works; its buttons go into the same queue as pad events (<see cref="PadReader"/>). The keys
/// that press what the focus ring is on (Enter, Space, the pad's A) also say when they come up, so a
/// held press can be told from a tap; they do not repeat while held.
/// </summary>
internal static class InputBridge
{
    static readonly (KeyboardKey Key, EditKey Edit)[] EditKeys =
    [
        (KeyboardKey.Backspace, EditKey.Backspace), (KeyboardKey.Delete, EditKey.Delete), (KeyboardKey.Enter, EditKey.Enter),
        (KeyboardKey.KpEnter, EditKey.Enter), (KeyboardKey.Left, EditKey.Left), (KeyboardKey.Right, EditKey.Right),
        (KeyboardKey.Up, EditKey.Up), (KeyboardKey.Down, EditKey.Down), (KeyboardKey.Space, EditKey.Space), (KeyboardKey.Home, EditKey.Home), (KeyboardKey.End, EditKey.End), (KeyboardKey.Tab, EditKey.Tab),
        (KeyboardKey.F1, EditKey.F1),
    ];

    /// <summary>The keys whose release the game hears: those that press, which a long press is held on.</summary>
    static readonly KeyboardKey[] HeldKeys = [KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space];

    const int MaxPads = 4;

    static readonly (GamepadButton Raylib, PadButton Pad)[] PadButtons =
    [
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
    ];

    static readonly PadReader Pads = new();
    static readonly HashSet<PadButton> PadsHeld = new();
    static readonly bool[] PadSeen = new bool[MaxPads];
    static readonly System.Diagnostics.Stopwatch PadClock = System.Diagnostics.Stopwatch.StartNew();
    static double _lastPadRead;

    static System.Numerics.Vector2? _lastMouse;
    static bool _hooked;
    static bool _focused = true;

    /// <summary>F11 or Alt+Enter was pressed since the host last looked; the host switches full screen and clears it.</summary>
    public static bool FullScreenAsked;

    /// <summary>Starts hearing button events as they happen; call once the window is open.</summary>
    public static void Listen(InputQueue queue)
    {
        _hooked = MouseButtonHook.TryInstall(queue);
        Log.Info(_hooked ? "input: mouse buttons queued as they happen" : "input: mouse buttons read once a frame");
    }

    /// <summary>Queues what the last frame's events brought; call once a rendered frame.</summary>
    public static void Feed(InputQueue queue)
    {
        // A minimised window may keep the focus on some window managers; the game counts it as away either way.
        var focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused != _focused) queue.Enqueue(InputEvent.Focus(focused));
        _focused = focused;
        var mouse = Raylib.GetMousePosition();
        if (_lastMouse != mouse) queue.Enqueue(InputEvent.Move(mouse));
        _lastMouse = mouse;
        if (!_hooked)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) queue.Enqueue(InputEvent.Press(mouse));
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) queue.Enqueue(InputEvent.Release(mouse));
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) queue.Enqueue(InputEvent.Typed(char.ConvertFromUtf32(c)));
        }
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter)) FullScreenAsked = true;
            else if (key == KeyboardKey.Escape) queue.Enqueue(InputEvent.Back());
            else if ((control && key == KeyboardKey.V) || (shift && key == KeyboardKey.Insert)) Paste(queue);
            else if (Edit(key, shift) is { } edit)
            {
                queue.Enqueue(InputEvent.KeyPress(edit));
                // Down and up again within the frame: raylib then never reports it released.
                if (HeldKeys.Contains(key) && !Raylib.IsKeyDown(key)) queue.Enqueue(InputEvent.KeyRelease(edit));
            }
        }
        foreach (var key in HeldKeys)
        {
            if (Raylib.IsKeyReleased(key) && Edit(key, shift) is { } edit) queue.Enqueue(InputEvent.KeyRelease(edit));
        }
        foreach (var (key, _) in EditKeys)
        {
            // Held, F1 would open and close the help over and over; a held Enter or Space is a long press, not many presses.
            if (key == KeyboardKey.F1 || HeldKeys.Contains(key)) continue;
            if (Raylib.IsKeyPressedRepeat(key) && Edit(key, shift) is { } edit) queue.Enqueue(InputEvent.KeyPress(edit));
        }
        FeedPads(queue, focused);
    }

    /// <summary>Reads every connected controller; away from the window the pads are left to the game that has the focus.</summary>
    static void FeedPads(InputQueue queue, bool focused)
    {
        var now = PadClock.Elapsed.TotalSeconds;
        var seconds = (float)(now - _lastPadRead);
        _lastPadRead = now;
        PadsHeld.Clear();
        var (stickX, stickY) = (0f, 0f);
        for (var pad = 0; pad < MaxPads; pad++)
        {
            var available = Raylib.IsGamepadAvailable(pad);
            if (available != PadSeen[pad])
            {
                PadSeen[pad] = available;
                Log.Info(available ? $"input: gamepad {pad} connected ({Raylib.GetGamepadName_(pad)})" : $"input: gamepad {pad} disconnected");
            }
            if (!available) continue;
            foreach (var (button, padButton) in PadButtons)
            {
                if (Raylib.IsGamepadButtonDown(pad, button)) PadsHeld.Add(padButton);
            }
            var x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            var y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) > MathF.Max(MathF.Abs(stickX), MathF.Abs(stickY))) (stickX, stickY) = (x, y);
        }
        // Read even without the focus, so that a button still held when the window comes back does not count as pressed.
        (_padQueue, _padsHeard) = (queue, focused);
        Pads.Frame(new PadSnapshot(PadsHeld, stickX, stickY), seconds, EnqueuePad, EnqueuePadRelease);
    }

    static InputQueue? _padQueue;
    static bool _padsHeard;
    static readonly Action<PadButton> EnqueuePad = button =>
    {
        if (_padsHeard) _padQueue?.Enqueue(InputEvent.Pad(button));
    };

    // A's release is heard even away from the window, so that no press is left held; only A presses what the ring is on.
    static readonly Action<PadButton> EnqueuePadRelease = button =>
    {
        if (button == PadButton.A) _padQueue?.Enqueue(InputEvent.PadRelease(button));
    };

    static EditKey? Edit(KeyboardKey key, bool shift)
    {
        foreach (var (k, edit) in EditKeys)
        {
            if (k == key) return edit == EditKey.Tab && shift ? EditKey.BackTab : edit;
        }
        return null;
    }

    /// <summary>The clipboard's text goes in as if typed; line breaks and other control characters are left out.</summary>
    static void Paste(InputQueue queue)
    {
        var text = Raylib.GetClipboardText_();
        if (string.IsNullOrEmpty(text)) return;
        queue.Enqueue(InputEvent.Typed(new string(text.Where(c => !char.IsControl(c)).ToArray())));
    }
}
