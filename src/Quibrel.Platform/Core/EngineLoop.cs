using Quibrel.Platform.Audio;
using Quibrel.Platform.Host;
using Quibrel.Platform.Input;
using Quibrel.Platform.Net;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;

namespace Quibrel.Platform.Core;

/// <summary>
/// A world's frame loop and object registry. One frame, in this order:
/// hand over the work other threads posted (HTTP completions), start the behaviours that have not started, run every per-frame update, resume the routines
/// whose waits are over, resume the end-of-frame waits, then apply destructions and scene loads.
/// </summary>
internal sealed class EngineLoop
{
    readonly List<GameObject> Objects = new();
    // Behaviours waiting for their first frame, in the order they were added (the order the frame starts them in).
    readonly List<Behaviour> Unstarted = new();
    // The behaviours with a per-frame step that are not asleep, in the order they were added (the
    // order the frame updates them in); and the same without the decorative ones, for a world nobody
    // watches. A frame walks only these: most of a board sleeps most frames. One that falls asleep
    // stays listed (and skipped) until the updates are over; one that wakes takes its old place.
    readonly List<Behaviour> Awake = new();
    readonly List<Behaviour> AwakeUnwatched = new();
    long _nextUpdateOrder;
    // The list the frame is walking and where: a behaviour woken into a place already passed moves the walk on.
    List<Behaviour>? _walking;
    int _walkAt;
    bool _sleepersListed;
    readonly List<(GameObject Go, double At)> TimedDestroys = new();
    List<GameObject> PendingDestroys = new();
    List<GameObject> DestroyBatch = new();
    bool _compactNeeded;
    // The scene's objects removed since the last compaction, in the order they went.
    readonly List<GameObject> _gone = new();
    // The waiting list is scanned again only when something that decides whether a behaviour may
    // start has changed since the last scan: a behaviour added or switched, or the hierarchy's stamp.
    bool _unstartedChanged;
    long _unstartedScannedAt = -1;
    long _nextSceneOrder;
    readonly LiveComponents Live = new();

    /// <summary>Counts changes to which objects are active, so objects can keep their answer in between.</summary>
    internal readonly HierarchyStamp Hierarchy = new();

    public GameTime Time { get; } = new();
    public RoutineScheduler Routines { get; } = new();
    public InputState Input { get; } = new();
    public Camera Camera { get; } = new();
    public IAudioDevice Audio { get; set; } = new SilentAudio();
    public IHostShell Shell { get; set; } = new HeadlessShell();
    public ScreenInfo Screen { get; } = new();

    internal bool InEndOfFramePass { get; private set; }

    /// <summary>
    /// False when nobody watches (the playing bot on the headless host): animators and clips hold
    /// still and purely decorative effects are not made. Game rules never depend on it.
    /// </summary>
    public bool Visuals { get; set; } = true;

    /// <summary>
    /// While set, a step taken with the window away (unfocused or minimised) lets no time pass:
    /// menus, panels and their animations stand still until the player is back. A level that
    /// plays on unwatched (its pause on focus loss switched off) clears it.
    /// </summary>
    public bool RestWhileAway { get; set; } = true;

    /// <summary>The window's full-screen state: the game sets it to ask, the window host follows and reports F11.</summary>
    public WindowMode Window { get; } = new();

    /// <summary>Set by a host when the player asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Links the game asked to open, for the host to hand to the system.</summary>
    public event Action<string>? OpenUrlRequested;

    /// <summary>The run of play being recorded, which every input reaching the game goes to; null between runs.</summary>
    public Scripting.RunRecording? Recording { get; set; }

