
using Quibrel.Platform.Objects;

namespace Quibrel.Board;

/// <summary>Removes its object a while after it appears.</summary>
public sealed class SelfRemove : Behaviour
{
    public float Seconds = 1f;

    protected internal override void Start() => GameObject.Destroy(GameObject, Seconds);
}
