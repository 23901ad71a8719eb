/*
 * Shows one screen object of the panel at a time and turns button clicks into requests of the
 * ConnectManager on the same object. Awake finds that manager and the reward timer, OnEnable then
 * subscribes to the timer, and Start picks the first screen, so the three depend on that order.
 * State passes between screens through Prefs and the credential store: the password forms save an
 * entry before sending, and the Show methods fill labels from stored values. For the redeem, timer
 * events, the saved flag isAvailableZeltoe and the stored balance decide the button and its text.
 */
using System.Collections;
using System.Globalization;
using Quibrel.Audio;
using Quibrel.Contracts;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rewards;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Ui;
using Quibrel.Services;

namespace Quibrel.Online;

/// <summary>
/// The account panel's screens and their buttons: sign-up, the e-mailed code, login, the password
/// reset, the profile with the token balance and its redeem, and log-out. The requests are made by
/// <see cref="ConnectManager"/> beside it on the panel's root object, which calls back into these screens.
/// </summary>
public sealed class ApiManagers : Behaviour
{
    public GameObject? SignupObj, LoginObj, VerifyObj, VerifyReset, Updatepassword, Profile, MoreInfor;

    /// <summary>A forgotten password: the address to mail a code to, then the code and the new password.</summary>
    public GameObject? ForgotObj, ForgotReset;
    public UIInputField? _forgotEmail, _forgotCode, _forgotNewPassword, _forgotConfirm;
    public UIText? _emailForgot;

    public UIText? _emailVerify;
    public UIInputField? _textVerify;
    public UIButton? VerifyBtn;

    public UIText? _emailReset;
    public UIInputField? _textReset;
    public UIButton? VerifyResetBtn;

    public UIInputField? _emailpass;

    public UIText? _userName, _email, _emailcheck, _zeltoToken;
    public UIButton? WithdrawBtn;
    public UIText? textInfo, moreInforTxt;

    /// <summary>
    /// The code as last checked by NormalVerifyCheck, not the live content of the field.
    /// </summary>
    public string _authStringVerify = "";
    public string _authStringReset = "";

    /// <summary>
    /// Awake overwrites this with the component on the same object, or with null when there is
    /// none.
    /// </summary>
    public TimedRewards? timedRewards;

    /// <summary>
    /// Null when the object has no ConnectManager; the request clicks then send nothing.
    /// </summary>
    ConnectManager? _connect;

    /// <summary>
    /// ShowOnly and ClearFields both work from this list, so a new screen has to be added here or
    /// it will be neither hidden nor emptied. Unassigned screens are left out.
    /// </summary>
    GameObject[] Screens => new[] { SignupObj, LoginObj, VerifyObj, VerifyReset, Updatepassword, Profile, MoreInfor, ForgotObj, ForgotReset }
        .Where(s => s != null).Cast<GameObject>().ToArray();

    static SoundController? Sound => SoundController.Sound;

    protected internal override void Awake()
    {
        timedRewards = GameObject.GetComponent<TimedRewards>();
        _connect = GameObject.GetComponent<ConnectManager>();
        WireCodeField(_textVerify, NormalVerifyCheck, () => VerifyBtn);
        WireCodeField(_textReset, NormalResetPasswordCheck, () => VerifyResetBtn);
    }

    /// <summary>
    /// The button comes as a function, so it is looked up when Enter is pressed and not when the
    /// field is wired.
    /// </summary>
    static void WireCodeField(UIInputField? field, Action check, Func<UIButton?> button)
    {
        if (field == null) return;
        var last = "";
        field.EditEnded += text =>
        {
            // Leaving the field without a change is not checked again, so one wrong code sounds
            // and alerts once. As last starts empty, leaving an untouched empty field raises
            // nothing either.
            if (text == last) return;
            last = text;
            check();
        };
        field.Submitted += _ =>
        {
            // While an alert is up, Enter must not press the button behind it.
            if (NativeAlert.Current == null) button()?.Click();
        };
    }

