/*
 * Loads each shipped map into the real play scene, notes where the board's frame lies in the
 * world, then resizes the window and checks the frame on screen against the window's edges, the
 * HUD and the item bar. ShippedFrames gathers the world rectangles once; Span joins the screen
 * rectangles of the panels and Overlap compares them. Faults are collected over all sizes and maps
 * and reported together, so one run shows how far a layout change reaches.
 */
using System.Numerics;
using Quibrel.Contracts;
using Quibrel.Levels;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Progress;
using Quibrel.Stage;

namespace Quibrel.Tests.Level;

/// <summary>Where the board's frame lands in the window, for every shipped level, at window sizes players use.</summary>
public sealed class BoardPlacementTests
{
    static readonly string Maps = ContentFolder.FindShippedMaps(AppContext.BaseDirectory);

    /// <summary>
    /// Window sizes in pixels, from very tall to very wide, with some nearly square.
    /// </summary>
    static readonly (int Width, int Height)[] Sizes =
    [
        (540, 960), (360, 640), (800, 600), (1280, 720), (1600, 700), (1920, 1080), (1080, 2400), (300, 1000), (640, 480), (2560, 600),
        (1000, 990), (1100, 900),
    ];

    /// <summary>The frame's world rectangle as the play scene placed it for each shipped map (and the endless board).</summary>
    static List<(string Map, Vector2 Min, Vector2 Max)> ShippedFrames(GameFixture game)
    {
        var names = LevelTableDocument.FromXml(File.ReadAllText(ContentFolder.TablePath(Maps))).Maps.Select(m => m.Name).Append("classic").ToList();
        var frames = new List<(string, Vector2, Vector2)>();
        foreach (var name in names)
        {
            // The fixture's content folder starts without maps, so the shipped text is copied
            // there under its own name before the level is loaded.
            game.AddRawMap(name, File.ReadAllText(ContentFolder.MapPath(Maps, name)));
            game.StartLevel(name, classic: name == "classic");
            var frame = GameObject.Find("BoardFrame")!;
            var size = frame.GetComponent<SpriteRenderer>()!.Size!.Value;
            var centre = new Vector2(frame.Transform.Position.X, frame.Transform.Position.Y);
            // The position is the frame's centre, so half the size either way gives its corners,
            // in world units with y upwards.
            frames.Add((name, centre - size / 2f, centre + size / 2f));
        }
        // Guards against a table that lists too few maps and would let the test pass on less than
        // it claims; the one extra is the endless board.
        Assert.Equal(ContentFolder.LevelCount + 1, frames.Count);
        return frames;
    }

    /// <summary>The screen rectangles of the named objects and everything under them, joined.</summary>
    static (float Left, float Top, float Right, float Bottom) Span(params string[] names) => Span(false, names);

