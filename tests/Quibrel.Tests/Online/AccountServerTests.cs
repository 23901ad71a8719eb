/*
 * Plays the account panel through AccountDriver against a running ServerProcess, then compares
 * what the player sees with Prefs, Credentials, the log and the server's own records. The server
 * is shared by the class and keeps its accounts between tests, so tests that sign up take a fresh
 * address from NewEmail. The constructor gives each test its own game, preference folder and
 * credential store, and Dispose takes them down again. Many tests start with SignUpAndVerify and
 * wait after each request, because answers come from another process. The last ones launch the
 * game itself as a process and judge it by exit code, output and files.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;
using Quibrel.Platform.Storage;
using Quibrel.Stage;

namespace Quibrel.Tests.Online;

/// <summary>The account panel against the real server executable on a loopback port.</summary>
[Collection("Processes")]
public sealed class AccountServerTests : IClassFixture<AccountServerTests.Server>, IDisposable
{
    /// <summary>One server for the class, with a daily cap of 6,000 so that a second redeem meets it.</summary>
    public sealed class Server() : IDisposable
    {
        /// <summary>
        /// A first redeem of 5,000 fits under the cap; the 2,250 left over would bring the day to
        /// 7,250, which does not.
        /// </summary>
        public ServerProcess Process { get; } = new(new Dictionary<string, string> { ["Redeem:DailyCap"] = "6000" });

        public void Dispose() => Process.Dispose();
    }

    /// <summary>
    /// Tests search prefs.json and the log for this text, so it must stay distinctive enough not to
    /// turn up there by chance.
    /// </summary>
    const string Password = "Secret-Pa55word";

    readonly ServerProcess _server;
    /// <summary>
    /// The GUID keeps the folders of different tests apart, so no balance or login carries over.
    /// </summary>
    readonly string _prefsDir = Path.Combine(Path.GetTempPath(), "quibrel-prefs-" + Guid.NewGuid().ToString("N"));
    readonly GameFixture _game;
    readonly AccountDriver _panel;
    /// <summary>
    /// The game's clock reads this field through a lambda, so assigning it moves the game's time.
    /// The server is another process and does not notice.
    /// </summary>
    DateTimeOffset _now = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The store, server address and clock are in place before the home scene loads, so its
    /// components start with them. The driver comes last, once two frames have run.
    /// </summary>
    public AccountServerTests(Server server)
    {
        _server = server.Process;
        // A store on disk lets a test open the same folder a second time and see what was really
        // saved.
        _game = new GameFixture(new FilePreferenceStore(_prefsDir));
        Credentials.Store = new MemoryCredentialStore();
        OnlineSettings.Current = OnlineSettings.ForServer(_server.Url);
        World.Current.Clock = new TestClock(() => _now);
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        _game.Host.Step(2);
        _panel = new AccountDriver(_game.Host);
    }

    public void Dispose()
    {
        // The settings are static and would outlive the test, leaving later ones pointed at this
        // server.
        OnlineSettings.Current = OnlineSettings.Default;
        _game.Dispose();
        // Deleted after the game is disposed, since the game's preference store works in this
        // folder.
        Directory.Delete(_prefsDir, recursive: true);
    }

    /// <summary>
    /// Ten hex digits of a GUID keep addresses from colliding on the shared server.
    /// </summary>
    static string NewEmail() => $"player.{Guid.NewGuid().ToString("N")[..10]}@example.com";

    /// <summary>A returning player: the address and password of an earlier run, both fields checked then.</summary>
    static void Remembered(string email)
    {
        // Call this before the panel opens: the tests that use it then press LoginBtn without
        // typing anything.
        Prefs.SetString("PlayerEmail", email);
        Prefs.SetInt("isEmailCorrect", 1);
        Prefs.SetInt("isPasswordCorrect", 1);
        Credentials.Store.Set("PlayerPassword", Password);
    }

    /// <summary>Sign-up, the mailed code, verify: ends logged in on the profile.</summary>
    void SignUpAndVerify(string email)
    {
        // Needs a logged-out player, for whom the panel opens on the sign-up form.
        _panel.Open();
        Assert.True(_panel.Shows(AccountPanel.SignUpForm));
        _panel.Type(AccountPanel.SignUpForm, "Email", email);
        _panel.Type(AccountPanel.SignUpForm, "UserName", "Zelto Fan");
        // Enter in the last field submits the form, so SignUpBtn is not pressed here.
        _panel.Type(AccountPanel.SignUpForm, "Password", Password, enter: true);
        _panel.WaitForAnswer();
        // The alert is passed as the failure message, so a refused sign-up tells its reason.
        Assert.True(_panel.Shows("Verify"), _panel.Alert);
        Assert.Equal(email, _panel.Text("Verify", "EmailVerify"));

        _panel.Type("Verify", "Code", _server.LastCodeMailedTo(email), enter: true);
        // Verifying is followed by a login, so the wait is for the profile itself and not for the
        // first answer.
        _panel.WaitFor(() => _panel.Shows("Profile"), "the profile after verify and login");
    }

    string Balance => _panel.Screens.Redeem.Balance!.PlainText;

    /// <summary>
    /// Follows one redeem from the button to the ledger: 7,250 - 5,000 = 2,250, checked on screen,
    /// in Prefs, on disk and on the server.
    /// </summary>
    [Fact]
    public void Sign_up_verify_log_in_and_redeem_credits_5000_and_leaves_2250()
    {
        var email = NewEmail();
        // Set before signing up, so the balance is there when the profile first shows.
        Prefs.SetInt("zeltocrypto", 7250);
        SignUpAndVerify(email);

        Assert.Equal("Zelto Fan", _panel.Text("Profile", "UserName"));
        Assert.Equal(email, _panel.Text("Profile", "Email"));
        Assert.Equal("E-mail verified", _panel.Text("Profile", "EmailCheck"));
        Assert.Equal("Zelto Tokens: 7,250", Balance);
        Assert.Equal(1, Prefs.GetInt("isloginn"));
        // Click asserts that the button can be pressed, so the test first waits for the text that
        // goes with an open redeem.
        _panel.WaitFor(() => _panel.Text("Profile", "TextInfo") == "Available for Redeem", "the redeem to open");

        _panel.Click("Profile", "WithdrawBtn");
        Assert.Equal("Do you want Redeem coins?", _panel.Alert);
        _panel.AnswerAlert("YES");
        _panel.WaitForAnswer();
        Assert.Equal("Redeem successful: 5,000 [ZeltoToken]!", _panel.Alert);
        // The balance is already lower while the alert still shows; it does not wait for OK.
        Assert.Equal(2250, Prefs.GetInt("zeltocrypto"));
        _panel.AnswerAlert("OK");
        // The labels are read after 1.1 seconds of game time, so they need not change in the same
        // frame as the answer.
        _game.Host.RunSeconds(1.1f);

        Assert.Equal("Zelto Tokens: 2,250", Balance);
        Assert.False(_panel.Button("Profile", "WithdrawBtn").Interactable);
        // Only the hh:mm:ss shape of the countdown is checked, not the time left.
        Assert.Matches(@"^\d\d:\d\d:\d\d$", _panel.Text("Profile", "TextInfo"));
        var ledger = _server.Admin("ledger", email);
        // The ledger row holds the balance before the redeem next to the amount credited, with
        // tabs between.
        Assert.Contains("\t7250\t5000\t", ledger);
        Assert.Contains("total credited: 5000", ledger);

        // Saved at once, and no password anywhere the player's files or the log could show it.
        Assert.Equal(2250, new FilePreferenceStore(_prefsDir).GetInt("zeltocrypto"));
        Assert.DoesNotContain(Password, File.ReadAllText(Path.Combine(_prefsDir, "prefs.json")));
        Assert.DoesNotContain(Log.Lines, line => line.Contains(Password));
        // The credential store is the one place where the password is expected.
        Assert.Equal(Password, Credentials.Store.Get("PlayerPassword"));
    }

    /// <summary>
    /// Whoever types the mailed code owns the address: the first sign-up never confirmed it, so its
    /// name and password give way to the player's.
    /// </summary>
    [Fact]
    public async Task An_address_someone_else_signed_up_first_is_the_players_once_she_confirms_it()
    {
        var email = NewEmail();
        using var http = new HttpClient { BaseAddress = _server.Url };
        // Sent past the game by plain HTTP. The property names of the anonymous object become the
        // JSON field names, hence user_name.
        var intruder = await http.PostAsJsonAsync("/auth/signup", new { email, user_name = "intruder", password = "intruder-password" });
        Assert.Equal(HttpStatusCode.Created, intruder.StatusCode);

        // The player signs up and types the newest code: the game sends her password with it.
        SignUpAndVerify(email);
        Assert.Equal("Zelto Fan", _panel.Text("Profile", "UserName"));
        // The earlier password must now fail with 401, although it was sent for this address
        // first.
        var login = await http.PostAsJsonAsync("/auth/login", new { email, password = "intruder-password" });
        Assert.Equal(HttpStatusCode.Unauthorized, login.StatusCode);
    }

    /// <summary>
    /// The first redeem credits 5,000. The second asks for the remaining 2,250, and 5,000 + 2,250 =
    /// 7,250 is over the cap of 6,000, so nothing of it is granted.
    /// </summary>
    [Fact]
    public void The_daily_cap_refuses_a_redeem_with_an_alert_and_keeps_the_balance()
    {
        Prefs.SetInt("zeltocrypto", 7250);
        SignUpAndVerify(NewEmail());
        _panel.WaitFor(() => _panel.Text("Profile", "TextInfo") == "Available for Redeem", "the redeem to open");
        _panel.Click("Profile", "WithdrawBtn");
        _panel.AnswerAlert("YES");
        _panel.WaitForAnswer();
        _panel.AnswerAlert("OK");

        // A day later the timer opens the redeem again; the server's cap of 6,000 a day is not spent yet.
        _now += TimeSpan.FromHours(25);
        // The game's clock has jumped 25 hours, so its timer runs out within a few frames, while
        // for the server it is still the same day.
        _panel.WaitFor(() => _panel.Text("Profile", "TextInfo") == "Available for Redeem", "the timer to run out");
        _panel.Click("Profile", "WithdrawBtn");
        _panel.AnswerAlert("YES");
        _panel.WaitForAnswer();

        Assert.Equal("Server sent an error!", _panel.Alert);
        Assert.Equal(2250, Prefs.GetInt("zeltocrypto"));
        // After a refusal the button works again, unlike after a successful redeem, which locks it
        // until the timer ends.
        Assert.True(_panel.Button("Profile", "WithdrawBtn").Interactable);
    }

    /// <summary>
    /// Checks both ways an unconfirmed account is stopped: a wrong code at verify, and a login with
    /// the right password.
    /// </summary>
    [Fact]
    public void A_wrong_code_is_refused_by_the_server_and_the_account_stays_unverified()
    {
        var email = NewEmail();
        _panel.Open();
        _panel.Type(AccountPanel.SignUpForm, "Email", email);
        _panel.Type(AccountPanel.SignUpForm, "UserName", "Zelto Fan");
        _panel.Type(AccountPanel.SignUpForm, "Password", Password);
        _panel.Click(AccountPanel.SignUpForm, "SignUpBtn");
        _panel.WaitForAnswer();
        var code = _server.LastCodeMailedTo(email);
        // The mailed code could itself be AAAAA, so the other value is used in that case and the
        // entry is wrong either way.
        var wrong = code == "AAAAA" ? "BBBBB" : "AAAAA";

        _panel.Type("Verify", "Code", wrong, enter: true);
        _panel.WaitForAnswer();
        Assert.Equal("Looks like email registered. Do you want to update password?", _panel.Alert);
        _panel.AnswerAlert("NO");
        Assert.True(_panel.Shows("Verify"));

        // Logging in before the address is confirmed says so and leads back to the code.
        _panel.Click("Verify", "Back");
        _panel.Click(AccountPanel.SignUpForm, "ToLogin");
        // Nothing is typed on the sign-in form: the login goes out with the address and password
        // entered at sign-up.
        _panel.Click(AccountPanel.SignInForm, "LoginBtn");
        _panel.WaitForAnswer();
        Assert.Equal("E-mail is not verified! Enter the code sent to it?", _panel.Alert);
        _panel.AnswerAlert("YES");
        Assert.True(_panel.Shows("Verify"));
        // Neither the refused code nor the refused login may mark the player as logged in.
        Assert.Equal(0, Prefs.GetInt("isloginn"));
    }

    /// <summary>
    /// The account exists and is verified, so only the password can be the cause; the alert still
    /// reads as for an unknown account.
    /// </summary>
    [Fact]
    public void A_wrong_password_is_refused_as_an_unknown_account()
    {
        var email = NewEmail();
        SignUpAndVerify(email);
        Assert.Equal("Zelto Fan", Prefs.GetString("PlayerUserName"));
        _panel.Click("Profile", "LogOut");
        _panel.AnswerAlert("YES");
        Assert.Equal(0, Prefs.GetInt("isloginn"));
        // Logging out drops the remembered password, so both fields are typed again below.
        Assert.Null(Credentials.Store.Get("PlayerPassword"));

        _panel.Click(AccountPanel.SignUpForm, "ToLogin");
        _panel.Type(AccountPanel.SignInForm, "Email", email);
        _panel.Type(AccountPanel.SignInForm, "Password", "not-the-password", enter: true);
        _panel.WaitForAnswer();

        Assert.Equal("Account does not exist!", _panel.Alert);
        Assert.True(_panel.Shows(AccountPanel.SignInForm));
        // A refused password must stay out of the log just as an accepted one does.
        Assert.DoesNotContain(Log.Lines, line => line.Contains("not-the-password"));
    }

    [Fact]
    public void A_server_that_is_not_running_gives_the_alerts_and_loses_nothing()
    {
        // Takes effect although the scene is already loaded. With nothing listening on the port,
        // the connection fails instead of timing out.
        OnlineSettings.Current = OnlineSettings.ForServer(new Uri($"http://127.0.0.1:{ServerProcess.FreePort()}"));
        Remembered("player@example.com");
        Prefs.SetInt("zeltocrypto", 900);
        _panel.Open();
        _panel.Click(AccountPanel.SignUpForm, "ToLogin");
        _panel.Click(AccountPanel.SignInForm, "LoginBtn");
        _panel.WaitForAnswer();
        Assert.Equal("Account does not exist!", _panel.Alert);
        _panel.AnswerAlert("OK");

        // Called directly, because without a login the profile and its redeem button cannot be
        // reached.
        _panel.Connect.SendCoinsToAdminPanelRequest();
        _panel.WaitForAnswer();
        Assert.Equal("Redeem request with Error!", _panel.Alert);
        // The balance, address and password all survive the two failed requests.
        Assert.Equal(900, Prefs.GetInt("zeltocrypto"));
        Assert.Equal("player@example.com", Prefs.GetString("PlayerEmail"));
        Assert.Equal(Password, Credentials.Store.Get("PlayerPassword"));
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint below.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<Socket>();
        // The connection is accepted but never read or answered, so the request hangs until its
        // time limit. The list keeps the socket open and referenced until the end.
        silent.BeginAcceptSocket(r => accepted.Add(silent.EndAcceptSocket(r)), null);
        OnlineSettings.Current = OnlineSettings.ForServer(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"));
        // Shortened to one second so that the test need not sit out the usual limit.
        WebRequests.Timeout = TimeSpan.FromSeconds(1);
        Remembered("player@example.com");
        _panel.Open();
        _panel.Click(AccountPanel.SignUpForm, "ToLogin");

        _panel.Click(AccountPanel.SignInForm, "LoginBtn");
        Assert.True(_panel.Connect.OverlayShown);
        _panel.WaitForAnswer();

        // The leading comma belongs to the expected text. It tells this case from a connection
        // that timed out, which reads "Login Timed Out!".
        Assert.Equal(",Login request Timed Out!", _panel.Alert);
        foreach (var s in accepted) s.Dispose();
    }

    /// <summary>
    /// Here the game holds the code itself, so right and wrong entries are judged without waiting
    /// for an answer.
    /// </summary>
    [Fact]
    public void A_new_password_from_the_profile_takes_the_mailed_code_and_logs_in_with_it()
    {
        var email = NewEmail();
        SignUpAndVerify(email);
        _panel.Click("Profile", "ResetPassword");
        Assert.Equal("Are you sure you want to reset password?", _panel.Alert);
        _panel.AnswerAlert("YES");
        _panel.WaitFor(() => _panel.Shows("VerifyReset"), "the reset code screen");

        var code = _server.LastCodeMailedTo(email);
        Assert.Equal(_panel.Connect.ResetPassCode, code);
        // The letter case counts. A code of digits alone (one in a thousand) has no case to
        // change, so a lower-case letter stands in for its first digit.
        var otherCase = code.Any(char.IsLetter) ? code.ToLowerInvariant() : "a" + code[1..];
        // Leaving the field with Tab is enough to have the code checked.
        _panel.Type("VerifyReset", "Code", otherCase);
        Assert.Equal("OTP code is incorrect!", _panel.Alert);
        _panel.AnswerAlert("OK");
        _panel.Type("VerifyReset", "Code", code, enter: true);
        Assert.True(_panel.Shows(AccountPanel.UpdatePasswordForm));
        // The address is carried over from the profile, so only the two passwords are typed.
        Assert.Equal(email, _panel.Field(AccountPanel.UpdatePasswordForm, "Email").Text);

        _panel.Type(AccountPanel.UpdatePasswordForm, "NewPassword", "Brand-New-Pa55");
        _panel.Type(AccountPanel.UpdatePasswordForm, "ConfirmPassword", "Brand-New-Pa55", enter: true);
        _panel.WaitForAnswer();
        Assert.Equal("Update Password successful!", _panel.Alert);
        _panel.AnswerAlert("OK");
        // The update is followed by a login, so the wait covers both requests and ends when the
        // overlay is gone.
        _panel.WaitFor(() => _panel.Shows("Profile") && !_panel.Connect.OverlayShown, "the login with the new password");
        Assert.Null(_panel.Alert);
        Assert.Equal("Brand-New-Pa55", Credentials.Store.Get("PlayerPassword"));
        Assert.DoesNotContain(Log.Lines, line => line.Contains("Brand-New-Pa55"));
    }

    /// <summary>
    /// The route for a player who is logged out. Unlike the reset from the profile, code and new
    /// password go in one form and are judged after it is submitted.
    /// </summary>
    [Fact]
    public void A_forgotten_password_is_set_again_with_a_mailed_code_and_no_login()
    {
        var email = NewEmail();
        SignUpAndVerify(email);
        _panel.Click("Profile", "LogOut");
        _panel.AnswerAlert("YES");
        _panel.Click(AccountPanel.SignUpForm, "ToLogin");
        _panel.Click(AccountPanel.SignInForm, "Forgot");
        Assert.True(_panel.Shows("Forgot"));
        _panel.Type("Forgot", "Email", email);
        _panel.Click("Forgot", "SendCodeBtn");
        _panel.WaitForAnswer();
        Assert.True(_panel.Shows("ForgotReset"), _panel.Alert);

        _panel.Type("ForgotReset", "Code", "ZZZZZ");
        _panel.Type("ForgotReset", "NewPassword", "Remembered-Now-1");
        _panel.Type("ForgotReset", "ConfirmPassword", "Remembered-Now-1", enter: true);
        _panel.WaitForAnswer();
        Assert.Equal("OTP code is incorrect!", _panel.Alert);
        _panel.AnswerAlert("OK");

        // Only the code is typed again; the two passwords are still in the form from the refused
        // try.
        _panel.Type("ForgotReset", "Code", _server.LastCodeMailedTo(email));
        _panel.Click("ForgotReset", "SetPasswordBtn");
        _panel.WaitForAnswer();
        Assert.Equal("Update Password successful!", _panel.Alert);
        _panel.AnswerAlert("OK");
        _panel.WaitFor(() => _panel.Shows("Profile") && !_panel.Connect.OverlayShown, "the login with the new password");
        Assert.Equal("Remembered-Now-1", Credentials.Store.Get("PlayerPassword"));
    }

    /// <summary>
    /// A bad address and an overlong password are caught on leaving the field, with no request made
    /// and nothing stored.
    /// </summary>
    [Fact]
    public void Refused_entries_are_answered_before_anything_is_sent()
    {
        // Lines captured earlier could contain "HTTP POST" and would fail the check below.
        Log.ClearCaptured();
        _panel.Open();
        _panel.Type(AccountPanel.SignUpForm, "Email", "player@example");
        Assert.Equal("The email format is invalid!", _panel.Alert);
        Assert.Equal("The email format is invalid!", _panel.Text(AccountPanel.SignUpForm, "EmailHint"));
        _panel.AnswerAlert("OK");
        // 129 characters is one more than the longest password allowed.
        _panel.Type(AccountPanel.SignUpForm, "Password", new string('p', 129));
        Assert.Equal("Password must be 128 characters or fewer!", _panel.Alert);
        _panel.AnswerAlert("OK");
        Assert.False(_panel.Button(AccountPanel.SignUpForm, "SignUpBtn").Interactable);
        Assert.False(_panel.Connect.OverlayShown);
        Assert.DoesNotContain(Log.Lines, line => line.Contains("HTTP POST"));
        Assert.Null(Credentials.Store.Get("PlayerPassword"));
        Assert.False(Prefs.HasKey("PlayerEmail"));
    }

    /// <summary>
    /// Runs the sign-up in a separate game process, with taps at fixed times and places, and reads
    /// the results from its data folder.
    /// </summary>
    [Fact]
    public void A_script_signs_up_through_the_executable_and_meets_each_answer_at_its_next_step()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quibrel-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var email = NewEmail();
            var script = Path.Combine(dir, "signup.txt");
            // The fields' centres on the 540 x 960 canvas: e-mail, user name, password.
            File.WriteAllText(script, $"""
                at 1 click "Login"
                at 1.5 tap 270 264
                at 1.6 type "{email}"
                at 1.7 key Tab
                at 1.8 type "Zelto Fan"
                at 1.9 key Tab
                at 2.0 type "{Password}"
                at 2.1 key Tab
                at 2.2 click "SIGN UP"
                at 2.3 expect "We sent a 5-character code"
                """);
            // The data folder lies inside the script's folder, so one delete at the end removes
            // both.
            var run = Window.GameProcess.Run(["--headless", "--input", script, "--scene", "HomeScene", "--data-dir", Path.Combine(dir, "data"),
                "--server", _server.Url.AbsoluteUri], underXvfb: false);
            // The cause of a failure lies in the other process, so its output becomes the message.
            Assert.True(run.ExitCode == 0, run.Out + run.Err);
            Assert.Contains(email, File.ReadAllText(Path.Combine(dir, "data", "prefs.json")));
            Assert.DoesNotContain(Password, File.ReadAllText(Path.Combine(dir, "data", "prefs.json")));
            Assert.DoesNotContain(Password, File.ReadAllText(Path.Combine(dir, "data", "quibrel.log")));
            // Codes are five characters from A to Z and 2 to 9, so 0 and 1 do not occur.
            Assert.Matches("^[A-Z2-9]{5}$", _server.LastCodeMailedTo(email));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Covers an address that parses but is not allowed and one that does not parse at all; both
    /// must end the program with exit code 2 and a reason on the error stream.
    /// </summary>
    [Theory]
    [InlineData("http://quibrel.example.com", "plain HTTP to another machine")]
    [InlineData("not a url", "is not an http:// or https:// address")]
    public void The_executable_refuses_an_unusable_server_address_at_start(string server, string why)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quibrel-refuse-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = Window.GameProcess.Run(["--headless", "--autoplay", "1", "--data-dir", dir, "--server", server], underXvfb: false);
            Assert.Equal(2, run.ExitCode);
            Assert.Contains("--server: ", run.Err);
            Assert.Contains(why, run.Err);
        }
        finally
        {
            // A refused start may end before the data folder is made, and deleting a missing
            // folder would throw.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