    protected internal override void OnEnable()
    {
        if (timedRewards == null) return;
        timedRewards.CanClaim += OnCanClaim;
        timedRewards.Initialized += OnInitialize;
    }

    /// <summary>
    /// Removes the same handlers OnEnable added; without this, each re-enabling would make them run
    /// once more per event.
    /// </summary>
    protected internal override void OnDisable()
    {
        if (timedRewards == null) return;
        timedRewards.CanClaim -= OnCanClaim;
        timedRewards.Initialized -= OnInitialize;
    }

    protected internal override void Start()
    {
        ShowAPI();
        if (VerifyBtn != null) VerifyBtn.Interactable = false;
        if (VerifyResetBtn != null) VerifyResetBtn.Interactable = false;
        if (WithdrawBtn != null)
        {
            // Restores the state saved by an earlier OnCanClaim or redeem, so the button is right
            // before the timer reports.
            WithdrawBtn.Interactable = Prefs.GetInt("isAvailableZeltoe") == 1;
            WithdrawBtn.AddListener(() =>
            {
                // Balance and minimum are read at the click, so a minimum fetched after Start
                // counts. A balance equal to the minimum is enough.
                if (Prefs.GetInt("zeltocrypto") >= Prefs.GetInt("MinimumRedeemZelto")) ClaimReward(0);
            });
        }
        SetText(textInfo, "---");
        StartCoroutine(CheckForLoadphp());
    }

    // ---- Screens ----

    void ShowOnly(GameObject? screen)
    {
        // Others are hidden before the wanted one is shown, and a screen already active is left
        // alone, so it isn't switched off and on. Null hides them all.
        foreach (var s in Screens)
        {
            if (s != screen && s.ActiveSelf) s.SetActive(false);
        }
        if (screen != null && !screen.ActiveSelf) screen.SetActive(true);
    }

    public void ShowAPI()
    {
        // Tested before isloginn, which an expired login leaves at 1; the other way round, the
        // panel would retry the login instead of asking for the password.
        if (OnlineSession.LoggedIn && OnlineSession.Expired)
        {
            // The stored login no longer works: the player types the password again, into empty fields.
            Credentials.Store.Delete("PlayerPassword");
            Credentials.Store.Delete("PlayerNewPassword");
            ClearFields();
            ShowOnly(LoginObj);
            NativeAlert.Show("Alert", LoginExpiredAlert);
        }
        else if (Prefs.GetInt("isloginn") == 1)
        {
            ShowOnly(LoginObj);
            StartCoroutine(Shooowww());
        }
        else
        {
            ShowOnly(SignupObj);
        }
    }

    /// <summary>
    /// Logs a returning player in after half a second, from the stored address and password and not
    /// from the fields.
    /// </summary>
    IEnumerator Shooowww()
    {
        yield return Wait.Seconds(0.5f);
        _connect?.SendLoginRequest();
    }

    public const string LoginExpiredAlert = "Your login has expired. Please log in again.";

    public void ShowLoginFromSignup()
    {
        Sound?.ClickSound();
        ShowOnly(LoginObj);
    }

    public void ShowSignUpFromLogin()
    {
        Sound?.ClickSound();
        ShowOnly(SignupObj);
    }

    public void ClickedSignUp()
    {
        Sound?.ClickSound();
        _connect?.SendSignupRequest();
    }

    public void ShowVerifySignup()
    {
        SetText(_emailVerify, Prefs.GetString("PlayerEmail"));
        ShowOnly(VerifyObj);
    }

    /// <summary>
    /// Checks only the length; whether the code is right is for the server to say. The code is
    /// handed to UserAuthCode because SendVerifyRequest takes no argument and reads it there.
    /// </summary>
    public void NormalVerifyCheck()
    {
        _authStringVerify = _textVerify?.Text ?? "";
        if (_authStringVerify.Length == FieldRules.CodeLength)
        {
            if (_connect != null) _connect.UserAuthCode = _authStringVerify;
            Sound?.correctCode();
            if (VerifyBtn != null) VerifyBtn.Interactable = true;
        }
        else
        {
            Wrong(FieldRules.CodeIncorrect);
        }
    }

