using Quibrel.Platform;

namespace Quibrel.Level;

/// <summary>The combo counter: every score popup raises it; 1.2 s without one resets it.</summary>
public sealed class EffectTimer : Behaviour
{
    public static int Combo;
    public static bool isResetCombo = true;

    public float ComboResetTime = 1.2f;
}
