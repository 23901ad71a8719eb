using System.Numerics;
using Quibrel.Platform;
using Quibrel.Shell;

namespace Quibrel.Board;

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

/// <summary>
/// A look that runs once over <see cref="Seconds"/>: each frame it poses its picture at the point
/// 0..1 of its life, starting from the colour the picture had when it appeared.
/// </summary>
public abstract class TimedLook : Behaviour
{
    public float Seconds = 0.4f;

    float _age;

    protected Rgba Colour { get; private set; }
    protected SpriteRenderer? Picture { get; private set; }

    protected internal override void Awake()
    {
        Picture = GameObject.GetComponent<SpriteRenderer>();
        Colour = Picture?.Color ?? Rgba.White;
        Apply(0f);
    }

    protected internal override void Update()
    {
        _age += Engine.Time.DeltaTime;
        Apply(Math.Clamp(_age / Seconds, 0f, 1f));
    }

    protected abstract void Apply(float u);
}

/// <summary>Grows its object from one scale to another while it fades out (flashes, rings, fireballs).</summary>
public sealed class Bloom : TimedLook
{
    public float From = 1f;
    public float To = 2f;
    /// <summary>A fixed stretch of the picture on top of the growth (a round glow drawn as a band).</summary>
    public Vector2 Stretch = Vector2.One;

    protected override void Apply(float u)
    {
        var grow = 1f - (1f - u) * (1f - u) * (1f - u);
        var s = From + (To - From) * grow;
        Transform.LocalScale = new Vector3(s * Stretch.X, s * Stretch.Y, 1f);
        // Up in the first tenth, then an easing fade.
        var alpha = u < 0.1f ? u / 0.1f : 1f - (u - 0.1f) / 0.9f * ((u - 0.1f) / 0.9f);
        if (Picture != null) Picture.Color = Colour.WithAlpha(Colour.A * alpha);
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
public sealed class Crackle : TimedLook
{
    /// <summary>Scale along the beam; negative mirrors it.</summary>
    public float Length = 1f;

    public float Thickness = 1f;

    /// <summary>The picture's own long axis is its height (a bolt) rather than its width (a beam).</summary>
    public bool Vertical;

    public Crackle() => Seconds = Effect.LineLife;

    protected override void Apply(float u)
    {
        var thick = Thickness * GameRandom.CosmeticRange(0.75f, 1.2f) * (1f - 0.5f * u);
        Transform.LocalScale = Vertical ? new Vector3(Length * thick, 1f, 1f) : new Vector3(Length, thick, 1f);
        // A quick flare, a steady hold, then a fade: bright, but never a flicker to black.
        var alpha = u < 0.08f ? u / 0.08f : u < 0.45f ? 1f : 1f - (u - 0.45f) / 0.55f;
        if (Picture != null) Picture.Color = Colour.WithAlpha(Colour.A * alpha * GameRandom.CosmeticRange(0.85f, 1f));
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
    SpriteRenderer? Picture;

    protected internal override void Awake()
    {
        _render = GameObject.FindChild("Render");
        Picture = _render?.GetComponent<SpriteRenderer>();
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
        if (Picture != null) Picture.Color = Rgba.White.WithAlpha(u < 0.6f ? 1f : 1f - (u - 0.6f) / 0.4f);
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
