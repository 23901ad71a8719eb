namespace Quibrel.Desktop.Art;

/// <summary>An RGBA8 picture, row-major with the top row first, straight (non-premultiplied) alpha.</summary>
public sealed record RgbaImage(int Width, int Height, byte[] Pixels);
