using System.Numerics;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;

namespace Quibrel.Ui;

/// <summary>
/// Springs a modal's child "Panel" up from nothing on the trigger "On" (or at once when built with
/// <c>atStart</c>), in real time, so it also plays over a frozen game.
/// </summary>
public sealed class PanelPopIn(bool atStart = false) : IAnimationController
{
    public const float Seconds = 0.25f;

    float _t = atStart ? 0f : 1f;

    public void Animate(Animator animator, float deltaTime)
    {
        if (animator.ConsumeTrigger("On")) _t = 0f;
        animator.ConsumeTrigger("Off");
        _t = MathF.Min(1f, _t + Engine.Time.UnscaledDeltaTime / Seconds);
        var u = _t - 1f;
        var s = 1f + 2.2f * u * u * u + 1.2f * u * u;
        var panel = animator.GameObject.FindChild("Panel");
        if (panel != null) panel.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    public IAnimationController CloneFor(Animator copy) => new PanelPopIn(atStart);
}
