namespace Quibrel.Desktop.Art;

/// <summary>Every sprite of the game, painted at start-up by name.</summary>
public static class ArtBook
{
    /// <summary>Paints all sprites, in parallel; the same pixels on every call.</summary>
    public static IReadOnlyDictionary<string, RgbaImage> Build()
    {
        var makers = Makers();
        var images = new RgbaImage[makers.Count];
        Parallel.For(0, makers.Count, i => images[i] = makers[i].Make());
        var book = new Dictionary<string, RgbaImage>(makers.Count);
        for (var i = 0; i < makers.Count; i++)
        {
            book.Add(makers[i].Name, images[i]);
        }
        return book;
    }

    private static List<(string Name, Func<RgbaImage> Make)> Makers()
    {
        var list = new List<(string, Func<RgbaImage>)>();
        for (var i = 0; i < 7; i++)
        {
            var colour = i;
            list.Add(($"jewel_{i}", () => JewelArt.Jewel(colour)));
        }
        list.Add(("jewel_star", JewelArt.StarJewel));
        list.Add(("jewel_colorbomb", JewelArt.ColorBomb));
        return list;
    }
}
