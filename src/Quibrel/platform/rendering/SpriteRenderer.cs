namespace Quibrel.Platform;

/// <summary>Draws a sprite at its object's world position; more negative z is drawn nearer.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Added to the world z when ordering, for effects that must sit on a given layer.</summary>
    public float DepthBias { get; set; }

    /// <summary>Drawn with additive blending (glows, flashes).</summary>
    public bool Additive { get; set; }
}
