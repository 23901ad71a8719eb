using System.Collections;
using Quibrel.Platform.Core;
using Quibrel.Platform.Routines;

namespace Quibrel.Platform.Objects;

/// <summary>
/// A component with a lifecycle: Awake when created, OnEnable / OnDisable as it becomes
/// active or inactive, Start before its first frame, Update once per frame, OnDestroy at removal.
/// A behaviour created during a frame starts on the next frame.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Awoken;
    internal bool Started;
    internal bool WasEnabled;
    internal long CreatedFrame;

    /// <summary>
    /// Set by a behaviour whose Update would do nothing until one of its own fields changes: the
    /// frame skips it (its place in the update order is kept) until it clears this again.
    /// </summary>
    protected bool UpdateAsleep { get => Asleep; set => Asleep = value; }

    internal bool Asleep
    {
        get => _asleep;
        set
        {
            if (_asleep == value) return;
            _asleep = value;
            Loop?.SleepChanged(this);
        }
    }

    bool _asleep;

    // Set by the world's loop for a behaviour with a per-frame step: the loop it wakes in, its place in
    // the update order, whether it only decorates, and whether the loop's awake lists hold it now.
    internal EngineLoop? Loop;
    internal long UpdateOrder;
    internal bool Decorative;
    internal bool InAwakeLists;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Starts a delayed routine owned by this behaviour; it runs at once up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Engine.Routines.StopOwnedBy(this);

    /// <summary>Calls <paramref name="action"/> after a delay in scaled seconds, unless this behaviour goes first.</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartCoroutine(Delayed(action, delaySeconds));

    static IEnumerator Delayed(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    internal override void ResetForClone()
    {
        Awoken = false;
        Started = false;
        WasEnabled = false;
        Loop = null;
        UpdateOrder = 0;
        InAwakeLists = false;
    }
}
