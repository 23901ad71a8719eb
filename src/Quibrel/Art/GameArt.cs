
using Quibrel.Platform.Rendering;

namespace Quibrel.Art;

/// <summary>
/// Every picture the game names, with its size in world units at scale 1. Sizes are chosen so that
/// the scales authored on the objects give one board unit per cell (a cell at 1.98 x 1.945).
/// </summary>
public static class GameArt
{
    const float CellScaleX = 1.98f, CellScaleY = 1.945f;
    const float IceScaleX = 0.4f, IceScaleY = 0.41f;

    static Sprite CellSized(string name) => new(name, 1f / CellScaleX, 1f / CellScaleY);

    /// <summary>Index 0 classic cell, 1 gray, 2 blue, 3 red.</summary>
    public static readonly Sprite[] CellSprites =
    [
        CellSized("cell_classic"), CellSized("cell_gray"), CellSized("cell_blue"), CellSized("cell_red"),
    ];

    public static readonly Sprite Lock = CellSized("lock");
    public static readonly Sprite[] LockBreak = [CellSized("lock_break_1"), CellSized("lock_break_2"), CellSized("lock_break_3")];

    // Ice sits on a copy scaled to 0.4 x 0.41 under the cell, so its picture is larger in proportion.
    static Sprite IceSized(string name) => new(name, 1f / (CellScaleX * IceScaleX), 1f / (CellScaleY * IceScaleY));

    public static readonly Sprite Ice = IceSized("ice");
    public static readonly Sprite[] IceBreak = [IceSized("ice_break_1"), IceSized("ice_break_2"), IceSized("ice_break_3")];

    /// <summary>World size of a jewel's picture: a little under one cell, so neighbours never touch.</summary>
    public const float JewelSize = 0.88f;

    /// <summary>The jewel colours, index = colour code (six in map mode, seven in classic mode).</summary>
    public static readonly Sprite[] Jewels = Enumerable.Range(0, 7).Select(i => new Sprite($"jewel_{i}", JewelSize, JewelSize)).ToArray();

    public static readonly Sprite JewelStar = new("jewel_star", 0.96f, 0.96f);

    // Badges sit under a jewel's picture at the scales the badge attachments give them.
    public static readonly Sprite ColorBomb = new("jewel_colorbomb", JewelSize / 1.44f, JewelSize / 1.44f);
    public static readonly Sprite BadgeColorBomb = new("badge_colorbomb", 1f / 1.44f, 1f / 1.44f);
    public static readonly Sprite BadgeClock = new("badge_clock", 0.36f, 0.36f);
    public static readonly Sprite GlowBomb = new("glow_bomb", 0.6f, 0.6f);

    /// <summary>The bomb's marker: a crown of flame points around the jewel and a small black bomb at its corner.</summary>
    public static readonly Sprite BombCrown = new("badge_bomb_crown", 0.52f, 0.52f);
    public static readonly Sprite BadgeBomb = new("badge_bomb", 0.2f, 0.2f);
    public static readonly Sprite BadgeRow = new("badge_row", 0.9f, 0.9f);
    public static readonly Sprite BadgeColumn = new("badge_col", 0.9f, 0.9f);
    public static readonly Sprite Hint = new("hint", 1.1f, 1.1f);

    /// <summary>The first levels' guide's pointing hand, a little larger than a jewel.</summary>
    public static readonly Sprite Hand = new("hand", 1.15f, 1.15f);

    /// <summary>Where the hand's fingertip lies in its picture, as a share of its width and height from the top left.</summary>
    public static readonly System.Numerics.Vector2 HandTip = new(0.29f, 0.142f);

    public static readonly Sprite Chip = new("chip", 0.22f, 0.22f);
    public static readonly Sprite Sparkle = new("sparkle", 0.35f, 0.35f);
    public static readonly Sprite Glow = new("glow", 1.4f, 1.4f);

