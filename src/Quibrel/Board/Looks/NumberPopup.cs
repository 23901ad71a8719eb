/*
 * Awake finds the Render child and picks a random sideways drift; Awake and each Update then pose
 * that child through Apply from the age, so the root object stays where it was placed.
 */
using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Settings;

namespace Quibrel.Board;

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
        _age += EffectClock.DeltaTime;
        Apply();
    }

    void Apply()
    {
        if (_render == null) return;
        var u = Math.Clamp(_age / Seconds, 0f, 1f);
        // Scale climbs from 0.45 to 1.25 at u = 0.2, then settles to 1 at u = 0.36, which is 0.18
        // s at the default Seconds.
        var s = u < 0.2f ? 0.45f + 0.8f * (u / 0.2f) : u < 0.36f ? 1.25f - 0.25f * ((u - 0.2f) / 0.16f) : 1f;
        // Eases out: at u = 0.5 the number has already covered 0.75 of its climb.
        var rise = 1f - (1f - u) * (1f - u);
        _render.Transform.LocalPosition = new Vector3(_drift * rise, Rise * rise, 0f);
        _render.Transform.LocalScale = new Vector3(s, s, 1f);
        if (Picture != null) Picture.Color = Rgba.White.WithAlpha(u < 0.6f ? 1f : 1f - (u - 0.6f) / 0.4f);
    }
}
