using System.Numerics;
using Quibrel.Art;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Physics;
using Quibrel.Platform.Rendering;
using Quibrel.Settings;

namespace Quibrel.Board;

/// <summary>The jewel template, its badges and the animations its "state" selects.</summary>
public static class JewelLooks
{
    public static GameObject JewelTemplate()
    {
        var jewel = GameObject.CreateTemplate("Jewel");
        jewel.AddComponent<BoxCollider2D>().Size = new Vector2(0.96f, 0.96f);
        var render = jewel.CreateChild("Render");
        render.AddComponent<SpriteRenderer>().Sprite = GameArt.Jewels[0];
        var animator = render.AddComponent<Animator>();
        animator.Controller = new JewelAnimation();
        animator.SetInteger("state", Jewel.StateRest);
        var component = jewel.AddComponent<Jewel>();
        component.effect[0] = BombMarkerTemplate();
        component.effect[1] = ColourBombTemplate();
        component.effect[2] = ExplosionTemplate();
        component.effect[3] = LineFlashTemplate(vertical: false);
        component.effect[4] = LineFlashTemplate(vertical: true);
        component.effect[5] = LightningPointTemplate();
        component.effect[6] = LineMarkerTemplate();
        component.Number = NumberTemplate();
        component.NumberSprite = GameArt.Popups;
        component.ShatterLook = Shatter;
        return jewel;
    }

    /// <summary>Lifts the board's effects in front of the jewels, their badges and their shards.</summary>
    const float EffectBias = -2.5f;

    /// <summary>The score popups sit in front of every effect.</summary>
    const float PopupBias = -3f;

