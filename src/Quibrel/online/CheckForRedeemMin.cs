using Quibrel.Platform;

namespace Quibrel.Online;

/// <summary>Fetches the smallest token balance that may be redeemed, every time its object is enabled.</summary>
public sealed class CheckForRedeemMin : Behaviour
{
    public const string Document = "MinimumZeltoTokenToRedeemForAllGames.php";
    const string Prefix = "____________________Fecthed data on PHP(NOW MIN ZELTO TOKEN TO REDEEM): ";

    /// <summary>1 once the minimum has been stored since a fetcher of this kind was last enabled.</summary>
    public static int isLoadDone;

    public string _url = "";
    public string _dataPhp = "";
    public string _currentMinZeltoToken = "";

    protected internal override void OnEnable()
    {
        isLoadDone = 0;
        getCode();
    }

    public void getCode()
    {
        _url = RemoteText.Url(Document).AbsoluteUri;
        RemoteText.Fetch(Document, OnRequestFinished);
    }

    public void OnRequestFinished(RequestState state, WebAnswer? answer)
    {
        var text = RemoteText.Accepted("minimum redeem", state, answer);
        if (text == null) return;
        _dataPhp = text;
        Log.Info(Prefix + RemoteText.Shorten(_dataPhp));
        _currentMinZeltoToken = _dataPhp;
        if (!RemoteText.Store("minimum redeem", _dataPhp, "MinimumRedeemZelto")) return;
        isLoadDone = 1;
        Log.Info("_______________________________________________________Minimum Zelto Token: " + Prefs.GetInt("MinimumRedeemZelto"));
    }

    internal static void ResetStatics() => isLoadDone = 0;
}
