using Quibrel.Platform.Core;

namespace Quibrel.Platform.Objects;

/// <summary>
/// Something attached to an object. Behaviours (see <see cref="Behaviour"/>) get lifecycle calls;
/// plain components (renderers, colliders, audio sources) are data the hosts read.
/// </summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;

    /// <summary>The order it was attached to its object in; with the object's scene order it places the component in queries.</summary>
    internal int OrderOnObject { get; set; }

    bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null && GameObject.InScene) Engine.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject != null && GameObject.ActiveInHierarchy;

    /// <summary>
    /// Copies this component for a cloned object. Fields are copied shallowly; override
    /// <see cref="OnCloned"/> to give the copy its own mutable state.
    /// </summary>
    internal Component CloneFor(GameObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.GameObject = owner;
        copy.ResetForClone();
        copy.OnCloned(this);
        return copy;
    }

    internal virtual void ResetForClone()
    {
    }

    protected virtual void OnCloned(Component original)
    {
    }
}
