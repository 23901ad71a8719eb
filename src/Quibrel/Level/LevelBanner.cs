using System.Numerics;
using Quibrel.Art;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;

namespace Quibrel.Level;

/// <summary>The "LEVEL nn" banner that greets a level: the two templates the level start copies.</summary>
public static class LevelBanner
{
    /// <summary>Where the banner shows, in world units (over the middle of the board).</summary>
    static readonly Vector3 Centre = new(0.13f, 0.2f, -6f);

    public static GameObject[] Templates()
    {
        var plaque = GameObject.CreateTemplate("LevelBanner");
        plaque.Transform.LocalPosition = Centre;
        plaque.AddComponent<SpriteRenderer>().Sprite = GameArt.Banner;
        var word = plaque.CreateChild("Word");
        word.Transform.LocalPosition = new Vector3(-0.95f, 0.05f, -0.1f);
        word.AddComponent<SpriteRenderer>().Sprite = GameArt.BannerWordLevel;
        plaque.AddComponent<BannerPop>().Whoosh = true;

        var digits = GameObject.CreateTemplate("LevelNumber");
        digits.Transform.LocalPosition = Centre + new Vector3(1.55f, 0.05f, -0.2f);
        var tens = digits.CreateChild("Tens");
        tens.Transform.LocalPosition = new Vector3(-0.42f, 0f, 0f);
        tens.AddComponent<SpriteRenderer>().Sprite = GameArt.Digits[0];
        var units = digits.CreateChild("Units");
        units.Transform.LocalPosition = new Vector3(0.42f, 0f, 0f);
        units.AddComponent<SpriteRenderer>().Sprite = GameArt.Digits[1];
        digits.AddComponent<BannerPop>().Delay = 0.08f;
        return [plaque, digits];
    }
}

/// <summary>Pops its object in with a small overshoot, holds, then fades and lifts away before it is removed.</summary>
public sealed class BannerPop : Behaviour
{
    public float Delay;

    /// <summary>This part of the banner whooshes as it pops in.</summary>
    public bool Whoosh;

    float _age;
    Vector3 _home;

    protected internal override void Awake()
    {
        _home = Transform.LocalPosition;
        Apply(0f);
    }

    protected internal override void Update()
    {
        var before = _age;
        _age += Engine.Time.DeltaTime;
        if (Whoosh && before <= Delay && _age > Delay) ButtonSounds.BannerWhoosh();
        Apply(_age - Delay);
    }

    void Apply(float t)
    {
        float scale, alpha = 1f, lift = 0f;
        if (t < 0f)
        {
            scale = 0f;
        }
        else if (t < 0.3f)
        {
            // An overshooting ease that settles at full size.
            var u = t / 0.3f - 1f;
            scale = 1f + 2.2f * u * u * u + 1.2f * u * u;
        }
        else if (t < 1.45f)
        {
            scale = 1f;
        }
        else
        {
            var u = Math.Clamp((t - 1.45f) / 0.45f, 0f, 1f);
            scale = 1f + 0.15f * u;
            alpha = 1f - u;
            lift = 0.6f * u * u;
        }
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        Transform.LocalPosition = _home + new Vector3(0f, lift, 0f);
        SetAlpha(GameObject, alpha);
    }

    static void SetAlpha(GameObject go, float alpha)
    {
        var r = go.GetComponent<SpriteRenderer>();
        if (r != null) r.Color = r.Color.WithAlpha(alpha);
        foreach (var child in go.Transform.Children) SetAlpha(child.GameObject, alpha);
    }
}
