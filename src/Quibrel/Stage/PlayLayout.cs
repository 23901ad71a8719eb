using System.Numerics;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;

namespace Quibrel.Stage;

/// <summary>
/// Where the play scene puts its camera, its HUD and its item bar for a window. An upright window
/// shows the HUD above the board and the bar below it; a window wider than tall shows the board as
/// tall as the window allows, with the HUD and the bar in a column beside it (when that gives the
/// board more room than the upright layout would).
/// </summary>
public sealed record PlayLayout(
    bool Landscape, float CameraSize, Vector2 CameraPosition,
    Vector2 HudAnchor, Vector2 HudOffset, float HudScale,
    Vector2 BarAnchor, Vector2 BarOffset, float BarScale, Vector2 NoticeAnchor)
{
    /// <summary>Where a notice over the board (no more moves) stands in an upright window, as a share of it.</summary>
    public static readonly Vector2 UprightNotice = new(0.5f, 0.45f);

    /// <summary>The HUD's size in design pixels (its top panel, time row and tip line).</summary>
    public static readonly Vector2 HudSize = new(532f, ScreenFit.HudHeight);

    /// <summary>Where the HUD sits in an upright window: along the top edge.</summary>
    public static readonly (Vector2 Anchor, Vector2 Offset) UprightHud = (new(0.5f, 0f), new(0f, ScreenFit.HudHeight / 2f));

    /// <summary>Where the item bar sits in an upright window: along the bottom edge.</summary>
    public static readonly (Vector2 Anchor, Vector2 Offset) UprightBar = (new(0.5f, 1f), new(0f, -46f));

    /// <summary>The HUD and bar scales of upright windows by aspect key; 1 for the 9:16 phone the layout was drawn for.</summary>
    static readonly (float Key, float Scale)[] UprightScales =
    [
        (2.22f, 0.83f), (2.16f, 0.85f), (2.17f, 0.85f), (2.11f, 0.86f), (2.06f, 0.87f), (2.08f, 0.86f), (2.0f, 0.9f),
        (1.89f, 0.95f), (1.78f, 1f), (1.67f, 0.9f), (1.5f, 0.88f), (1.43f, 0.86f), (1.33f, 0.85f),
    ];

    const float UprightDefaultScale = 0.8f;

    /// <summary>World units kept between the board's frame and the window's top and bottom in a wide window.</summary>
    public const float WideBoardPad = 0.2f;

    /// <summary>Design pixels between the window's side and the column, and between the column and the board.</summary>
    public const float WideEdge = 16f, WideGap = 24f;

    /// <summary>
    /// The column's scale in a wide window: at least enough for its smallest text to read at
    /// 4:3, at most what still looks like a HUD beside the board rather than a poster.
    /// </summary>
    public const float WideMinScale = 1.2f, WideMaxScale = 1.45f;

    public static PlayLayout For(int width, int height)
    {
        var upright = Upright(width, height);
        if (width <= height || height <= 0) return upright;
        var wide = Wide(width, height);
        // A nearly square window leaves the column too little room: its board would be smaller.
        return wide.CameraSize <= upright.CameraSize ? wide : upright;
    }

    static PlayLayout Upright(int width, int height)
    {
        var key = ScreenInfo.Key(width, height);
        var scale = UprightDefaultScale;
        foreach (var (k, s) in UprightScales)
        {
            if (k != key) continue;
            scale = s;
            break;
        }
        return new PlayLayout(false, ScreenFit.PlayCameraSizeFor(width, height), ScreenFit.PlayCameraCentre,
            UprightHud.Anchor, UprightHud.Offset, scale, UprightBar.Anchor, UprightBar.Offset, scale, UprightNotice);
    }

    static PlayLayout Wide(int width, int height)
    {
        var k = UIRect.CanvasScale(new ScreenInfo { Width = width, Height = height });
        var (min, max) = Quibrel.Board.BoardFrame.Full;
        var frame = max - min;
        // Pixels per world unit when the frame fills the height.
        var perUnit = height / (frame.Y + 2f * WideBoardPad);
        var sides = (2f * WideEdge + WideGap) * k;
        var scale = (width - sides - frame.X * perUnit) / (HudSize.X * k);
        if (scale < WideMinScale)
        {
            // Too narrow for the column beside the full-height board: the board gives way.
            scale = WideMinScale;
            perUnit = MathF.Max(1f, (width - sides - HudSize.X * scale * k) / frame.X);
        }
        scale = MathF.Min(scale, WideMaxScale);
        var column = HudSize.X * scale * k;
        var boardWidth = frame.X * perUnit;
        var left = (width - (column + WideGap * k + boardWidth)) / 2f;
        var boardCentreX = left + column + WideGap * k + boardWidth / 2f;
        var boardTop = height / 2f - frame.Y * perUnit / 2f;

        // The camera looks at the frame's middle, placed where the board's share of the window is.
        var frameCentre = new Vector2(Quibrel.Board.CellScript.RestX, ScreenFit.PlayBoardY) + (min + max) / 2f;
        var camera = frameCentre - new Vector2((boardCentreX - width / 2f) / perUnit, 0f);

        var columnCentreX = (left + column / 2f) / k;
        var hud = new Vector2(columnCentreX, boardTop / k + HudSize.Y * scale / 2f);
        // The bar's buttons glow a little beyond it: the glow ends where the frame does.
        var barHalf = (ScreenFit.ItemBarHeight / 2f) * scale;
        var bar = new Vector2(columnCentreX, (height - boardTop) / k - barHalf);
        return new PlayLayout(true, height / (2f * perUnit), camera, Vector2.Zero, hud, scale, Vector2.Zero, bar, scale,
            UprightNotice with { X = boardCentreX / width });
    }
}
