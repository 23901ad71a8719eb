using System.Numerics;
using Quibrel.Platform;

namespace Quibrel.Shell.Screens;

/// <summary>Pieces several scenes share: the backdrop, the music of the scene, the back key.</summary>
public static class SceneParts
{
    public static GameObject Backdrop(Sprite sprite)
    {
        var bg = new GameObject("Background");
        bg.Transform.LocalPosition = new Vector3(0f, 0f, 50f);
        bg.AddComponent<SpriteRenderer>().Sprite = sprite;
        bg.AddComponent<CameraBackdrop>();
        return bg;
    }

    public static void MusicOnStart(Action<MusicController> play) => new GameObject("SceneMusic").AddComponent<SceneMusic>().Play = play;

    public static void OnBackKey(Action action) => new GameObject("BackKey").AddComponent<BackKey>().Action = action;
}

/// <summary>Starts the scene's track on its first frame, once the music player is known.</summary>
public sealed class SceneMusic : Behaviour
{
    public Action<MusicController>? Play;

    protected internal override void Start()
    {
        if (MusicController.Music != null) Play?.Invoke(MusicController.Music);
    }
}

/// <summary>Runs an action when the player presses the back key (Escape).</summary>
public sealed class BackKey : Behaviour
{
    public Action? Action;

    protected internal override void Update()
    {
        if (Engine.Input.BackPressed) Action?.Invoke();
    }
}
