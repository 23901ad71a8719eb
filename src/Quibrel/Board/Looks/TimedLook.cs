using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Settings;

namespace Quibrel.Board;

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
        _age += EffectClock.DeltaTime;
        Apply(Math.Clamp(_age / Seconds, 0f, 1f));
    }

    protected abstract void Apply(float u);
}
