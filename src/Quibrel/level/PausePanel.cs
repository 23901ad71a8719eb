/*
 * Builds the pause panel in code and animates its entrance. Build creates an inactive root holding
 * a dimmed backdrop and a panel, and connects the buttons to a PauseUI component on that root. The
 * root's Animator runs PopIn, which scales the panel alone, so the backdrop keeps its full size.
 */
using System.Numerics;
using Quibrel.Level;
using Quibrel.Platform;

namespace Quibrel.Shell.Screens;

/// <summary>The pause panel: resume, restart (map mode only) or leave the level, over a frozen game.</summary>
public static class PausePanel
{
    public static GameObject Build(Menu? menu = null)
    {
        var root = UiKit.Rect(null, "PauseUI", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        // Switched off before any component is added, so the panel is assembled while inactive.
        root.SetActive(false);
        root.GetComponent<UIRect>()!.Order = 400;
        var dim = UiKit.Image(root, "Dim", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f), new Rgba(0.02f, 0.01f, 0.06f, 0.7f));
        // The oversized backdrop takes the pointer, so presses beside the panel do not reach what
        // lies behind it.
        dim.BlocksPointer = true;
        var panel = UiKit.Image(root, "Panel", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 480f), sliceBorder: 40f);
        panel.BlocksPointer = true;
        var body = panel.GameObject;
        var pause = root.AddComponent<PauseUI>();
        root.AddComponent<Animator>().Controller = new PopIn();
        UiKit.Text(body, "Title", "PAUSED", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(380f, 60f), 48f, UiKit.Gold);
        UiKit.Button(body, "Resume", "RESUME", new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(280f, 84f), pause.ClickedResumeBtn, Rgba.Hex(0x7BE08A));
        var restart = UiKit.Button(body, "Restart", "RESTART", new Vector2(0.5f, 0f), new Vector2(0f, 264f), new Vector2(280f, 84f), pause.ClickedRestartBtn);
        UiKit.Button(body, "Home", "QUIT", new Vector2(0.5f, 0f), new Vector2(0f, 358f), new Vector2(280f, 84f), pause.ClickedHomeBtn);
        pause.RestartBtn = restart.GameObject;
        var coins = UiKit.Text(body, "CoinsTxt", "", new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(380f, 30f), 22f, UiKit.Gold);
        // Without a menu the coin line stays empty. With one, the text must be assigned before the
        // update call, so that the update has it to fill.
        if (menu != null)
        {
            menu._coinInPaused = coins;
            menu.UpdateCoinsTextInMain();
        }
        return root;
    }

    /// <summary>Pops the panel in on the trigger "On", in real time since the game is frozen behind it.</summary>
    sealed class PopIn : IAnimationController
    {
        /// <summary>
        /// Progress from 0 to 1; starting at 1 keeps the panel at full size until the trigger
        /// arrives.
        /// </summary>
        float _t = 1f;

        public void Animate(Animator animator, float deltaTime)
        {
            if (animator.ConsumeTrigger("On")) _t = 0f;
            _t = MathF.Min(1f, _t + Engine.Time.UnscaledDeltaTime / 0.25f);
            var u = _t - 1f;
            // Overshooting ease: _t = 0 gives 1 - 2.2 + 1.2 = 0, _t = 0.5 gives 1.025, the peak is
            // about 1.05 near _t = 0.64, and _t = 1 settles at exactly 1.
            var s = 1f + 2.2f * u * u * u + 1.2f * u * u;
            var panel = animator.GameObject.FindChild("Panel");
            if (panel != null) panel.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
