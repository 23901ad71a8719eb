/*
 * Loads the loading scene in a headless game, collects the sprite names held by all sprite
 * renderers and UI images, and requires each to be in ArtBook.SplashPictures.
 */
using Quibrel.Desktop.Art;
using Quibrel.Platform.Core;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Stage;

namespace Quibrel.Tests.Desktop;

/// <summary>The window's first frame waits only for the splash's pictures, so the splash must need no others.</summary>
public sealed class SplashPicturesTests
{
    [Fact]
    public void The_splash_draws_only_the_pictures_made_first()
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_LOADING);
        // Thirty steps let pictures that appear after the first frame be counted too.
        game.Host.Step(30);
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var go in Engine.AllObjects)
        {
            foreach (var c in go.Components)
            {
                if (c is SpriteRenderer { Sprite: { } s }) used.Add(s.Name);
                if (c is UIImage { Sprite: { } i }) used.Add(i.Name);
            }
        }
        // Guards the next check, which an empty set would pass.
        Assert.Contains("bg_menu", used);
        Assert.Empty(used.Except(ArtBook.SplashPictures));
    }
}
