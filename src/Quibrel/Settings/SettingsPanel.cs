using System.Numerics;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Ui;

namespace Quibrel.Settings;

/// <summary>
/// The settings panel, opened from the home screen and from the pause panel. Every change is
/// written to the preference store at once (and saved as a milestone) and takes effect at once.
/// The mouse works every control; so do the keyboard and the gamepad, through the UI's focus:
/// up and down (or Tab) move the ring between the rows and the buttons, left and right step the
/// focused control, Enter (or A) presses it. The back key belongs to the screen that opened it.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>Above the pause panel and the play screen's HUD, below alerts and dialogs.</summary>
    public const int DrawOrder = 550;

    const float Width = 480f;
    const float FirstRow = 132f;
    const float RowStep = 66f;
    const float LabelX = -102f;
    const float ControlX = 122f;
    const float ControlWidth = 186f;

    static readonly string[] SpeedNames = PlayerSettings.EffectSpeeds
        .Select(s => (s / 100f).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "x").ToArray();

    readonly List<SettingControl> _controls = new();
    GameObject _body = null!;
    UIButton _help = null!;
    UIButton _done = null!;
    Action? _helpAction;

    /// <summary>Runs after the panel has closed (the opener refreshes what the settings change).</summary>
    public Action? Closed;

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>The control of the row labelled <paramref name="label"/>.</summary>
    public SettingControl Control(string label) => _controls.First(c => c.GameObject.Name == label);

    /// <summary>What the "?" button opens: the controls card unless a screen sets another; null hides the button.</summary>
    public Action? Help
    {
        get => _helpAction;
        set
        {
            _helpAction = value;
            _help.GameObject.SetActive(value != null);
            Relayout();
        }
    }

    public static SettingsPanel Build()
    {
        var (root, body) = UiKit.Modal("SettingsPanel", DrawOrder, new Vector2(Width, 700f), 0.6f);
        root.SetActive(false);
        root.AddComponent<Animator>().Controller = new PanelPopIn();
        var panel = root.AddComponent<SettingsPanel>();
        panel._body = body;
        UiKit.Text(body, "Title", "SETTINGS", new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(420f, 60f), 44f, UiKit.Gold);

        panel.AddSlider("MUSIC", () => Volumes.MusicLevel, Volumes.SetMusicLevel);
        var sound = panel.AddSlider("SOUND", () => Volumes.SoundLevel, Volumes.SetSoundLevel);
        // The new level is heard once it is set.
        sound.Changed += _ => SoundController.Sound?.ClickSound();
        panel.AddChoice("EFFECT SPEED", SpeedNames, () => Array.IndexOf(PlayerSettings.EffectSpeeds, PlayerSettings.EffectSpeedPercent),
            i => Prefs.SetInt(PrefKeys.EffectSpeed, PlayerSettings.EffectSpeeds[i]));
        panel.AddToggle("REDUCED MOTION", () => PlayerSettings.ReducedMotion, on => Prefs.SetInt(PrefKeys.ReducedMotion, on ? 1 : 0));
        panel.AddToggle("HINTS", () => PlayerSettings.Hints, on => Prefs.SetInt(PrefKeys.Hints, on ? 1 : 0));
        panel.AddToggle("FULL SCREEN", () => Engine.Window.FullScreen, on => Engine.Window.FullScreen = on);
        panel.AddToggle("PAUSE WHEN AWAY", () => PlayerSettings.PausesOnFocusLoss,
            on => Prefs.SetInt(PrefKeys.PauseOnFocusLoss, on ? 1 : 0));
        panel.AddToggle("REMINDERS", () => ReminderSchedule.RemindersOn, ReminderSchedule.SetReminders);
        // A further switch joins the list with one more line here; the panel grows to hold it.

        panel._help = UiKit.Button(body, "Help", "?", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(72f, 72f), () => panel.ClickedHelp(),
            Rgba.Hex(0xB8E4FF), 40f);
        panel._helpAction = ControlsHelp.Open;
        panel._done = UiKit.Button(body, "Done", "DONE", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(220f, 76f), panel.Close,
            Rgba.Hex(0x7BE08A), 32f);
        panel.Relayout();
        return panel;
    }

    public void Open()
    {
        SoundController.Sound?.ClickSound();
        GameObject.SetActive(true);
        GameObject.GetComponent<Animator>()?.SetTrigger("On");
        foreach (var control in _controls) control.Refresh();
    }

    public void Close()
    {
        if (!IsOpen) return;
        SoundController.Sound?.ClickSound();
        GameObject.SetActive(false);
        Prefs.Milestone();
        Closed?.Invoke();
    }

    void ClickedHelp()
    {
        SoundController.Sound?.ClickSound();
        _helpAction?.Invoke();
    }

    SliderControl AddSlider(string label, Func<int> read, Action<int> write)
    {
        var (row, number) = Row(label, withNumber: true);
        var slider = UiKit.Rect(row, "Slider", new Vector2(0.5f, 0.5f), new Vector2(ControlX, 0f), new Vector2(ControlWidth, 52f));
        var track = slider.AddComponent<UIButton>();
        UiKit.Image(slider, "Track", GameArt.BarBack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ControlWidth, 22f));
        var fill = UiKit.Image(slider, "Fill", GameArt.BarFill, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ControlWidth, 22f));
        var knob = UiKit.Image(slider, "Knob", GameArt.PageDots[1], new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f));
        var control = row.AddComponent<SliderControl>();
        control.Read = read;
        control.Write = write;
        control.Track = track;
        control.Fill = fill;
        control.Knob = knob.GameObject;
        control.Number = number;
        return Add(row, control);
    }

    ToggleControl AddToggle(string label, Func<bool> read, Action<bool> write)
    {
        var (row, _) = Row(label, withNumber: false);
        var control = row.AddComponent<ToggleControl>();
        var face = UiKit.Button(row, "Switch", "OFF", new Vector2(0.5f, 0.5f), new Vector2(ControlX + ControlWidth / 2f - 60f, 0f), new Vector2(120f, 50f),
            control.Flip, fontSize: 24f);
        control.Read = read;
        control.Write = write;
        control.Face = face.GameObject.GetComponent<UIImage>();
        control.Label = face.GameObject.FindChild("Label")!.GetComponent<UIText>();
        control.Knob = UiKit.Image(face.GameObject, "Knob", GameArt.PageDots[0], new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        return Add(row, control);
    }

    ChoiceControl AddChoice(string label, string[] names, Func<int> read, Action<int> write)
    {
        var (row, _) = Row(label, withNumber: false);
        var control = row.AddComponent<ChoiceControl>();
        var left = ControlX - ControlWidth / 2f + 24f;
        var right = ControlX + ControlWidth / 2f - 24f;
        control.Less = UiKit.Button(row, "Less", "<", new Vector2(0.5f, 0.5f), new Vector2(left, 0f), new Vector2(48f, 48f), () => control.Step(-1),
            Rgba.Hex(0xFFC48A), 28f);
        control.More = UiKit.Button(row, "More", ">", new Vector2(0.5f, 0.5f), new Vector2(right, 0f), new Vector2(48f, 48f), () => control.Step(1),
            Rgba.Hex(0xFFC48A), 28f);
        control.Label = UiKit.Text(row, "Value", "", new Vector2(0.5f, 0.5f), new Vector2(ControlX, 0f), new Vector2(ControlWidth - 100f, 44f), 24f, UiKit.Cream);
        // The value is the row's middle, where the keyboard's focus arrives from the rows above and below.
        control.Label.GameObject.AddComponent<UIButton>().AddListener(control.Cycle);
        control.Names = names;
        control.Read = read;
        control.Write = write;
        return Add(row, control);
    }

    T Add<T>(GameObject row, T control) where T : SettingControl
    {
        control.Changed += _ => Prefs.Milestone();
        _controls.Add(control);
        return control;
    }

    /// <summary>A row named after its label, with the label on the left and, for a slider, its level at the label's right end.</summary>
    (GameObject Row, UIText? Number) Row(string label, bool withNumber)
    {
        var row = UiKit.Rect(_body, label, new Vector2(0.5f, 0f), new Vector2(0f, FirstRow + _controls.Count * RowStep), new Vector2(Width - 24f, RowStep));
        UiKit.Text(row, "Label", label, new Vector2(0.5f, 0.5f), new Vector2(LabelX, 0f), new Vector2(236f, 44f), 22f, UiKit.Cream, TextAlign.Left);
        var number = withNumber
            ? UiKit.Text(row, "Number", "", new Vector2(0.5f, 0.5f), new Vector2(LabelX, 0f), new Vector2(236f, 44f), 20f, UiKit.Gold, TextAlign.Right)
            : null;
        return (row, number);
    }

    /// <summary>The panel's height follows its rows; the buttons share the bottom line, the help button only when it shows.</summary>
    void Relayout()
    {
        var height = FirstRow + _controls.Count * RowStep + 100f;
        _body.GetComponent<UIRect>()!.Size = new Vector2(Width, height);
        var withHelp = _help.GameObject.ActiveSelf;
        _done.Transform.LocalPosition = new Vector3(withHelp ? 46f : 0f, -62f, 0f);
        _help.Transform.LocalPosition = new Vector3(-118f, -62f, 0f);
    }

}
