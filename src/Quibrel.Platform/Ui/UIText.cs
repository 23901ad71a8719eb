using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;

namespace Quibrel.Platform.Ui;

public enum TextAlign { Left, Center, Right }

/// <summary>A line or block of text in its object's rectangle; understands the rich-text colour tag.</summary>
public sealed class UIText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>A dark outline that keeps text readable on busy backgrounds.</summary>
    public bool Outline { get; set; } = true;

    public bool RichText { get; set; } = true;

    /// <summary>The text without markup, as the player reads it.</summary>
    public string PlainText => RichText ? Platform.Ui.RichText.Strip(Text) : Text;
}
