using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Services;
using Quibrel.Session;

namespace Quibrel.Level;

/// <summary>
/// A second chance on a map level lost by the clock: CONTINUE on the lose panel puts 20 seconds on
/// the clock and opens the board as it was. It costs coins, more for each continue of the run, and
/// when the wallet falls short a rewarded advertisement pays for it instead; a run continues three
/// times at most. Classic runs end as they always did.
/// </summary>
public sealed partial class Menu
{
    public const int MaxContinues = 3;

    /// <summary>Seconds a continue puts on the clock.</summary>
    public const float ContinueSeconds = 20f;

    /// <summary>Coins the first, second and third continue of a run cost.</summary>
    public static readonly int[] ContinuePrices = [50, 100, 150];

    /// <summary>Continues taken in this run.</summary>
    public int Continues { get; private set; }

    /// <summary>Continues taken in the level in play (0 when none is).</summary>
    public static int ContinuesInPlay() => GameObject.Find("TopPanel")?.GetComponent<Menu>()?.Continues ?? 0;

    /// <summary>A rewarded advertisement was asked for to pay a continue and has not ended yet.</summary>
    public bool WaitsForContinueAd { get; private set; }

    /// <summary>The level is lost and may still be continued.</summary>
    public bool CanContinue => MayContinueAfterLose && Round.IsLose && !Round.IsWin;

    /// <summary>A lose of this run now could still be continued: a map level with continues left.</summary>
    bool MayContinueAfterLose => Round.Mode == 1 && Continues < MaxContinues;

    public int ContinuePrice => ContinuePrices[Math.Min(Continues, MaxContinues - 1)];

    /// <summary>The wallet holds the price: a press pays at once.</summary>
    public bool ContinuePaidWithCoins => (DataManager.Instance?.Coins ?? 0) >= ContinuePrice;

    /// <summary>CONTINUE can be pressed now: coins enough, or an advertisement ready to pay for it.</summary>
    public bool ContinueOffered => CanContinue && !WaitsForContinueAd && (ContinuePaidWithCoins || (GameServices.Instance?.IsRewardedReady ?? false));

    public void ClickedContinue()
    {
        if (!CanContinue || WaitsForContinueAd) return;
        var wallet = DataManager.Instance;
        if (wallet != null && wallet.Coins >= ContinuePrice)
        {
            SoundController.Sound?.ClickSound();
            var price = ContinuePrice;
            wallet.RemoveCoins(price);
            Log.Info($"Continue {Continues + 1} paid with {price} coins");
            GoOn();
            return;
        }
        var services = GameServices.Instance;
        if (services is not { IsRewardedReady: true })
        {
            services?.LoadRewardedVideoAds();
            return;
        }
        SoundController.Sound?.ClickSound();
        WaitsForContinueAd = true;
        services.ShowRewardedAds();
        Log.Info($"Continue {Continues + 1} asks for a rewarded advertisement");
    }

    /// <summary>The advertisement asked for was closed: lowers the request.</summary>
    public void LowerContinueAd() => WaitsForContinueAd = false;

    /// <summary>Paid by the services once the advertisement was watched to its end.</summary>
    public void ContinueAdWatched()
    {
        if (!CanContinue) return;
        SoundController.Sound?.CallBackSuccess();
        Log.Info($"Continue {Continues + 1} paid by a rewarded advertisement");
        GoOn();
    }

    /// <summary>The lost run goes on: the clock holds 20 s, the board opens as it was, the lose panel goes.</summary>
    void GoOn()
    {
        Continues++;
        Round.IsLose = false;
        MapLoader.time = ContinueSeconds;
        time = ContinueSeconds;
        if (timeBar != null) timeBar.FillAmount = xTime > 0f ? Math.Min(1f, ContinueSeconds / xTime) : 1f;
        if (timeShow != null) timeShow.Text = ClockText(ContinueSeconds);
        LoseUI?.SetActive(false);
        if (MusicController.Music != null) MusicController.Music.Source.Volume = Volumes.Music;
        SoundController.Sound?.TimeBonus();
        EditorMatch.down = false;
        Round.isRun = true;
        PlayRuns.WentOn();
    }
}
