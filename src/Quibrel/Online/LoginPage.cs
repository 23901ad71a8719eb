using System.Collections;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Storage;
using Quibrel.Services;

namespace Quibrel.Online;

/// <summary>Login, the returning player's login at the panel's start, and log-out.</summary>
public sealed class LoginPage(AccountScreens screens)
{
    public GameObject? Screen;

    /// <summary>The link back to login (from sign-up and the lost-password screens).</summary>
    public void Show()
    {
        AccountScreens.Sound?.ClickSound();
        screens.ShowOnly(Screen);
    }

    public void ClickedLogin()
    {
        AccountScreens.Sound?.ClickSound();
        if ((Credentials.Store.Get(CredentialKeys.Password) ?? "").Length > 5) screens.Connect?.SendLoginRequest();
        else NativeAlert.Show("Alert", FieldRules.LoginPasswordTooShort);
    }

    /// <summary>A returning player is logged in again with the stored login, once the panel has settled.</summary>
    internal void LogInAgainSoon() => screens.StartCoroutine(LogInAgain());

    IEnumerator LogInAgain()
    {
        yield return Wait.Seconds(0.5f);
        screens.Connect?.SendLoginRequest();
    }

    public void LogOutAsking()
    {
        AccountScreens.Sound?.ClickSound();
        NativeAlert.Ask("Alert", "Are you sure you want to log out?", result =>
        {
            if (result == NativeAlert.Yes) LogOut();
        });
    }

    public void LogOut()
    {
        Prefs.DeleteKey(PrefKeys.Email);
        Prefs.DeleteKey(PrefKeys.UserName);
        Credentials.Store.Delete(CredentialKeys.Password);
        Prefs.DeleteKey(PrefKeys.EmailValid);
        Prefs.DeleteKey(PrefKeys.UserNameValid);
        Prefs.DeleteKey(PrefKeys.PasswordValid);
        Credentials.Store.Delete(CredentialKeys.NewPassword);
        Prefs.DeleteKey(PrefKeys.EmailVerified);
        Prefs.DeleteKey(PrefKeys.LoggedIn);
        OnlineSession.Forget();
        Prefs.Save();
        // Log-out keeps the balance; the panel goes back to where a new player starts, with nothing of the last one in it.
        screens.ClearFields();
        screens.ShowOnly(screens.SignUp.Screen);
    }
}
