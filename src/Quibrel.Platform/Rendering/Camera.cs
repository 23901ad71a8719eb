using System.Numerics;
using Quibrel.Platform.Core;

namespace Quibrel.Platform.Rendering;

/// <summary>
/// The main orthographic camera: <see cref="OrthographicSize"/> is half the visible height in
/// world units; the width follows the screen's aspect. World y points up, screen y down.
/// </summary>
public sealed class Camera
{
    public Vector2 Position { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public Rgba Background { get; set; } = new(0.05f, 0.04f, 0.12f);

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel(ScreenInfo screen) => screen.Height <= 0 ? 0f : 2f * OrthographicSize / screen.Height;

    public Vector2 ScreenToWorld(Vector2 pixels, ScreenInfo screen)
    {
        var upp = UnitsPerPixel(screen);
        return new Vector2(Position.X + (pixels.X - screen.Width / 2f) * upp, Position.Y - (pixels.Y - screen.Height / 2f) * upp);
    }

    public Vector2 WorldToScreen(Vector2 world, ScreenInfo screen)
    {
        var upp = UnitsPerPixel(screen);
        if (upp == 0f) return Vector2.Zero;
        return new Vector2(screen.Width / 2f + (world.X - Position.X) / upp, screen.Height / 2f - (world.Y - Position.Y) / upp);
    }

    /// <summary>The world point under the pointer.</summary>
    public Vector2 PointerWorld => ScreenToWorld(Engine.Input.PointerPosition, Engine.Screen);
}
