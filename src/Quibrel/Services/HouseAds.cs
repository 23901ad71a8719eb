
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Services;

/// <summary>
/// Advertisements on the desktop are the game's own: full-screen cards about its worlds, its
/// boosters and its classic mode, and a banner strip. A load takes a set time of real seconds
/// and succeeds or not by the settings, so every "not ready" path can be met.
/// </summary>
public sealed class HouseAds : IAdvertising
{
    readonly ServicesSettings _settings;
    readonly Dictionary<AdKind, float> _loading = new();
    readonly HashSet<AdKind> _ready = new();
    readonly Queue<Action> _events = new();
    int _shown;
    BannerStrip? _banner;
    bool _bannerWanted;

    public HouseAds(ServicesSettings settings) => _settings = settings;

    public event Action<AdKind>? Completed;
    public event Action<AdKind>? Skipped;
    public event Action? Removed;

    /// <summary>The advertisement on screen now, if any.</summary>
    public HouseAdOverlay? Playing { get; private set; }

    public bool AdsRemoved { get; private set; }

    public bool BannerShown => _bannerWanted && !AdsRemoved;

    public bool IsReady(AdKind kind) => _ready.Contains(kind);

    public void Load(AdKind kind)
    {
        if (_ready.Contains(kind) || _loading.ContainsKey(kind)) return;
        _loading[kind] = _settings.AdLoadSeconds;
    }

    /// <summary>An advertisement of the kind is there at once, as one loaded long before (a replay starts where the player's game had one).</summary>
    public void Preload(AdKind kind)
    {
        _loading.Remove(kind);
        _ready.Add(kind);
    }

    public void Show(AdKind kind)
    {
        if (!_ready.Remove(kind) || Playing != null) return;
        var seconds = kind == AdKind.Rewarded ? _settings.RewardedSeconds : _settings.InterstitialCloseAfter;
        Playing = HouseAdOverlay.Show(kind, _shown++, seconds, watched =>
        {
            Playing = null;
            // The end is reported after the overlay's own frame, as a package reports it between frames.
            _events.Enqueue(() =>
            {
                if (watched || kind == AdKind.Interstitial) Completed?.Invoke(kind);
                else Skipped?.Invoke(kind);
            });
        });
        Log.Info($"House advertisement shown: {kind}");
    }

    public void ShowBanner()
    {
        _bannerWanted = true;
        if (AdsRemoved) return;
        if (_banner == null || !GameObject.Alive(_banner.GameObject)) _banner = BannerStrip.Create();
        _banner.GameObject.SetActive(true);
    }

    public void HideBanner()
    {
        _bannerWanted = false;
        if (_banner != null && GameObject.Alive(_banner.GameObject)) _banner.GameObject.SetActive(false);
    }

    public void DestroyBanner()
    {
        _bannerWanted = false;
        if (_banner != null) GameObject.Destroy(_banner.GameObject);
        _banner = null;
    }

    public void RemoveAds()
    {
        AdsRemoved = true;
        DestroyBanner();
        _events.Enqueue(() => Removed?.Invoke());
    }

    public void ResetRemoveAds() => AdsRemoved = false;

    public void Tick(float unscaledSeconds)
    {
        // Called every frame: the loads are copied out (they change below) only when there are any.
        if (_loading.Count > 0) TickLoads(unscaledSeconds);
        var n = _events.Count;
        for (var i = 0; i < n; i++) _events.Dequeue()();
    }

    void TickLoads(float unscaledSeconds)
    {
        foreach (var kind in _loading.Keys.ToArray())
        {
            var left = _loading[kind] - unscaledSeconds;
            if (left > 0f)
            {
                _loading[kind] = left;
                continue;
            }
            _loading.Remove(kind);
            var fill = kind == AdKind.Rewarded ? _settings.RewardedFill : _settings.InterstitialFill;
            if (fill == AdFill.Always) _ready.Add(kind);
            else Log.Info($"No {kind} advertisement to load");
        }
    }
}
