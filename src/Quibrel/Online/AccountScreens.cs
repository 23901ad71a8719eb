using Quibrel.Audio;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rewards;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;

namespace Quibrel.Online;

/// <summary>
/// The account panel's screens: which one shows, where a player starts (sign-up, or the login of
/// a returning player), and the pages behind them, one class each: sign-up and its code, login and
/// log-out, the passwords, the profile and the token redeem. The requests are made by
/// <see cref="ConnectManager"/> beside it on the panel's root object, which calls back into these pages.
/// </summary>
public sealed class AccountScreens : Behaviour
{
    public const string LoginExpiredAlert = "Your login has expired. Please log in again.";

    public AccountScreens()
    {
        SignUp = new SignUpPages(this);
        Login = new LoginPage(this);
        Password = new PasswordPages(this);
        Profile = new ProfilePage(this);
        Redeem = new TokenRedeem(this);
    }

    public SignUpPages SignUp { get; }

    public LoginPage Login { get; }

    public PasswordPages Password { get; }

    public ProfilePage Profile { get; }

    public TokenRedeem Redeem { get; }

    /// <summary>The requests' side of the panel.</summary>
    internal ConnectManager? Connect { get; private set; }

    internal static SoundController? Sound => SoundController.Sound;

    GameObject[] All => new[]
        {
            SignUp.Screen, Login.Screen, SignUp.VerifyScreen, Password.VerifyScreen, Password.UpdateScreen, Profile.Screen,
            Profile.MoreInfoScreen, Password.ForgotScreen, Password.ResetScreen,
        }
        .Where(s => s != null).Cast<GameObject>().ToArray();

    protected internal override void Awake()
    {
        Redeem.Timer = GameObject.GetComponent<TimedRewards>();
        Connect = GameObject.GetComponent<ConnectManager>();
        SignUp.WireCodeField();
        Password.WireCodeField();
    }

    protected internal override void OnEnable() => Redeem.Listen();

    protected internal override void OnDisable() => Redeem.StopListening();

    protected internal override void Start()
    {
        ShowStart();
        SignUp.LockVerify();
        Password.LockVerify();
        Redeem.Prepare();
        StartCoroutine(Profile.ShowMinimumOnceKnown());
    }

    public void ShowOnly(GameObject? screen)
    {
        foreach (var s in All)
        {
            if (s != screen && s.ActiveSelf) s.SetActive(false);
        }
        if (screen != null && !screen.ActiveSelf) screen.SetActive(true);
    }

    /// <summary>Where the panel opens: a login that expired asks for the password again, a returning player logs in again, anyone else signs up.</summary>
    public void ShowStart()
    {
        if (OnlineSession.LoggedIn && OnlineSession.Expired)
        {
            // The stored login no longer works: the player types the password again, into empty fields.
            Credentials.Store.Delete(CredentialKeys.Password);
            Credentials.Store.Delete(CredentialKeys.NewPassword);
            ClearFields();
            ShowOnly(Login.Screen);
            NativeAlert.Show("Alert", LoginExpiredAlert);
        }
        else if (Prefs.GetInt(PrefKeys.LoggedIn) == 1)
        {
            ShowOnly(Login.Screen);
            Login.LogInAgainSoon();
        }
        else
        {
            ShowOnly(SignUp.Screen);
        }
    }

    /// <summary>Empties every field of the panel (hidden screens too) and masks every password again.</summary>
    internal void ClearFields()
    {
        foreach (var screen in All)
            foreach (var field in AccountPanel.Fields(screen)) AccountPanel.Clear(field);
    }

    /// <summary>A refusal of what was typed: the wrong-answer sound and an alert.</summary>
    internal static void Wrong(string message)
    {
        Sound?.wrongAnswer();
        NativeAlert.Show("Alert", message);
    }

    internal static void SetText(UIText? text, string value)
    {
        if (text != null) text.Text = value;
    }

    /// <summary>Wires a code field: a changed entry is checked as it is left, and Enter presses its button.</summary>
    internal static void WireCodeField(UIInputField? field, Action check, Func<UIButton?> button)
    {
        if (field == null) return;
        var last = "";
        field.EditEnded += text =>
        {
            if (text == last) return;
            last = text;
            check();
        };
        field.Submitted += _ =>
        {
            if (NativeAlert.Current == null) button()?.Click();
        };
    }
}
