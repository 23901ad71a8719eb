using Quibrel.Platform.Objects;

namespace Quibrel.Platform.Rendering;

/// <summary>Draws a sprite at its object's world position; more negative z is drawn nearer.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Added to the world z when ordering, for effects that must sit on a given layer.</summary>
    public float DepthBias { get; set; }

    /// <summary>
    /// A second alpha factor for whoever owns the object's placement (a jewel fading in at the board's
    /// edge), so it never fights the animations that set <see cref="Color"/>.
    /// </summary>
    public float Visibility { get; set; } = 1f;

    /// <summary>World size drawn instead of the sprite's own (before the object's scale); null keeps the sprite's.</summary>
    public System.Numerics.Vector2? Size { get; set; }

    /// <summary>
    /// World units at each edge kept unstretched when <see cref="Size"/> differs from the sprite's
    /// (a framed panel stretched as nine slices); 0 stretches the whole picture. Not rotated.
    /// </summary>
    public float SliceBorder { get; set; }

    /// <summary>
    /// World y above which nothing of the sprite is drawn (a jewel coming into the board shows only
    /// below the board's top edge); null draws it whole.
    /// </summary>
    public float? ClipAbove { get; set; }

    /// <summary>Drawn with additive blending (glows, flashes).</summary>
    public bool Additive { get; set; }
}
