using System.Collections;
using Quibrel.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;

namespace Quibrel.Level;

/// <summary>
/// The win celebration: clears the leftover effects, shows the background effect and reveals the
/// stars of this level one after another, ending with a fanfare.
/// </summary>
public sealed class WinCelebration : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public WinCelebration? Instance;
    }

    static State S => World.Current.Get<State>();

    public static WinCelebration? Instance { get => S.Instance; set => S.Instance = value; }

    /// <summary>Star-reveal templates, one array per set; the win uses the first set.</summary>
    public GameObject[] starFx01Prefabs = [];

    /// <summary>Background effects; index 0 means none.</summary>
    public GameObject?[] bgFxPrefabs = [];

    /// <summary>Where the copies are placed (the win panel's star slot); none puts them at the top level.</summary>
    public GameObject? FxParent;

    public GameObject[] DesStarFxObjs = [];
    public int currentStarImage;
    public int currentStarFx;
    public int StarsToShow;
    public int currentBgFx;

    protected internal override void Awake()
    {
        if (Instance == null || !GameObject.Alive(Instance.GameObject)) Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Reveals <paramref name="stars"/> stars.</summary>
    public void ShowStarOfThisLevel(int stars)
    {
        currentStarImage = 0;
        currentStarFx = 2;
        StarsToShow = stars;
        currentBgFx = 4;
        PlayStarFX();
    }

    public void PlayStarFX()
    {
        DesStarFxObjs = GameObject.FindGameObjectsWithTag("Effects").ToArray();
        foreach (var leftover in DesStarFxObjs) GameObject.Destroy(leftover);
        if (currentBgFx != 0 && currentBgFx < bgFxPrefabs.Length && bgFxPrefabs[currentBgFx] is { } bg) Copy(bg);
        if (currentStarImage != 0 || starFx01Prefabs.Length == 0) return;
        var template = starFx01Prefabs[Math.Clamp(currentStarFx, 0, starFx01Prefabs.Length - 1)];
        Copy(template);
        if (StarReveal.Instance != null) StarReveal.Instance.StarsToShow = StarsToShow;
    }

    void Copy(GameObject template)
    {
        var copy = GameObject.Instantiate(template, FxParent);
        copy.Name = template.Name;
        copy.Tag = "Effects";
        copy.SetActive(true);
    }
}

/// <summary>Shows its three stars one at a time, <see cref="delay"/> seconds apart, each with a sound, then the fanfare.</summary>
public sealed class StarReveal : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public StarReveal? Controller;
    }

    static State S => World.Current.Get<State>();

    public static StarReveal? Instance { get => S.Controller; set => S.Controller = value; }

    public GameObject[] starFX = [];
    public int StarsToShow;
    public int StarsShown;
    public float delay = 0.5f;
    public float currentDelay;
    public bool isEnd;

    protected internal override void Awake()
    {
        Instance = this;
        // The stars are the effect's own children, so every copy reveals its own.
        starFX = GameObject.Transform.Children.Select(c => c.GameObject).Take(3).ToArray();
    }

    protected internal override void Start() => Reset();

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Reset()
    {
        foreach (var star in starFX) star.SetActive(false);
        StarsShown = 0;
        isEnd = false;
        currentDelay = delay;
    }

    protected internal override void Update()
    {
        if (isEnd) return;
        currentDelay -= Engine.Time.DeltaTime;
        if (currentDelay > 0f) return;
        if (StarsShown == StarsToShow || StarsShown >= starFX.Length)
        {
            if (StarsShown > 2) SoundController.Sound?.Bravo3();
            else SoundController.Sound?.Bravo12();
            isEnd = true;
            StarsShown = 0;
            currentDelay = delay;
            return;
        }
        currentDelay = delay;
        starFX[StarsShown].SetActive(true);
        StarsShown += 1;
        StartCoroutine(StarSound());
    }

    static IEnumerator StarSound()
    {
        yield return Wait.Seconds(0.3f);
        SoundController.Sound?.StarMove();
    }
}
