using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;

namespace Quibrel.Ui;

/// <summary>
/// Sizes a panel to a wide window's height. The canvas is drawn at the height of a window wider
/// than tall, where a panel drawn for the phone's width would stand small in the middle with room
/// on both sides; there its root grows until the panel fills most of the height, up to a limit.
/// Upright windows keep the panel as drawn.
/// </summary>
public sealed class PanelFit : Behaviour
{
    /// <summary>Share of the window's width the fitted panel may take.</summary>
    public const float Fill = 0.92f;

    /// <summary>
    /// Design pixels kept free at the top and the bottom of the canvas: the advertisement banner's
    /// strip along the bottom of the menus, and as much above for balance.
    /// </summary>
    public const float EdgeClear = 66f;

    /// <summary>Design pixels between a fitted panel and that strip.</summary>
    public const float StripGap = 12f;

    /// <summary>The largest growth of a panel: a short alert stays an alert rather than a poster.</summary>
    public const float PanelGrowth = 1.35f;

    /// <summary>What the panel shows around the root's middle, in design pixels.</summary>
    public Vector2 Content;

    /// <summary>How much this root may grow at most.</summary>
    public float Largest = PanelGrowth;

    /// <summary>Fits <paramref name="root"/> from now on, starting at once.</summary>
    public static PanelFit Attach(GameObject root, Vector2 content, float largest = PanelGrowth)
    {
        var fit = root.AddComponent<PanelFit>();
        fit.Content = content;
        fit.Largest = largest;
        fit.Fit();
        return fit;
    }

    public static float For(Vector2 content, int width, int height, float largest = PanelGrowth)
    {
        if (width <= height || content.X <= 0f || content.Y <= 0f) return 1f;
        var k = UIRect.CanvasScale(new ScreenInfo { Width = width, Height = height });
        var fit = MathF.Min((UIRect.ReferenceHeight - 2f * (EdgeClear + StripGap)) / content.Y, Fill * width / (content.X * k));
        return Math.Clamp(fit, 1f, MathF.Max(1f, largest));
    }

    // A few multiplications a frame: the window may change and the content be set after the root wakes.
    protected internal override void OnEnable() => Fit();

    protected internal override void Update() => Fit();

    void Fit()
    {
        var rect = GameObject.GetComponent<UIRect>();
        if (rect != null) rect.CanvasFit = For(Content, Engine.Screen.Width, Engine.Screen.Height, Largest);
    }
}
