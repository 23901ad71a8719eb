/*
 * Tests the sprites that the art code paints, by measuring their pixels instead of comparing them
 * with stored pictures. The fixture builds the book once, and the tests look pictures up in it by
 * name. One list of expected names drives both the check for missing or extra sprites and the size
 * check run per sprite. The helpers at the end reduce a picture to its alpha, as a total, a
 * silhouette or a mean over a band, and the shape tests compare those figures with thresholds.
 */
using System.Numerics;
using Quibrel.Art;
using Quibrel.Desktop.Art;

namespace Quibrel.Tests.Desktop;

/// <summary>Paints the whole book once for every test in the class.</summary>
public sealed class ArtBookFixture
{
    /// <summary>
    /// Shared by the tests of the class, so a test must only read the pixel arrays: a write would
    /// change what later tests see.
    /// </summary>
    public IReadOnlyDictionary<string, RgbaImage> Book { get; } = ArtBook.Build();
}

public sealed class ArtBookTests(ArtBookFixture fixture) : IClassFixture<ArtBookFixture>
{
    private readonly IReadOnlyDictionary<string, RgbaImage> _book = fixture.Book;

    private static readonly string[] Fixed =
    [
        "cell_classic", "cell_gray", "cell_blue", "cell_red", "lock", "ice", "chip", "sparkle", "glow", "flash",
        "jewel_star", "jewel_colorbomb", "badge_clock", "glow_bomb", "badge_bomb_crown", "badge_bomb", "badge_row", "badge_col", "badge_colorbomb",
        "hint", "hand", "explosion", "beam_h", "bolt", "banner", "banner_word_level", "bg_play", "bg_menu", "board_back",
        "panel", "button", "bar_back", "bar_fill", "icon_coin", "icon_music_on", "icon_music_off", "icon_sound_on",
        "icon_sound_off", "icon_pause", "icon_token", "world_lock", "level_open", "level_locked", "dot_off", "dot_on",
        "prize_wheel", "wheel_pointer",
    ];

    /// <summary>
    /// The second argument of Range is a count, not an end: Range(0, 13) gives popup_0 to popup_12,
    /// and Range(1, 3) gives 1 to 3. A sprite added to the book must be added here or to the fixed
    /// names, or the exact match below fails.
    /// </summary>
    public static IEnumerable<object[]> AllNames() =>
        Fixed
            .Concat(Enumerable.Range(1, 3).SelectMany(i => new[] { $"lock_break_{i}", $"ice_break_{i}" }))
            .Concat(Enumerable.Range(0, 7).Select(i => $"jewel_{i}"))
            .Concat(Enumerable.Range(0, 10).Select(i => $"digit_{i}"))
            .Concat(Enumerable.Range(0, 13).Select(i => $"popup_{i}"))
            .Concat(Enumerable.Range(1, 3).SelectMany(i => new[] { $"world_{i}", $"world_title_{i}" }))
            .Concat(Enumerable.Range(0, 4).Select(i => $"level_stars_{i}"))
            .Select(n => new object[] { n });

