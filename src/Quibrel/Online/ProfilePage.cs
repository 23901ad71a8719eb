using System.Collections;
using System.Globalization;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;

namespace Quibrel.Online;

/// <summary>The logged-in player's profile (name, address, whether it is verified, the token balance) and its MORE INFO and PRIVACY.</summary>
public sealed class ProfilePage(AccountScreens screens)
{
    public GameObject? Screen, MoreInfoScreen;

    public UIText? UserName, Email, EmailCheck;

    /// <summary>MORE INFO's line naming the least a redeem takes.</summary>
    public UIText? MinimumText;

    public void Show()
    {
        Prefs.SetInt(PrefKeys.LoggedIn, 1);
        AccountScreens.SetText(UserName, Prefs.GetString(PrefKeys.UserName));
        AccountScreens.SetText(Email, Prefs.GetString(PrefKeys.Email));
        AccountScreens.SetText(EmailCheck, Prefs.GetInt(PrefKeys.EmailVerified) == 1 ? "E-mail verified" : "E-mail is not verified");
        if (Prefs.GetInt(PrefKeys.ProfileShownOnce) == 0)
        {
            screens.Redeem.CheckCanClaim();
            Prefs.SetInt(PrefKeys.ProfileShownOnce, 1);
        }
        screens.Redeem.ShowBalance();
        screens.ShowOnly(Screen);
    }

    /// <summary>The way back to the profile from MORE INFO and the password code screen.</summary>
    public void Reshow()
    {
        AccountScreens.Sound?.ClickSound();
        screens.ShowOnly(Screen);
    }

    public void ShowMoreInformation()
    {
        AccountScreens.Sound?.ClickSound();
        screens.ShowOnly(MoreInfoScreen);
    }

    public void ClickedPrivacyPolicies()
    {
        AccountScreens.Sound?.ClickSound();
        Engine.OpenUrl(OnlineSettings.Current.PrivacyPolicy);
    }

    /// <summary>MORE INFO names the redeem's minimum once the remote settings have told it.</summary>
    internal IEnumerator ShowMinimumOnceKnown()
    {
        while (CheckForRedeemMin.isLoadDone != 1) yield return null;
        AccountScreens.SetText(MinimumText,
            "[At least " + Prefs.GetInt(PrefKeys.MinimumRedeem).ToString("n0", CultureInfo.InvariantCulture) + " ZeltoTokens are required to Redeem]");
    }
}
