namespace Quibrel.Platform.Rendering;

/// <summary>The size of the drawing surface in pixels, kept up to date by the host.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>
    /// Height over width, times 100, rounded half to even, divided by 100: the key the
    /// screen-fitting tables are looked up by.
    /// </summary>
    public float AspectKey => Key(Width, Height);

    public static float Key(int width, int height) =>
        width <= 0 ? 0f : MathF.Round((float)height / width * 100f, MidpointRounding.ToEven) / 100f;
}
