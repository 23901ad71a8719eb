using System.Collections;
using Quibrel.Platform;

namespace Quibrel.Board;

/// <summary>
/// The combo counter: every score popup raises it and marks the current tick as busy; a tick of
/// 1.2 s without a popup resets it, so a combo lasts while popups keep coming.
/// </summary>
public sealed class EffectTimer : Behaviour
{
    public static int Combo;
    public static bool isResetCombo = true;

    public float ComboResetTime = 1.2f;

    protected internal override void Start()
    {
        Combo = 0;
        StartCoroutine(ResetTicks());
    }

    IEnumerator ResetTicks()
    {
        while (true)
        {
            yield return Wait.Seconds(ComboResetTime);
            if (isResetCombo) Combo = 0;
            isResetCombo = true;
        }
    }
}
