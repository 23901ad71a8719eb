using System.Numerics;
using Quibrel.Platform;
using Quibrel.Shell;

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
        component.effect[0] = Badge("BombGlow", GameArt.GlowBomb, additive: true, pulse: true);
        component.effect[1] = Badge("ColorBomb", GameArt.ColorBomb, spin: 40f, extra: GameArt.BadgeColorBomb);
        component.effect[2] = ExplosionTemplate();
        component.effect[3] = LineFlashTemplate(vertical: false);
        component.effect[4] = LineFlashTemplate(vertical: true);
        component.effect[5] = LightningPointTemplate();
        component.effect[6] = LineMarkerTemplate();
        component.Number = NumberTemplate();
        component.NumberSprite = GameArt.Popups;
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

    /// <summary>The line jewel's marker: a lightning double arrow across the jewel, shimmering.</summary>
    public static GameObject LineMarkerTemplate()
    {
        // Drawn along the column; the row marker is the same picture turned a quarter.
        var marker = GameObject.CreateTemplate("LineMarker");
        marker.AddComponent<SpriteRenderer>().Sprite = GameArt.BadgeColumn;
        marker.AddComponent<Shimmer>();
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

    /// <summary>The burst of sparkles when the star enters the board.</summary>
    public static GameObject StarEntryEffect()
    {
        var fx = GameObject.CreateTemplate("StarEntry");
        for (var i = 0; i < 10; i++)
        {
            var spark = fx.CreateChild("Spark");
            var r = spark.AddComponent<SpriteRenderer>();
            r.Sprite = GameArt.Sparkle;
            r.Additive = true;
            r.Color = Rgba.Hex(0xFFE9A0);
            var a = i / 10f * MathF.Tau;
            spark.AddComponent<Flyer>().Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 2.2f;
        }
        fx.AddComponent<SelfRemove>().Seconds = 0.8f;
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
        for (var i = 0; i < 7; i++)
        {
            var chip = burst.CreateChild("Shard");
            var r = chip.AddComponent<SpriteRenderer>();
            r.Sprite = GameArt.Chip;
            r.Additive = true;
            r.Color = type is >= 0 and < 7 ? ShardColours[type] : ShardColours[i % ShardColours.Length];
            var a = (i + (float)random.NextDouble() * 0.6f) / 7f * MathF.Tau;
            var speed = 2.2f + (float)random.NextDouble() * 1.6f;
            var flyer = chip.AddComponent<Flyer>();
            flyer.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
            flyer.Gravity = 6f;
            flyer.Life = 0.55f;
            chip.AddComponent<Spin>().DegreesPerSecond = 360f * (random.Next(2) == 0 ? 1f : -1f);
        }
        GameObject.Destroy(burst, 0.6f);
    }

    static GameObject Badge(string name, Sprite sprite, bool additive = false, bool pulse = false, float spin = 0f, Sprite? extra = null)
    {
        var badge = GameObject.CreateTemplate(name);
        var r = badge.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Additive = additive;
        if (pulse) badge.AddComponent<Pulse>();
        if (extra != null)
        {
            var ring = badge.CreateChild("Ring");
            ring.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
            ring.AddComponent<SpriteRenderer>().Sprite = extra;
            if (spin != 0f) ring.AddComponent<Spin>().DegreesPerSecond = spin;
        }
        return badge;
    }
}

/// <summary>
/// A jewel's looks by its "state": rest, the landing squash, the four refused-swap nudges,
/// the hint pulse, and the destruction of each kind of jewel.
/// </summary>
internal sealed class JewelAnimation : IAnimationController
{
    /// <summary>Local y of the board's top edge (row 8 plus half a cell).</summary>
    const float TopEdge = 8.5f;

    static void SetVisibility(GameObject go, float visibility)
    {
        var r = go.GetComponent<SpriteRenderer>();
        if (r != null) r.Visibility = visibility;
        foreach (var child in go.Transform.Children) SetVisibility(child.GameObject, visibility);
    }

