/*
 * Reads the public static fields of GameArt by reflection, gathers the sprite names from single
 * sprites and arrays, and checks that each is a key of the built art book.
 */
using System.Reflection;
using Quibrel.Art;
using Quibrel.Desktop.Art;
using Quibrel.Platform.Rendering;

namespace Quibrel.Tests.Screens;

public sealed class MapArtTests
{
    [Fact]
    public void Every_picture_the_game_names_is_painted()
    {
        var named = typeof(GameArt).GetFields(BindingFlags.Public | BindingFlags.Static)
            .SelectMany(f => f.GetValue(null) switch
            {
                Sprite s => [s],
                Sprite[] a => a,
                _ => [],
            })
            .Select(s => s.Name).Distinct().ToArray();
        var book = ArtBook.Build();

        // One known name proves the reflection found sprites; an empty list would pass the next
        // check.
        Assert.Contains("world_1", named);
        Assert.Equal([], named.Where(n => !book.ContainsKey(n)).ToArray());
    }
}
