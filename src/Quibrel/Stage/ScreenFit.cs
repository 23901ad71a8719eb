
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;

namespace Quibrel.Stage;

/// <summary>Camera sizes by the screen's aspect key, for the play scene and for the menu screens.</summary>
public static class ScreenFit
{
    static readonly (float[] Keys, float Size)[] PlayTable =
    [
        ([2.22f], 7.45f), ([2.16f, 2.17f], 7.44f), ([2.11f], 7.3f), ([2.06f], 7.19f), ([2.08f], 7.25f), ([2.00f], 6.99f),
        ([1.89f], 6.58f), ([1.78f], 6.21f), ([1.67f], 6.27f), ([1.5f], 6.32f), ([1.43f], 6.67f), ([1.33f], 6.64f),
    ];

    static readonly (float[] Keys, float PopupScale, float Size)[] MenuTable =
    [
        ([2.22f], 0.73f, 4.98f), ([2.16f], 0.75f, 4.64f), ([2.17f], 0.75f, 4.66f), ([2.11f], 0.78f, 4.64f),
        ([2.06f, 2.08f], 0.78f, 4.44f), ([2.00f], 0.8f, 4.44f), ([1.89f], 0.85f, 4.3f), ([1.78f], 0.9f, 4.08f),
        ([1.67f, 1.5f, 1.43f, 1.33f], 0.95f, 4.05f),
    ];

    static readonly (float[] Keys, float Login, float Shop)[] HomePopupTable =
    [
        ([2.22f], 0.73f, 0.94f), ([2.16f], 0.75f, 0.95f), ([2.17f], 0.75f, 0.96f), ([2.11f], 0.78f, 0.98f),
        ([2.06f, 2.08f], 0.78f, 1f), ([2.00f], 0.8f, 1f), ([1.89f], 0.85f, 1f), ([1.78f], 0.9f, 1f),
        ([1.67f, 1.5f, 1.43f, 1.33f], 0.95f, 1f),
    ];

    /// <summary>Widest aspect key of the table's rows: a 3:4 tablet held upright.</summary>
    const float WidestListedKey = 1.33f;

    /// <summary>
    /// The home screen's login and shop pop-up scales for an aspect key. A window wider than a 3:4
    /// tablet (a desktop window, landscape) already shows the canvas shrunk to its height, so it takes
    /// the tablet's row: shrinking the login further would leave its text too small to read.
    /// </summary>
    public static (float Login, float Shop) HomePopupScales(float key)
    {
        foreach (var (keys, login, shop) in HomePopupTable)
        {
            if (keys.Contains(key)) return (login, shop);
        }
        return key is > 0f and < WidestListedKey ? (0.95f, 1f) : (0.72f, 1f);
    }

    public static float PlayCameraSize(float key)
    {
        foreach (var (keys, size) in PlayTable)
        {
            if (keys.Contains(key)) return size;
        }
        return 6.04f;
    }

    /// <summary>Room kept between the board's frame and the window's left and right edges, in world units.</summary>
    public const float BoardInset = 0.2f;

    /// <summary>World y of the board's bottom row in the play scene; the nine rows stand above it.</summary>
    public const float PlayBoardY = -4.62f;

    /// <summary>Where the play camera looks: the middle of the board's columns, at height 0.</summary>
    public static readonly System.Numerics.Vector2 PlayCameraCentre = new(0.13f, 0f);

    /// <summary>Design pixels at the top of the play screen taken by the HUD, down to the tip line's foot.</summary>
    public const float HudHeight = 170f;

    /// <summary>Design pixels at the bottom of the play screen taken by the item bar, with its buttons' glow.</summary>
    public const float ItemBarHeight = 96f;

    /// <summary>Design pixels kept between the board's frame and the HUD above it or the item bar below it.</summary>
    public const float BoardGap = 6f;

    /// <summary>
    /// The play camera's size for a window: the size its aspect asks for, made larger where the
    /// window is too narrow for the whole board's frame and the inset on both sides, or too low for
    /// the frame between the HUD and the item bar (a wide window, whose HUD scales with its height).
    /// </summary>
    public static float PlayCameraSizeFor(int width, int height)
    {
        var size = PlayCameraSize(ScreenInfo.Key(width, height));
        if (width <= 0 || height <= 0) return size;
        var (min, max) = Quibrel.Board.BoardFrame.Full;
        var halfWidth = (max.X - min.X) / 2f + BoardInset;
        size = MathF.Max(size, halfWidth * height / width);
        // The camera looks at a fixed point: each of the frame's edges must clear its own strip.
        var canvas = UIRect.CanvasScale(new ScreenInfo { Width = width, Height = height });
        var half = height / 2f;
        var centre = PlayCameraCentre.Y;
        var above = PlayBoardY + max.Y - centre;
        var below = centre - (PlayBoardY + min.Y);
        size = MathF.Max(size, above * half / (half - (HudHeight + BoardGap) * canvas));
        return MathF.Max(size, below * half / (half - (ItemBarHeight + BoardGap) * canvas));
    }

