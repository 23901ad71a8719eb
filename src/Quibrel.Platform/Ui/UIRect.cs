using System.Numerics;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;

namespace Quibrel.Platform.Ui;

/// <summary>
/// The place of a UI object, in design pixels of the 540 x 960 reference canvas (y down).
/// <see cref="Anchor"/> picks a point of the parent's rectangle (0,0 top left, 1,1 bottom right);
/// the object's centre sits there, moved by the transform's local x and y; its size is
/// <see cref="Size"/> times the transform's scale, so movers and animations work on UI as on sprites.
/// </summary>
public sealed class UIRect : Component
{
    public const float ReferenceWidth = 540f;
    public const float ReferenceHeight = 960f;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>
    /// How much larger than the canvas a root rect is drawn, around the window's middle (1 for every
    /// rect with a parent): a panel fitted to a wide window's height.
    /// </summary>
    public float CanvasFit { get; set; } = 1f;

    /// <summary>Draw order among siblings' trees; higher draws later (above).</summary>
    public int Order { get; set; }

    /// <summary>Screen pixels per design pixel: the canvas fits the reference size inside the screen.</summary>
    public static float CanvasScale(ScreenInfo screen) =>
        MathF.Max(0.0001f, MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight));

    /// <summary>The rectangle on screen, in pixels, and the scale applied to the contents.</summary>
    public (float X, float Y, float W, float H, Vector2 Scale) ScreenRect(ScreenInfo screen)
    {
        var (px, py, pw, ph, pscale) = ParentRect(screen);
        var s = Transform.LocalScale;
        var scale = new Vector2(pscale.X * s.X, pscale.Y * s.Y);
        var cx = px + Anchor.X * pw + Transform.LocalPosition.X * pscale.X;
        var cy = py + Anchor.Y * ph + Transform.LocalPosition.Y * pscale.Y;
        var w = Size.X * scale.X;
        var h = Size.Y * scale.Y;
        return (cx - w / 2f, cy - h / 2f, w, h, scale);
    }

    (float, float, float, float, Vector2) ParentRect(ScreenInfo screen)
    {
        for (var p = GameObject.Parent; p != null; p = p.Parent)
        {
            var rect = p.GetComponent<UIRect>();
            if (rect != null) return rect.ScreenRect(screen);
        }
        var k = CanvasScale(screen) * CanvasFit;
        return (0f, 0f, screen.Width, screen.Height, new Vector2(k, k));
    }

    public bool Contains(Vector2 screenPoint, ScreenInfo screen)
    {
        var (x, y, w, h, _) = ScreenRect(screen);
        var x0 = MathF.Min(x, x + w);
        var y0 = MathF.Min(y, y + h);
        return screenPoint.X >= x0 && screenPoint.X <= x0 + MathF.Abs(w) && screenPoint.Y >= y0 && screenPoint.Y <= y0 + MathF.Abs(h);
    }
}
