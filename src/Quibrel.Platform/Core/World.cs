namespace Quibrel.Platform.Core;

/// <summary>
/// One game's worth of state: its objects and scenes, time, routines, input, UI focus, random
/// sources, preferences in use and requests in flight, and every per-game value of the game
/// itself (its <see cref="Get{T}"/> states). A host creates a world and enters it on the thread
/// that steps it; code reaches the world it runs in through <see cref="Current"/>. Two worlds can
/// be stepped on two threads at once, or in turns on one thread, without seeing each other.
/// </summary>
/// <remarks>
/// The entered world flows with the code as an async-local value (so work started by a world's
/// code, such as a request's completion, finds its own world on any thread) and is mirrored in a
/// thread-static field that the async-local keeps up to date, so the game's many reads of it cost
/// a field read.
/// </remarks>
public sealed class World
{
    // The world this thread runs now: kept equal to Flowing's value by its change callback.
    [ThreadStatic] static World? t_current;

    static readonly AsyncLocal<World?> Flowing = new(change => t_current = change.CurrentValue);

    // Slot numbers of the per-world state types, handed out once per type for the whole process.
    static int _stateTypes;

    object?[] _states = new object?[64];

    /// <summary>
    /// A world of its own. It starts with the host's choices of <paramref name="parent"/> (the
    /// states that are <see cref="IInherited"/>: where the content is read, which servers to use,
    /// the wall clock), so a run started from a configured world plays on the same setup.
    /// </summary>
    public World(World? parent = null)
    {
        Loop = new EngineLoop();
        if (parent == null) return;
        Clock = parent.Clock;
        for (var i = 0; i < parent._states.Length; i++)
        {
            if (parent._states[i] is IInherited choice) Place(i, choice.CopyForNewWorld());
        }
    }

    /// <summary>A per-world state that is a host's choice, which worlds made from this one start with.</summary>
    public interface IInherited
    {
        object CopyForNewWorld();
    }

    /// <summary>
    /// The world the calling code runs in. Code with none entered (a test that builds an object
    /// before any host) gets a fresh world of its own.
    /// </summary>
    public static World Current => t_current ?? EnterNew();

    // Out of line, so that the common read inlines at every call site (the game reads the world in its hot loops).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static World EnterNew() => new World().Enter();

    /// <summary>The world entered here, or null (without making one).</summary>
    public static World? Entered => t_current;

    /// <summary>Makes this the world of the calling code (and of the work it starts) from now on.</summary>
    public World Enter()
    {
        // The thread-static always mirrors the async-local: one field read tells whether to set it.
        if (!ReferenceEquals(t_current, this)) Flowing.Value = this;
        return this;
    }

    /// <summary>Runs <paramref name="work"/> in this world and puts the caller's world back afterwards.</summary>
    public T Run<T>(Func<T> work)
    {
        var before = Flowing.Value;
        Enter();
        try
        {
            return work();
        }
        finally
        {
            if (!ReferenceEquals(Flowing.Value, before)) Flowing.Value = before;
        }
    }

    public void Run(Action work) => Run(() =>
    {
        work();
        return true;
    });

    internal EngineLoop Loop { get; }

    /// <summary>
    /// The world's wall clock: timed rewards, reminders, damaged-file names, upload retry times and
    /// the redeem timer read it. Tests give a world a fake one and move it.
    /// </summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// This world's instance of a per-world state type, made on first use. A class whose values
    /// belong to one game keeps them in a state type of its own and reaches it through here.
    /// </summary>
    // Inlined into its callers, where T is known: the slot read and the type test are then plain loads.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T Get<T>() where T : class, new()
    {
        var slot = StateSlot<T>.Index;
        var states = _states;
        if ((uint)slot < (uint)states.Length && states[slot] is T state) return state;
        return Make<T>(slot);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    T Make<T>(int slot) where T : class, new()
    {
        var state = new T();
        Place(slot, state);
        return state;
    }

    void Place(int slot, object state)
    {
        if (slot >= _states.Length) Array.Resize(ref _states, Math.Max(slot + 1, _states.Length * 2));
        _states[slot] = state;
    }

    static class StateSlot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref _stateTypes) - 1;
    }
}
