namespace Quibrel.Platform.Input;

/// <summary>
/// What the player did between simulation steps, in order, handed out one step at a time. A step
/// takes at most one press or release, so a quick click (or two) inside one rendered frame still
/// reaches the game as separate presses and releases on consecutive steps; moves, keys and text
/// go with the step they arrive before.
/// </summary>
public sealed class InputQueue
{
    readonly Queue<InputEvent> _events = new();

    public int Count => _events.Count;

    public void Enqueue(InputEvent e) => _events.Enqueue(e);

    public void Clear() => _events.Clear();

    /// <summary>Applies the next step's events to <paramref name="input"/>; <paramref name="applied"/> sees each one.</summary>
    public void DeliverStep(InputState input, Action<InputEvent>? applied = null)
    {
        var pointerChanged = false;
        while (_events.Count > 0)
        {
            var e = _events.Peek();
            if (e.IsPointerChange)
            {
                if (pointerChanged) return;
                pointerChanged = true;
            }
            _events.Dequeue();
            input.Apply(e);
            applied?.Invoke(e);
        }
    }
}
