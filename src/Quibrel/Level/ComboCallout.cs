using System.Numerics;
using Quibrel.Art;
using Quibrel.Board;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Settings;
using Quibrel.Ui;

namespace Quibrel.Level;

/// <summary>
/// The callout over the board as a combo climbs: "NICE!", "GREAT!", "AMAZING!" and "BRAVO!" at rising
/// tiers, and "COLOUR BOMB!" with a burst of light where a colour bomb goes off. It pops in and
/// fades on the effects' clock (the effect speed); with reduced motion it only fades. Nothing is
/// shown when nobody watches, and the rules never read it.
/// </summary>
public sealed class ComboCallout : Behaviour
{
    /// <summary>The combo each callout is reached at, and its words.</summary>
    public static readonly (int Combo, string Words)[] Tiers = [(6, "NICE!"), (12, "GREAT!"), (21, "AMAZING!"), (30, "BRAVO!")];

    public const string ColourBombWords = "COLOUR BOMB!";

    const float Seconds = 1.1f;

    static readonly Rgba[] Colours = [Rgba.Hex(0x9CF0FF), Rgba.Hex(0xFFE27A), Rgba.Hex(0xFFA8E0), Rgba.Hex(0xFFD45A)];

    UIText? _text;
    int _lastCombo;
    float _age = Seconds;
    bool _rainbow;

    public static ComboCallout Build()
    {
        var text = UiKit.Text(null, "ComboCallout", "", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(480f, 70f), 54f, UiKit.Gold);
        text.GameObject.GetComponent<UIRect>()!.Order = 300;
        var callout = text.GameObject.AddComponent<ComboCallout>();
        callout._text = text;
        text.GameObject.SetActive(true);
        text.Enabled = false;
        return callout;
    }

    /// <summary>The words shown last, for the tests and the layout.</summary>
    public string Shown => _text?.Text ?? "";

    protected internal override void Update()
    {
        var combo = EffectTimer.Combo;
        foreach (var (at, words) in Tiers)
        {
            if (_lastCombo < at && combo >= at) Show(words, Colours[Array.FindIndex(Tiers, t => t.Combo == at)], rainbow: false);
        }
        _lastCombo = combo;
        Animate();
    }

    /// <summary>A colour bomb went off at <paramref name="at"/> (world): its callout, and a ring of light there.</summary>
    public void ColourBomb(Vector3 at)
    {
        if (!Engine.Visuals) return;
        Show(ColourBombWords, Rgba.White, rainbow: true);
        var burst = new GameObject("ColourBombBurst");
        burst.Transform.LocalPosition = new Vector3(at.X, at.Y, Effect.Depth - 0.1f);
        var look = burst.AddComponent<SpriteRenderer>();
        look.Sprite = GameArt.Glow;
        look.Additive = true;
        burst.AddComponent<BurstOfLight>();
    }

    void Show(string words, Rgba colour, bool rainbow)
    {
        if (_text == null || !Engine.Visuals) return;
        _text.Text = words;
        _text.Color = colour;
        _text.Enabled = true;
        _rainbow = rainbow;
        _age = 0f;
    }

    void Animate()
    {
        if (_text == null || !_text.Enabled) return;
        _age += EffectClock.DeltaTime;
        var u = Math.Clamp(_age / Seconds, 0f, 1f);
        if (u >= 1f)
        {
            _text.Enabled = false;
            return;
        }
        var alpha = u < 0.12f ? u / 0.12f : u > 0.7f ? (1f - u) / 0.3f : 1f;
        var scale = PlayerSettings.ReducedMotion ? 1f : u < 0.18f ? 0.6f + 0.6f * (u / 0.18f) : u < 0.3f ? 1.2f - 0.2f * ((u - 0.18f) / 0.12f) : 1f;
        if (_rainbow) _text.Color = Colours[(int)(_age * 10f) % Colours.Length];
        _text.Color = _text.Color.WithAlpha(alpha);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}

/// <summary>A burst of light that swells and fades where a colour bomb went off; with reduced motion it only fades.</summary>
public sealed class BurstOfLight : Behaviour
{
    const float Seconds = 0.6f;
    float _age;

    protected internal override void Update()
    {
        _age += EffectClock.DeltaTime;
        var u = Math.Clamp(_age / Seconds, 0f, 1f);
        var s = PlayerSettings.ReducedMotion ? 2.5f : 0.8f + 3.2f * (1f - (1f - u) * (1f - u));
        Transform.LocalScale = new Vector3(s, s, 1f);
        var look = GameObject.GetComponent<SpriteRenderer>();
        if (look != null) look.Color = Rgba.Hex(0xFFF2C0, 0.85f * (1f - u));
        if (u >= 1f) GameObject.Destroy(GameObject);
    }
}
