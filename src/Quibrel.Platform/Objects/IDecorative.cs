namespace Quibrel.Platform.Objects;

/// <summary>
/// A behaviour whose per-frame step only changes how things look (animation), never the game:
/// a world nobody watches (<see cref="Engine.Visuals"/> off) does not run it.
/// </summary>
public interface IDecorative
{
}
