using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Physics;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Progress;
using Quibrel.Stage;

namespace Quibrel.Tests.Progress;

/// <summary>The page strips show the page in front only, however wide the window is.</summary>
public sealed class CurrentPageTests
{
    static IEnumerable<GameObject> Tree(GameObject root) => root.Transform.Children.SelectMany(c => Tree(c.GameObject)).Prepend(root);

    /// <summary>Whether the page's pictures all show fully and its buttons take taps, or none of them does.</summary>
    static string Look(string page)
    {
        var tree = Tree(GameObject.Find(page)!).ToList();
        var sprites = tree.Select(go => go.GetComponent<SpriteRenderer>()).OfType<SpriteRenderer>().ToList();
        var colliders = tree.Select(go => go.GetComponent<BoxCollider2D>()).OfType<BoxCollider2D>().ToList();
        Assert.NotEmpty(colliders);
        if (sprites.All(s => s.Visibility == 1f) && colliders.All(c => c.Enabled)) return "shown";
        if (sprites.All(s => s.Visibility == 0f) && colliders.All(c => !c.Enabled)) return "hidden";
        return "between";
    }

    static void Size(GameFixture game, int width, int height)
    {
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        game.Host.Step(2);
    }

    [Theory]
    [InlineData(GlobalConsts.SCENE_MAP_SELECT, "Group", "1", "21")]
    [InlineData(GlobalConsts.SCENE_WORLD_SELECT, "World", "World1", "World2")]
    public void A_wide_window_shows_only_the_page_in_front_and_an_upright_one_every_page_as_before(string scene, string page, string onFirst, string onSecond)
    {
        using var game = new GameFixture();
        Scenes.LoadNow(scene);
        Size(game, 1280, 720);
        Assert.Equal(("shown", "hidden"), (Look(page + "1"), Look(page + "2")));
        // Only the page in front answers a script's click or the player's tap.
        var screen = Engine.FindFirst<PageTouch>()!;
        Assert.NotNull(ScriptQueries(onFirst));
        Assert.Null(ScriptQueries(onSecond));

        // The next page slides in: halfway both are faded and at the end only the new one shows.
        ((IKeyboardScreen)screen).MoveOff(NavMove.Right);
        game.Host.RunUntil(() => Look(page + "1") == "between", 30);
        game.Host.Step(90);
        Assert.Equal(("hidden", "shown"), (Look(page + "1"), Look(page + "2")));

        // Upright, the window is a page wide: nothing is faded or switched off, as it always was.
        Size(game, 540, 960);
        Assert.Equal(("shown", "shown"), (Look(page + "1"), Look(page + "2")));
    }

    static System.Numerics.Vector2? ScriptQueries(string name) => Quibrel.Platform.Scripting.ScriptQueries.ClickableCentre(name);
}
