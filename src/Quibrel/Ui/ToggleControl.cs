using Quibrel.Art;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;

namespace Quibrel.Ui;

/// <summary>
/// An ON / OFF switch: a click, Enter, left or right flips it. Its bead sits right and lit when on,
/// left and dark when off, so the state reads without its colour.
/// </summary>
public sealed class ToggleControl : SettingControl
{
    public static readonly Rgba OnColour = Rgba.Hex(0x7BE08A);
    public static readonly Rgba OffColour = Rgba.Hex(0x9A92B8);

    public Func<bool> Read = () => false;
    public Action<bool> Write = _ => { };

    public UIImage? Face;
    public UIText? Label;
    public UIImage? Knob;

    /// <summary>How far left or right of the middle the bead and the label sit, in design pixels.</summary>
    public float Throw = 34f;

    public bool Value { get; private set; }

    protected internal override void OnEnable() => Refresh();

    public override void Refresh() => Show(Read());

    public override void Step(int direction) => Flip();

    /// <summary>The switch's own button: the pointer's way to flip it.</summary>
    public void Flip()
    {
        var next = !Value;
        Write(next);
        Show(next);
        RaiseChanged();
    }

    void Show(bool on)
    {
        Value = on;
        if (Face != null) Face.Color = on ? OnColour : OffColour;
        if (Label != null)
        {
            Label.Text = on ? "ON" : "OFF";
            Label.Transform.LocalPosition = new System.Numerics.Vector3(on ? -Throw * 0.45f : Throw * 0.45f, -2f, 0f);
        }
        if (Knob != null)
        {
            Knob.Sprite = GameArt.PageDots[on ? 1 : 0];
            Knob.Transform.LocalPosition = new System.Numerics.Vector3(on ? Throw : -Throw, 0f, 0f);
        }
    }
}