    public void ClickedVerifyCodeRequest()
    {
        Sound?.ClickSound();
        _connect?.SendVerifyRequest();
    }

    public void ClickedBackToRegister()
    {
        Sound?.ClickSound();
        ShowOnly(SignupObj);
    }

    public void ClickedLogin()
    {
        Sound?.ClickSound();
        // Judges the stored password, with a missing one counting as length 0: five characters
        // bring the alert, six send the request.
        if ((Credentials.Store.Get("PlayerPassword") ?? "").Length > 5) _connect?.SendLoginRequest();
        else NativeAlert.Show("Alert", FieldRules.LoginPasswordTooShort);
    }

    public void ShowProfile()
    {
        FillProfile();
        ShowOnly(Profile);
    }

    public void ShowProfileFromUpdatePassword()
    {
        FillProfile();
        ShowOnly(Profile);
    }

    /// <summary>
    /// Reaching the profile is what marks the player as logged in, so the next ShowAPI takes the
    /// returning player's branch.
    /// </summary>
    void FillProfile()
    {
        Prefs.SetInt("isloginn", 1);
        SetText(_userName, Prefs.GetString("PlayerUserName"));
        SetText(_email, Prefs.GetString("PlayerEmail"));
        SetText(_emailcheck, Prefs.GetInt("isVefify") == 1 ? "E-mail verified" : "E-mail is not verified");
        // The first profile ever shown settles the redeem button and its text itself; afterwards
        // the flag is 1 and that is left to Start and the timer's events.
        if (Prefs.GetInt("KztfirstTime") == 0)
        {
            OnCanClaim();
            Prefs.SetInt("KztfirstTime", 1);
        }
        ShowBalance();
    }

    void ShowBalance() => SetText(_zeltoToken, "Zelto Tokens: " + Grouped(Prefs.GetInt("zeltocrypto")));

    public void ShowMoreInformation()
    {
        Sound?.ClickSound();
        ShowOnly(MoreInfor);
    }

    public void ReshowProfile()
    {
        Sound?.ClickSound();
        ShowOnly(Profile);
    }

    public void ClickedResetCodeRequestAsking()
    {
        Sound?.ClickSound();
        NativeAlert.Ask("Alert", "Are you sure you want to reset password?", result =>
        {
            if (result == NativeAlert.Yes) ClickedResetCodeRequest();
        });
    }

    /// <summary>
    /// Logs in with the stored password first; ConnectManager asks for the code only once that
    /// login has succeeded, as that request carries the login's token.
    /// </summary>
    public void ClickedResetCodeRequest() => _connect?.SendLoginRequestForUpdatePass();

    public void ShowVerifyResetPassword()
    {
        SetText(_emailReset, Prefs.GetString("PlayerEmail"));
        ShowOnly(VerifyReset);
    }

    public void NormalResetPasswordCheck()
    {
        _authStringReset = _textReset?.Text ?? "";
        var expected = _connect?.ResetPassCode ?? "";
        // The button unlocks only for a code of full length that equals, character by character,
        // the ResetPassCode ConnectManager kept from the login answer.
        if (_authStringReset.Length == FieldRules.CodeLength && string.Equals(_authStringReset, expected, StringComparison.Ordinal))
        {
            Sound?.correctCode();
            if (VerifyResetBtn != null) VerifyResetBtn.Interactable = true;
        }
        else
        {
            Wrong(FieldRules.CodeIncorrect);
        }
    }

    public void ShowUpdatePasswordFromVerify()
    {
        if (_emailpass != null) _emailpass.Text = Prefs.GetString("PlayerEmail");
        ShowOnly(Updatepassword);
    }

    public void ShowForgotPassword()
    {
        Sound?.ClickSound();
        if (_forgotEmail != null) _forgotEmail.Text = Prefs.GetString("PlayerEmail");
        ShowOnly(ForgotObj);
    }

