using Quibrel.Platform.Audio;
using Quibrel.Platform.Host;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Routines;

namespace Quibrel.Platform.Core;

/// <summary>
/// The engine of the world the calling code runs in (<see cref="World.Current"/>): its frame loop,
/// clock, input, camera and objects. See <see cref="EngineLoop"/> for the order of a frame.
/// </summary>
public static class Engine
{
    static EngineLoop Loop => World.Current.Loop;

    public static GameTime Time => Loop.Time;
    public static RoutineScheduler Routines => Loop.Routines;
    public static InputState Input => Loop.Input;
    public static Camera Camera => Loop.Camera;
    public static ScreenInfo Screen => Loop.Screen;
    public static WindowMode Window => Loop.Window;

    public static IAudioDevice Audio
    {
        get => Loop.Audio;
        set => Loop.Audio = value;
    }

    public static IHostShell Shell
    {
        get => Loop.Shell;
        set => Loop.Shell = value;
    }

    internal static bool InEndOfFramePass => Loop.InEndOfFramePass;

    /// <inheritdoc cref="EngineLoop.Visuals"/>
    public static bool Visuals
    {
        get => Loop.Visuals;
        set => Loop.Visuals = value;
    }

    /// <inheritdoc cref="EngineLoop.RestWhileAway"/>
    public static bool RestWhileAway
    {
        get => Loop.RestWhileAway;
        set => Loop.RestWhileAway = value;
    }

    /// <summary>Set by a host when the player asked to quit.</summary>
    public static bool QuitRequested => Loop.QuitRequested;

    /// <summary>Links the game asked to open, for the host to hand to the system.</summary>
    public static event Action<string>? OpenUrlRequested
    {
        add => Loop.OpenUrlRequested += value;
        remove => Loop.OpenUrlRequested -= value;
    }

    /// <inheritdoc cref="EngineLoop.Recording"/>
    public static Scripting.RunRecording? Recording
    {
        get => Loop.Recording;
        set => Loop.Recording = value;
    }

    public static IReadOnlyList<GameObject> AllObjects => Loop.AllObjects;

    public static void Quit() => Loop.Quit();

    public static void OpenUrl(string url) => Loop.OpenUrl(url);

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> of the current world.</summary>
    public static void Step(float unscaledSeconds) => Loop.Step(unscaledSeconds);

    internal static void Register(GameObject go) => Loop.Register(go);
    internal static void AwakenTree(GameObject go) => Loop.AwakenTree(go);
    internal static void ComponentAdded(Component c) => Loop.ComponentAdded(c);
    internal static void EnabledChanged(Component c) => Loop.EnabledChanged(c);
    internal static void ActiveChanged(GameObject go, bool wasActive) => Loop.ActiveChanged(go, wasActive);
    internal static void Destroy(GameObject? go, float delaySeconds) => Loop.Destroy(go, delaySeconds);
    internal static void DestroyNow(GameObject go) => Loop.DestroyNow(go);
    internal static void KeepOnLoad(GameObject go) => Loop.KeepOnLoad(go);
    internal static void ClearScene() => Loop.ClearScene();
    internal static GameObject? FindByName(string name) => Loop.FindByName(name);
    internal static GameObject? FindByTag(string tag) => Loop.FindByTag(tag);
    internal static IReadOnlyList<GameObject> FindAllByTag(string tag) => Loop.FindAllByTag(tag);

    /// <inheritdoc cref="EngineLoop.FindAll{T}"/>
    public static LiveComponents.Query<T> FindAll<T>() where T : class => Loop.FindAll<T>();

    public static T? FindFirst<T>() where T : class => Loop.FindFirst<T>();
}
