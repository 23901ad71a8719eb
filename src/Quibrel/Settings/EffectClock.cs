
using Quibrel.Platform.Core;

namespace Quibrel.Settings;

/// <summary>
/// The pace of the board's decorations: game time times the player's effect speed. Only looks
/// run on it (sparks, flashes, popups, glows); the rules keep the game's own clock.
/// </summary>
public static class EffectClock
{
    /// <summary>This frame's seconds of effect time.</summary>
    public static float DeltaTime => Engine.Time.DeltaTime * PlayerSettings.EffectSpeed;

    /// <summary>How long, in game seconds, an effect of <paramref name="seconds"/> at its own pace stays on the board.</summary>
    public static float Lasting(float seconds) => seconds / PlayerSettings.EffectSpeed;
}
