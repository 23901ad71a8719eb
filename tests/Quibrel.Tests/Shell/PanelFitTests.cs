using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Tests.Shell;

/// <summary>The menus' panels grow to a wide window's height, clear of the banner, and keep their size upright.</summary>
public sealed class PanelFitTests
{
    /// <summary>Where a fitted root shows its content on screen: (left, top, right, bottom) in pixels.</summary>
    static (float Left, float Top, float Right, float Bottom) Shown(PanelFit fit)
    {
        var (x, y, w, h, scale) = fit.GameObject.GetComponent<UIRect>()!.ScreenRect(Engine.Screen);
        var half = fit.Content * scale / 2f;
        var centre = new Vector2(x + w / 2f, y + h / 2f);
        return (centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    public void Every_home_and_map_panel_stays_inside_the_window_and_clear_of_the_banner(int width, int height)
    {
        using var game = new GameFixture();
        GameServices.Package = new DesktopServices(null, new ServicesSettings());
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        var faults = new List<string>();
        var grown = new List<float>();
        foreach (var scene in new[] { GlobalConsts.SCENE_HOME, GlobalConsts.SCENE_MAP_SELECT })
        {
            Scenes.LoadNow(scene);
            game.Host.Step(90); // the banner comes with the services, a second after the screen
            var banner = Engine.AllObjects.Single(go => go.Name == "BannerAd" && !go.IsDestroyed).GetComponent<PanelFit>()!;
            var strip = Shown(banner);
            Assert.Equal(height, strip.Bottom, 0.5f);
            Assert.True(strip.Left >= 0f && strip.Right <= width, $"{scene} at {width} x {height}: the banner {strip} leaves the window");
            foreach (var fit in Engine.AllObjects.Where(go => !go.IsDestroyed && go.Name != "BannerAd").Select(go => go.GetComponent<PanelFit>()).OfType<PanelFit>())
            {
                // A hidden panel is fitted the moment it shows: let it fit as it would.
                fit.GameObject.GetComponent<UIRect>()!.CanvasFit = PanelFit.For(fit.Content, width, height, fit.Largest);
                var at = $"{fit.GameObject.Name} in {scene} at {width} x {height}";
                var shown = Shown(fit);
                grown.Add(fit.GameObject.GetComponent<UIRect>()!.CanvasFit);
                if (shown.Left < 0f || shown.Top < 0f || shown.Right > width || shown.Bottom > height) faults.Add($"{at}: {shown} leaves the window");
                if (shown.Bottom > strip.Top) faults.Add($"{at}: its bottom {shown.Bottom:0.#} is under the banner from {strip.Top:0.#}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.NotEmpty(grown);
        // Upright windows keep every panel as drawn; wide ones grow the shorter panels.
        if (width <= height) Assert.All(grown, g => Assert.Equal(1f, g));
        else Assert.Contains(grown, g => g >= 1.3f);
    }
}