    public void Animate(Animator animator, float deltaTime)
    {
        var go = animator.GameObject;
        var t = animator.StateTime;
        var state = animator.GetInteger("state");
        var picture = go.GetComponent<SpriteRenderer>();
        Vector3 offset = Vector3.Zero, scale = Vector3.One;
        float alpha = 1f, turn = 0f;
        switch (state)
        {
            case Jewel.StateLanding:
                if (t < 0.22f)
                {
                    var k = MathF.Sin(MathF.PI * t / 0.22f);
                    scale = new Vector3(1f + 0.12f * k, 1f - 0.14f * k, 1f);
                    offset = new Vector3(0f, -0.06f * k, 0f);
                }
                else
                {
                    animator.SetInteger("state", Jewel.StateRest);
                }
                break;
            case >= 10 and <= 13:
                var dir = state switch { 10 => Vector3.UnitY, 11 => -Vector3.UnitY, 12 => -Vector3.UnitX, _ => Vector3.UnitX };
                offset = dir * 0.2f * MathF.Sin(MathF.PI * Math.Clamp(t / 0.2f, 0f, 1f));
                break;
            case Jewel.StateHint:
                var pulse = 0.5f - 0.5f * MathF.Cos(MathF.Tau * t * 1.6f);
                scale = Vector3.One * (1f + 0.12f * pulse);
                turn = 8f * MathF.Sin(MathF.Tau * t * 1.6f);
                break;
            case >= 0 and <= 9:
                // Destruction: a quick swell, then a spinning shrink into nothing.
                var u = Math.Clamp(t / 0.45f, 0f, 1f);
                var grow = u < 0.2f ? 1f + 0.35f * (u / 0.2f) : 1.35f * (1f - (u - 0.2f) / 0.8f);
                scale = Vector3.One * MathF.Max(0f, grow) * (state == 9 ? 1.2f : 1f);
                alpha = 1f - u * u;
                turn = 160f * u;
                break;
        }
        go.Transform.LocalPosition = offset;
        go.Transform.LocalScale = scale;
        go.Transform.LocalRotation = turn;
        // Jewels coming in from above fade in at the board's top edge instead of crossing the HUD.
        var height = go.Parent?.Transform.LocalPosition.Y ?? 0f;
        var entry = Math.Clamp((TopEdge + 0.8f - height) / 0.8f, 0f, 1f);
        if (picture != null) picture.Color = Rgba.White.WithAlpha(alpha);
        SetVisibility(go, entry);
    }
}

/// <summary>The star's slow turn and shimmer.</summary>
internal sealed class StarTwinkle : IAnimationController
{
    public void Animate(Animator animator, float deltaTime)
    {
        var t = animator.StateTime;
        animator.Transform.LocalRotation = 10f * MathF.Sin(t * 2.2f);
        var s = 1f + 0.06f * MathF.Sin(t * 4.4f);
        animator.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>A soft throb of scale and brightness (the bomb glow).</summary>
public sealed class Pulse : Behaviour
{
    float _t;

    protected internal override void Update()
    {
        _t += Engine.Time.DeltaTime;
        var k = 0.5f + 0.5f * MathF.Sin(_t * 5f);
        Transform.LocalScale = new Vector3(2f + 0.25f * k, 2f + 0.25f * k, 1f);
        var r = GameObject.GetComponent<SpriteRenderer>();
        if (r != null) r.Color = Rgba.White.WithAlpha(0.6f + 0.4f * k);
    }
}

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 90f;

    protected internal override void Update() => Transform.LocalRotation += DegreesPerSecond * Engine.Time.DeltaTime;
}

/// <summary>Flies outwards, slowing, falling and fading over its life (sparks and shards).</summary>
public sealed class Flyer : Behaviour
{
    public Vector2 Velocity;
    public float Gravity;
    public float Life = 0.8f;
    float _age;
    float _alpha = -1f;

    protected internal override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        _age += dt;
        Velocity = Velocity * MathF.Max(0f, 1f - 3f * dt) - new Vector2(0f, Gravity * dt);
        Transform.LocalPosition += new Vector3(Velocity * dt, 0f);
        var r = GameObject.GetComponent<SpriteRenderer>();
        if (r == null) return;
        if (_alpha < 0f) _alpha = r.Color.A;
        r.Color = r.Color.WithAlpha(_alpha * MathF.Max(0f, 1f - _age / Life));
    }
}

/// <summary>Removes its object a while after it appears.</summary>
public sealed class SelfRemove : Behaviour
{
    public float Seconds = 1f;

    protected internal override void Start() => GameObject.Destroy(GameObject, Seconds);
}

