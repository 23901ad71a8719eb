namespace Quibrel.Platform.Core;

/// <summary>
/// How the game's window is shown. The game sets <see cref="FullScreen"/> to switch (a settings
/// toggle); the window host follows it, and writes it back when the player switches with a key.
/// A host without a window only keeps the value.
/// </summary>
public sealed class WindowMode
{
    public bool FullScreen { get; set; }
}
