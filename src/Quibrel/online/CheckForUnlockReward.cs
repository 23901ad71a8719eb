using System.Globalization;
using Quibrel.Platform;

namespace Quibrel.Online;

/// <summary>
/// Fetches the coin price of unlocking the last level and the token reward for passing it, every
/// time its object is enabled, and composes the how-to-earn text from them.
/// </summary>
public sealed class CheckForUnlockReward : Behaviour
{
    public const string Document = "CheckUnlockAndRewaded.php";
    const string Prefix = "____________________Fecthed data on PHP( Unlock/Rewarded): ";

    /// <summary>1 once the panel text has been composed since a fetcher of this kind was last enabled.</summary>
    public static int isLoadDone;

    public string _url = "";
    public string _dataPhp = "";
    public string _currentUnlock = "";
    public string _currentRewarded = "";
    public UIText? _inforText;
    public string xstring = "";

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
        var text = RemoteText.Accepted("unlock and reward", state, answer);
        if (text == null) return;
        _dataPhp = text;
        Log.Info(Prefix + RemoteText.Shorten(_dataPhp));
        var pieces = RemoteText.Pieces(_dataPhp);
        if (pieces.Length < 2)
        {
            Log.Warn($"____________________________Remote settings unlock and reward: {pieces.Length} pieces where 2 are needed; nothing stored");
            return;
        }
        (_currentUnlock, _currentRewarded) = (pieces[0], pieces[1]);
        if (!RemoteText.Store("unlock and reward", _currentUnlock, "baseforUnlocking")) return;
        if (!RemoteText.Store("unlock and reward", _currentRewarded, "baseRewardForZelto")) return;
        CheckAndChangeTxt();
    }

    public void CheckAndChangeTxt()
    {
        xstring = Compose(Prefs.GetInt("baseRewardForZelto"), Prefs.GetInt("baseforUnlocking"));
        if (_inforText != null) _inforText.Text = xstring;
        isLoadDone = 1;
    }

    /// <summary>The how-to-earn panel's text for a reward and an unlock price.</summary>
    public static string Compose(int reward, int unlock) =>
        "Play to Earn\nQuibrel  - Win ZeltoToken\nNow you can mine crypto on the cloud as you play Zelto Games.\nComplete game level from level 1 up to level 297 and win Zelto Token.\nEach time you unlock to play level 297 you get rewarded!\n\nCurrent reward is <expl> <color=yellow>"
        + reward.ToString("n0", CultureInfo.InvariantCulture)
        + "</color> </expl> ZeltoToken which is far more than a month of cloud mining!\n\nLevel 297 is locked.\n<bounce>You need  <color=yellow>"
        + unlock.ToString("n0", CultureInfo.InvariantCulture)
        + "</color>  coin to unlock level 297</bounce>.\nMake sure to save and accumulate coins from level 1 up!\n\n<share>Play and Mine Crypto now at a higher rate before the reward get reduced!</share>\n\nGood luck!!!";

    internal static void ResetStatics() => isLoadDone = 0;
}
