using System.Numerics;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Ui;

namespace Quibrel.Economy;

/// <summary>
/// The toast: a short message that drops in at the top of the screen, stays a moment and fades,
/// announcing a reward or a refusal. The four ways of showing one differ only in the sound first.
/// </summary>
public sealed class ToastPanel : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public ToastPanel? Instance;
    }

    static State S => World.Current.Get<State>();

    public const float Seconds = 2.6f;

    public static ToastPanel? Instance { get => S.Instance; set => S.Instance = value; }

    public Animator? _animator;
    public UIText? textNor;

    protected internal override void Awake()
    {
        if (Instance == null || !GameObject.Alive(Instance.GameObject)) Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A reward, with the success sound.</summary>
    public void ShowReward(string text)
    {
        SoundController.Sound?.CallBackSuccess();
        Show(text);
    }

    /// <summary>A reward told quietly.</summary>
    public void ShowRewardQuietly(string text) => Show(text);

    /// <summary>A refusal, with the error sound.</summary>
    public void ShowRefusal(string text)
    {
        SoundController.Sound?.wrongAnswer();
        Show(text);
    }

    /// <summary>A notice without a sound.</summary>
    public void ShowNotice(string text) => Show(text);

    /// <summary>A message of several lines (a reminder, where a shared picture went), held longer so it can be read.</summary>
    public void ShowMessage(string text, float seconds) => Show(text, seconds);

    void Show(string text, float seconds = Seconds)
    {
        if (textNor != null) textNor.Text = text;
        if (_animator == null) return;
        if (_animator.Controller is DropIn drop) drop.Fit(text.Split('\n').Length, seconds);
        _animator.RestartState();
        _animator.SetTrigger("On");
        Log.Info("Toast: " + (textNor?.PlainText ?? text));
    }

    /// <summary>True while a toast is on screen.</summary>
    public bool IsShowing => _animator?.Controller is DropIn { Showing: true };

    public static ToastPanel Build()
    {
        var root = UiKit.Rect(null, "ToastPanel", new Vector2(0.5f, 0f), new Vector2(0f, -80f), new Vector2(500f, 84f));
        root.GetComponent<UIRect>()!.Order = 960;
        var back = UiKit.Image(root, "Back", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 84f), new Rgba(0.16f, 0.08f, 0.28f, 0.96f), 28f);
        var text = UiKit.Text(back.GameObject, "Text", "", new Vector2(0.5f, 0.5f), new Vector2(0f, -1f), new Vector2(470f, 60f), 24f, UiKit.Cream);
        var panel = root.AddComponent<ToastPanel>();
        panel.textNor = text;
        panel._animator = root.AddComponent<Animator>();
        panel._animator.Controller = new DropIn(back, text);
        return panel;
    }

    /// <summary>On "On": drops from above the top edge, holds, then fades; in real time, so it also plays over a frozen game.</summary>
    sealed class DropIn(UIImage back, UIText text) : IAnimationController
    {
        const float Hidden = -80f;
        const float Shown = 70f;
        const float LineHeight = 29f;
        const float TwoLineHeight = 84f;
        float _seconds = Seconds;
        float _t = Seconds;
        float _height = TwoLineHeight;

        public bool Showing => _t < _seconds;

        /// <summary>Makes the panel tall enough for <paramref name="lines"/> lines and sets how long it stays.</summary>
        public void Fit(int lines, float seconds)
        {
            _seconds = seconds;
            _height = TwoLineHeight + Math.Max(0, lines - 2) * LineHeight;
            if (back.GameObject.GetComponent<UIRect>() is { } panel) panel.Size = new Vector2(panel.Size.X, _height);
            if (text.GameObject.GetComponent<UIRect>() is { } line) line.Size = new Vector2(line.Size.X, _height - 24f);
        }

        public void Animate(Animator animator, float deltaTime)
        {
            if (animator.ConsumeTrigger("On")) _t = 0f;
            _t = MathF.Min(_seconds, _t + Engine.Time.UnscaledDeltaTime);
            var drop = MathF.Min(1f, _t / 0.3f);
            var ease = 1f - (1f - drop) * (1f - drop);
            var fade = _t < _seconds - 0.4f ? 1f : (_seconds - _t) / 0.4f;
            var hidden = Hidden - (_height - TwoLineHeight);
            animator.Transform.LocalPosition = new Vector3(0f, hidden + (Shown + (_height - TwoLineHeight) / 2f - hidden) * ease, 0f);
            back.Color = back.Color.WithAlpha(0.96f * fade);
            text.Color = text.Color.WithAlpha(fade);
        }
    }
}