    /// <summary>The aspect key of the 9:16 phone the menus were drawn for.</summary>
    public const float PhoneKey = 1.78f;

    /// <summary>
    /// The menu camera and pop-up scale for an aspect key. A window wider than tall shows the menus'
    /// canvas at its height, as a 9:16 phone shows it: the world under the menus takes the phone's row,
    /// so world cards, level buttons and the canvas keep the proportions they were drawn with.
    /// </summary>
    public static (float PopupScale, float CameraSize) MenuFit(float key)
    {
        if (key is > 0f and < 1f) key = PhoneKey;
        foreach (var (keys, popup, size) in MenuTable)
        {
            if (keys.Contains(key)) return (popup, size);
        }
        return (0.72f, 5f);
    }
}

/// <summary>
/// Fits the play scene to the window, and again whenever the window changes size: the camera, and
/// the HUD ("TopPanel") and the item bar ("BottomBar") once they are built.
/// </summary>
public sealed class FixScreensizePlayScene : Behaviour
{
    int _w, _h;
    bool _placedPanels;

    protected internal override void Awake() => Fit();

    protected internal override void Update()
    {
        if (Engine.Screen.Width != _w || Engine.Screen.Height != _h || !_placedPanels) Fit();
    }

    void Fit()
    {
        _w = Engine.Screen.Width;
        _h = Engine.Screen.Height;
        var layout = PlayLayout.For(_w, _h);
        Engine.Camera.OrthographicSize = layout.CameraSize;
        Engine.Camera.Position = layout.CameraPosition;
        var hud = GameObject.Find("TopPanel");
        var bar = GameObject.Find("BottomBar");
        _placedPanels = hud != null && bar != null;
        Place(hud, layout.HudAnchor, layout.HudOffset, layout.HudScale);
        Place(bar, layout.BarAnchor, layout.BarOffset, layout.BarScale);
    }

    static void Place(GameObject? panel, System.Numerics.Vector2 anchor, System.Numerics.Vector2 offset, float scale)
    {
        var rect = panel?.GetComponent<UIRect>();
        if (rect == null) return;
        rect.Anchor = anchor;
        panel!.Transform.LocalPosition = new System.Numerics.Vector3(offset, panel.Transform.LocalPosition.Z);
        panel.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, scale);
    }
}

/// <summary>Fits a menu screen's camera to the screen and sets the time scale back to 1.</summary>
public sealed class FixMapAndWorld : Behaviour
{
    int _w, _h;

    protected internal override void Awake()
    {
        Engine.Time.TimeScale = 1f;
        Fit();
    }

    protected internal override void Update()
    {
        if (Engine.Screen.Width != _w || Engine.Screen.Height != _h) Fit();
    }

    void Fit()
    {
        _w = Engine.Screen.Width;
        _h = Engine.Screen.Height;
        Engine.Camera.OrthographicSize = ScreenFit.MenuFit(Engine.Screen.AspectKey).CameraSize;
    }
}

/// <summary>Keeps a sprite stretched over the whole camera view (the scene's backdrop).</summary>
public sealed class CameraBackdrop : Behaviour, IDecorative
{
    protected internal override void Awake() => Fit();

    protected internal override void Update() => Fit();

    void Fit()
    {
        var r = GameObject.GetComponent<SpriteRenderer>();
        if (r?.Sprite == null) return;
        var cam = Engine.Camera;
        var height = cam.OrthographicSize * 2f;
        var width = Engine.Screen.Height <= 0 ? height : height * Engine.Screen.Width / Engine.Screen.Height;
        // Cover the view while keeping the picture's proportions.
        var k = MathF.Max(width / r.Sprite.Width, height / r.Sprite.Height);
        Transform.LocalPosition = new System.Numerics.Vector3(cam.Position, Transform.LocalPosition.Z);
        Transform.LocalScale = new System.Numerics.Vector3(k, k, 1f);
    }
}
