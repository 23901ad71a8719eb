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
        return jewel;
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
