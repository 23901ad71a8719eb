using Quibrel.Audio;
using Quibrel.Platform.Core;

namespace Quibrel.Services;

/// <summary>
/// Full-screen advertisements: one shows only once it is loaded (else it is loaded and nothing
/// freezes), and while it is on screen the game's time stands still and its sound is silent.
/// When it closes, a rewarded one goes to the <see cref="RewardRouter"/> and a fresh one is loaded.
/// </summary>
public sealed class FullScreenAds
{
    /// <summary>True while a full-screen advertisement is on screen.</summary>
    public bool Playing { get; private set; }

    static IAdvertising Ads => GameServices.Package.Ads;

    public void Listen()
    {
        Ads.Completed += OnCompleted;
        Ads.Skipped += OnSkipped;
    }

    public void StopListening()
    {
        Ads.Completed -= OnCompleted;
        Ads.Skipped -= OnSkipped;
    }

    public void Show(AdKind kind)
    {
        if (!Ads.IsReady(kind))
        {
            // Nothing shows and nothing freezes; a raised route flag waits for the next advertisement.
            Ads.Load(kind);
            Log.Info($"No {kind} advertisement ready; loading one");
            return;
        }
        SetVolumes(0, 0);
        Playing = true;
        Ads.Show(kind);
        if (Engine.Time.TimeScale != 0f) Engine.Time.TimeScale = 0f;
    }

    void End()
    {
        Playing = false;
        Engine.Time.TimeScale = 1f;
        Volumes.Apply();
    }

    static void SetVolumes(float music, float sound)
    {
        if (MusicController.Music != null) MusicController.Music.Source.Volume = music;
        if (SoundController.Sound != null) SoundController.Sound.Source.Volume = sound;
    }

    void OnCompleted(AdKind kind)
    {
        End();
        if (kind == AdKind.Interstitial)
        {
            Ads.Load(AdKind.Interstitial);
            return;
        }
        RewardRouter.Watched(GameServices.RewardRoutes);
        Ads.Load(AdKind.Rewarded);
    }

    void OnSkipped(AdKind kind)
    {
        End();
        RewardRouter.Skipped(GameServices.RewardRoutes);
        Ads.Load(AdKind.Rewarded);
    }
}
