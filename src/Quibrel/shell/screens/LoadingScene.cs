/*
 * Shows the splash and moves on to the home screen by itself. Build creates the shared objects,
 * the camera and the picture, then hands the bar to a Splash component, whose coroutine fills it
 * and loads the next scene.
 */
using System.Collections;
using System.Numerics;
using Quibrel.Platform;

namespace Quibrel.Shell.Screens;

/// <summary>The splash: the name of the game and a filling bar, then the home screen.</summary>
public static class LoadingScene
{
    public const float Seconds = 1.6f;

    public static void Build()
    {
        SharedObjects.Create();
        Engine.Camera.Position = Vector2.Zero;
        new GameObject("Main Camera").AddComponent<FixMapAndWorld>();
        SceneParts.Backdrop(GameArt.BackgroundMenu);
        var ui = UiKit.Rect(null, "SplashUI", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        UiKit.Text(ui, "Title", "QUIBREL", new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(500f, 120f), 100f, UiKit.Gold);
        UiKit.Image(ui, "BarBack", GameArt.BarBack, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(360f, 34f));
        // Four units smaller than the bar's back on each side, which leaves a rim visible.
        var fill = UiKit.Image(ui, "BarFill", GameArt.BarFill, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(352f, 26f));
        fill.FillAmount = 0f;
        new GameObject("Splash").AddComponent<Splash>().Fill = fill;
    }

    sealed class Splash : Behaviour
    {
        public UIImage? Fill;

        protected internal override void Start() => StartCoroutine(Run());

        IEnumerator Run()
        {
            var start = Engine.Time.UnscaledTime;
            // Unscaled time keeps the splash at the same length whatever the game's time scale.
            // After 0.8 of the 1.6 seconds the bar stands at 0.5.
            while (Engine.Time.UnscaledTime - start < Seconds)
            {
                if (Fill != null) Fill.FillAmount = (float)((Engine.Time.UnscaledTime - start) / Seconds);
                yield return null;
            }
            Scenes.Load(GlobalConsts.SCENE_HOME);
        }
    }
}
