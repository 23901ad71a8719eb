using System.Numerics;
using Quibrel.Board;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Stage;

namespace Quibrel.Tests.Level;

/// <summary>The play scene's layout: upright windows as they always were, wide ones with the board as tall as they allow.</summary>
public sealed class PlayLayoutTests
{
    /// <summary>The smallest text of the HUD and the item bar, in design pixels (the time bonus's "+20s").</summary>
    const float SmallestHudText = 15f;

    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(360, 640, 1f)]
    [InlineData(1080, 2400, 0.83f)]
    [InlineData(600, 800, 0.85f)]
    [InlineData(300, 1000, 0.8f)]
    [InlineData(700, 700, 0.8f)]
    public void Upright_and_square_windows_keep_the_hud_on_top_and_the_bar_below(int width, int height, float scale)
    {
        var layout = PlayLayout.For(width, height);
        Assert.False(layout.Landscape);
        Assert.Equal(ScreenFit.PlayCameraSizeFor(width, height), layout.CameraSize);
        Assert.Equal(ScreenFit.PlayCameraCentre, layout.CameraPosition);
        Assert.Equal((new Vector2(0.5f, 0f), new Vector2(0f, ScreenFit.HudHeight / 2f), scale), (layout.HudAnchor, layout.HudOffset, layout.HudScale));
        Assert.Equal((new Vector2(0.5f, 1f), new Vector2(0f, -46f), scale), (layout.BarAnchor, layout.BarOffset, layout.BarScale));
        Assert.Equal(new Vector2(0.5f, 0.45f), layout.NoticeAnchor);
    }

    /// <summary>The frame's rectangle on screen, in pixels (left, top, right, bottom).</summary>
    static (float Left, float Top, float Right, float Bottom) FrameOnScreen(PlayLayout layout, ScreenInfo screen)
    {
        var camera = new Camera { OrthographicSize = layout.CameraSize, Position = layout.CameraPosition };
        var (min, max) = BoardFrame.Full;
        var origin = new Vector2(CellScript.RestX, ScreenFit.PlayBoardY);
        var topLeft = camera.WorldToScreen(origin + new Vector2(min.X, max.Y), screen);
        var bottomRight = camera.WorldToScreen(origin + new Vector2(max.X, min.Y), screen);
        return (topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y);
    }

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 600, true)]
    [InlineData(1600, 700, true)]
    [InlineData(800, 600, false)]
    [InlineData(640, 480, false)]
    public void Wide_windows_show_the_board_as_tall_as_they_allow_with_the_hud_and_the_bar_beside_it(int width, int height, bool fullHeight)
    {
        var screen = new ScreenInfo { Width = width, Height = height };
        var layout = PlayLayout.For(width, height);
        Assert.True(layout.Landscape);
        var frame = FrameOnScreen(layout, screen);
        var pad = PlayLayout.WideBoardPad * height / (2f * layout.CameraSize);
        Assert.True(frame.Top >= pad - 0.01f && frame.Bottom <= height - pad + 0.01f, $"frame {frame} leaves the window's height");
        // As tall as the height allows, unless the window is too narrow for the column beside it.
        if (fullHeight) Assert.Equal(height - 2f * pad, frame.Bottom - frame.Top, 0.5f);
        Assert.True(frame.Right <= width, $"frame {frame} leaves the window's width");

        var k = UIRect.CanvasScale(screen);
        var column = PlayLayout.HudSize.X * layout.HudScale * k;
        var hudLeft = layout.HudOffset.X * k - column / 2f;
        Assert.True(hudLeft >= 0f, $"the HUD starts at {hudLeft} px");
        Assert.True(hudLeft + column <= frame.Left, $"the HUD ends at {hudLeft + column} px, over the frame at {frame.Left}");
        // The bar's glow ends where the frame does; the HUD starts where it does.
        Assert.Equal(frame.Bottom, (layout.BarOffset.Y + ScreenFit.ItemBarHeight / 2f * layout.BarScale) * k, 0.5f);
        Assert.Equal(frame.Top, (layout.HudOffset.Y - PlayLayout.HudSize.Y / 2f * layout.HudScale) * k, 0.5f);
        if (height >= 600) Assert.True(SmallestHudText * layout.HudScale * k >= 11f, $"{SmallestHudText * layout.HudScale * k} px text in the HUD");
        // The board and the column stand together in the middle of the window.
        Assert.Equal(width - frame.Right, hudLeft, 0.5f);
        // A notice over the board stands over the board's middle.
        Assert.Equal((frame.Left + frame.Right) / 2f, layout.NoticeAnchor.X * width, 0.5f);
    }

    [Fact]
    public void A_wide_window_shows_a_larger_board_than_the_upright_layout_would()
    {
        foreach (var (width, height) in new[] { (1280, 720), (800, 600), (1920, 1080) })
        {
            var layout = PlayLayout.For(width, height);
            Assert.True(layout.CameraSize < ScreenFit.PlayCameraSizeFor(width, height), $"{width} x {height}");
        }
        // Barely wider than tall, the column would squeeze the board: the upright layout stays.
        foreach (var (width, height) in new[] { (1000, 990), (1100, 900) })
        {
            var layout = PlayLayout.For(width, height);
            Assert.False(layout.Landscape, $"{width} x {height}");
        }
    }
}
