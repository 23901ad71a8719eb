using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Ui;

namespace Quibrel.Ui;

/// <summary>
/// A level from 0 to 100 on a track: a press on the track sets it there and a drag follows the
/// pointer (even off the track) until the release; left and right step it by a tenth.
/// </summary>
public sealed class SliderControl : SettingControl
{
    public const int Max = 100;
    public const int KeyStep = 10;

    public Func<int> Read = () => 0;
    public Action<int> Write = _ => { };

    public UIButton? Track;
    public UIImage? Fill;
    public GameObject? Knob;
    public UIText? Number;

    /// <summary>Design pixels at either end of the track that the knob does not cross.</summary>
    public float Inset = 14f;

    bool _dragging;
    int _shown = -1;

    public int Value { get; private set; }

    public bool Dragging => _dragging;

    protected internal override void OnEnable() => Refresh();

    public override void Refresh() => Show(Read());

    public override void Step(int direction)
    {
        // To the next tenth on that side: 73 goes to 80 or to 70.
        var next = direction > 0 ? (Value / KeyStep + 1) * KeyStep : ((Value + KeyStep - 1) / KeyStep - 1) * KeyStep;
        next = Math.Clamp(next, 0, Max);
        if (next == Value) return;
        Write(next);
        Show(next);
        RaiseChanged();
    }

    protected internal override void Update()
    {
        var input = Engine.Input;
        if (Track == null) return;
        if (input.PointerDown && Track.IsPressed) _dragging = true;
        if (!_dragging) return;
        var level = LevelAt(input.PointerPosition);
        if (level != Value)
        {
            Write(level);
            Show(level);
        }
        if (input.PointerHeld) return;
        _dragging = false;
        RaiseChanged();
    }

    protected internal override void OnDisable() => _dragging = false;

    /// <summary>The level under a screen point: its place along the track, the ends beyond the insets.</summary>
    public int LevelAt(Vector2 screenPoint)
    {
        var rect = Track!.GameObject.GetComponent<UIRect>()!;
        var (x, _, w, _, scale) = rect.ScreenRect(Engine.Screen);
        var inset = Inset * scale.X;
        var span = MathF.Max(1f, w - 2f * inset);
        var u = Math.Clamp((screenPoint.X - x - inset) / span, 0f, 1f);
        return (int)MathF.Round(u * Max);
    }

    void Show(int level)
    {
        Value = Math.Clamp(level, 0, Max);
        if (Value == _shown) return;
        _shown = Value;
        var u = Value / (float)Max;
        if (Fill != null) Fill.FillAmount = u;
        if (Knob != null && Track != null)
        {
            var width = Track.GameObject.GetComponent<UIRect>()!.Size.X;
            var x = -width / 2f + Inset + u * (width - 2f * Inset);
            Knob.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        }
        if (Number != null) Number.Text = Value == 0 ? "OFF" : Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
