namespace Quibrel.Desktop.Art;

/// <summary>One picture of the book: its name and how it is painted.</summary>
/// <param name="Mipmaps">
/// True for pictures drawn at half their painted size or less, which need mipmaps to stay smooth;
/// the rest are drawn with plain bilinear filtering, which costs less per pixel.
/// </param>
public sealed record ArtPicture(string Name, Func<RgbaImage> Paint, bool Mipmaps);

/// <summary>Every sprite of the game, painted by name.</summary>
public static class ArtBook
{
    /// <summary>The pictures the splash shows: made first, so the window has something to show at once.</summary>
    public static readonly IReadOnlySet<string> SplashPictures = new HashSet<string>(StringComparer.Ordinal)
    {
        "bg_menu", "bar_back", "bar_fill", "panel",
    };

    /// <summary>Every picture, the splash's first, then the big ones, so none is left running alone at the end.</summary>
    public static IReadOnlyList<ArtPicture> Pictures { get; } = Makers();

    /// <summary>
    /// Names the art as built: a hash of the art code's source (taken at build time) and of every
    /// picture's name. A picture kept from another version may look different and is painted again.
    /// </summary>
    public static string Version { get; } = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(
        System.Text.Encoding.UTF8.GetBytes(ArtSource.Hash + "\n" + string.Join("\n", Pictures.Select(p => p.Name + (p.Mipmaps ? "+mip" : ""))))))[..32];

    /// <summary>Paints all sprites, in parallel; the same pixels on every call.</summary>
    public static IReadOnlyDictionary<string, RgbaImage> Build()
    {
        var pictures = Pictures;
        var images = new RgbaImage[pictures.Count];
        Parallel.For(0, pictures.Count, i => images[i] = pictures[i].Paint());
        var book = new Dictionary<string, RgbaImage>(pictures.Count);
        for (var i = 0; i < pictures.Count; i++)
        {
            book.Add(pictures[i].Name, images[i]);
        }
        return book;
    }

    /// <summary>Drawn at half their size or less in a window of the default size (540 x 960).</summary>
    private static bool Shrinks(string name) =>
        name.StartsWith("jewel_", StringComparison.Ordinal) || name.StartsWith("popup_", StringComparison.Ordinal) ||
        name.StartsWith("level_stars_", StringComparison.Ordinal) || name.StartsWith("dot_", StringComparison.Ordinal) ||
        name.StartsWith("badge_", StringComparison.Ordinal) || name is "sparkle" or "chip";

    private static List<ArtPicture> Makers()
    {
        var list = new List<(string, Func<RgbaImage>)>
        {
            ("cell_classic", BoardArt.ClassicCell),
            ("cell_gray", () => BoardArt.Block(1, 0x8c96aa)),
            ("cell_blue", () => BoardArt.Block(2, 0x3a78e0)),
            ("cell_red", () => BoardArt.Block(3, 0xd8403a)),
            ("lock", () => BoardArt.Lock(0)),
            ("ice", BoardArt.Ice),
            ("chip", BoardArt.Chip),
            ("sparkle", BoardArt.Sparkle),
            ("glow", BoardArt.Glow),
            ("flash", BoardArt.Flash),
            ("jewel_star", JewelArt.StarJewel),
            ("jewel_colorbomb", JewelArt.ColorBomb),
            ("badge_clock", EffectArt.ClockBadge),
            ("glow_bomb", EffectArt.BombGlow),
            ("badge_bomb_crown", EffectArt.BombCrown),
            ("badge_bomb", EffectArt.BombIcon),
            ("badge_row", () => EffectArt.LineBadge(vertical: false)),
            ("badge_col", () => EffectArt.LineBadge(vertical: true)),
            ("badge_colorbomb", EffectArt.ColorBombBadge),
            ("hint", EffectArt.Hint),
            ("hand", EffectArt.Hand),
            ("explosion", EffectArt.Explosion),
            ("beam_h", EffectArt.HorizontalBeam),
            ("bolt", EffectArt.Bolt),
            ("banner", TextArt.Banner),
            ("banner_word_level", TextArt.WordLevel),
            ("bg_play", UiArt.PlayBackground),
            ("bg_menu", UiArt.MenuBackground),
            ("board_back", UiArt.BoardBack),
            ("panel", UiArt.Panel),
            ("button", UiArt.Button),
            ("bar_back", UiArt.BarBack),
            ("bar_fill", UiArt.BarFill),
            ("icon_coin", UiArt.Coin),
            ("icon_music_on", () => UiArt.MusicIcon(on: true)),
            ("icon_music_off", () => UiArt.MusicIcon(on: false)),
            ("icon_sound_on", () => UiArt.SoundIcon(on: true)),
            ("icon_sound_off", () => UiArt.SoundIcon(on: false)),
            ("icon_pause", UiArt.PauseIcon),
            ("icon_token", MapArt.Token),
            ("prize_wheel", WheelArt.Wheel),
            ("wheel_pointer", WheelArt.Pointer),
            ("world_lock", MapArt.WorldLock),
            ("level_open", () => MapArt.LevelButton(open: true)),
            ("level_locked", () => MapArt.LevelButton(open: false)),
            ("dot_off", () => MapArt.Dot(current: false)),
            ("dot_on", () => MapArt.Dot(current: true)),
        };
        for (var i = 1; i <= 3; i++)
        {
            var world = i - 1;
            list.Add(($"world_{i}", () => MapArt.WorldCard(world)));
            list.Add(($"world_title_{i}", () => MapArt.TitleRibbon(world)));
        }
        for (var i = 0; i < 4; i++)
        {
            var lit = i;
            list.Add(($"level_stars_{i}", () => MapArt.LevelStars(lit)));
        }
        for (var i = 1; i <= 3; i++)
        {
            var frame = i;
            list.Add(($"lock_break_{i}", () => BoardArt.Lock(frame)));
            list.Add(($"ice_break_{i}", () => BoardArt.IceBreak(frame)));
        }
        for (var i = 0; i < 7; i++)
        {
            var colour = i;
            list.Add(($"jewel_{i}", () => JewelArt.Jewel(colour)));
        }
        for (var i = 0; i < 10; i++)
        {
            var digit = i;
            list.Add(($"digit_{i}", () => TextArt.Digit(digit)));
        }
        for (var i = 0; i < 13; i++)
        {
            var tier = i;
            list.Add(($"popup_{i}", () => TextArt.Popup(tier)));
        }
        return list
            .OrderByDescending(p => SplashPictures.Contains(p.Item1))
            .ThenByDescending(p => Weight(p.Item1))
            .Select(p => new ArtPicture(p.Item1, p.Item2, Shrinks(p.Item1)))
            .ToList();
    }

    private static int Weight(string name) => name switch
    {
        "bg_play" or "bg_menu" => 3,
        "beam_h" or "board_back" or "explosion" or "banner" => 2,
        _ => name.StartsWith("jewel_", StringComparison.Ordinal) ? 1 : 0,
    };
}
