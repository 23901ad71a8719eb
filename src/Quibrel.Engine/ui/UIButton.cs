namespace Quibrel.Platform;

/// <summary>
/// A press-and-release target over its object's rectangle. A click is a press and a release
/// on the same interactable button; the handlers run during the UI pass at the start of the frame.
/// </summary>
public sealed class UIButton : Component
{
    List<Action> _handlers = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The keyboard's focus lands here first when its panel or screen opens.</summary>
    public bool PreferredFocus { get; set; }

    /// <summary>True while the pointer that pressed it is still down on it (the host draws it pressed).</summary>
    public bool IsPressed { get; internal set; }

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveAllListeners() => _handlers.Clear();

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
        IsPressed = false;
    }
}
