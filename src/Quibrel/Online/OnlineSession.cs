using System.Text.Json;
using Quibrel.Contracts;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;
using Quibrel.Platform.Storage;

namespace Quibrel.Online;

/// <summary>
/// The login the game's background work (sending runs, the online boards) acts under: the access
/// token of the last login, in memory only. After a restart it is fetched again with the stored
/// address and password, without the account panel. A login the server no longer takes (the
/// password was changed elsewhere, the account's logins were ended) is marked expired, kept
/// across restarts, and nothing more is tried until the player logs in again in the panel.
/// </summary>
public static class OnlineSession
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public string Token = "";
        public bool LoggingIn;
        public bool Fresh;
        public DateTimeOffset NotBefore = DateTimeOffset.MinValue;
        public readonly List<Action> Waiting = new();
    }

    static State S => World.Current.Get<State>();

    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(30);

    public static string Token { get => S.Token; private set => S.Token = value; }

    /// <summary>The e-mail address of the login (empty when logged out).</summary>
    public static string Account => LoggedIn ? Prefs.GetString(PrefKeys.Email) : "";

    /// <summary>The player has logged in on this machine (and not out since).</summary>
    public static bool LoggedIn => Prefs.GetInt(PrefKeys.LoggedIn) == 1;

    /// <summary>The server refused the stored login: the panel asks the player to log in again.</summary>
    public static bool Expired => Prefs.GetInt(PrefKeys.LoginExpired) == 1;

    /// <summary>A login made in the account panel: its token serves the background work too, and an expired login is mended.</summary>
    public static void TakeToken(string token)
    {
        Token = token;
        S.Fresh = false;
        if (token.Length == 0 || !Expired) return;
        Prefs.DeleteKey(PrefKeys.LoginExpired);
        Prefs.Save();
    }

    /// <summary>Log-out: the token goes, and with it any expiry.</summary>
    public static void Forget()
    {
        Token = "";
        S.Fresh = false;
        if (Expired) Prefs.DeleteKey(PrefKeys.LoginExpired);
    }

    /// <summary>
    /// Runs <paramref name="then"/> with a token: at once when there is one (or none can be had:
    /// logged out, expired, the last try too recent), else after a login with the stored password,
    /// whatever its outcome (an empty token when it failed).
    /// </summary>
    public static void WithToken(DateTimeOffset now, Action<string> then)
    {
        if (Token.Length > 0 || !LoggedIn || Expired || (!S.LoggingIn && now < S.NotBefore))
        {
            then(Token);
            return;
        }
        S.Waiting.Add(() => then(Token));
        if (S.LoggingIn) return;
        var email = Prefs.GetString(PrefKeys.Email);
        var password = Credentials.Store.Get(CredentialKeys.Password) ?? "";
        if (email.Length == 0 || password.Length == 0)
        {
            MarkExpired("no address or password is stored");
            Release();
            return;
        }
        S.LoggingIn = true;
        WebRequests.Send(new WebRequest(HttpMethod.Post, ServerAddress.Join(OnlineSettings.Current.AccountServer, "/auth/login"))
        {
            JsonBody = JsonSerializer.SerializeToUtf8Bytes(new LoginRequest(email, password), OnlineJson.Default.LoginRequest),
        }, (state, answer) => LoginAnswered(state, answer, now));
    }

    static void LoginAnswered(RequestState state, WebAnswer? answer, DateTimeOffset sentAt)
    {
        S.LoggingIn = false;
        if (state == RequestState.Finished && answer!.IsSuccess && ReadToken(answer) is { Length: > 0 } token)
        {
            Token = token;
            S.Fresh = true;
        }
        else if (state == RequestState.Finished && answer!.Status is 400 or 401 or 403)
        {
            MarkExpired($"the server refused the stored login ({answer.Status})");
        }
        else
        {
            S.NotBefore = sentAt + RetryAfter;
            Log.Info($"Background login failed ({(answer != null ? answer.Status.ToString(System.Globalization.CultureInfo.InvariantCulture) : state.ToString())}); tried again later");
        }
        Release();
    }

    static string? ReadToken(WebAnswer answer)
    {
        try
        {
            return JsonSerializer.Deserialize(answer.Body, OnlineJson.Default.SessionResponse)?.Data?.Token;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static void Release()
    {
        var waiting = S.Waiting.ToArray();
        S.Waiting.Clear();
        foreach (var then in waiting) then();
    }

    /// <summary>
    /// The server answered 401 to the token. A token from an earlier login may simply have lapsed:
    /// it is dropped and the stored login tried again. One just handed out by that login means the
    /// account takes no more logins from here.
    /// </summary>
    public static void TokenRefused()
    {
        if (S.Fresh) MarkExpired("the server refused a token it had just given");
        Token = "";
        S.Fresh = false;
    }

    static void MarkExpired(string why)
    {
        Token = "";
        S.Fresh = false;
        if (!LoggedIn) return;
        Log.Warn($"The login has expired: {why}; the account panel asks for it again");
        Prefs.SetInt(PrefKeys.LoginExpired, 1);
        Prefs.Save();
    }
}
