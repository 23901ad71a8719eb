namespace Quibrel.Platform.Rendering;

/// <summary>
/// A picture by name with its size in world units at scale 1. The host owns the pixels; the
/// game only names them, so the same sprite list serves the window and the headless host.
/// </summary>
public sealed record Sprite(string Name, float Width, float Height)
{
    public override string ToString() => Name;
}
