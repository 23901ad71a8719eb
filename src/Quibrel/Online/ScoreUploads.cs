
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Online;

/// <summary>Sends the waiting runs in the background, on every screen: one lives through the whole game.</summary>
public sealed class ScoreUploads : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public ScoreUploads? Instance;
    }

    static State S => World.Current.Get<State>();

    /// <summary>Makes the one sender object when there is none yet (every scene load asks).</summary>
    public static void Ensure()
    {
        if (S.Instance != null && GameObject.Alive(S.Instance.GameObject)) return;
        new GameObject("ScoreUploads").AddComponent<ScoreUploads>();
    }

    protected internal override void Awake()
    {
        if (S.Instance != null && GameObject.Alive(S.Instance.GameObject))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        S.Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected internal override void Update()
    {
        // Most frames nothing waits: then neither the clock nor the player's account is read.
        if (OnlineScores.Queue.Count == 0) return;
        OnlineScores.Tick(World.Current.Clock.GetUtcNow());
    }
}
