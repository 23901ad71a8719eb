
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Physics;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;

namespace Quibrel.Progress;

/// <summary>
/// Shows only the page in front on a page strip (the world cards, the level map's groups). An
/// upright window is a page wide and shows nothing else; a window wider than tall would show the
/// neighbouring pages beside it, so there each page fades with its distance from the middle and,
/// past half a page, can no longer be tapped nor its labels read. Upright windows are left alone.
/// </summary>
public sealed class CurrentPageOnly : Behaviour
{
    /// <summary>World units from one page to the next.</summary>
    public float PageWidth = 5f;

    bool _faded;

    protected internal override void Update()
    {
        var wide = Engine.Screen.Width > Engine.Screen.Height;
        if (!wide && !_faded) return;
        _faded = wide;
        // The page in front stands where the first page stands on the strip, seen from the camera.
        var front = Engine.Camera.Position.X + (Transform.Children.Count > 0 ? Transform.Children[0].LocalPosition.X : 0f);
        foreach (var child in Transform.Children)
        {
            var page = child.GameObject;
            var away = MathF.Abs(page.Transform.Position.X - front) / PageWidth;
            Show(page, wide ? Math.Clamp(1f - away, 0f, 1f) : 1f);
        }
    }

    /// <summary>Fades a page's pictures to <paramref name="share"/>; its labels and taps stay only while it is the nearer page.</summary>
    static void Show(GameObject go, float share)
    {
        var inFront = share > 0.5f;
        foreach (var component in go.Components)
        {
            switch (component)
            {
                case SpriteRenderer sprite:
                    sprite.Visibility = share;
                    break;
                case UIText label:
                    label.Enabled = inFront;
                    break;
                case BoxCollider2D collider:
                    collider.Enabled = inFront;
                    break;
            }
        }
        foreach (var child in go.Transform.Children) Show(child.GameObject, share);
    }
}
