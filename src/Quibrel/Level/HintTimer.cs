using Quibrel.Board;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Session;
using Quibrel.Settings;

namespace Quibrel.Level;

/// <summary>
/// The hint: after 3 s without a pick the pair of jewels that would make a run pulses (or stays at
/// rest with hints switched off, the pair still kept for the rules). Its timer also looks for a
/// move after each swap; a board without one is handed to <see cref="NoMoreMoves"/>.
/// </summary>
public sealed class HintTimer(Touch touch)
{
    /// <summary>The two jewels of the move the hint shows; empty until one is found.</summary>
    public GameObject?[] HintPair = new GameObject?[2];

    Supporter _finder = null!;
    bool _shown;

    public void Start() => _finder = new Supporter();

    public void Tick()
    {
        var dt = Engine.Time.DeltaTime;
        if (Round.isRun && Round.supportTimeRp <= 0f && JewelSpawn.spawnStart) FindMove();
        else if (Round.isRun) Round.supportTimeRp -= dt;
        if (Round.supportTime > 0f && Round.isRun)
        {
            _shown = false;
            Round.supportTime -= dt;
            return;
        }
        if (_shown || !Round.isRun) return;
        _shown = true;
        Show(PlayerSettings.Hints);
    }

    /// <summary>Poses the hint pair: pulsing, or at rest when hints are switched off.</summary>
    void Show(bool show)
    {
        foreach (var hint in HintPair)
        {
            var animator = GameObject.Alive(hint) ? RenderAnimator(hint!) : null;
            if (animator == null) continue;
            if (show) animator.SetInteger("state", Jewel.StateHint);
            else if (animator.GetInteger("state") == Jewel.StateHint) animator.SetInteger("state", Jewel.StateRest);
        }
    }

    /// <summary>Hints switched off in the middle of a level put away the one showing.</summary>
    public void HintsChanged()
    {
        if (_shown) Show(PlayerSettings.Hints);
    }

    static Animator? RenderAnimator(GameObject jewel) => jewel.FindChild("Render")?.GetComponent<Animator>();

    /// <summary>Puts the hint pair back to rest and forgets it.</summary>
    public void ClearHint()
    {
        for (var i = 0; i < HintPair.Length; i++)
        {
            var hint = HintPair[i];
            if (hint == null) continue;
            if (!hint.IsDestroyed) RenderAnimator(hint)?.SetInteger("state", Jewel.StateRest);
            HintPair[i] = null;
        }
    }

    void FindMove()
    {
        if (GameObject.Alive(HintPair[0])) return;
        _finder.SetVirtualJewel();
        HintPair = _finder.MoveSupportGameObject();
        if (HintPair[0] == null) touch.NoMoves.Struck();
    }
}