    /// <summary>Mails a reset code to the address typed, once it is a valid one.</summary>
    public void ClickedSendForgotCode()
    {
        Sound?.ClickSound();
        var email = _forgotEmail?.Text ?? "";
        if (FieldRules.EmailProblem(email) is { } problem)
        {
            Wrong(problem);
            return;
        }
        // Saved before sending, since the request is given no address and ShowResetWithCode shows
        // the stored one.
        Prefs.SetString("PlayerEmail", email);
        Prefs.SetInt("isEmailCorrect", 1);
        _connect?.SendForgotPasswordRequest();
    }

    public void ShowResetWithCode()
    {
        SetText(_emailForgot, Prefs.GetString("PlayerEmail"));
        foreach (var f in new[] { _forgotCode, _forgotNewPassword, _forgotConfirm })
        {
            if (f != null) f.Text = "";
        }
        ShowOnly(ForgotReset);
    }

    /// <summary>Sets the new password with the mailed code; each entry is checked before anything is sent.</summary>
    public void ClickedResetWithCode()
    {
        Sound?.ClickSound();
        var code = (_forgotCode?.Text ?? "").Trim();
        var fresh = _forgotNewPassword?.Text ?? "";
        // Only the first problem is reported, in the order code length, password rules,
        // confirmation. The code was trimmed of spaces around it; the password is compared exactly
        // as typed.
        var problem = code.Length != FieldRules.CodeLength ? FieldRules.CodeIncorrect
            : FieldRules.PasswordProblem(fresh)
            ?? (string.Equals(fresh, _forgotConfirm?.Text ?? "", StringComparison.Ordinal) ? null : FieldRules.PasswordsDiffer);
        if (problem != null)
        {
            Wrong(problem);
            return;
        }
        // SendResetWithCodeRequest reads the new password from the store, so it must be there
        // first. ConnectManager copies it over the current password only after the server accepts
        // it.
        Credentials.Store.Set("PlayerNewPassword", fresh);
        _connect?.SendResetWithCodeRequest(code);
    }

    public void ClickedUpdatePassword()
    {
        Sound?.ClickSound();
        _connect?.SendUpdatePasswordRequest();
    }

    public void LogOutAsking()
    {
        Sound?.ClickSound();
        NativeAlert.Ask("Alert", "Are you sure you want to log out?", result =>
        {
            if (result == NativeAlert.Yes) LogOut();
        });
    }

    public void LogOut()
    {
        // Keys are removed one by one because others, such as the redeem minimum and KztfirstTime,
        // have to outlast the log-out.
        Prefs.DeleteKey("PlayerEmail");
        Prefs.DeleteKey("PlayerUserName");
        Credentials.Store.Delete("PlayerPassword");
        Prefs.DeleteKey("isEmailCorrect");
        Prefs.DeleteKey("isUsernameCorrect");
        Prefs.DeleteKey("isPasswordCorrect");
        Credentials.Store.Delete("PlayerNewPassword");
        Prefs.DeleteKey("isVefify");
        Prefs.DeleteKey("isloginn");
        OnlineSession.Forget();
        Prefs.Save();
        // Log-out keeps the balance; the panel goes back to where a new player starts, with nothing of the last one in it.
        ClearFields();
        ShowOnly(SignupObj);
    }

    /// <summary>Empties every field of the panel (hidden screens too) and masks every password again.</summary>
    void ClearFields()
    {
        foreach (var screen in Screens)
            foreach (var field in AccountPanel.Fields(screen)) AccountPanel.Clear(field);
    }

    public void ClickedPrivacyPolicies()
    {
        Sound?.ClickSound();
        Engine.OpenUrl(OnlineSettings.Current.PrivacyPolicy);
    }

    // ---- Token balance and redeem ----