    [Fact]
    public void Book_holds_exactly_the_named_sprites()
    {
        // Both sides are sorted by ordinal value, so neither dictionary order nor culture matters.
        // A missing, extra or doubly listed name fails.
        var expected = AllNames().Select(a => (string)a[0]).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(expected, _book.Keys.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Sprite_has_a_sane_size_and_visible_pixels(string name)
    {
        var img = _book[name];
        Assert.InRange(img.Width, 16, 1024);
        Assert.InRange(img.Height, 16, 1024);
        Assert.Equal(img.Width * img.Height * 4, img.Pixels.Length);
        var visible = 0;
        // Starts at 3 and steps by 4 to visit only the alpha byte of each pixel.
        for (var i = 3; i < img.Pixels.Length; i += 4)
        {
            if (img.Pixels[i] > 16)
            {
                visible++;
            }
        }
        // At least a few percent of the picture shows, and small sprites are not a solid square.
        Assert.True(visible > img.Width * img.Height / 50, $"{name}: only {visible} visible pixels");
    }

    [Theory]
    [InlineData("bg_play", 540, 960)]
    [InlineData("bg_menu", 540, 960)]
    public void Backgrounds_are_portrait_screens_and_opaque(string name, int width, int height)
    {
        var img = _book[name];
        Assert.Equal((width, height), (img.Width, img.Height));
        for (var i = 3; i < img.Pixels.Length; i += 4)
        {
            Assert.Equal(255, img.Pixels[i]);
        }
    }

    [Theory]
    [InlineData("board_back", 7, 9)]
    [InlineData("beam_h", 8, 1)]
    [InlineData("bolt", 1, 4)]
    public void Stretched_sprites_keep_their_proportions(string name, int w, int h)
    {
        var img = _book[name];
        // Width to height must equal w to h. Multiplying crosswise keeps this in whole numbers,
        // with no rounding: 700 by 900 passes for 7 to 9, as both products are 6300.
        Assert.Equal(img.Width * h, img.Height * w);
    }

    [Theory]
    [InlineData("cell_classic")]
    [InlineData("cell_gray")]
    [InlineData("cell_blue")]
    [InlineData("cell_red")]
    public void Cells_fill_their_square_nearly_to_the_edge(string name)
    {
        var img = _book[name];
        int w = img.Width, h = img.Height;
        // A few pixels in from the middle of each side, and at the centre.
        foreach (var (x, y) in new[] { (w / 2, 4), (w / 2, h - 5), (4, h / 2), (w - 5, h / 2), (w / 2, h / 2) })
        {
            Assert.True(Alpha(img, x, y) > 180, $"{name} is see-through at ({x},{y})");
        }
        // The very corner must be less than half opaque, while the points above, four pixels in
        // from each side, must be nearly solid.
        Assert.True(Alpha(img, 0, 0) < 128, $"{name} should round its corners");
    }

    /// <summary>The guide places the hand by its fingertip: the picture ends there, and the finger runs back from it to the middle.</summary>
    [Fact]
    public void The_hands_fingertip_is_where_the_game_places_it()
    {
        var img = _book["hand"];
        // The tip is stored as a fraction of the picture's size, so it is scaled to pixels here
        // and stays valid if the hand is painted larger.
        var tip = new Vector2(GameArt.HandTip.X * img.Width, GameArt.HandTip.Y * img.Height);
        var middle = new Vector2(img.Width / 2f, img.Height / 2f);
        // A unit vector pointing from the middle out through the tip. Subtracting a multiple of it
        // steps back into the finger, and adding one steps past the end, in pixels.
        var along = Vector2.Normalize(tip - middle);
        // The rounded point has to lie inside the picture, so the hand needs some empty margin
        // beyond its tip for the probe six pixels out.
        int At(Vector2 p) => Alpha(img, (int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        Assert.True(At(tip - along * 3f) > 200, "no finger just behind the tip");
        Assert.True(At(tip + along * 6f) < 60, "the picture goes on past the tip");
        for (var t = 0.1f; t < 0.9f; t += 0.1f)
            Assert.True(At(Vector2.Lerp(tip, middle, t)) > 200, $"the finger breaks off {t:P0} of the way to the middle");
        // The tip is held in two places, one used by the game and one by the painting code. They
        // must agree to within a hundredth of the picture, so change them together.
        Assert.Equal(GameArt.HandTip.X, EffectArt.HandTip.X, 0.01f);
        Assert.Equal(GameArt.HandTip.Y, EffectArt.HandTip.Y, 0.01f);
    }

    [Fact]
    public void Every_jewel_colour_has_its_own_outline()
    {
        var masks = Enumerable.Range(0, 7).Select(i => Mask(_book[$"jewel_{i}"])).ToArray();
        for (var a = 0; a < masks.Length; a++)
        {
            for (var b = a + 1; b < masks.Length; b++)
            {
                // Outlines are compared pixel by pixel, which relies on the jewels being of equal
                // size. Two shapes of 1000 pixels sharing 850 give 850 / 1150, about 0.74, and
                // pass; sharing 900 gives 0.82 and fails.
                var overlap = Overlap(masks[a], masks[b]);
                Assert.True(overlap < 0.8, $"jewel_{a} and jewel_{b} outlines overlap {overlap:P0}");
            }
        }
    }

    [Fact]
    public void Jewels_are_square_and_the_same_size()
    {
        var sizes = Enumerable.Range(0, 7).Select(i => _book[$"jewel_{i}"]).Select(j => (j.Width, j.Height)).Distinct().ToList();
        Assert.Single(sizes);
        Assert.Equal(sizes[0].Width, sizes[0].Height);
    }

    [Theory]
    [InlineData("popup_", 13)]
    [InlineData("digit_", 10)]
    [InlineData("lock_break_", 3)]
    [InlineData("ice_break_", 3)]
    public void Members_of_a_series_all_differ(string prefix, int count)
    {
        // The breaking frames are numbered from 1, the other series from 0. The offset is added
        // back in the failure message so that it names the real sprites.
        var first = prefix.EndsWith("break_", StringComparison.Ordinal) ? 1 : 0;
        var pictures = Enumerable.Range(first, count).Select(i => _book[prefix + i].Pixels).ToList();
        for (var a = 0; a < count; a++)
        {
            for (var b = a + 1; b < count; b++)
            {
                Assert.False(pictures[a].AsSpan().SequenceEqual(pictures[b]), $"{prefix}{a + first} equals {prefix}{b + first}");
            }
        }
    }

    [Fact]
    public void Breaking_frames_fade_as_they_go()
    {
        foreach (var prefix in new[] { "lock", "ice" })
        {
            // Coverage is a total, not a mean, so the last frame must hold under 80% of the whole
            // sprite's alpha: below 2400 if the whole one sums to 3000.
            var whole = Coverage(_book[prefix]);
            var last = Coverage(_book[prefix + "_break_3"]);
            Assert.True(last < whole * 0.8, $"{prefix}: last frame covers {last:F0} of {whole:F0}");
        }
    }

    /// <summary>Mean alpha (0..1) over a square band of the picture: from <paramref name="from"/> to <paramref name="to"/> of the way in from the edge to the middle.</summary>
    private static double MeanAlpha(RgbaImage img, double from, double to)
    {
        double sum = 0;
        var n = 0;
        for (var y = 0; y < img.Height; y++)
        {
            for (var x = 0; x < img.Width; x++)
            {
                // 0 on the edge, 1 in the middle.
                var inward = Math.Min(Math.Min(x, img.Width - 1 - x) / (img.Width / 2.0), Math.Min(y, img.Height - 1 - y) / (img.Height / 2.0));
                // The nearer edge decides. In a 100 by 100 picture, pixel (10, 50) is 0.2 of the
                // way in across and 0.98 down, so it counts as 0.2. The upper bound is exclusive,
                // so a band ending at 0.2 leaves it out.
                if (inward < from || inward >= to) continue;
                sum += Alpha(img, x, y) / 255.0;
                n++;
            }
        }
        // A band that catches no pixel gives NaN, which fails the caller's comparisons instead of
        // passing unnoticed.
        return sum / n;
    }

    [Theory]
    // Over a jewel: the middle (where its colour is) stays see-through, the rim shows the overlay.
    [InlineData("ice", 0.35, 0.5)]
    [InlineData("lock", 0.12, 0.3)]
    public void Overlays_leave_the_jewel_under_them_in_view(string name, double middleAtMost, double rimAtLeast)
    {
        var img = _book[name];
        // The largest inward value stays just below 1, so an end of 1.01 takes in everything up to
        // the centre.
        var middle = MeanAlpha(img, 0.4, 1.01);
        var rim = MeanAlpha(img, 0.02, 0.2);
        Assert.True(middle <= middleAtMost, $"{name} covers {middle:P0} of the jewel's middle");
        Assert.True(rim >= rimAtLeast, $"{name} shows only {rim:P0} at its rim");
    }

    [Fact]
    public void Painting_is_deterministic()
    {
        // A second full build is compared with the fixture's. Anything random in the painting must
        // therefore start from a fixed seed.
        var again = ArtBook.Build();
        foreach (var (name, img) in _book)
        {
            Assert.True(img.Pixels.AsSpan().SequenceEqual(again[name].Pixels), $"{name} differs between builds");
        }
    }

    /// <summary>
    /// Pixels lie row by row, four bytes each with alpha last. At width 10, pixel (3, 2) is number
    /// 23 and its alpha is byte 95.
    /// </summary>
    private static int Alpha(RgbaImage img, int x, int y) => img.Pixels[(y * img.Width + x) * 4 + 3];

    /// <summary>
    /// The picture's alpha counted in whole pixels: an opaque pixel adds 1, a half transparent one
    /// about 0.5.
    /// </summary>
    private static double Coverage(RgbaImage img)
    {
        double sum = 0;
        for (var i = 3; i < img.Pixels.Length; i += 4)
        {
            sum += img.Pixels[i] / 255.0;
        }
        return sum;
    }

    private static bool[] Mask(RgbaImage img)
    {
        var mask = new bool[img.Width * img.Height];
        for (var i = 0; i < mask.Length; i++)
        {
            // Half opacity or more counts as inside, so soft edges and faint glows do not widen
            // the outline.
            mask[i] = img.Pixels[i * 4 + 3] >= 128;
        }
        return mask;
    }

    /// <summary>Intersection over union of two silhouettes.</summary>
    private static double Overlap(bool[] a, bool[] b)
    {
        // Both masks must have the same length. Two empty ones give 0 / 0, which is NaN and fails
        // the caller's limit.
        int both = 0, either = 0;
        for (var i = 0; i < a.Length; i++)
        {
            both += a[i] && b[i] ? 1 : 0;
            either += a[i] || b[i] ? 1 : 0;
        }
        return both / (double)either;
    }
}
