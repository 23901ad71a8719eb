
using Quibrel.Platform.Ui;

namespace Quibrel.Ui;

/// <summary>
/// One of a few named values between two arrows: the arrows, left and right step through them,
/// stopping at the ends, where that arrow dims; a press on the value itself (or Enter) goes on to
/// the next, round from the last to the first.
/// </summary>
public sealed class ChoiceControl : SettingControl
{
    public string[] Names = [];
    public Func<int> Read = () => 0;
    public Action<int> Write = _ => { };

    public UIText? Label;
    public UIButton? Less;
    public UIButton? More;

    public int Index { get; private set; }

    protected internal override void OnEnable() => Refresh();

    public override void Refresh() => Show(Read());

    public override void Step(int direction) => Choose(Math.Clamp(Index + Math.Sign(direction), 0, Names.Length - 1));

    public void Cycle() => Choose(Names.Length == 0 ? 0 : (Index + 1) % Names.Length);

    void Choose(int index)
    {
        if (index == Index || Names.Length == 0) return;
        Write(index);
        Show(index);
        RaiseChanged();
    }

    void Show(int index)
    {
        Index = Names.Length == 0 ? 0 : Math.Clamp(index, 0, Names.Length - 1);
        if (Label != null && Names.Length > 0) Label.Text = Names[Index];
        // The arrows stay pressable, so the keyboard's focus never falls off one at an end.
        Dim(Less, Index > 0);
        Dim(More, Index < Names.Length - 1);
    }

    static void Dim(UIButton? arrow, bool usable)
    {
        var face = arrow?.GameObject.GetComponent<UIImage>();
        if (face != null) face.Color = face.Color.WithAlpha(usable ? 1f : 0.4f);
    }
}
