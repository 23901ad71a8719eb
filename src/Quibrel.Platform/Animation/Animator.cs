using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Platform.Animation;

/// <summary>
/// Parameters (triggers, booleans, integers) that drive a small procedural animation.
/// The <see cref="Controller"/> reads them each frame and moves, scales, fades or swaps sprites;
/// a disabled animator holds still.
/// </summary>
public sealed class Animator : Behaviour, IDecorative
{
    Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    HashSet<string> _triggers = new(StringComparer.Ordinal);

    // A copy shares its template's parameters until it first changes one: jewels are copied by the hundred.
    bool _shared;

    void Own()
    {
        if (!_shared) return;
        _shared = false;
        _ints = new Dictionary<string, int>(_ints, StringComparer.Ordinal);
        _bools = new Dictionary<string, bool>(_bools, StringComparer.Ordinal);
        _triggers = new HashSet<string>(_triggers, StringComparer.Ordinal);
    }

    public IAnimationController? Controller { get; set; }

    /// <summary>Seconds spent in the current state; controllers reset it with <see cref="RestartState"/>.</summary>
    public float StateTime { get; private set; }

    public void SetInteger(string name, int value)
    {
        if (_ints.TryGetValue(name, out var old) && old == value) return;
        Own();
        _ints[name] = value;
        StateTime = 0f;
    }

    public int GetInteger(string name) => _ints.GetValueOrDefault(name);

    public void SetBool(string name, bool value)
    {
        if (_bools.TryGetValue(name, out var old) && old == value) return;
        Own();
        _bools[name] = value;
        StateTime = 0f;
    }

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public void SetTrigger(string name)
    {
        Own();
        _triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        Own();
        _triggers.Remove(name);
    }

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>True once per <see cref="SetTrigger"/>: the controller takes the trigger.</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!_triggers.Contains(name)) return false;
        Own();
        _triggers.Remove(name);
        StateTime = 0f;
        return true;
    }

    public void RestartState() => StateTime = 0f;

    protected internal override void OnEnable() => StateTime = 0f;

    protected internal override void Update()
    {
        if (!Engine.Visuals) return;
        StateTime += Engine.Time.DeltaTime;
        Controller?.Animate(this, Engine.Time.DeltaTime);
    }

    protected override void OnCloned(Component original)
    {
        var o = (Animator)original;
        o._shared = true;
        _shared = true;
        Controller = o.Controller?.CloneFor(this);
    }
}

/// <summary>The look behind an animator: called once per frame while the animator is enabled.</summary>
public interface IAnimationController
{
    void Animate(Animator animator, float deltaTime);

    /// <summary>A controller with its own state for a copied object (stateless ones return themselves).</summary>
    IAnimationController CloneFor(Animator copy) => this;
}
