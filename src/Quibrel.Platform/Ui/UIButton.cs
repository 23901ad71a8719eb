using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;

namespace Quibrel.Platform.Ui;

/// <summary>
/// A press-and-release target over its object's rectangle. A click is a press and a release
/// on the same interactable button; the handlers run during the UI pass at the start of the frame.
/// </summary>
public sealed class UIButton : Component
{
    List<Action> _handlers = new();
    List<Func<bool>> _holdHandlers = new();

    /// <summary>Real seconds the pointer (or the key that pressed it) stays down on the button before it counts as a long press.</summary>
    public const float HoldSeconds = 0.5f;

    /// <summary>Real seconds the pointer that pressed it has been down on it.</summary>
    internal float HeldFor;

    /// <summary>
    /// The key (Enter, Space, the pad's A) that went down on the button while the focus ring was on
    /// it and has not come up yet: a button with a long press clicks when it comes up, not when it goes down.
    /// </summary>
    internal EditKey? KeyHeld;

    /// <summary>Real seconds <see cref="KeyHeld"/> has been down.</summary>
    internal float KeyHeldFor;

    /// <summary>The held key's long press was taken: its release clicks nothing.</summary>
    internal bool KeyHoldTaken;

    internal void EndKeyHold() => (KeyHeld, KeyHeldFor, KeyHoldTaken) = (null, 0f, false);

    public bool Interactable { get; set; } = true;

    /// <summary>The keyboard's focus lands here first when its panel or screen opens.</summary>
    public bool PreferredFocus { get; set; }

    /// <summary>True while the pointer that pressed it is still down on it (the host draws it pressed).</summary>
    public bool IsPressed { get; internal set; }

    public void AddListener(Action handler) => _handlers.Add(handler);

    /// <summary>
    /// A long press: the handler says whether it took the press, and then the release that follows
    /// clicks nothing. One that declines leaves the press to end as a click.
    /// </summary>
    public void AddHoldListener(Func<bool> handler) => _holdHandlers.Add(handler);

    internal bool HasHold => _holdHandlers.Count > 0;

    /// <summary>Runs the long-press handlers; true when one took the press.</summary>
    internal bool Hold()
    {
        var taken = false;
        foreach (var h in _holdHandlers.ToArray())
        {
            try
            {
                taken |= h();
            }
            catch (Exception e)
            {
                Log.Error($"button '{GameObject.Name}' failed on a long press: {e}");
            }
        }
        return taken;
    }

    public void RemoveAllListeners()
    {
        _handlers.Clear();
        _holdHandlers.Clear();
    }

    /// <summary>Runs the handlers as a click would; refused when not interactable.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                h();
            }
            catch (Exception e)
            {
                Log.Error($"button '{GameObject.Name}' failed: {e}");
            }
        }
        return true;
    }

    protected override void OnCloned(Component original)
    {
        var o = (UIButton)original;
        _handlers = new List<Action>(o._handlers);
        _holdHandlers = new List<Func<bool>>(o._holdHandlers);
        HeldFor = 0f;
        EndKeyHold();
        IsPressed = false;
    }
}
