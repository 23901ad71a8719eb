using System.Collections;
using System.Numerics;
using Quibrel.Art;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Ui;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Shell;

/// <summary>The splash: the name of the game and a filling bar, then the home screen.</summary>
public static class LoadingScene
{
    public static void Build()
    {
        SharedObjects.Create();
        Engine.Camera.Position = Vector2.Zero;
        new GameObject("Main Camera").AddComponent<FixMapAndWorld>();
        SceneParts.Backdrop(GameArt.BackgroundMenu);
        var ui = UiKit.Rect(null, "SplashUI", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        UiKit.Text(ui, "Title", "QUIBREL", new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(500f, 120f), 100f, UiKit.Gold);
        UiKit.Image(ui, "BarBack", GameArt.BarBack, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(360f, 34f));
        var fill = UiKit.Image(ui, "BarFill", GameArt.BarFill, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(352f, 26f));
        fill.FillAmount = 0f;
        var splash = new GameObject("Splash");
        splash.AddComponent<Splash>().Fill = fill;
        splash.AddComponent<SplashTimer>();
    }

    /// <summary>Fills the bar over the splash's wait; the wait itself is <see cref="SplashTimer"/>'s.</summary>
    sealed class Splash : Behaviour
    {
        public UIImage? Fill;
        double _start;

        protected internal override void Start() => _start = Engine.Time.UnscaledTime;

        protected internal override void Update()
        {
            if (Fill != null) Fill.FillAmount = (float)((Engine.Time.UnscaledTime - _start) / SplashTimer.Seconds);
        }
    }
}

/// <summary>The splash's timer: three and a half seconds of real time, then the home screen.</summary>
public sealed class SplashTimer : Behaviour
{
    public const float Seconds = 3.5f;

    bool _started;

    protected internal override void OnEnable()
    {
        if (_started) return;
        _started = true;
        Engine.Time.TimeScale = 1f;
        StartCoroutine(HomeAfterSplash());
    }

    static IEnumerator HomeAfterSplash()
    {
        yield return Wait.Realtime(Seconds);
        Scenes.Load(GlobalConsts.SCENE_HOME);
    }
}