    /// <summary>
    /// With shownOnly, objects hidden by themselves or by a parent are left out; without it they
    /// count, which keeps room for things that appear later.
    /// </summary>
    static (float Left, float Top, float Right, float Bottom) Span(bool shownOnly, params string[] names)
    {
        // The limits start inside out so that the first rectangle replaces all four.
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var name in names)
        {
            // The tip line is hidden until its first tip: look through the whole scene by name.
            var root = Engine.AllObjects.FirstOrDefault(go => go.Name == name && !go.IsDestroyed);
            Assert.True(root != null, $"no {name} in the play scene");
            foreach (var rect in Tree(root).Where(go => !shownOnly || go.ActiveInHierarchy).Select(go => go.GetComponent<UIRect>()).OfType<UIRect>())
            {
                var (x, y, w, h, _) = rect.ScreenRect(Engine.Screen);
                // A rectangle's width or height may be negative, so both ends are compared for
                // each side.
                left = MathF.Min(left, MathF.Min(x, x + w));
                right = MathF.Max(right, MathF.Max(x, x + w));
                top = MathF.Min(top, MathF.Min(y, y + h));
                bottom = MathF.Max(bottom, MathF.Max(y, y + h));
            }
        }
        return (left, top, right, bottom);
    }

    /// <summary>
    /// The object itself comes first, then its descendants, hidden ones included.
    /// </summary>
    static IEnumerable<GameObject> Tree(GameObject root) => root.Transform.Children.SelectMany(c => Tree(c.GameObject)).Prepend(root);

    /// <summary>
    /// Edges that touch, or cross by no more than a hundredth of a pixel, do not count as
    /// overlapping, which absorbs rounding.
    /// </summary>
    static bool Overlap((float Left, float Top, float Right, float Bottom) a, (float Left, float Top, float Right, float Bottom) b) =>
        a.Left < b.Right - 0.01f && b.Left < a.Right - 0.01f && a.Top < b.Bottom - 0.01f && b.Top < a.Bottom - 0.01f;

    static string Show((float Left, float Top, float Right, float Bottom) r) => $"({r.Left:0.#}, {r.Top:0.#})..({r.Right:0.#}, {r.Bottom:0.#})";

    [Fact]
    public void Every_shipped_board_is_inset_from_the_window_and_clear_of_the_hud_and_the_item_bar_at_every_size()
    {
        using var game = new GameFixture();
        var frames = ShippedFrames(game);
        var faults = new List<string>();
        foreach (var (width, height) in Sizes)
        {
            // The scene of the last loaded map, the endless board, stays up for all sizes; the
            // other maps are checked through their noted world rectangles under the same camera.
            Engine.Screen.Width = width;
            Engine.Screen.Height = height;
            game.Host.Step(); // the camera, the HUD and the bar refit to the new size
            var camera = Engine.Camera;
            // The inset is kept in world units; dividing by the units in one pixel gives pixels
            // for the current window.
            var inset = ScreenFit.BoardInset / camera.UnitsPerPixel(Engine.Screen);
            // The HUD down to its tip line, which rises from a little lower when a new tip comes in.
            var hud = Span("Back", "TimeRow", "TipTxt");
            // The 8 is in canvas units, so it is scaled to pixels by the canvas and by the top
            // panel's own scale: at 2 and 0.5 it would add 8 pixels.
            hud.Bottom += 8f * UIRect.CanvasScale(Engine.Screen) * GameObject.Find("TopPanel")!.Transform.LocalScale.Y;
            var bar = Span("BottomBar");
            // The chosen item's ring may reach past the window's edge, as it always did upright.
            foreach (var (name, panel) in new[] { ("HUD", Span(true, "Back", "TimeRow", "TipTxt")), ("item bar", Span(true, "BottomBar")) })
            {
                if (panel.Left < -0.01f || panel.Top < -0.01f || panel.Right > width + 0.01f || panel.Bottom > height + 0.01f)
                    faults.Add($"{width} x {height}: the {name} {Show(panel)} leaves the window");
            }
            foreach (var (map, min, max) in frames)
            {
                // World y grows upwards and screen y downwards, so the top left corner on screen
                // takes the smallest x and the largest y.
                var topLeft = camera.WorldToScreen(new Vector2(min.X, max.Y), Engine.Screen);
                var bottomRight = camera.WorldToScreen(new Vector2(max.X, min.Y), Engine.Screen);
                var frame = (topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y);
                var at = $"{map} at {width} x {height}";
                // The sides must keep the full inset, while the top and bottom need only stay
                // inside the window.
                if (topLeft.X < inset - 0.01f || bottomRight.X > width - inset + 0.01f) faults.Add($"{at}: frame {topLeft.X:0.#}..{bottomRight.X:0.#} within {inset:0.#} px of a side");
                if (topLeft.Y < -0.01f || bottomRight.Y > height + 0.01f) faults.Add($"{at}: frame {topLeft.Y:0.#}..{bottomRight.Y:0.#} leaves the window");
                if (Overlap(frame, hud)) faults.Add($"{at}: frame {Show(frame)} over the HUD {Show(hud)}");
                if (Overlap(frame, bar)) faults.Add($"{at}: frame {Show(frame)} over the item bar {Show(bar)}");
            }
        }
        // The first twenty faults are enough to see the pattern without flooding the report.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }
}
