/*
 * Builds the pause overlay and ties the game's paused state to its visibility. Build assembles the
 * object tree, wires the three buttons and hands back the root inactive. Activating that root runs
 * OnEnable, which stops the music, clock and time scale through shared static state, and the
 * resume handler puts that state back. The other two handlers leave by loading a scene.
 */
using System.Numerics;
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform;

namespace Quibrel.Shell.Screens;

/// <summary>
/// The pause panel: while it shows, the board is closed, the clock stopped and time frozen;
/// it resumes the level, restarts it, or leaves it.
/// </summary>
public sealed class PausePanel : Behaviour
{
    protected internal override void OnEnable()
    {
        MusicController.Music?.BG_Pause();
        EditorMatch.down = true;
        Engine.Time.TimeScale = 0f;
        Menu.isRun = false;
        // Both names must match those given in Build; a lookup that misses skips the toggle
        // silently. Restart shows only in mode 1, the mode in which quitting leads to the map
        // select.
        var restart = GameObject.FindChild("Panel")?.FindChild("Restart");
        restart?.SetActive(MapLoader.Mode == 1);
    }

    public void ClickedResumeBtn()
    {
        SoundController.Sound?.ClickSound();
        GameObject.SetActive(false);
        Touch.isPause = false;
        EditorMatch.down = false;
        Engine.Time.TimeScale = 1f;
        Menu.isRun = true;
        MusicController.Music?.BG_play();
    }

    public void ClickedRestartBtn()
    {
        SoundController.Sound?.ClickSound();
        Scenes.Load(GlobalConsts.SCENE_PLAY);
    }

    public void ClickedHomeBtn()
    {
        SoundController.Sound?.ClickSound();
        Scenes.Load(MapLoader.Mode == 1 ? GlobalConsts.SCENE_MAP_SELECT : GlobalConsts.SCENE_HOME);
    }

    public static GameObject Build()
    {
        var root = UiKit.Rect(null, "PauseUI", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        // 400 keeps the panel under the controls card (980) and the loading overlay (1000).
        root.GetComponent<UIRect>()!.Order = 400;
        var dim = UiKit.Image(root, "Dim", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f), new Rgba(0.02f, 0.01f, 0.06f, 0.7f));
        dim.BlocksPointer = true;
        var panel = UiKit.Image(root, "Panel", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 420f), sliceBorder: 40f);
        panel.BlocksPointer = true;
        var pause = root.AddComponent<PausePanel>();
        root.AddComponent<Animator>().Controller = new PopIn();
        UiKit.Text(panel.GameObject, "Title", "PAUSED", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(380f, 60f), 48f, UiKit.Gold);
        UiKit.Button(panel.GameObject, "Resume", "RESUME", new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(280f, 84f), pause.ClickedResumeBtn);
        UiKit.Button(panel.GameObject, "Restart", "RESTART", new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(280f, 84f), pause.ClickedRestartBtn);
        UiKit.Button(panel.GameObject, "Home", "QUIT", new Vector2(0.5f, 0f), new Vector2(0f, 350f), new Vector2(280f, 84f), pause.ClickedHomeBtn);
        root.SetActive(false);
        return root;
    }

    /// <summary>Pops the panel in on the trigger "On", in real time since the game is frozen behind it.</summary>
    sealed class PopIn : IAnimationController
    {
        /// <summary>
        /// Progress from 0 to 1; starting at 1 leaves the panel at full size until a trigger
        /// rewinds it.
        /// </summary>
        float _t = 1f;

        public void Animate(Animator animator, float deltaTime)
        {
            if (animator.ConsumeTrigger("On")) _t = 0f;
            // The deltaTime argument goes unused; the cap at 1 ends the motion after 0.25 s.
            _t = MathF.Min(1f, _t + Engine.Time.UnscaledDeltaTime / 0.25f);
            var u = _t - 1f;
            // Overshoots, then settles: _t 0 gives scale 0, 0.5 gives 1.025, about 0.64 peaks near
            // 1.053, and 1 gives exactly 1.
            var s = 1f + 2.2f * u * u * u + 1.2f * u * u;
            var panel = animator.GameObject.FindChild("Panel");
            if (panel != null) panel.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
