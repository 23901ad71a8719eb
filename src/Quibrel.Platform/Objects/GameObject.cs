using Quibrel.Platform.Core;

namespace Quibrel.Platform.Objects;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a transform and its components.
/// Objects made with <see cref="CreateTemplate"/> stay out of the scene and serve as templates for
/// <see cref="Instantiate"/>, which deep-copies a hierarchy (copies are named "…(Clone)").
/// </summary>
public sealed class GameObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    int _componentsAttached;

    // ActiveInHierarchy is asked for every behaviour every frame: it is kept until something in
    // the world's hierarchy changes (an object switched, moved to another parent or destroyed).
    readonly HierarchyStamp _hierarchy = World.Current.Loop.Hierarchy;
    long _activeAt = -1;
    bool _active;

    public GameObject(string name = "GameObject", GameObject? parent = null) : this(name, parent, inScene: true)
    {
    }

    GameObject(string name, GameObject? parent, bool inScene)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent.Transform);
        InScene = inScene && (parent == null || parent.InScene);
        if (InScene) Engine.Register(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public ListView<Component> Components => new(_components);

    /// <summary>When the object entered the scene, counted from 1 (0 while out of it); orders the engine's queries.</summary>
    internal long SceneOrder { get; set; }

    /// <summary>True for objects living in the scene; false for templates.</summary>
    public bool InScene { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>True once destruction has been asked for (it takes effect at the end of the frame).</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Kept when another scene loads (set on a root object).</summary>
    public bool SurvivesLoads { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            var now = _hierarchy.Value;
            if (_activeAt == now) return _active;
            _active = WalkActive();
            _activeAt = now;
            return _active;
        }
    }

    bool WalkActive()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!t.GameObject._activeSelf) return false;
        }
        return !IsDestroyed;
    }

    /// <summary>Something that decides which objects are active has changed: every kept answer is stale.</summary>
    internal void HierarchyChanged() => _hierarchy.Value++;

    public GameObject? Parent => Transform.Parent?.GameObject;

    public static bool Alive(GameObject? go) => go != null && !go.IsDestroyed;

    /// <summary>A template: built like any object, never updated, copied into the scene on demand.</summary>
    public static GameObject CreateTemplate(string name, GameObject? parent = null) => new(name, parent, inScene: false);

    public GameObject CreateChild(string name) => InScene ? new GameObject(name, this) : CreateTemplate(name, this);

    public void SetParent(GameObject? parent)
    {
        var wasActive = ActiveInHierarchy;
        Transform.SetParent(parent?.Transform);
        if (InScene) Engine.ActiveChanged(this, wasActive);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        HierarchyChanged();
        if (InScene) Engine.ActiveChanged(this, wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => Attach(new T());

    public T Attach<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("component already attached");
        component.GameObject = this;
        component.OrderOnObject = _componentsAttached++;
        _components.Add(component);
        if (InScene) Engine.ComponentAdded(component);
        return component;
    }

    // Inlined where T is known, so the type test is a compare rather than a call into the runtime's cast helper.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class
    {
        var components = _components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t) return t;
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public GameObject GetChild(int index) => Transform.GetChild(index).GameObject;

    public GameObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.Name == name) return child.GameObject;
        }
        return null;
    }

    /// <summary>The active scene object with this name, or null.</summary>
    public static GameObject? Find(string name) => Engine.FindByName(name);

    public static GameObject? FindWithTag(string tag) => Engine.FindByTag(tag);

    public static IReadOnlyList<GameObject> FindGameObjectsWithTag(string tag) => Engine.FindAllByTag(tag);

    public static void Destroy(GameObject? go, float delaySeconds = 0f) => Engine.Destroy(go, delaySeconds);

    public static void DontDestroyOnLoad(GameObject go) => Engine.KeepOnLoad(go);

    /// <summary>
    /// For a behaviour that lives across scene loads in one copy: the first copy becomes
    /// <paramref name="instance"/> and is kept on load; a later copy removes its object.
    /// True for the copy that stays.
    /// </summary>
    public static bool KeepFirstCopy<T>(ref T? instance, T self) where T : Behaviour
    {
        if (instance == null || !Alive(instance.GameObject))
        {
            instance = self;
            DontDestroyOnLoad(self.GameObject);
        }
        else if (instance != self)
        {
            Destroy(self.GameObject);
        }
        return instance == self;
    }

    /// <summary>Deep-copies <paramref name="original"/> (a template or a scene object) into the scene.</summary>
    public static GameObject Instantiate(GameObject original, GameObject? parent = null)
    {
        var copy = CloneTree(original, parent, original.Name + "(Clone)");
        Engine.Register(copy);
        Engine.AwakenTree(copy);
        return copy;
    }

    static GameObject CloneTree(GameObject source, GameObject? parent, string name)
    {
        var copy = new GameObject(name, parent, inScene: false) { Tag = source.Tag, _activeSelf = source._activeSelf };
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        foreach (var c in source._components)
        {
            var cc = c.CloneFor(copy);
            cc.OrderOnObject = copy._componentsAttached++;
            copy._components.Add(cc);
        }
        foreach (var child in source.Transform.Children)
        {
            CloneTree(child.GameObject, copy, child.GameObject.Name);
        }
        return copy;
    }

    /// <summary>Marks a freshly cloned tree as part of the scene.</summary>
    internal void EnterScene()
    {
        InScene = true;
        foreach (var child in Transform.Children) child.GameObject.EnterScene();
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroying = true;
        HierarchyChanged();
    }


    public override string ToString() => Name;
}
