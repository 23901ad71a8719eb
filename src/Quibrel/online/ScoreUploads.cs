using Quibrel.Platform;

namespace Quibrel.Online;

/// <summary>Sends the waiting runs in the background, on every screen: one lives through the whole game.</summary>
public sealed class ScoreUploads : Behaviour
{
    static ScoreUploads? _instance;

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
