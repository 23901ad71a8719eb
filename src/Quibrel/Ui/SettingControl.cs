
using Quibrel.Platform.Objects;
using Quibrel.Platform.Ui;

namespace Quibrel.Ui;

/// <summary>
/// One control of a settings list (a slider, a switch, a choice), on its row's object. The
/// keyboard's and the gamepad's focus lands on the row's button; left and right then step the
/// control rather than moving the focus, and Enter (or A) presses the button.
/// </summary>
public abstract class SettingControl : Behaviour, IAdjustable
{
    /// <summary>Called with the control once the player has changed it (a drag: once, when it ends).</summary>
    public Action<SettingControl>? Changed;

    /// <summary>A step left (-1) or right (+1).</summary>
    public abstract void Step(int direction);

    /// <summary>Shows the stored value again (the store may have changed behind the control).</summary>
    public abstract void Refresh();

    void IAdjustable.Adjust(int direction) => Step(direction);

    protected void RaiseChanged() => Changed?.Invoke(this);
}
