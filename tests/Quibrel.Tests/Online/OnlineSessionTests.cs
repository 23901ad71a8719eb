using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;
using Quibrel.Platform.Storage;

namespace Quibrel.Tests.Online;

/// <summary>
/// The login the background work acts under, fetched with the stored password: one login for every
/// caller waiting on it, a refused login marked expired and never tried again until the player logs
/// in, a lost one tried again only after the wait.
/// </summary>
public sealed class OnlineSessionTests : IDisposable
{
    static readonly DateTimeOffset Start = new(2026, 12, 24, 0, 0, 0, TimeSpan.Zero);

    const string LoginAnswer = """{"error":false,"message":"Logged in.","data":{"user":{"is_admin":false,"is_verified":true,"email":"ann@example.com","user_name":"Ann"},"token":"T0KEN"}}""";

    readonly GameFixture _game = new();
    readonly Storage.TempDir _dir = new();

    public void Dispose()
    {
        OnlineSettings.Current = OnlineSettings.Default;
        _game.Dispose();
        _dir.Dispose();
    }

    static void LogInAt(Uri server)
    {
        OnlineSettings.Current = OnlineSettings.ForServer(server);
        Prefs.SetString("PlayerEmail", "ann@example.com");
        Prefs.SetInt("isloginn", 1);
        Credentials.Store.Set("PlayerPassword", "Secret-Pa55word");
    }

    static void Settle()
    {
        WebRequests.WaitForInFlight(TimeSpan.FromSeconds(10));
        MainThread.Drain();
    }

    /// <summary>The token <see cref="OnlineSession.WithToken"/> hands over once its login, if any, has been answered.</summary>
    static string? TokenAt(DateTimeOffset now)
    {
        string? token = null;
        OnlineSession.WithToken(now, t => token = t);
        Settle();
        return token;
    }

    [Fact]
    public void Callers_waiting_on_the_stored_login_share_one_login_and_its_token()
    {
        using var server = new TinyServer(LoginAnswer);
        LogInAt(server.Url);
        var tokens = new List<string>();

        OnlineSession.WithToken(Start, tokens.Add);
        OnlineSession.WithToken(Start, tokens.Add);
        Settle();
        Assert.Equal(["T0KEN", "T0KEN"], tokens);
        Assert.Equal("T0KEN", TokenAt(Start));
        Assert.Equal(1, server.Requests);

        // A later login answers its own callers only: the first ones are not called again.
        OnlineSession.TakeToken("OLD");
        OnlineSession.TokenRefused();
        Assert.Equal("T0KEN", TokenAt(Start));
        Assert.Equal(["T0KEN", "T0KEN"], tokens);
        Assert.Equal(2, server.Requests);
    }

    [Theory]
    [InlineData(400)]
    [InlineData(401)]
    [InlineData(403)]
    public void A_stored_login_the_server_refuses_is_marked_expired_and_not_tried_again_until_the_player_logs_in(int status)
    {
        using var server = new TinyServer("{\"error\":true,\"message\":\"Wrong password.\"}", status);
        LogInAt(server.Url);

        Assert.Equal("", TokenAt(Start));
        Assert.True(OnlineSession.Expired);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.LoginExpired)); // the panel asks again after a restart too
        Assert.Equal("", TokenAt(Start + TimeSpan.FromHours(1)));
        Assert.Equal(1, server.Requests);

        // A login in the account panel mends it.
        OnlineSession.TakeToken("PANEL");
        Assert.False(OnlineSession.Expired);
        Assert.Equal("PANEL", TokenAt(Start + TimeSpan.FromHours(1)));
    }

    [Theory]
    [InlineData(503)]
    [InlineData(500)]
    [InlineData(429)]
    public void A_login_the_server_could_not_answer_is_tried_again_only_after_the_wait_and_expires_nothing(int status)
    {
        using var server = new TinyServer("{\"error\":true,\"message\":\"Busy.\"}", status);
        LogInAt(server.Url);

        Assert.Equal("", TokenAt(Start));
        Assert.False(OnlineSession.Expired);
        Assert.Equal("", TokenAt(Start + OnlineSession.RetryAfter - TimeSpan.FromSeconds(1)));
        Assert.Equal(1, server.Requests);
        Assert.Equal("", TokenAt(Start + OnlineSession.RetryAfter));
        Assert.Equal(2, server.Requests);
        Assert.False(OnlineSession.Expired);
    }

    [Fact]
    public void A_token_refused_right_after_its_login_expires_the_login_but_an_older_one_is_replaced_by_a_new_login()
    {
        using var server = new TinyServer(LoginAnswer);
        LogInAt(server.Url);

        // A token from the panel's login of earlier may simply have lapsed; two requests sent with it are both refused.
        OnlineSession.TakeToken("OLD");
        OnlineSession.TokenRefused();
        OnlineSession.TokenRefused();
        Assert.False(OnlineSession.Expired);
        Assert.Equal("T0KEN", TokenAt(Start));
        Assert.Equal(1, server.Requests);

        // The token that login just gave is refused as well: the account takes no more logins from here.
        OnlineSession.TokenRefused();
        Assert.True(OnlineSession.Expired);
        Assert.Equal("", TokenAt(Start + TimeSpan.FromHours(1)));
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void The_expiry_and_its_mending_are_on_disk_at_once()
    {
        using var server = new TinyServer("{\"error\":true,\"message\":\"Wrong password.\"}", 401);
        Directory.CreateDirectory(_dir.Path);
        Prefs.Store = new FilePreferenceStore(_dir.Path);
        LogInAt(server.Url);

        TokenAt(Start);
        // A game closed now still asks for the login at its next start, rather than trying the refused password again.
        Assert.Equal(1, new FilePreferenceStore(_dir.Path).GetInt(PrefKeys.LoginExpired));
        OnlineSession.TakeToken("PANEL");
        Assert.False(new FilePreferenceStore(_dir.Path).HasKey(PrefKeys.LoginExpired));
    }

    [Fact]
    public void A_login_refused_after_the_player_logged_out_leaves_no_expiry_for_the_next_player()
    {
        using var server = new TinyServer("{\"error\":true,\"message\":\"Wrong password.\"}", 401);
        LogInAt(server.Url);
        string? token = null;
        OnlineSession.WithToken(Start, t => token = t);
        WebRequests.WaitForInFlight(TimeSpan.FromSeconds(10));

        // LOG OUT while the answer is on its way to the game thread.
        OnlineSession.Forget();
        Prefs.SetInt("isloginn", 0);
        MainThread.Drain();
        Assert.Equal("", token);
        Assert.False(OnlineSession.Expired);
    }

    [Fact]
    public void Without_a_stored_password_the_login_is_expired_at_once_and_logged_out_nothing_is_asked()
    {
        using var server = new TinyServer(LoginAnswer);
        LogInAt(server.Url);
        Credentials.Store.Delete("PlayerPassword");
        Assert.Equal("", TokenAt(Start));
        Assert.True(OnlineSession.Expired);

        // Log-out: no expiry is left for the next player, and nothing is sent.
        OnlineSession.Forget();
        Prefs.SetInt("isloginn", 0);
        Assert.False(OnlineSession.Expired);
        Assert.Equal("", TokenAt(Start + TimeSpan.FromHours(1)));
        Assert.False(OnlineSession.Expired);
        Assert.Equal(0, server.Requests);
    }
}
