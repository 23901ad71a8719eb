/*
 * Hands made-up answers straight to the ConnectManager callbacks, without a server or network, and
 * checks the alert, the preferences, the token and the screens that result. The constructor loads
 * the home scene and wakes the account panel, since the callbacks work on its live components.
 * Failures go through one table and Handler, which picks the callback for a row; successes,
 * malformed answers and redeems have tests of their own. The last test destroys the panel first,
 * to show that a late answer is still saved.
 */
using System.Text;
using Quibrel.Contracts;
using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Services;
using Quibrel.Stage;

namespace Quibrel.Tests.Online;

/// <summary>Each answer and failure of the account server, fed to its handler, and what the player then sees.</summary>
public sealed class AnswerHandlingTests : IDisposable
{
    readonly GameFixture _game = new();
    /// <summary>
    /// Used by the one test that needs preferences on disk.
    /// </summary>
    readonly Storage.TempDir _dir = new();
    readonly ConnectManager _connect;
    readonly AccountScreens _screens;

    public AnswerHandlingTests()
    {
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        // Searches all objects, so the panel is found even while it is inactive. It is then
        // switched on and given two frames before a callback touches its components.
        var panel = Engine.AllObjects.First(o => o.Name == AccountPanel.RootName);
        panel.SetActive(true);
        _game.Host.Step(2);
        _connect = panel.GetComponent<ConnectManager>()!;
        _screens = panel.GetComponent<AccountScreens>()!;
    }