/// <summary>Grows its object from one scale to another while it fades out (flashes, rings, fireballs).</summary>
public sealed class Bloom : Behaviour
{
    public float From = 1f;
    public float To = 2f;
    public float Seconds = 0.4f;

    /// <summary>A fixed stretch of the picture on top of the growth (a round glow drawn as a band).</summary>
    public Vector2 Stretch = Vector2.One;

    float _age;
    Rgba _colour;
    SpriteRenderer? _picture;

    protected internal override void Awake()
    {
        _picture = GameObject.GetComponent<SpriteRenderer>();
        _colour = _picture?.Color ?? Rgba.White;
        Apply();
    }

    protected internal override void Update()
    {
        _age += Engine.Time.DeltaTime;
        Apply();
    }

    void Apply()
    {
        var u = Math.Clamp(_age / Seconds, 0f, 1f);
        var grow = 1f - (1f - u) * (1f - u) * (1f - u);
        var s = From + (To - From) * grow;
        Transform.LocalScale = new Vector3(s * Stretch.X, s * Stretch.Y, 1f);
        // Up in the first tenth, then an easing fade.
        var alpha = u < 0.1f ? u / 0.1f : 1f - (u - 0.1f) / 0.9f * ((u - 0.1f) / 0.9f);
        if (_picture != null) _picture.Color = _colour.WithAlpha(_colour.A * alpha);
    }
}

/// <summary>
/// Throws the <see cref="Flyer"/> children of a new effect in random directions, from its middle
/// or spread along a line. Looks only: it draws from the cosmetic randomness.
/// </summary>
public sealed class Scatter : Behaviour
{
    public float MinSpeed = 2f;
    public float MaxSpeed = 4f;

    /// <summary>Half-length of the line the sparks start on (zero: all from the middle).</summary>
    public Vector2 Along;

    protected internal override void Awake()
    {
        foreach (var child in Transform.Children)
        {
            var flyer = child.GameObject.GetComponent<Flyer>();
            if (flyer == null) continue;
            var a = GameRandom.CosmeticRange(0f, MathF.Tau);
            flyer.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * GameRandom.CosmeticRange(MinSpeed, MaxSpeed);
            var k = GameRandom.CosmeticRange(-1f, 1f);
            child.LocalPosition = new Vector3(Along * k, 0f);
            var s = GameRandom.CosmeticRange(0.6f, 1.2f);
            child.LocalScale = new Vector3(s, s, 1f);
            child.LocalRotation = GameRandom.CosmeticRange(0f, 360f);
        }
    }
}

/// <summary>A lightning beam that crackles: its thickness jitters every frame while it flares and dies away.</summary>
public sealed class Crackle : Behaviour
{
    /// <summary>Scale along the beam; negative mirrors it.</summary>
    public float Length = 1f;

    public float Thickness = 1f;
    public float Seconds = Effect.LineLife;

    /// <summary>The picture's own long axis is its height (a bolt) rather than its width (a beam).</summary>
    public bool Vertical;

    float _age;
    Rgba _colour;
    SpriteRenderer? _picture;

    protected internal override void Awake()
    {
        _picture = GameObject.GetComponent<SpriteRenderer>();
        _colour = _picture?.Color ?? Rgba.White;
        Apply();
    }

    protected internal override void Update()
    {
        _age += Engine.Time.DeltaTime;
        Apply();
    }

    void Apply()
    {
        var u = Math.Clamp(_age / Seconds, 0f, 1f);
        var thick = Thickness * GameRandom.CosmeticRange(0.75f, 1.2f) * (1f - 0.5f * u);
        Transform.LocalScale = Vertical ? new Vector3(Length * thick, 1f, 1f) : new Vector3(Length, thick, 1f);
        // A quick flare, a steady hold, then a fade: bright, but never a flicker to black.
        var alpha = u < 0.08f ? u / 0.08f : u < 0.45f ? 1f : 1f - (u - 0.45f) / 0.55f;
        if (_picture != null) _picture.Color = _colour.WithAlpha(_colour.A * alpha * GameRandom.CosmeticRange(0.85f, 1f));
    }
}

/// <summary>A gentle shimmer of brightness and size (the line jewel's marker).</summary>
public sealed class Shimmer : Behaviour
{
    float _t;

