using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;

namespace Quibrel.Stage;

/// <summary>Pieces several scenes share: the backdrop and the back key.</summary>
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

    public static void OnBackKey(Action action) => new GameObject("BackKey").AddComponent<BackKey>().Action = action;
}

/// <summary>Runs an action when the player presses the back key (Escape).</summary>
public sealed class BackKey : Behaviour, Services.ITakesBackKey
{
    public Action? Action;

    protected internal override void Update()
    {
        if (Engine.Input.BackPressed) Action?.Invoke();
    }
}