    // The power-up effects: the blast covers the bomb's 3 x 3 square, the beam is wider than the board.
    public static readonly Sprite Explosion = new("explosion", 3f, 3f);
    public static readonly Sprite BeamH = new("beam_h", 8f, 1f);
    public static readonly Sprite Bolt = new("bolt", 0.55f, 2.2f);
    public static readonly Sprite Flash = new("flash", 2f, 0.5f);

    /// <summary>The score popups by combo tier 0..12 (10 to 130 points).</summary>
    public static readonly Sprite[] Popups = Enumerable.Range(0, 13).Select(i => new Sprite($"popup_{i}", 1.12f, 0.56f)).ToArray();

    /// <summary>The level banner's digits, index = digit.</summary>
    public static readonly Sprite[] Digits = Enumerable.Range(0, 10).Select(d => new Sprite($"digit_{d}", 0.9f, 1.2f)).ToArray();

    public static readonly Sprite Banner = new("banner", 6.6f, 2.06f);
    public static readonly Sprite BannerWordLevel = new("banner_word_level", 2.7f, 0.9f);

    public static readonly Sprite BackgroundPlay = new("bg_play", 1f, 16f / 9f);
    public static readonly Sprite BackgroundMenu = new("bg_menu", 1f, 16f / 9f);
    public static readonly Sprite BoardBack = new("board_back", 6.99f, 9.4f);

    public static readonly Sprite Panel = new("panel", 1f, 1f);
    public static readonly Sprite Button = new("button", 1f, 1f);
    public static readonly Sprite BarBack = new("bar_back", 1f, 1f);
    public static readonly Sprite BarFill = new("bar_fill", 1f, 1f);
    public static readonly Sprite IconCoin = new("icon_coin", 1f, 1f);
    public static readonly Sprite IconPause = new("icon_pause", 1f, 1f);

    /// <summary>0 music off, 1 music on, 2 sound off, 3 sound on.</summary>
    public static readonly Sprite[] SoundButtons =
    [
        new("icon_music_off", 1f, 1f), new("icon_music_on", 1f, 1f), new("icon_sound_off", 1f, 1f), new("icon_sound_on", 1f, 1f),
    ];
    /// <summary>The three worlds' cards on the world-select strip, in world order.</summary>
    public static readonly Sprite[] WorldCards = Enumerable.Range(1, 3).Select(i => new Sprite($"world_{i}", 3.6f, 4.4f)).ToArray();

    /// <summary>The cover over a world that is still locked.</summary>
    public static readonly Sprite WorldLock = new("world_lock", 3.6f, 4.4f);

    /// <summary>The ribbon under each world's title, in world order.</summary>
    public static readonly Sprite[] WorldTitles = Enumerable.Range(1, 3).Select(i => new Sprite($"world_title_{i}", 4.3f, 1f)).ToArray();

    /// <summary>The level map's buttons: [0] an open level, [1] a locked one.</summary>
    public static readonly Sprite[] LevelButtons = [new("level_open", 0.92f, 0.92f), new("level_locked", 0.92f, 0.92f)];

    /// <summary>The star rating under a level button, by star count 0..3.</summary>
    public static readonly Sprite[] LevelStars = Enumerable.Range(0, 4).Select(i => new Sprite($"level_stars_{i}", 0.84f, 0.34f)).ToArray();

    /// <summary>Page indicator dots: [0] another page, [1] the page shown.</summary>
    public static readonly Sprite[] PageDots = [new("dot_off", 0.26f, 0.26f), new("dot_on", 0.34f, 0.34f)];

    public static readonly Sprite IconToken = new("icon_token", 1f, 1f);

    /// <summary>The ten-slice prize wheel, slice 1 at the top, and its pointer.</summary>
    public static readonly Sprite PrizeWheel = new("prize_wheel", 1f, 1f);
    public static readonly Sprite WheelPointer = new("wheel_pointer", 0.75f, 1f);
}
