namespace Quibrel.Platform;

/// <summary>
/// Scenes by name. A scene is code that builds its objects; loading one (at the end of the
/// frame that asked) removes every object that does not survive loads, then builds the new scene.
/// </summary>
public static class Scenes
{
    static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    static string? _pending;

    public static string ActiveName { get; private set; } = "";

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public static event Action<string>? Loaded;

    public static void Register(string name, Action build) => Builders[name] = build;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public static void Load(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"____________________________Unknown scene '{name}'; staying in '{ActiveName}'");
            return;
        }
        _pending = name;
    }

    public static bool LoadPending => _pending != null;

    /// <summary>Builds a scene at once, outside the frame loop (the hosts' first scene, tests).</summary>
    public static void LoadNow(string name)
    {
        if (!Builders.ContainsKey(name)) throw new ArgumentException($"unknown scene '{name}'", nameof(name));
        _pending = name;
        ApplyPendingLoad();
    }

    internal static void ApplyPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        Engine.ClearScene();
        ActiveName = name;
        Builders[name]();
        Loaded?.Invoke(name);
    }

    internal static void ResetState()
    {
        _pending = null;
        ActiveName = "";
        Loaded = null;
    }
}