    public void OnCanClaim()
    {
        var minimum = Prefs.GetInt("MinimumRedeemZelto");
        if (Prefs.GetInt("zeltocrypto") < minimum)
        {
            if (WithdrawBtn != null) WithdrawBtn.Interactable = false;
            SetText(textInfo, "Min " + Grouped(minimum) + " ZeltoToken to Redeem");
        }
        else
        {
            Prefs.SetInt("isAvailableZeltoe", 1);
            if (WithdrawBtn != null) WithdrawBtn.Interactable = true;
            SetText(textInfo, "Available for Redeem");
        }
    }

    public void OnInitialize(bool error, string errorMessage)
    {
        if (!error) StartCoroutine(TickTime());
    }

    /// <summary>
    /// Advances the timer once per frame for as long as the coroutine runs; it has no end of its
    /// own.
    /// </summary>
    IEnumerator TickTime()
    {
        while (true)
        {
            timedRewards?.TickTime();
            UpdateTextInfo();
            yield return null;
        }
    }

    public void UpdateTextInfo()
    {
        // Writes only while time remains, so at zero the text set by OnCanClaim stays.
        if (timedRewards != null && timedRewards.RemainingTime > TimeSpan.Zero) SetText(textInfo, timedRewards.GetFormattedTime());
    }

    /// <summary>
    /// The index is not used; the click leads to the question whatever its value.
    /// </summary>
    public void ClaimReward(int index)
    {
        Sound?.ClickSound();
        ClickedSendCoinsBefore();
    }

    public void ClickedSendCoinsBefore() =>
        NativeAlert.Ask("Alert", "Do you want Redeem coins?", result =>
        {
            if (result == NativeAlert.Yes)
            {
                Sound?.ClickSound();
                ClickedSendCoins();
            }
            else if (WithdrawBtn != null)
            {
                // Any answer but yes leaves the redeem open for another try.
                WithdrawBtn.Interactable = true;
            }
        });

    public void ClickedSendCoins() => _connect?.SendCoinsToAdminPanelRequest();

    /// <summary>
    /// Closes the redeem after a success: the button goes off first, then the timer's reward 0 is
    /// claimed.
    /// </summary>
    public void ReShowZeltoCryptoText()
    {
        if (WithdrawBtn != null) WithdrawBtn.Interactable = false;
        timedRewards?.ClaimReward(0);
        // Stored at once, so that a game closed within the second cannot redeem again before the timer.
        Prefs.SetInt("isAvailableZeltoe", 0);
        StartCoroutine(ShowZeltoTokenTxt());
    }

    /// <summary>
    /// Redraws the balance a second later and writes the flag again, so it ends at 0 even if
    /// OnCanClaim set it to 1 during the wait.
    /// </summary>
    IEnumerator ShowZeltoTokenTxt()
    {
        yield return Wait.Seconds(1f);
        ShowBalance();
        Prefs.SetInt("isAvailableZeltoe", 0);
    }

    /// <summary>
    /// The saved flag is not touched, as a failed redeem uses nothing up.
    /// </summary>
    public void ReshowZeltoCryptoFailed()
    {
        if (WithdrawBtn != null) WithdrawBtn.Interactable = true;
    }

    /// <summary>
    /// Looks once per frame until CheckForRedeemMin has stored the minimum, because an earlier read
    /// could show an outdated number. Without a successful fetch the text stays as it was.
    /// </summary>
    IEnumerator CheckForLoadphp()
    {
        while (CheckForRedeemMin.isLoadDone != 1) yield return null;
        SetText(moreInforTxt, "[At least " + Grouped(Prefs.GetInt("MinimumRedeemZelto")) + " ZeltoTokens are required to Redeem]");
    }

    void Wrong(string message)
    {
        Sound?.wrongAnswer();
        NativeAlert.Show("Alert", message);
    }

    static void SetText(UIText? text, string value)
    {
        if (text != null) text.Text = value;
    }

    /// <summary>
    /// Invariant culture keeps the comma on every device: 12500 becomes "12,500".
    /// </summary>
    static string Grouped(int n) => n.ToString("n0", CultureInfo.InvariantCulture);
}
