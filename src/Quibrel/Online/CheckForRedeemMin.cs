
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;

namespace Quibrel.Online;

/// <summary>Fetches the smallest token balance that may be redeemed, every time its object is enabled.</summary>
public sealed class CheckForRedeemMin : RemoteSettingsFetcher
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public int isLoadDone;
    }

    static State S => World.Current.Get<State>();

    public const string Document = "MinimumZeltoTokenToRedeemForAllGames.php";

    /// <summary>1 once the minimum has been stored since a fetcher of this kind was last enabled.</summary>
    public static int isLoadDone { get => S.isLoadDone; set => S.isLoadDone = value; }

    public string _currentMinZeltoToken = "";

    protected override string DocumentName => Document;
    protected override string SettingName => "minimum redeem";
    protected override string LogPrefix => "Fecthed data on PHP(NOW MIN ZELTO TOKEN TO REDEEM): ";

    protected override void BeforeFetch() => isLoadDone = 0;

    protected override void Read(string answer)
    {
        _currentMinZeltoToken = answer;
        if (!Store(answer, PrefKeys.MinimumRedeem)) return;
        isLoadDone = 1;
        Log.Info("Minimum Zelto Token: " + Prefs.GetInt(PrefKeys.MinimumRedeem));
    }
}
