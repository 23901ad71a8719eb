
using Quibrel.Platform.Animation;
using Quibrel.Platform.Objects;

namespace Quibrel.Board;

/// <summary>Forwards an animation state number to the animator on the same object.</summary>
public sealed class Render : Behaviour
{
    public Animator? Anim;

    protected internal override void OnEnable() => Anim ??= GameObject.GetComponent<Animator>();

    public void SetAnimationState(int state) => Anim?.SetInteger("state", state);
}
