using System.Collections;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;

namespace Quibrel.Board;

/// <summary>
/// The combo counter: every score popup raises it and marks the current tick as busy; a tick of
/// 1.2 s without a popup resets it, so a combo lasts while popups keep coming.
/// </summary>
public sealed class EffectTimer : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public int Combo;
        public bool IsResetCombo = true;
    }

    static State S => World.Current.Get<State>();

    public static int Combo { get => S.Combo; set => S.Combo = value; }
    public static bool isResetCombo { get => S.IsResetCombo; set => S.IsResetCombo = value; }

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