    static SpriteRenderer Picture(GameObject go, Sprite sprite, Rgba colour, bool additive, float bias = EffectBias)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = colour;
        r.Additive = additive;
        r.DepthBias = bias;
        return r;
    }

    static void Bloom(GameObject go, float from, float to, float seconds, Vector2? stretch = null)
    {
        var b = go.AddComponent<Bloom>();
        b.From = from;
        b.To = to;
        b.Seconds = seconds;
        b.Stretch = stretch ?? Vector2.One;
    }

    /// <summary>Sparks or chips thrown out of the effect's middle (or along its line) when it appears.</summary>
    static void Sparks(GameObject fx, int count, Sprite sprite, Rgba colour, float minSpeed, float maxSpeed, float life,
        float gravity = 0f, Vector2 along = default, bool spin = false)
    {
        var scatter = fx.GetComponent<Scatter>() ?? fx.AddComponent<Scatter>();
        scatter.MinSpeed = minSpeed;
        scatter.MaxSpeed = maxSpeed;
        scatter.Along = along;
        for (var i = 0; i < count; i++)
        {
            var spark = fx.CreateChild("Spark");
            Picture(spark, sprite, colour, additive: true);
            var flyer = spark.AddComponent<Flyer>();
            flyer.Gravity = gravity;
            flyer.Life = life;
            if (spin) spark.AddComponent<Spin>().DegreesPerSecond = 420f;
        }
    }

    /// <summary>The bomb's blast: a fireball over its 3 x 3 square, a warm flash, a shock ring, sparks and a short shake.</summary>
    public static GameObject ExplosionTemplate()
    {
        var fx = GameObject.CreateTemplate("Explosion");
        fx.AddComponent<ShakeOnAppear>();
        var flash = fx.CreateChild("Flash");
        Picture(flash, GameArt.Glow, Rgba.Hex(0xFFD27A, 0.5f), additive: true);
        Bloom(flash, 1.2f, 2.6f, 0.3f);
        var ring = fx.CreateChild("Ring");
        Picture(ring, GameArt.GlowBomb, Rgba.Hex(0xFFE6B0, 0.8f), additive: true);
        Bloom(ring, 1.5f, 6.5f, 0.42f);
        var fire = fx.CreateChild("Fire");
        Picture(fire, GameArt.Explosion, Rgba.White, additive: false);
        Bloom(fire, 0.35f, 1.15f, 0.45f);
        fire.AddComponent<Spin>().DegreesPerSecond = 50f;
        Sparks(fx, 10, GameArt.Sparkle, Rgba.Hex(0xFFE9A0), 3f, 6f, 0.45f);
        Sparks(fx, 8, GameArt.Chip, Rgba.Hex(0xFF9A40), 2.5f, 5f, 0.5f, gravity: 7f, spin: true);
        return fx;
    }

    /// <summary>A crackling beam of lightning across the board's row, or along its column.</summary>
    public static GameObject LineFlashTemplate(bool vertical)
    {
        var fx = GameObject.CreateTemplate(vertical ? "ColumnLighting" : "RowLighting");
        // A column is nine cells long, a row seven: the column's beam is drawn longer.
        var length = vertical ? 1.2f : 1f;
        var turn = vertical ? 90f : 0f;
        var band = fx.CreateChild("Band");
        Picture(band, GameArt.Glow, Rgba.Hex(0x4AA8FF, 0.35f), additive: true);
        band.Transform.LocalRotation = turn;
        Bloom(band, 1f, 1.15f, Effect.LineLife, new Vector2(6f * length, 0.8f));
        var beam = fx.CreateChild("Beam");
        Picture(beam, GameArt.BeamH, Rgba.White, additive: true);
        beam.Transform.LocalRotation = turn;
        beam.AddComponent<Crackle>().Length = length;
        var second = fx.CreateChild("Beam2");
        Picture(second, GameArt.BeamH, Rgba.Hex(0xB8E8FF, 0.7f), additive: true);
        second.Transform.LocalRotation = turn;
        var c = second.AddComponent<Crackle>();
        c.Length = -length; // mirrored, so its zigzag crosses the first one
        c.Thickness = 0.6f;
        Sparks(fx, 14, GameArt.Sparkle, Rgba.Hex(0xC8F0FF), 0.8f, 2.6f, 0.35f, along: vertical ? new Vector2(0f, 4.4f) : new Vector2(3.5f, 0f));
        // The column's copy stands at height 0; its beam is drawn over the board's nine rows instead.
        if (vertical) fx.AddComponent<CentreOnBoard>();
        return fx;
    }

    /// <summary>A bolt out of the sky onto one jewel, with a flash and a spray of sparks where it lands.</summary>
    public static GameObject LightningPointTemplate()
    {
        var fx = GameObject.CreateTemplate("LightingPoint");
        var flash = fx.CreateChild("Flash");
        Picture(flash, GameArt.Glow, Rgba.Hex(0x9CD8FF, 0.75f), additive: true);
        Bloom(flash, 0.4f, 1.4f, 0.35f);
        var flare = fx.CreateChild("Flare");
        Picture(flare, GameArt.Flash, Rgba.Hex(0xE0F6FF, 0.8f), additive: true);
        Bloom(flare, 0.5f, 1.3f, 0.3f);
        foreach (var (name, side, alpha) in new[] { ("Bolt", 1f, 1f), ("Fork", -1f, 0.6f) })
        {
            var bolt = fx.CreateChild(name);
            // The bolt's lower tip rests on the struck jewel.
            bolt.Transform.LocalPosition = new Vector3(0.04f * side, GameArt.Bolt.Height / 2f - 0.1f, 0f);
            bolt.Transform.LocalScale = new Vector3(side, 1f, 1f);
            Picture(bolt, GameArt.Bolt, Rgba.White.WithAlpha(alpha), additive: true);
            var c = bolt.AddComponent<Crackle>();
            c.Seconds = Effect.PointLife;
            c.Vertical = true;
            c.Length = side;
        }
        Sparks(fx, 8, GameArt.Sparkle, Rgba.Hex(0xD8F4FF), 1.5f, 3.5f, 0.4f);
        return fx;
    }

    /// <summary>The line jewel's marker: a lightning double arrow across the jewel, reaching out along its line.</summary>
    public static GameObject LineMarkerTemplate()
    {
        // Drawn along the column; the row marker is the same picture turned a quarter.
        var marker = GameObject.CreateTemplate("LineMarker");
        marker.AddComponent<SpriteRenderer>().Sprite = GameArt.BadgeColumn;
        // The arrows reach out along the line and back.
        var move = marker.AddComponent<MarkerMove>();
        move.Rate = 1f;
        move.Dimmest = 0.8f;
        move.Stretch = 0.12f;
        return marker;
    }

    /// <summary>The score popup: its "Render" child shows the tier's number, pops up, rises and fades.</summary>
    public static GameObject NumberTemplate()
    {
        var number = GameObject.CreateTemplate("Number");
        var render = number.CreateChild("Render");
        Picture(render, GameArt.Popups[0], Rgba.White, additive: false, bias: PopupBias);
        number.AddComponent<NumberPopup>();
        return number;
    }

    /// <summary>The clock badge: a small clock in the jewel's lower right corner.</summary>
    public static GameObject ClockTemplate()
    {
        var clock = GameObject.CreateTemplate("Clock");
        var face = clock.CreateChild("Face");
        face.Transform.LocalPosition = new Vector3(0.27f, -0.27f, -0.01f);
        face.AddComponent<SpriteRenderer>().Sprite = GameArt.BadgeClock;
        return clock;
    }

    /// <summary>The star badge; its first child turns while its animator is on.</summary>
    public static GameObject StarTemplate()
    {
        var star = GameObject.CreateTemplate("StarWin");
        var body = star.CreateChild("Star");
        body.AddComponent<SpriteRenderer>().Sprite = GameArt.JewelStar;
        body.AddComponent<Animator>().Controller = new StarTwinkle();
        var glow = star.CreateChild("Glow");
        glow.Transform.LocalPosition = new Vector3(0f, 0f, 0.05f);
        var g = glow.AddComponent<SpriteRenderer>();
        g.Sprite = GameArt.Glow;
        g.Additive = true;
        g.Color = Rgba.Hex(0xFFE27A, 0.55f);
        return star;
    }

    /// <summary>
    /// The star's flight: a glowing star ringed by turning sparkles, which starts at
    /// <paramref name="from"/> (the play scene makes it home in on the star jewel).
    /// </summary>
    public static GameObject StarFlightEffect(Vector3 from)
    {
        var fx = GameObject.CreateTemplate("StarFlight");
        fx.Transform.LocalPosition = from;
        var glow = fx.CreateChild("Glow");
        glow.Transform.LocalPosition = new Vector3(0f, 0f, 0.01f);
        glow.Transform.LocalScale = new Vector3(2.2f, 2.2f, 1f);
        var g = glow.AddComponent<SpriteRenderer>();
        g.Sprite = GameArt.Glow;
        g.Additive = true;
        g.Color = Rgba.Hex(0xFFD95A, 0.95f);
        var body = fx.CreateChild("Star");
        body.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
        body.AddComponent<SpriteRenderer>().Sprite = GameArt.JewelStar;
        body.AddComponent<Spin>().DegreesPerSecond = 200f;
        var ring = fx.CreateChild("Sparks");
        ring.AddComponent<Spin>().DegreesPerSecond = -240f;
        for (var i = 0; i < 8; i++)
        {
            var spark = ring.CreateChild("Spark");
            var a = i / 8f * MathF.Tau;
            spark.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.62f, MathF.Sin(a) * 0.62f, -0.02f);
            var r = spark.AddComponent<SpriteRenderer>();
            r.Sprite = GameArt.Sparkle;
            r.Additive = true;
            r.Color = Rgba.Hex(0xFFE9A0);
        }
        return fx;
    }

    /// <summary>The colour of each jewel type's shards: ruby, topaz, emerald, sapphire, amethyst, diamond, rose.</summary>
    static readonly Rgba[] ShardColours =
    [
        Rgba.Hex(0xFF4A5A), Rgba.Hex(0xFFB03A), Rgba.Hex(0x3EE07A), Rgba.Hex(0x4A9CFF), Rgba.Hex(0xC070FF), Rgba.Hex(0xE8F2FF), Rgba.Hex(0xFF7AC0),
    ];

    /// <summary>Shards and a flash where a jewel breaks, in the jewel's colour (rainbow for a colour bomb).</summary>
    public static void Shatter(Vector3 world, int type)
    {
        if (!Engine.Visuals) return;
        var burst = new GameObject("Shatter");
        burst.Transform.LocalPosition = new Vector3(world.X, world.Y, -3f);
        var flash = burst.CreateChild("Flash");
        var f = flash.AddComponent<SpriteRenderer>();
        f.Sprite = GameArt.Glow;
        f.Additive = true;
        f.Color = (type is >= 0 and < 7 ? ShardColours[type] : Rgba.White).WithAlpha(0.7f);
        flash.AddComponent<Flyer>().Life = 0.35f;
        var random = GameRandom.Cosmetic;
        var shards = PlayerSettings.Particles(7);
        for (var i = 0; i < shards; i++)
        {
            var chip = burst.CreateChild("Shard");
            var r = chip.AddComponent<SpriteRenderer>();
            r.Sprite = GameArt.Chip;
            r.Additive = true;
            r.Color = type is >= 0 and < 7 ? ShardColours[type] : ShardColours[i % ShardColours.Length];
            var a = (i + (float)random.NextDouble() * 0.6f) / shards * MathF.Tau;
            var speed = 2.2f + (float)random.NextDouble() * 1.6f;
            var flyer = chip.AddComponent<Flyer>();
            flyer.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
            flyer.Gravity = 6f;
            flyer.Life = 0.55f;
            chip.AddComponent<Spin>().DegreesPerSecond = 360f * (random.Next(2) == 0 ? 1f : -1f);
        }
        GameObject.Destroy(burst, EffectClock.Lasting(0.6f));
    }

    /// <summary>Where the bomb marker's copy stands on the jewel's picture, and its scale there (see <see cref="Effect.SpawnEnchan"/>).</summary>
    static readonly Vector3 BombMarkerAt = new(0.13f, 0.13f, 0f);
    const float BombMarkerScale = 2f;

    /// <summary>
    /// The bomb's marker: a crown of flame points around the jewel, turning slowly, and a small black
    /// bomb on the jewel's upper right with a spark flickering on its fuse. Shape and motion both set it
    /// apart from the selection ring, a smooth ring that breathes in place.
    /// </summary>
    public static GameObject BombMarkerTemplate()
    {
        var marker = GameObject.CreateTemplate("BombMarker");
        // The copy is placed off the jewel's middle and scaled up: its children are placed back in jewel units.
        static Vector3 OnJewel(float x, float y, float z) => ((new Vector3(x, y, 0f) - BombMarkerAt) / BombMarkerScale) with { Z = z };
        var crown = marker.CreateChild("Crown");
        // Behind the jewel's picture: the points stand out from under its rim.
        crown.Transform.LocalPosition = OnJewel(0f, 0f, 1.2f);
        crown.AddComponent<SpriteRenderer>().Sprite = GameArt.BombCrown;
        crown.AddComponent<MarkerMove>().DegreesPerSecond = 36f;
        var bomb = marker.CreateChild("Bomb");
        bomb.Transform.LocalPosition = OnJewel(0.25f, 0.25f, -0.01f);
        bomb.AddComponent<SpriteRenderer>().Sprite = GameArt.BadgeBomb;
        var spark = bomb.CreateChild("Spark");
        // The fuse's end, in the bomb picture's upper right.
        spark.Transform.LocalPosition = new Vector3(0.08f, 0.065f, -0.01f);
        spark.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var light = spark.AddComponent<SpriteRenderer>();
        light.Sprite = GameArt.Sparkle;
        light.Additive = true;
        light.Color = Rgba.Hex(0xFFE27A);
        var flicker = spark.AddComponent<MarkerMove>();
        flicker.DegreesPerSecond = 220f;
        flicker.Rate = 7f;
        flicker.Dimmest = 0.35f;
        return marker;
    }

    /// <summary>The colour bomb's picture with its ring of rainbow stars turning round it.</summary>
    static GameObject ColourBombTemplate()
    {
        var badge = GameObject.CreateTemplate("ColorBomb");
        badge.AddComponent<SpriteRenderer>().Sprite = GameArt.ColorBomb;
        var ring = badge.CreateChild("Ring");
        ring.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
        ring.AddComponent<SpriteRenderer>().Sprite = GameArt.BadgeColorBomb;
        ring.AddComponent<MarkerMove>().DegreesPerSecond = 40f;
        return badge;
    }
}
