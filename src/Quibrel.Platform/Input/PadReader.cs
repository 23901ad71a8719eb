namespace Quibrel.Platform.Input;

/// <summary>What the connected controllers hold on one frame: their held buttons together, and the left stick that leans furthest.</summary>
public readonly record struct PadSnapshot(IReadOnlySet<PadButton> Held, float StickX, float StickY)
{
    public static readonly PadSnapshot None = new(new HashSet<PadButton>(), 0f, 0f);
}

/// <summary>
/// Turns what the controllers hold, read once a rendered frame, into pad presses. A button counts on
/// the frame it goes down. A direction (the D-pad, or the left stick leaning past its dead zone)
/// counts when it starts and, while it is held, again after a pause and then at a steady rate, as a
/// held arrow key repeats. Stick X grows to the right and Y downwards, from -1 to 1.
/// </summary>
public sealed class PadReader
{
    /// <summary>How far the stick must lean along an axis to count as a direction.</summary>
    public const float StickPress = 0.5f;

    /// <summary>How far back it must come to count as let go: a thumb wobbling about the edge does not repeat the move.</summary>
    public const float StickRelease = 0.35f;

    /// <summary>Seconds a direction is held before it first repeats, and between repeats after that.</summary>
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.12f;

    static readonly PadButton[] Directions = [PadButton.Up, PadButton.Down, PadButton.Left, PadButton.Right];
    static readonly PadButton[] Buttons = [PadButton.A, PadButton.B, PadButton.Start, PadButton.Select];

    readonly HashSet<PadButton> _wasHeld = new();
    PadButton? _direction;
    PadButton? _stick;
    float _untilRepeat;

    /// <summary>
    /// Reads one frame, <paramref name="seconds"/> after the last, and hands each press to <paramref name="press"/>
    /// and each button (not a direction) let go to <paramref name="release"/>.
    /// </summary>
    public void Frame(PadSnapshot pads, float seconds, Action<PadButton> press, Action<PadButton>? release = null)
    {
        foreach (var button in Buttons)
        {
            if (pads.Held.Contains(button) && !_wasHeld.Contains(button)) press(button);
            else if (!pads.Held.Contains(button) && _wasHeld.Contains(button)) release?.Invoke(button);
        }
        _wasHeld.Clear();
        _wasHeld.UnionWith(pads.Held);

        _stick = Stick(pads.StickX, pads.StickY, _stick);
        var direction = DPad(pads.Held) ?? _stick;
        if (direction != _direction)
        {
            _direction = direction;
            _untilRepeat = RepeatDelay;
            if (direction is { } started) press(started);
            return;
        }
        if (direction is not { } held) return;
        _untilRepeat -= seconds;
        // At most one repeat a frame: after a stall the cursor moves on one cell, not a burst of them.
        if (_untilRepeat > 0f) return;
        _untilRepeat = RepeatInterval;
        press(held);
    }

    /// <summary>The D-pad's direction; with several held, the one already moving keeps going.</summary>
    PadButton? DPad(IReadOnlySet<PadButton> held)
    {
        if (_direction is { } current && held.Contains(current)) return current;
        foreach (var d in Directions)
        {
            if (held.Contains(d)) return d;
        }
        return null;
    }

    /// <summary>The stick's direction along its stronger axis, held until it comes back within <see cref="StickRelease"/>.</summary>
    static PadButton? Stick(float x, float y, PadButton? current)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return null;
        if (current is { } held && Lean(held, x, y) > StickRelease) return held;
        var (direction, lean) = MathF.Abs(x) >= MathF.Abs(y)
            ? (x < 0f ? PadButton.Left : PadButton.Right, MathF.Abs(x))
            : (y < 0f ? PadButton.Up : PadButton.Down, MathF.Abs(y));
        return lean > StickPress ? direction : null;
    }

    static float Lean(PadButton direction, float x, float y) => direction switch
    {
        PadButton.Left => -x,
        PadButton.Right => x,
        PadButton.Up => -y,
        _ => y,
    };
}
