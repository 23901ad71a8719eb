using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;

namespace Quibrel.Platform.Ui;

/// <summary>A sprite stretched over its object's rectangle, optionally filled only part way.</summary>
public sealed class UIImage : Component
{
    float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>How much of the image shows, from the left, 0..1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Border in design pixels kept unstretched (nine-slice panels); 0 stretches the whole image.</summary>
    public float SliceBorder { get; set; }

    /// <summary>Turn in degrees, clockwise, about the rectangle's centre (whole images only, not nine-slice panels).</summary>
    public float Rotation { get; set; }

    /// <summary>Takes the pointer: a press on it does not reach the board.</summary>
    public bool BlocksPointer { get; set; }
}
