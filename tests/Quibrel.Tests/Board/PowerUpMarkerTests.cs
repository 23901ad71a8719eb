using System.Numerics;
using Quibrel.Art;
using Quibrel.Board;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;

namespace Quibrel.Tests.Board;

/// <summary>The markers power-up jewels carry: where their parts sit, and how they move.</summary>
public sealed class PowerUpMarkerTests
{
    /// <summary>Puts the named power-up's marker on a jewel at (3, 4) and returns the marker.</summary>
    static GameObject Mark(BoardFixture board, string power)
    {
        var jewel = board.Place(3, 4, 2);
        var marker = power switch
        {
            "bomb" => Effect.SpawnEnchan(jewel.effect[0], jewel),
            "colour bomb" => Effect.SpawnType9(jewel.effect[1], jewel),
            "row" => Effect.SpawnSet(jewel, jewel.effect[6], 2),
            "column" => Effect.SpawnSet(jewel, jewel.effect[6], 3),
            _ => throw new ArgumentException(power),
        };
        Assert.NotNull(marker);
        return marker;
    }

    static IEnumerable<GameObject> Tree(GameObject root) => root.Transform.Children.SelectMany(c => Tree(c.GameObject)).Prepend(root);

    /// <summary>Turn, scale and alpha of every part of the marker that moves by itself.</summary>
    static List<(float Turn, Vector3 Scale, float Alpha)> Pose(GameObject marker) =>
        Tree(marker).Where(go => go.GetComponent<MarkerMove>() != null)
            .Select(go => (go.Transform.LocalRotation, go.Transform.LocalScale, go.GetComponent<SpriteRenderer>()?.Color.A ?? 1f)).ToList();

    [Theory]
    [InlineData("bomb", 1f, true)]
    [InlineData("bomb", 0f, false)]
    [InlineData("colour bomb", 1f, true)]
    [InlineData("colour bomb", 0f, false)]
    [InlineData("row", 1f, true)]
    [InlineData("row", 0f, false)]
    [InlineData("column", 0.4f, true)]
    [InlineData("column", 0f, false)]
    public void A_marker_moves_by_the_marker_motion_scale_and_stands_still_at_zero(string power, float scale, bool moves)
    {
        using var board = new BoardFixture();
        MarkerMotion.Scale = scale;
        try
        {
            var marker = Mark(board, power);
            board.Host.Step();
            var first = Pose(marker);
            Assert.NotEmpty(first);
            // A quarter second and a little more: no throb or turn comes back to where it was.
            board.Host.Step(17);
            var later = Pose(marker);
            Assert.Equal(!moves, first.SequenceEqual(later));
        }
        finally
        {
            MarkerMotion.Scale = 1f;
        }
    }

    [Fact]
    public void The_bomb_marker_rings_the_jewel_with_its_crown_and_sets_its_bomb_on_the_upper_right()
    {
        using var board = new BoardFixture();
        var marker = Mark(board, "bomb");
        var jewel = JewelSpawn.JewelList[3, 4]!.GetComponent<Jewel>()!.Render!.Transform.Position;
        var crown = marker.FindChild("Crown")!.Transform.Position;
        var bomb = marker.FindChild("Bomb")!.Transform.Position;
        // The copy stands off the jewel's middle; its crown must still be centred on the jewel.
        Assert.Equal(jewel.X, crown.X, 3);
        Assert.Equal(jewel.Y, crown.Y, 3);
        Assert.True(crown.Z > jewel.Z, "the crown stands behind the jewel's picture");
        Assert.True(bomb.X > jewel.X + 0.15f && bomb.Y > jewel.Y + 0.15f, $"bomb at {bomb - jewel} from the jewel");
        Assert.True(bomb.X < jewel.X + 0.45f && bomb.Y < jewel.Y + 0.45f, "the bomb stays on its own cell");
    }

    [Fact]
    public void No_power_up_marker_wears_the_selection_rings_picture()
    {
        using var board = new BoardFixture();
        foreach (var power in new[] { "bomb", "colour bomb", "row", "column" })
        {
            var pictures = Tree(Mark(board, power)).Select(go => go.GetComponent<SpriteRenderer>()?.Sprite).OfType<Sprite>();
            Assert.DoesNotContain(GameArt.Hint, pictures);
        }
    }
}