    protected internal override void Update()
    {
        _t += Engine.Time.DeltaTime;
        var k = 0.5f + 0.5f * MathF.Sin(_t * 6f);
        var s = 1f + 0.06f * k;
        Transform.LocalScale = new Vector3(s, s, 1f);
        var r = GameObject.GetComponent<SpriteRenderer>();
        if (r != null) r.Color = Rgba.White.WithAlpha(0.78f + 0.22f * k);
    }
}

/// <summary>The score popup's motion: its number pops in, overshoots, rises and fades over half a second.</summary>
public sealed class NumberPopup : Behaviour
{
    public float Seconds = 0.5f;
    public float Rise = 0.6f;

    float _age;
    float _drift;
    GameObject? _render;
    SpriteRenderer? _picture;

    protected internal override void Awake()
    {
        _render = GameObject.FindChild("Render");
        _picture = _render?.GetComponent<SpriteRenderer>();
        _drift = GameRandom.CosmeticRange(-0.12f, 0.12f);
        Apply();
    }

    protected internal override void Update()
    {
        _age += Engine.Time.DeltaTime;
        Apply();
    }

    void Apply()
    {
        if (_render == null) return;
        var u = Math.Clamp(_age / Seconds, 0f, 1f);
        var s = u < 0.2f ? 0.45f + 0.8f * (u / 0.2f) : u < 0.36f ? 1.25f - 0.25f * ((u - 0.2f) / 0.16f) : 1f;
        var rise = 1f - (1f - u) * (1f - u);
        _render.Transform.LocalPosition = new Vector3(_drift * rise, Rise * rise, 0f);
        _render.Transform.LocalScale = new Vector3(s, s, 1f);
        if (_picture != null) _picture.Color = Rgba.White.WithAlpha(u < 0.6f ? 1f : 1f - (u - 0.6f) / 0.4f);
    }
}

/// <summary>Gives the camera a short shake when its object appears (the bomb's blast).</summary>
public sealed class ShakeOnAppear : Behaviour
{
    public float Strength = 0.09f;
    public float Seconds = 0.28f;

    protected internal override void Awake() => CameraShake.Kick(Strength, Seconds);
}

/// <summary>
/// Nudges the camera about its resting place for a moment and then puts it back exactly. One
/// shaker per scene; kicks that overlap extend the shake instead of stacking offsets.
/// </summary>
public sealed class CameraShake : Behaviour
{
    const string ObjectName = "CameraShake";

    Vector2 _rest;
    float _left;
    float _seconds;
    float _strength;

    public bool Shaking => _left > 0f;

    public static void Kick(float strength, float seconds)
    {
        var shaker = GameObject.Find(ObjectName)?.GetComponent<CameraShake>() ?? new GameObject(ObjectName).AddComponent<CameraShake>();
        if (!shaker.Shaking) shaker._rest = Engine.Camera.Position;
        shaker._strength = MathF.Max(shaker.Shaking ? shaker._strength : 0f, strength);
        shaker._seconds = MathF.Max(shaker._left, seconds);
        shaker._left = shaker._seconds;
    }

    protected internal override void Update()
    {
        if (!Shaking) return;
        // Real time, so a pause in the middle of a shake still settles the camera.
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _left = 0f;
            Engine.Camera.Position = _rest;
            return;
        }
        var k = _left / _seconds;
        var a = GameRandom.CosmeticRange(0f, MathF.Tau);
        Engine.Camera.Position = _rest + new Vector2(MathF.Cos(a), MathF.Sin(a)) * _strength * k * k;
    }

    protected internal override void OnDestroy()
    {
        if (Shaking) Engine.Camera.Position = _rest;
        _left = 0f;
    }
}

/// <summary>Moves its object's children up or down so that they centre on the board's rows (a column flash).</summary>
public sealed class CentreOnBoard : Behaviour
{
    protected internal override void Awake()
    {
        var middle = BoardMiddle();
        if (middle == null) return;
        var dy = middle.Value - Transform.Position.Y;
        foreach (var child in Transform.Children) child.LocalPosition += new Vector3(0f, dy, 0f);
    }

    /// <summary>World height of the board's middle row, from any cell of the grid; null without cells.</summary>
    static float? BoardMiddle()
    {
        foreach (var cell in CellScript.Cells)
        {
            if (cell == null || cell.GameObject.IsDestroyed) continue;
            var t = cell.Transform;
            return t.Position.Y - t.LocalPosition.Y + (MapText.Rows - 1) / 2f;
        }
        return null;
    }
}
