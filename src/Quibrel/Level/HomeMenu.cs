using System.Collections;
using System.Globalization;
using Quibrel.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Storage;
using Quibrel.Progress;
using Quibrel.Session;
using Quibrel.Stage;

namespace Quibrel.Level;

/// <summary>The home scene's ways into play: the level maps, straight into the endless mode, or the players' levels.</summary>
public sealed class HomeMenu : Behaviour
{
    public GameObject? LoadingPanel;

    protected internal override void Awake()
    {
        var holder = GameObject.FindWithTag("LoadingPanel");
        LoadingPanel = holder != null && holder.Transform.ChildCount > 0 ? holder.GetChild(0) : null;
    }

    protected internal override void Start() => StartCoroutine(HideOverlay());

    IEnumerator HideOverlay()
    {
        yield return Wait.Seconds(1f);
        LoadingPanel?.SetActive(false);
        Services.GameServices.Instance?.InitAllService();
    }

    public void LoadArcadeScene()
    {
        SoundController.Sound?.ClickSound();
        StartCoroutine(LoadAfter(0.1f, GlobalConsts.SCENE_WORLD_SELECT));
    }

    /// <summary>The players' levels: the server's new and top ones, and a level code to open.</summary>
    public void LoadCommunityScene()
    {
        SoundController.Sound?.ClickSound();
        StartCoroutine(LoadAfter(0.1f, GlobalConsts.SCENE_COMMUNITY));
    }

    static IEnumerator LoadAfter(float seconds, string scene)
    {
        yield return Wait.Seconds(seconds);
        Scenes.Load(scene);
    }

    public void LoadClassicScene()
    {
        SoundController.Sound?.ClickSound();
        StartCoroutine(ClassicAfterLoading());
    }

    IEnumerator ClassicAfterLoading()
    {
        LoadingPanel?.SetActive(true);
        yield return Wait.Seconds(2f);
        StartClassic();
    }

    /// <summary>Starts the endless mode at its first level with a fresh score.</summary>
    public static void StartClassic()
    {
        Round.MapPlayer = ClassicRecord(1);
        Round.Mode = 0;
        Round.score = 0;
        Scenes.Load(GlobalConsts.SCENE_PLAY);
    }

    /// <summary>The record of a classic level, carrying the stored classic high score.</summary>
    public static LevelRecord ClassicRecord(int level) => new()
    {
        Level = level,
        Name = "classic",
        UnLocked = true,
        Stars = 0,
        HighScore = StoredClassicHighScore(),
    };

    /// <summary>The classic high score; a damaged value reads as 0 rather than stopping the game.</summary>
    public static long StoredClassicHighScore()
    {
        var text = Prefs.GetString(PrefKeys.ClassicBestScore, "0");
        if (long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        Log.Warn($"Stored classic high score '{text}' is not a number; using 0");
        return 0;
    }
}
