namespace Quibrel.Platform.Core;

/// <summary>
/// Scenes by name. A scene is code that builds its objects; loading one (at the end of the
/// frame that asked) removes every object that does not survive loads, then builds the new scene.
/// </summary>
public static class Scenes
{
    /// <summary>What one world keeps of this.</summary>
    sealed class SceneState
    {
        public readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
        public string? Pending;
        public string ActiveName = "";
        public Action<string>? Loaded;
    }

    static SceneState S => World.Current.Get<SceneState>();

    public static string ActiveName => S.ActiveName;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public static event Action<string>? Loaded
    {
        add => S.Loaded += value;
        remove => S.Loaded -= value;
    }

    public static void Register(string name, Action build) => S.Builders[name] = build;

    public static bool IsRegistered(string name) => S.Builders.ContainsKey(name);

    public static IEnumerable<string> Names => S.Builders.Keys;

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public static void Load(string name)
    {
        if (!S.Builders.ContainsKey(name))
        {
            Log.Error($"Unknown scene '{name}'; staying in '{ActiveName}'");
            return;
        }
        S.Pending = name;
    }

    public static bool LoadPending => S.Pending != null;

    /// <summary>Builds a scene at once, outside the frame loop (the hosts' first scene, tests).</summary>
    public static void LoadNow(string name)
    {
        if (!S.Builders.ContainsKey(name)) throw new ArgumentException($"unknown scene '{name}'", nameof(name));
        S.Pending = name;
        ApplyPendingLoad();
    }

    internal static void ApplyPendingLoad()
    {
        if (S.Pending == null) return;
        var name = S.Pending;
        S.Pending = null;
        Engine.ClearScene();
        var state = S;
        state.ActiveName = name;
        state.Builders[name]();
        state.Loaded?.Invoke(name);
    }
}
