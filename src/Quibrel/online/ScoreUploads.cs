using Quibrel.Platform;

namespace Quibrel.Online;

/// <summary>Sends the waiting runs in the background, on every screen: one lives through the whole game.</summary>
public sealed class ScoreUploads : Behaviour
{
    static ScoreUploads? _instance;

    /// <summary>Makes the one sender object when there is none yet (every scene load asks).</summary>
    public static void Ensure()
    {
        if (_instance != null && GameObject.Alive(_instance.GameObject)) return;
        new GameObject("ScoreUploads").AddComponent<ScoreUploads>();
    }

    protected internal override void Awake()
    {
        if (_instance != null && GameObject.Alive(_instance.GameObject))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected internal override void Update() => OnlineScores.Tick(DateTimeOffset.UtcNow);

    internal static void ResetStatics() => _instance = null;
}