    public void Dispose()
    {
        // The game goes first, as a test may have put its preference store in the folder removed
        // next.
        _game.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The default body is an empty JSON object, enough where the status alone decides the outcome.
    /// </summary>
    static WebAnswer Answer(int status, string body = "{}") => new(status, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// A complete login answer. The tests look for its token, code and user name again, so a change
    /// here must be made in their expected values too.
    /// </summary>
    const string Login = """{"error":false,"message":"Logged in.","data":{"user":{"is_admin":false,"is_verified":true,"reset_password_code":"K7M2Q","email":"a@example.com","user_name":"Ann","coins":0,"_id":"x","__v":0},"token":"T0KEN"}}""";

    /// <summary>
    /// Null when no alert shows, which is how the success tests check for silence.
    /// </summary>
    static string? Alert => NativeAlert.Current?.Message?.Text;

    /// <summary>
    /// Each row gives the request, how it ended, the HTTP status and the expected alert. The status
    /// is 0 where no answer arrived. For a login, 400, 401 and a failed connection share one alert,
    /// while 403 leads to the code screen's question.
    /// </summary>
    public static TheoryData<string, RequestState, int, string> Failures() => new()
    {
        { "signup", RequestState.Finished, 409, "Server sent an error!" },
        { "signup", RequestState.Error, 0, "Request Register with Error!" },
        { "signup", RequestState.Aborted, 0, "Register Aborted!" },
        { "signup", RequestState.ConnectionTimedOut, 0, "Register Timed Out!" },
        { "signup", RequestState.TimedOut, 0, "Register Timed Out!" },
        { "verify", RequestState.Finished, 400, "Looks like email registered. Do you want to update password?" },
        { "verify", RequestState.Error, 0, "Verify Code with Error!" },
        { "verify", RequestState.TimedOut, 0, "Verify Code Timed Out!" },
        { "login", RequestState.Finished, 400, "Account does not exist!" },
        { "login", RequestState.Finished, 401, "Account does not exist!" },
        { "login", RequestState.Finished, 403, "E-mail is not verified! Enter the code sent to it?" },
        { "login", RequestState.Error, 0, "Account does not exist!" },
        { "login", RequestState.Aborted, 0, "Login Aborted!" },
        { "login", RequestState.ConnectionTimedOut, 0, "Login Timed Out!" },
        { "login", RequestState.TimedOut, 0, ",Login request Timed Out!" },
        { "resetcode", RequestState.Finished, 429, "Server sent an error!" },
        { "resetcode", RequestState.Error, 0, "Request Finished with Error!" },
        { "resetcode", RequestState.Aborted, 0, "Request Aborted!" },
        { "resetcode", RequestState.ConnectionTimedOut, 0, "Connection Timed Out!" },
        { "resetcode", RequestState.TimedOut, 0, "Processing request Timed Out!" },
        { "update", RequestState.Finished, 401, "Server sent an error!" },
        { "update", RequestState.Error, 0, "Update Password with Error!" },
        { "update", RequestState.Aborted, 0, "Update Password Aborted!" },
        { "update", RequestState.ConnectionTimedOut, 0, "Update Password Timed Out!" },
        { "redeem", RequestState.Finished, 429, "Server sent an error!" },
        { "redeem", RequestState.Error, 0, "Redeem request with Error!" },
        { "redeem", RequestState.Aborted, 0, "Redeem request Aborted!" },
        { "redeem", RequestState.TimedOut, 0, "Redeem request Timed Out!" },
    };

    /// <summary>
    /// Any name not listed goes to the redeem callback, so a new kind of request needs its own line
    /// here.
    /// </summary>
    Action<RequestState, WebAnswer?> Handler(string kind) => kind switch
    {
        "signup" => _connect.OnSignupRequestFinished,
        "verify" => _connect.OnVerifyRequestFinished,
        "login" => _connect.OnLoginRequestFinished,
        "resetcode" => _connect.OnSendAuthCodeRequestFinished,
        "update" => _connect.OnUpdatePasswordRequestFinished,
        _ => _connect.OnUpdateSendCoinsRequestFinished,
    };

    /// <summary>
    /// Runs once for each row of Failures.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failure_hides_the_overlay_and_shows_its_alert_and_changes_nothing(string kind, RequestState state, int status, string alert)
    {
        // The overlay is switched on and the button locked beforehand, as during a real request;
        // otherwise the checks below would pass without the callback doing anything.
        Prefs.SetInt("zeltocrypto", 7250);
        _connect.GameObject.GetChild(ConnectManager.OverlayChild).SetActive(true);
        _screens.Redeem.WithdrawBtn!.Interactable = false;

        // An answer exists only for a finished request; in the other states the callback must cope
        // with null.
        Handler(kind)(state, state == RequestState.Finished ? Answer(status) : null);

        Assert.Equal(alert, Alert);
        Assert.False(_connect.OverlayShown);
        Assert.Equal(7250, Prefs.GetInt("zeltocrypto"));
        Assert.Equal(0, Prefs.GetInt("isloginn"));
        Assert.Equal("", _connect.UserToken);
        // Only the redeem locks this button, so only its failure has to release it.
        if (kind == "redeem") Assert.True(_screens.Redeem.WithdrawBtn.Interactable);
    }

    /// <summary>
    /// 304 counts as a success here along with the 2xx codes, and its body is read in the same way.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(201)]
    [InlineData(304)]
    public void Any_success_status_logs_in_and_keeps_the_token_in_memory_only(int status)
    {
        _connect.OnLoginRequestFinished(RequestState.Finished, Answer(status, Login));
        Assert.Null(Alert);
        Assert.Equal(("T0KEN", "K7M2Q", "Ann"), (_connect.UserToken, _connect.ResetPassCode, _connect.UserName));
        // The stored verified flag follows is_verified in the answer, which is true here.
        Assert.Equal((1, 1, "Ann"), (Prefs.GetInt("isloginn"), Prefs.GetInt("isVefify"), Prefs.GetString("PlayerUserName")));
        Assert.True(_screens.Profile.Screen!.ActiveSelf);
        // The token is held by ConnectManager and must not reach the log.
        Assert.DoesNotContain(Log.Lines, l => l.Contains("T0KEN"));
    }

    /// <summary>
    /// The bodies are empty, an array, without data, without a user, and with a user that is text
    /// instead of an object. None may throw or log the player in.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"error\":false}")]
    [InlineData("{\"data\":{\"token\":\"T\"}}")]
    [InlineData("{\"data\":{\"user\":\"nobody\"}}")]
    public void A_success_of_the_wrong_shape_is_dropped_without_a_word(string body)
    {
        _connect.GameObject.GetChild(ConnectManager.OverlayChild).SetActive(true);
        _connect.OnLoginRequestFinished(RequestState.Finished, Answer(200, body));
        Assert.Null(Alert);
        // The overlay has to go even when the answer is dropped, or it would go on covering the
        // panel.
        Assert.False(_connect.OverlayShown);
        Assert.Equal(0, Prefs.GetInt("isloginn"));
        Assert.False(_screens.Profile.Screen!.ActiveSelf);
    }

    /// <summary>
    /// The amount is the smaller of 5,000 and the balance: 7,250 leaves 2,250, 5,000 leaves 0, and
    /// 1,234 is taken whole.
    /// </summary>
    [Theory]
    [InlineData(7250, "Redeem successful: 5,000 [ZeltoToken]!", 2250)]
    [InlineData(5000, "Redeem successful: 5,000 [ZeltoToken]!", 0)]
    [InlineData(1234, "Redeem successful: 1,234 [ZeltoToken]!", 0)]
    public void A_redeem_takes_at_most_5000_off_the_balance(int balance, string alert, int left)
    {
        Prefs.SetInt("zeltocrypto", balance);
        _connect.OnUpdateSendCoinsRequestFinished(RequestState.Finished, Answer(200));
        Assert.Equal(alert, Alert);
        Assert.Equal(left, Prefs.GetInt("zeltocrypto"));
        // A successful redeem closes the next one, both on the button and in the stored flag.
        Assert.False(_screens.Redeem.WithdrawBtn!.Interactable);
        Assert.Equal(0, Prefs.GetInt("isAvailableZeltoe"));
    }

    [Fact]
    public void A_redeem_answered_after_the_player_left_the_panel_is_on_disk_at_once()
    {
        Directory.CreateDirectory(_dir.Path);
        // The store is swapped before the balance is set, so the 7,250 goes to the folder that is
        // read at the end.
        Prefs.Store = new FilePreferenceStore(_dir.Path);
        Prefs.SetInt("zeltocrypto", 7250);
        // The player went on to a level while the redeem was on its way: no panel is left to save anything.
        GameObject.Destroy(_connect.GameObject);
        // A frame runs so that the destruction is carried out before the answer comes.
        _game.Host.Step();

        // The C# object outlives its destroyed game object, so the callback can still run and has
        // to save by itself.
        _connect.OnUpdateSendCoinsRequestFinished(RequestState.Finished, Answer(200));
        Assert.Equal("Redeem successful: 5,000 [ZeltoToken]!", Alert);
        // A game closed now cannot offer the 5,000 redeemed tokens again.
        Assert.Equal(2250, new FilePreferenceStore(_dir.Path).GetInt("zeltocrypto"));
    }
}