    public IReadOnlyList<GameObject> AllObjects => Objects;

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        Log.Info("Open link: " + url);
        OpenUrlRequested?.Invoke(url);
    }

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/>.</summary>
    public void Step(float unscaledSeconds)
    {
        Recording?.CompleteEnding();
        Time.Advance(unscaledSeconds, resting: RestWhileAway && !Input.Focused);
        MainThread.Drain();
        StartPending();
        UiSystem.Process(Input, Screen);
        RunUpdates();
        Routines.ResumeAfterUpdates();
        InEndOfFramePass = true;
        try
        {
            Routines.ResumeEndOfFrame();
        }
        finally
        {
            InEndOfFramePass = false;
        }
        ApplyDestructions();
        Scenes.ApplyPendingLoad();
        Compact();
        Input.EndFrame();
        Prefs.AfterFrame(Time.StepTime);
    }

    void StartPending()
    {
        // Behaviours added by a Start wait for the next frame.
        var count = Unstarted.Count;
        if (count == 0) return;
        // Behaviours left waiting (on inactive objects, or disabled) cannot start until something changes.
        var stamp = Hierarchy.Value;
        if (!_unstartedChanged && stamp == _unstartedScannedAt) return;
        _unstartedChanged = false;
        _unstartedScannedAt = stamp;
        var started = false;
        for (var i = 0; i < count; i++)
        {
            var b = Unstarted[i];
            if (b.Started || !b.IsActiveAndEnabled || b.GameObject.IsDestroyed) continue;
            b.Started = true;
            started = true;
            Guard(b, "Start", b.Start);
        }
        if (started) Unstarted.RemoveAll(static b => b.Started || b.GameObject.IsDestroyed);
    }

    // Which behaviour types have a per-frame step: a fact about the types, shared by every world.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> UpdatesByType = new();

    /// <summary>Whether a behaviour's type has a per-frame step of its own (most cells and badges do not).</summary>
    static bool HasUpdate(Behaviour b)
    {
        var type = b.GetType();
        if (UpdatesByType.TryGetValue(type, out var has)) return has;
        var method = type.GetMethod(nameof(Behaviour.Update), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        has = method != null && method.DeclaringType != typeof(Behaviour);
        UpdatesByType[type] = has;
        return has;
    }

    void RunUpdates()
    {
        var updating = Visuals ? Awake : AwakeUnwatched;
        _walking = updating;
        try
        {
            // Behaviours added during the walk are listed at its end and skipped there: they start next frame.
            for (_walkAt = 0; _walkAt < updating.Count; _walkAt++)
            {
                var b = updating[_walkAt];
                if (b.Asleep || !b.Started || !b.IsActiveAndEnabled || b.GameObject.IsDestroyed) continue;
                // Called directly rather than through Guard: a delegate per behaviour per frame adds up.
                try
                {
                    b.Update();
                }
                catch (Exception e)
                {
                    Log.Error($"{b.GetType().Name}.Update on '{b.GameObject.Name}' failed: {e}");
                }
            }
        }
        finally
        {
            _walking = null;
        }
        if (!_sleepersListed) return;
        _sleepersListed = false;
        Awake.RemoveAll(DropSleeper);
        AwakeUnwatched.RemoveAll(DropSleeper);
    }

    static readonly Predicate<Behaviour> DropSleeper = static b =>
    {
        if (!b.Asleep) return false;
        b.InAwakeLists = false;
        return true;
    };

    /// <summary>A listed behaviour fell asleep or woke: a sleeper leaves the awake lists after the updates, a waker joins them in its place.</summary>
    internal void SleepChanged(Behaviour b)
    {
        if (b.Asleep)
        {
            _sleepersListed |= b.InAwakeLists;
            return;
        }
        if (b.InAwakeLists || b.GameObject.IsDestroyed) return;
        b.InAwakeLists = true;
        Insert(Awake, b);
        if (!b.Decorative) Insert(AwakeUnwatched, b);
    }

    void Insert(List<Behaviour> list, Behaviour b)
    {
        var lo = 0;
        var hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (list[mid].UpdateOrder < b.UpdateOrder) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, b);
        if (ReferenceEquals(list, _walking) && lo <= _walkAt) _walkAt++;
    }

    /// <summary>A failing behaviour is logged and the frame goes on, as a player would want.</summary>
    void Guard(Behaviour b, string step, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name}.{step} on '{b.GameObject.Name}' failed: {e}");
        }
    }

    internal void Register(GameObject go)
    {
        go.EnterScene();
        AddTree(go);
    }

    void AddTree(GameObject go)
    {
        if (go.SceneOrder == 0)
        {
            go.SceneOrder = ++_nextSceneOrder;
            Objects.Add(go);
        }
        foreach (var child in go.Transform.Children) AddTree(child.GameObject);
    }

    /// <summary>Awakens and enables every component of a freshly copied tree, parents first.</summary>
    internal void AwakenTree(GameObject go)
    {
        // Counts are taken first: an Awake that adds a component or a child wakes it itself.
        var components = go.Components;
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++) ComponentAdded(components[i]);
        var children = go.Transform.Children;
        for (int i = 0, n = children.Count; i < n && i < children.Count; i++) AwakenTree(children[i].GameObject);
    }

    internal void ComponentAdded(Component c)
    {
        Live.Add(c);
        if (c is not Behaviour b) return;
        b.CreatedFrame = Time.FrameCount;
        Unstarted.Add(b);
        _unstartedChanged = true;
        if (HasUpdate(b))
        {
            b.Loop = this;
            b.UpdateOrder = ++_nextUpdateOrder;
            b.Decorative = b is IDecorative;
            if (!b.Asleep) SleepChanged(b);
        }
        if (!b.GameObject.ActiveInHierarchy) return;
        Awaken(b);
        if (b.Enabled) Enable(b);
    }

    void Awaken(Behaviour b)
    {
        if (b.Awoken) return;
        b.Awoken = true;
        Guard(b, "Awake", b.Awake);
    }

    void Enable(Behaviour b)
    {
        if (b.WasEnabled || b.GameObject.IsDestroyed) return;
        b.WasEnabled = true;
        Guard(b, "OnEnable", b.OnEnable);
    }

    void Disable(Behaviour b)
    {
        if (!b.WasEnabled) return;
        b.WasEnabled = false;
        Guard(b, "OnDisable", b.OnDisable);
    }

    internal void EnabledChanged(Component c)
    {
        _unstartedChanged = true;
        if (c is not Behaviour b || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled)
        {
            Awaken(b);
            Enable(b);
        }
        else
        {
            Disable(b);
        }
    }

    internal void ActiveChanged(GameObject go, bool wasActive)
    {
        var isActive = go.ActiveInHierarchy;
        if (isActive == wasActive) return;
        Walk(go, isActive, root: true);
    }

    void Walk(GameObject go, bool nowActive, bool root = false)
    {
        // Descendants that are themselves inactive stay as they are; the object switched always follows.
        if (!root && !go.ActiveSelf) return;
        foreach (var c in go.Components)
        {
            if (c is not Behaviour b) continue;
            if (nowActive)
            {
                Awaken(b);
                if (b.Enabled) Enable(b);
            }
            else
            {
                Disable(b);
            }
        }
        if (!nowActive) Routines.StopOwnedBy(go);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].GameObject, nowActive);
    }

    internal void Destroy(GameObject? go, float delaySeconds)
    {
        if (go == null || go.IsDestroyed) return;
        if (!go.InScene)
        {
            go.MarkDestroyed();
            return;
        }
        if (delaySeconds > 0f)
        {
            TimedDestroys.Add((go, Time.Time + delaySeconds));
            return;
        }
        if (go.IsDestroying) return;
        go.IsDestroying = true;
        PendingDestroys.Add(go);
    }

    /// <summary>Removes an object and its children at once (scene loads and the end of a frame).</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var children = go.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count) DestroyNow(children[i].GameObject);
        }
        foreach (var c in go.Components)
        {
            if (c is not Behaviour b) continue;
            Disable(b);
            if (b.Awoken) Guard(b, "OnDestroy", b.OnDestroy);
        }
        Routines.StopOwnedBy(go);
        go.MarkDestroyed();
        foreach (var c in go.Components) Live.Remove(c);
        go.Transform.Parent?.DetachChild(go.Transform);
        if (go.SceneOrder != 0) _gone.Add(go);
        _compactNeeded = true;
    }

    void ApplyDestructions()
    {
        for (var i = TimedDestroys.Count - 1; i >= 0; i--)
        {
            var (go, at) = TimedDestroys[i];
            if (go.IsDestroyed)
            {
                TimedDestroys.RemoveAt(i);
            }
            else if (Time.Time + 1e-6 >= at)
            {
                TimedDestroys.RemoveAt(i);
                if (!go.IsDestroying)
                {
                    go.IsDestroying = true;
                    PendingDestroys.Add(go);
                }
            }
        }
        if (PendingDestroys.Count == 0) return;
        // Swap in the spare list: destroy handlers may ask for more removals, which wait for the next frame.
        (DestroyBatch, PendingDestroys) = (PendingDestroys, DestroyBatch);
        foreach (var go in DestroyBatch) DestroyNow(go);
        DestroyBatch.Clear();
    }

    void Compact()
    {
        if (!_compactNeeded) return;
        _compactNeeded = false;
        // A frame mostly removes a jewel or two among hundreds of objects: those are found by their
        // place in the scene order (the list's order) rather than by a walk over the whole list.
        if (_gone.Count * 8 < Objects.Count)
        {
            foreach (var go in _gone) RemoveObject(go);
        }
        else
        {
            Objects.RemoveAll(o => o.IsDestroyed);
        }
        _gone.Clear();
        Unstarted.RemoveAll(b => b.GameObject.IsDestroyed);
        Awake.RemoveAll(b => b.GameObject.IsDestroyed);
        AwakeUnwatched.RemoveAll(b => b.GameObject.IsDestroyed);
    }

    void RemoveObject(GameObject go)
    {
        int lo = 0, hi = Objects.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var order = Objects[mid].SceneOrder;
            if (order == go.SceneOrder)
            {
                Objects.RemoveAt(mid);
                return;
            }
            if (order < go.SceneOrder) lo = mid + 1;
            else hi = mid - 1;
        }
    }

    internal void KeepOnLoad(GameObject go)
    {
        var root = go;
        while (root.Parent != null) root = root.Parent;
        root.SurvivesLoads = true;
    }

    /// <summary>Removes every object that does not survive loads (the first half of a scene load).</summary>
    internal void ClearScene()
    {
        foreach (var go in Objects.ToArray())
        {
            if (go.Parent == null && !go.SurvivesLoads) DestroyNow(go);
        }
        TimedDestroys.RemoveAll(t => t.Go.IsDestroyed);
        Compact();
    }

    // Finds skip objects already on their way out this frame, so a replacement is found instead.
    bool Findable(GameObject go)
    {
        if (!go.ActiveInHierarchy) return false;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.IsDestroying) return false;
        }
        return true;
    }

    internal GameObject? FindByName(string name)
    {
        foreach (var go in Objects)
        {
            if (go.Name == name && Findable(go)) return go;
        }
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        foreach (var go in Objects)
        {
            if (go.Tag == tag && Findable(go)) return go;
        }
        return null;
    }

    internal IReadOnlyList<GameObject> FindAllByTag(string tag) => Objects.Where(go => go.Tag == tag && Findable(go)).ToArray();

    /// <summary>
    /// Every live component of type <typeparamref name="T"/> (a component class or an interface
    /// components implement) on an active object, in scene order: objects as they entered the
    /// scene, then each object's components as they were added. Read from a registry by type, so
    /// no query walks the objects; the result allocates nothing when iterated with foreach.
    /// </summary>
    public LiveComponents.Query<T> FindAll<T>() where T : class => Live.Of<T>();

    public T? FindFirst<T>() where T : class
    {
        foreach (var c in Live.Of<T>()) return c;
        return null;
    }
}
