using System.Globalization;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;

namespace Quibrel.Online;

/// <summary>
/// Fetches the coin price of unlocking the last level and the token reward for passing it, every
/// time its object is enabled, and composes the how-to-earn text from them.
/// </summary>
public sealed class CheckForUnlockReward : RemoteSettingsFetcher
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public int isLoadDone;
    }

    static State S => World.Current.Get<State>();

    public const string Document = "CheckUnlockAndRewaded.php";

    /// <summary>1 once the panel text has been composed since a fetcher of this kind was last enabled.</summary>
    public static int isLoadDone { get => S.isLoadDone; set => S.isLoadDone = value; }

    public string UnlockPrice = "";
    public string TokenReward = "";
    public UIText? ExplanationText;
    public string Explanation = "";

    protected override string DocumentName => Document;
    protected override string SettingName => "unlock and reward";
    protected override string LogPrefix => "Fecthed data on PHP( Unlock/Rewarded): ";

    protected override void BeforeFetch() => isLoadDone = 0;

    protected override void Read(string answer)
    {
        var pieces = RemoteText.Pieces(answer);
        if (pieces.Length < 2)
        {
            Log.Warn($"Remote settings unlock and reward: {pieces.Length} pieces where 2 are needed; nothing stored");
            return;
        }
        (UnlockPrice, TokenReward) = (pieces[0], pieces[1]);
        if (!Store(UnlockPrice, PrefKeys.LastLevelUnlockPrice)) return;
        if (!Store(TokenReward, PrefKeys.LastLevelTokenReward)) return;
        CheckAndChangeTxt();
    }

    public void CheckAndChangeTxt()
    {
        Explanation = Compose(Prefs.GetInt(PrefKeys.LastLevelTokenReward), Prefs.GetInt(PrefKeys.LastLevelUnlockPrice));
        if (ExplanationText != null) ExplanationText.Text = Explanation;
        isLoadDone = 1;
    }

    /// <summary>The how-to-earn panel's text for a reward and an unlock price.</summary>
    public static string Compose(int reward, int unlock) =>
        "Play to Earn\nQuibrel  - Win ZeltoToken\nNow you can mine crypto on the cloud as you play Zelto Games.\nComplete game level from level 1 up to level 297 and win Zelto Token.\nEach time you unlock to play level 297 you get rewarded!\n\nCurrent reward is <expl> <color=yellow>"
        + reward.ToString("n0", CultureInfo.InvariantCulture)
        + "</color> </expl> ZeltoToken which is far more than a month of cloud mining!\n\nLevel 297 is locked.\n<bounce>You need  <color=yellow>"
        + unlock.ToString("n0", CultureInfo.InvariantCulture)
        + "</color>  coin to unlock level 297</bounce>.\nMake sure to save and accumulate coins from level 1 up!\n\n<share>Play and Mine Crypto now at a higher rate before the reward get reduced!</share>\n\nGood luck!!!";
}
