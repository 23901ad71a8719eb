using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quibrel.Contracts;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Services;

namespace Quibrel.Online;

/// <summary>
/// The game's client of the account server. Each request shows the panel's waiting overlay, goes
/// out in the background, and its outcome comes back on the game thread between frames, where it
/// becomes a stored value, the next screen of the panel or an alert. The access token of the last
/// login lives in memory only; the passwords are read from the secure credential store when sent.
/// </summary>
public sealed class ConnectManager : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public ConnectManager? Instance;
    }

    static State S => World.Current.Get<State>();

    /// <summary>The waiting overlay is this child of the panel's root object.</summary>
    public const int OverlayChild = 8;

    public static ConnectManager? Instance { get => S.Instance; set => S.Instance = value; }

    public string UserToken = "";
    public string UserAuthCode = "";
    public string ResetPassCode = "";
    public string UserEmail = "";
    public string UserName = "";
    public bool isAdmin;
    public bool UserVerify;
    public string UserFcmToken = "";

    AccountScreens? _screens;

    protected internal override void Awake()
    {
        if (Instance == null || !GameObject.Alive(Instance.GameObject)) Instance = this;
        _screens = GameObject.GetComponent<AccountScreens>();
    }

    static string Email => Prefs.GetString(PrefKeys.Email);
    static string Password => Credentials.Store.Get(CredentialKeys.Password) ?? "";
    static string NewPassword => Credentials.Store.Get(CredentialKeys.NewPassword) ?? "";

    // ---- Requests ----

    public void SendSignupRequest() =>
        Post("/auth/signup", new SignupRequest(Email, Prefs.GetString(PrefKeys.UserName), Password), OnlineJson.Default.SignupRequest, false, OnSignupRequestFinished);

    public void SendVerifyRequest() =>
        Post("/auth/verifyCode", new VerifyRequest(Email, UserAuthCode, Password), OnlineJson.Default.VerifyRequest, false, OnVerifyRequestFinished);

    public void SendLoginRequest() =>
        Post("/auth/login", new LoginRequest(Email, Password), OnlineJson.Default.LoginRequest, false, OnLoginRequestFinished);

    public void SendLoginRequestForUpdatePass() =>
        Post("/auth/login", new LoginRequest(Email, Password), OnlineJson.Default.LoginRequest, false, OnLoginRequestFinishedUpdatePass);

    public void SendResetCodeRequest() =>
        Post("/user/resetPassword", new SendAuthCodeRequest(Email), OnlineJson.Default.SendAuthCodeRequest, true, OnSendAuthCodeRequestFinished);

    /// <summary>The new password, twice. The server takes it only with the account's bearer token.</summary>
    public void SendUpdatePasswordRequest() =>
        Post("/user/updatePassword", new UpdatePasswordRequest(Email, NewPassword, NewPassword), OnlineJson.Default.UpdatePasswordRequest, true,
            OnUpdatePasswordRequestFinished);

    /// <summary>A forgotten password: the server mails a reset code to the address, no login needed.</summary>
    public void SendForgotPasswordRequest() =>
        Post("/user/resetPassword", new SendAuthCodeRequest(Email), OnlineJson.Default.SendAuthCodeRequest, false, OnForgotPasswordRequestFinished);

    /// <summary>The new password with the mailed reset code in place of a login.</summary>
    public void SendResetWithCodeRequest(string code) =>
        Post("/user/updatePassword", new ResetPasswordRequest(Email, NewPassword, NewPassword, code), OnlineJson.Default.ResetPasswordRequest, false,
            OnResetWithCodeRequestFinished);

    public void SendUpdateFCMRequest() =>
        Send(HttpMethod.Put, "/user/updateFCM", new UpdateFcmRequest(UserFcmToken), OnlineJson.Default.UpdateFcmRequest, true, OnUpdateFCMRequestFinished);

    /// <summary>Sends the whole balance; the server credits at most 5,000 of it.</summary>
    public void SendCoinsToAdminPanelRequest() =>
        Post("/user/sendCoins", new SendCoinsRequest(Prefs.GetInt(PrefKeys.Tokens)), OnlineJson.Default.SendCoinsRequest, true, OnUpdateSendCoinsRequestFinished);

    void Post<T>(string path, T body, JsonTypeInfo<T> type, bool bearer, Action<RequestState, WebAnswer?> handler) =>
        Send(HttpMethod.Post, path, body, type, bearer, handler);

    void Send<T>(HttpMethod method, string path, T body, JsonTypeInfo<T> type, bool bearer, Action<RequestState, WebAnswer?> handler)
    {
        ShowOverlay();
        var request = new WebRequest(method, ServerAddress.Join(OnlineSettings.Current.AccountServer, path))
        {
            JsonBody = JsonSerializer.SerializeToUtf8Bytes(body, type),
            BearerToken = bearer && UserToken.Length > 0 ? UserToken : null,
        };
        WebRequests.Send(request, handler);
    }

    // ---- Answers ----

    /// <summary>What the player reads when a request of one kind fails: refused by the server, or lost on the way.</summary>
    sealed record Alerts(string Refused, string Error, string Aborted, string ConnectionTimedOut, string TimedOut);

    static readonly Alerts RegisterAlerts = new(ServerError, "Request Register with Error!", "Register Aborted!", "Register Timed Out!", "Register Timed Out!");
    static readonly Alerts VerifyAlerts = new(ServerError, "Verify Code with Error!", "Verify Code Aborted!", "Verify Code Timed Out!", "Verify Code Timed Out!");
    static readonly Alerts LoginAlerts = new("Account does not exist!", "Account does not exist!", "Login Aborted!", "Login Timed Out!", ",Login request Timed Out!");
    static readonly Alerts ResetCodeAlerts = new(ServerError, "Request Finished with Error!", "Request Aborted!", "Connection Timed Out!", "Processing request Timed Out!");
    static readonly Alerts UpdatePasswordAlerts = new(ServerError, "Update Password with Error!", "Update Password Aborted!", "Update Password Timed Out!",
        "Update Password Timed Out!");
    static readonly Alerts RedeemAlerts = new(ServerError, "Redeem request with Error!", "Redeem request Aborted!", "Redeem request Timed Out!",
        "Redeem request Timed Out!");

    const string ServerError = "Server sent an error!";

    /// <summary>
    /// False for an accepted answer; otherwise hides the overlay, shows the failure's alert and answers true.
    /// Success or failure is the status alone: 200 to 299, or 304.
    /// </summary>
    bool Failed(RequestState state, WebAnswer? answer, Alerts alerts)
    {
        var message = state switch
        {
            RequestState.Finished when answer!.IsSuccess => null,
            RequestState.Finished => alerts.Refused,
            RequestState.Error => alerts.Error,
            RequestState.Aborted => alerts.Aborted,
            RequestState.ConnectionTimedOut => alerts.ConnectionTimedOut,
            _ => alerts.TimedOut,
        };
        if (message == null) return false;
        Fail(message);
        return true;
    }

    static bool Refused(RequestState state, WebAnswer? answer, int status = 0) =>
        state == RequestState.Finished && !answer!.IsSuccess && (status == 0 || answer.Status == status);

    public void OnSignupRequestFinished(RequestState state, WebAnswer? answer)
    {
        if (Failed(state, answer, RegisterAlerts)) return;
        HideOverlay();
        if (Read(answer!, OnlineJson.Default.SessionResponse)?.Data?.User is not { } user) return;
        UserEmail = user.Email ?? "";
        isAdmin = user.IsAdmin;
        UserVerify = user.IsVerified;
        Screens?.SignUp.ShowVerify();
    }

    public void OnVerifyRequestFinished(RequestState state, WebAnswer? answer)
    {
        if (Refused(state, answer))
        {
            HideOverlay();
            NativeAlert.Ask("Alert", "Looks like email registered. Do you want to update password?", result =>
            {
                if (result != NativeAlert.Yes) return;
                // Without a login the server takes a new password only with a mailed reset code.
                if (UserToken.Length > 0) Screens?.Password.ShowUpdate();
                else Screens?.Password.ShowForgot();
            });
            return;
        }
        if (Failed(state, answer, VerifyAlerts)) return;
        HideOverlay();
        Read(answer!, OnlineJson.Default.VerifyResponse);
        SendLoginRequest();
    }

    public void OnLoginRequestFinished(RequestState state, WebAnswer? answer)
    {
        if (Refused(state, answer, 403))
        {
            // The server refuses a login until the address is confirmed: say so, and offer the code screen.
            HideOverlay();
            NativeAlert.Ask("Alert", "E-mail is not verified! Enter the code sent to it?", result =>
            {
                if (result == NativeAlert.Yes) Screens?.SignUp.ShowVerify();
            });
            return;
        }
        if (Failed(state, answer, LoginAlerts)) return;
        HideOverlay();
        if (Read(answer!, OnlineJson.Default.SessionResponse)?.Data is not { User: { } user } data) return;
        TakeLogin(data, user);
        Prefs.SetString(PrefKeys.UserName, UserName);
        Prefs.SetInt(PrefKeys.EmailVerified, 1);
        Screens?.Profile.Show();
    }

    public void OnLoginRequestFinishedUpdatePass(RequestState state, WebAnswer? answer)
    {
        if (state == RequestState.Finished && answer!.IsSuccess && Read(answer, OnlineJson.Default.SessionResponse)?.Data is { User: { } user } data)
        {
            UserToken = data.Token ?? "";
            OnlineSession.TakeToken(UserToken);
            ResetPassCode = user.ResetPasswordCode ?? "";
            SendResetCodeRequest();
            return;
        }
        HideOverlay();
    }

    public void OnSendAuthCodeRequestFinished(RequestState state, WebAnswer? answer)
    {
        if (Failed(state, answer, ResetCodeAlerts)) return;
        HideOverlay();
        Read(answer!, OnlineJson.Default.SendAuthCodeResponse);
        Screens?.Password.ShowVerifyReset();
    }

    public void OnUpdatePasswordRequestFinished(RequestState state, WebAnswer? answer)
    {
        if (Failed(state, answer, UpdatePasswordAlerts)) return;
        HideOverlay();
        Read(answer!, OnlineJson.Default.UpdatePasswordResponse);
        NativeAlert.Show("Success", "Update Password successful!");
        Credentials.Store.Set(CredentialKeys.Password, NewPassword);
        SendLoginRequest();
    }

    public void OnForgotPasswordRequestFinished(RequestState state, WebAnswer? answer)
    {
        if (Failed(state, answer, ResetCodeAlerts)) return;
        HideOverlay();
        Screens?.Password.ShowResetWithCode();
    }

    public void OnResetWithCodeRequestFinished(RequestState state, WebAnswer? answer)
    {
        // The server takes no other part of this request amiss: the form checked the passwords.
        if (Refused(state, answer, 400)) Fail(FieldRules.CodeIncorrect);
        else OnUpdatePasswordRequestFinished(state, answer);
    }

    public void OnUpdateFCMRequestFinished(RequestState state, WebAnswer? answer)
    {
        HideOverlay();
        if (state == RequestState.Finished && answer!.IsSuccess) Read(answer, OnlineJson.Default.UpdateFCMResponse);
    }

    public void OnUpdateSendCoinsRequestFinished(RequestState state, WebAnswer? answer)
    {
        if (Failed(state, answer, RedeemAlerts))
        {
            Screens?.Redeem.Refused();
            return;
        }
        HideOverlay();
        Read(answer!, OnlineJson.Default.SendCoinResponse);
        // The balance drops only now that the server has taken the redeem, and is saved at once.
        var balance = Prefs.GetInt(PrefKeys.Tokens);
        var redeemed = Math.Min(balance, MaxRedeemPerRequest);
        NativeAlert.Show("Success", "Redeem successful: " + redeemed.ToString("n0", CultureInfo.InvariantCulture) + " [ZeltoToken]!");
        Prefs.SetInt(PrefKeys.Tokens, balance - redeemed);
        Prefs.Save();
        Screens?.Redeem.Taken();
    }

    /// <summary>The most one redeem takes off the balance; the server credits no more per request.</summary>
    public const int MaxRedeemPerRequest = 5000;

    void TakeLogin(SessionData data, AccountUser user)
    {
        UserToken = data.Token ?? "";
        OnlineSession.TakeToken(UserToken);
        ResetPassCode = user.ResetPasswordCode ?? "";
        UserName = user.UserName ?? "";
        UserEmail = user.Email ?? "";
        isAdmin = user.IsAdmin;
        UserVerify = user.IsVerified;
    }

    /// <summary>The answer's body as <typeparamref name="T"/>, or null when it is not a JSON object of that shape.</summary>
    static T? Read<T>(WebAnswer answer, JsonTypeInfo<T> type) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(answer.Body, type);
        }
        catch (JsonException e)
        {
            Log.Warn($"Account server answer dropped: not the expected shape ({e.Message})");
            return null;
        }
    }

    /// <summary>The screens, while the panel is still there (an answer may outlive its scene).</summary>
    AccountScreens? Screens => _screens != null && GameObject.Alive(GameObject) ? _screens : null;

    void Fail(string message)
    {
        HideOverlay();
        NativeAlert.Show("Alert", message);
    }

    GameObject? Overlay => GameObject.Alive(GameObject) && GameObject.Transform.ChildCount > OverlayChild ? GameObject.GetChild(OverlayChild) : null;

    public bool OverlayShown => Overlay?.ActiveSelf ?? false;

    void ShowOverlay()
    {
        var overlay = Overlay;
        if (overlay != null && !overlay.ActiveSelf) overlay.SetActive(true);
    }

    void HideOverlay() => Overlay?.SetActive(false);

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
