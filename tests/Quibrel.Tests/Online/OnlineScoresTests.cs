using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Quibrel.Level;
using Quibrel.Online;
using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Net;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Tests.Level;

namespace Quibrel.Tests.Online;

/// <summary>
/// Runs played in the game while logged in reach the online boards of the real server, which
/// plays each again on the game's headless host; with the server away they wait on disk.
/// </summary>
[Collection("Processes")]
public sealed class OnlineScoresTests : IClassFixture<OnlineScoresTests.Server>, IDisposable
{
    /// <summary>One server for the class that replays submissions with the game built beside the tests.</summary>
    public sealed class Server : IDisposable
    {
        public static string Game => Path.Combine(AppContext.BaseDirectory, "Quibrel.Desktop.dll");

        // Tickets are asked for and checked as in play, but the headless host plays a run far faster
        // than real time: the run may arrive as soon after its ticket as it likes. A loaded machine
        // may take longer than a real server's 30 s to play a run again (21 s seen with 30 busy
        // loops on its core): the wall-clock budget is not what these tests check.
        public ServerProcess Process { get; } = new(new Dictionary<string, string>
        {
            ["Scores:Game"] = Game,
            ["Scores:TicketSlack"] = "01:00:00",
            ["Scores:ReplayTimeout"] = "00:01:00",
        });

        /// <summary>The build id the game prints, which the server accepts.</summary>
        public string Build { get; } = ReadBuild();

        static string ReadBuild()
        {
            // Redirecting the output requires UseShellExecute to be false.
            var start = new ProcessStartInfo("dotnet", [Game, "--version"]) { RedirectStandardOutput = true, UseShellExecute = false };
            using var game = System.Diagnostics.Process.Start(start)!;
            // The output is read to its end before waiting for the exit; in the other order a
            // child that fills the pipe would block and the wait would not return.
            var line = game.StandardOutput.ReadToEnd();
            game.WaitForExit();
            // Takes the text between "(build " and the next closing bracket: in "x (build abc)"
            // the marker is at 2 and 7 long, so the slice runs from 9 to the bracket at 12 and
            // gives "abc".
            var at = line.IndexOf("(build ", StringComparison.Ordinal) + "(build ".Length;
            return line[at..line.IndexOf(')', at)];
        }

        public void Dispose() => Process.Dispose();
    }

    /// <summary>
    /// Used both to sign accounts up and as the password stored in the game, so the game can log in
    /// by itself unless a test overwrites the stored one.
    /// </summary>
    const string Password = "Secret-Pa55word";

    readonly Server _server;
    /// <summary>
    /// The folder belongs to the test, not to the game fixture, so it outlives a restart of the
    /// game within one test.
    /// </summary>
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "quibrel-scores-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Null until StartGame is called; a second call replaces it.
    /// </summary>
    GameFixture? _game;

    public OnlineScoresTests(Server server)
    {
        _server = server;
        Directory.CreateDirectory(_dataDir);
    }

    public void Dispose()
    {
        _game?.Dispose();
        OnlineSettings.Current = OnlineSettings.Default;
        _http.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file the game was still writing as the folder went: a temporary folder left behind.
        }
    }

    /// <summary>A fresh start of the game on the data folder, logged in as the account (its token not yet fetched), pointed at <paramref name="server"/>.</summary>
    HeadlessHost StartGame(Uri server, string email)
    {
        // The previous game is closed before another opens the same folder. Calling this twice in
        // a test therefore acts as a restart, with preferences and waiting runs read back from
        // disk.
        _game?.Dispose();
        _game = new GameFixture(new FilePreferenceStore(_dataDir));
        Resources.Root = RunSession.ShippedContent;
        OnlineSettings.Current = OnlineSettings.ForServer(server);
        // Only the password and e-mail are stored, no token, so the game has to log in before it
        // can submit a run.
        Credentials.Store.Set("PlayerPassword", Password);
        Prefs.SetString("PlayerEmail", email);
        Prefs.SetInt("isloginn", 1);
        // The fields as the panel left them when the player logged in.
        Prefs.SetInt("isEmailCorrect", 1);
        Prefs.SetInt("isPasswordCorrect", 1);
        OnlineScores.Build = _server.Build;
        // Opens the queue kept in the data folder, including runs that an earlier start left
        // there. The build id is set first.
        OnlineScores.Open(_dataDir);
        return _game.Host;
    }

    /// <summary>Signs an account up, confirms it with the mailed code and logs it in; its name and token.</summary>
    async Task<(string Email, string Name, string Token)> NewAccount()
    {
        var name = "p" + Guid.NewGuid().ToString("N")[..10];
        var email = name + "@example.com";
        var url = _server.Process.Url;
        (await _http.PostAsJsonAsync(new Uri(url, "/auth/signup"), new { email, user_name = name, password = Password })).EnsureSuccessStatusCode();
        var code = _server.Process.LastCodeMailedTo(email);
        (await _http.PostAsJsonAsync(new Uri(url, "/auth/verifyCode"), new { email, auth_code = code, password = Password })).EnsureSuccessStatusCode();
        var login = await _http.PostAsJsonAsync(new Uri(url, "/auth/login"), new { email, password = Password });
        login.EnsureSuccessStatusCode();
        var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("token").GetString()!;
        return (email, name, token);
    }

    /// <summary>
    /// Level 1 won by the bot (the first of a few seeds that wins it), buying the item <paramref name="buyItem"/>
    /// on the way when given, after filling the wallet in the shop with <paramref name="shopFirst"/>.
    /// </summary>
    static RunSession.Ended WinLevelOne(HeadlessHost host, int? buyItem = null, bool shopFirst = false)
    {
        // Seeds are tried in order on the same host until one wins. The pattern also rejects a
        // null result, so such a play simply moves on to the next seed.
        foreach (var seed in new[] { 5, 1, 2, 3 })
        {
            if (RunSession.Play(host, 1, classic: false, botSeed: seed, buyItem: buyItem, shopFirst: shopFirst) is { Run.Won: true } won) return won;
        }
        throw new InvalidOperationException("the bot won level 1 with none of its seeds");
    }

    /// <summary>
    /// Steps the game until its queue is empty or a few seconds of play have passed, each request
    /// waited for to its end: the server answers a run once it has played it again, however long a
    /// busy machine takes, and the run's own time-out bounds the wait.
    /// </summary>
    static void StepUntilSent(HeadlessHost host)
    {
        for (var step = 0; OnlineScores.Queue.Count > 0 && step < 5 * GameTime.StepsPerSecond; step++)
        {
            WebRequests.WaitForInFlight(ScoreSender.AnswerTimeout + TimeSpan.FromSeconds(5));
            host.Step();
        }
    }

    /// <summary>Steps the game until its queue is empty, then finds the run as the account's own entry on level 1's board.</summary>
    async Task<JsonElement> AssertReachesTheLevelBoard(HeadlessHost host, long score, string token)
    {
        StepUntilSent(host);
        Assert.Equal(0, OnlineScores.Queue.Count);
        // An empty queue is not enough: a run that left it with a reported problem fails here.
        Assert.Null(OnlineScores.Sender.LastProblem);
        var top = await Board("/scores/top?level=1", token);
        // "you" is the entry of the account whose token was sent, so other tests' accounts on the
        // shared board do not disturb the comparison.
        Assert.Equal(score, top.GetProperty("you").GetProperty("value").GetInt64());
        return top;
    }

    async Task<JsonElement> Board(string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.Process.Url, path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var answer = await _http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        // The document is left undisposed because the returned element reads from its memory and
        // would be unusable after disposal.
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
    }

    [Fact]
    public async Task A_level_won_while_logged_in_reaches_the_server_board_with_its_score()
    {
        var (email, name, token) = await NewAccount();
        var host = StartGame(_server.Process.Url, email);

        var won = WinLevelOne(host);
        // A second PendingScores on the same folder reads what is on disk, so this proves that the
        // run was saved before the test waits for sending. The same check after the sending proves
        // that it was removed.
        Assert.Equal(1, new PendingScores(_dataDir).Count);
        var top = await AssertReachesTheLevelBoard(host, won.Run.Score, token);
        Assert.Equal(0, new PendingScores(_dataDir).Count);
        Assert.Contains(top.GetProperty("entries").EnumerateArray(),
            e => e.GetProperty("user_name").GetString() == name && e.GetProperty("value").GetInt64() == won.Run.Score);
        // This board ranks the level reached rather than points, hence 1 after winning level 1.
        var best = await Board("/scores/board/BestLevel", token);
        Assert.Equal(1, best.GetProperty("you").GetProperty("value").GetInt64());
    }

    [Fact]
    public async Task A_level_won_with_an_item_bought_from_the_players_coins_is_replayed_from_those_coins_and_reaches_the_board()
    {
        var (email, _, token) = await NewAccount();
        var host = StartGame(_server.Process.Url, email);
        Prefs.SetInt(PrefKeys.Coins, 400);

        var won = WinLevelOne(host, buyItem: Quibrel.Level.Menu.BoomItem);
        Assert.Equal(400, Quibrel.Platform.Scripting.ScriptFormat.Parse(won.Run.Replay).Coins);
        await AssertReachesTheLevelBoard(host, won.Run.Score, token);
    }

    [Fact]
    public async Task A_level_won_with_coins_paid_by_an_advertisement_and_the_store_in_its_shop_is_replayed_with_those_payments_and_reaches_the_board()
    {
        var (email, _, token) = await NewAccount();
        var host = StartGame(_server.Process.Url, email);
        Prefs.SetInt(PrefKeys.Coins, 20);

        var won = WinLevelOne(host, buyItem: Quibrel.Level.Menu.BoomItem, shopFirst: true);
        var replay = Quibrel.Platform.Scripting.ScriptFormat.Parse(won.Run.Replay);
        Assert.Equal(20, replay.Coins);
        Assert.Equal([Quibrel.Level.Menu.AdReward, 42],
            replay.Lines.Where(l => l.Verb == Quibrel.Platform.Scripting.ScriptVerb.Paid).Select(l => l.Coins));
        await AssertReachesTheLevelBoard(host, won.Run.Score, token);
    }

    [Fact]
    public async Task A_level_won_while_the_first_levels_guide_spoke_is_replayed_with_it_and_reaches_the_board()
    {
        var (email, _, token) = await NewAccount();
        var host = StartGame(_server.Process.Url, email);
        // As a player's game names it: the guide of level 1 not yet done.
        var player = Quibrel.Platform.Scripting.ScriptFormat.Parse("seed 1\nguide 00000\nat 9999 quit\n");
        PlayRuns.Replaying(player, new Quibrel.Platform.Scripting.ScriptRunner(player, "player"));

        var won = WinLevelOne(host);
        Assert.Contains("guide 00000", won.Run.Replay);
        Assert.Contains(Log.Lines, l => l.Contains("Guide of level 1 done", StringComparison.Ordinal));
        await AssertReachesTheLevelBoard(host, won.Run.Score, token);
    }

    [Fact]
    public async Task A_level_won_after_continues_past_its_clock_is_replayed_with_them_and_reaches_the_board()
    {
        var (email, _, token) = await NewAccount();
        var host = StartGame(_server.Process.Url, email);
        Prefs.SetInt(PrefKeys.Coins, 400);

        var won = RunSession.Play(host, 1, classic: false, botSeed: 4, continues: true, idleFirst: true);
        Assert.True(won is { Run.Won: true }, "the bot did not win level 1 after its continues");
        Assert.InRange(Quibrel.Level.Menu.ContinuesInPlay(), 1, Quibrel.Level.Menu.MaxContinues);
        var top = await AssertReachesTheLevelBoard(host, won.Run.Score, token);
        Assert.True(top.GetProperty("you").GetProperty("continued").GetBoolean());

        // The leaderboard screen's BEST LEVEL board says so beside the player's level.
        var boards = new OnlineLeaderboards(new Quibrel.Services.LocalLeaderboards(null), () => OnlineSettings.Current.AccountServer);
        var screen = Quibrel.Services.LeaderboardScreen.Open(boards, "BestScore", "BestLevel");
        screen.ShowBoard(1);
        AccountDriver.StepUntil(host, () => screen.Source!.Text.Length > 0, "the board's answer");
        Assert.EndsWith("with Level 1" + Quibrel.Services.LeaderboardScreen.ContinuedMark, screen.Own!.Text);
    }

    [Fact]
    public async Task A_run_played_from_the_servers_ticket_goes_with_it_and_plays_from_its_seed()
    {
        var (email, _, token) = await NewAccount();
        var host = StartGame(_server.Process.Url, email);
        string? queuedTicket = null;
        var send = PlayRuns.Finished;
        PlayRuns.Finished = run =>
        {
            send?.Invoke(run);
            queuedTicket = OnlineScores.Queue.Oldest?.Ticket;
        };
        var won = WinLevelOne(host);
        PlayRuns.Finished = send;

        // The ticket's text names its seed, which the recording plays from.
        Assert.False(string.IsNullOrEmpty(queuedTicket));
        Assert.Equal(won.Run.Ticket, queuedTicket);
        var seed = Quibrel.Platform.Scripting.ScriptFormat.Parse(won.Run.Replay).Seed;
        Assert.Equal(queuedTicket!.Split('.')[5], seed.ToString());
        await AssertReachesTheLevelBoard(host, won.Run.Score, token);
    }

    [Fact]
    public void A_run_played_with_the_server_away_has_no_ticket_and_stays_on_this_machines_boards_saying_so()
    {
        var email = "p" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        var host = StartGame(new Uri($"http://127.0.0.1:{ServerProcess.FreePort()}"), email);
        var won = WinLevelOne(host);
        Assert.Equal("", won.Run.Ticket);
        Assert.Equal(0, OnlineScores.Queue.Count);
        Assert.Contains(Log.Lines, l => l.Contains("Toast: " + RunTickets.OfflineNotice, StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_the_server_away_the_run_waits_on_disk_and_arrives_once_it_is_back()
    {
        var (email, _, token) = await NewAccount();
        var away = new Uri($"http://127.0.0.1:{ServerProcess.FreePort()}");
        var host = StartGame(_server.Process.Url, email);

        // The run starts with its ticket; the server is gone by the time it ends.
        var send = PlayRuns.Finished;
        PlayRuns.Finished = run =>
        {
            OnlineSettings.Current = OnlineSettings.ForServer(away);
            send?.Invoke(run);
        };
        var won = WinLevelOne(host);
        PlayRuns.Finished = send;
        host.Step(120);
        WebRequests.WaitForInFlight(TimeSpan.FromSeconds(10));
        host.Step(2);
        Assert.Equal(1, OnlineScores.Queue.Count);
        Assert.False(OnlineSession.Expired);
        var waiting = new PendingScores(_dataDir);
        Assert.Equal(won.Run.Score, waiting.Oldest!.Score);
        Assert.Equal(won.Run.Replay, waiting.Oldest.Replay);

        // The game closes with the run still waiting; the next start finds the server back.
        host = StartGame(_server.Process.Url, email);
        Assert.Equal(1, OnlineScores.Queue.Count);
        Scenes.LoadNow(Quibrel.Stage.GlobalConsts.SCENE_HOME);
        StepUntilSent(host);

        Assert.Equal(0, OnlineScores.Queue.Count);
        var top = await Board("/scores/top?level=1", token);
        Assert.Equal(won.Run.Score, top.GetProperty("you").GetProperty("value").GetInt64());
    }

    [Fact]
    public async Task A_stored_login_the_server_refuses_is_marked_expired_the_run_waits_and_goes_once_the_player_logs_in_again()
    {
        var (email, _, token) = await NewAccount();
        var host = StartGame(_server.Process.Url, email);
        // The run starts with its ticket; by its end the password was changed on another machine:
        // the one stored here no longer logs in, and the token of the run's start has lapsed.
        var linesBefore = 0;
        var send = PlayRuns.Finished;
        PlayRuns.Finished = run =>
        {
            Credentials.Store.Set("PlayerPassword", "Old-Pa55word");
            OnlineSession.Forget();
            linesBefore = Log.Lines.Count;
            send?.Invoke(run);
        };
        WinLevelOne(host);
        PlayRuns.Finished = send;
        AccountDriver.StepUntil(host, () => OnlineSession.Expired, "the login marked expired");
        host.Step(120);
        WebRequests.WaitForInFlight(TimeSpan.FromSeconds(10));
        host.Step(120);
        Assert.Equal(1, OnlineScores.Queue.Count);
        var since = Log.Lines.Skip(linesBefore).ToArray();
        Assert.Single(since, l => l.Contains("HTTP POST /auth/login", StringComparison.Ordinal));
        Assert.DoesNotContain(since, l => l.Contains("/scores/submit", StringComparison.Ordinal));

        // The account panel asks for the login again; the right password mends it and the run goes.
        Scenes.LoadNow(Quibrel.Stage.GlobalConsts.SCENE_HOME);
        host.Step(2);
        var greeting = Engine.FindFirst<Quibrel.Shell.HomeGreeting>()!;
        Assert.Equal("Login", greeting.LoginBtn!.GetChild(0).GetChild(0).GetComponent<UIText>()!.Text);
        var panel = new AccountDriver(host);
        panel.Open();
        Assert.True(panel.Shows(AccountPanel.SignInForm));
        Assert.Equal(AccountScreens.LoginExpiredAlert, panel.Alert);
        panel.AnswerAlert("OK");
        panel.Type(AccountPanel.SignInForm, "Password", Password);
        panel.Click(AccountPanel.SignInForm, "LoginBtn");
        panel.WaitForAnswer();
        Assert.True(panel.Shows("Profile"), panel.Alert);
        Assert.False(OnlineSession.Expired);
        StepUntilSent(host);

        Assert.Equal(0, OnlineScores.Queue.Count);
        Assert.Equal(1, (await Board("/scores/board/BestLevel", token)).GetProperty("you").GetProperty("value").GetInt64());
    }

    [Fact]
    public async Task A_token_the_server_has_since_ended_is_replaced_by_a_login_with_the_stored_password_and_the_run_goes()
    {
        var (email, _, stale) = await NewAccount();
        // A password change made under a second login ends every other login, the first among them.
        var second = await _http.PostAsJsonAsync(new Uri(_server.Process.Url, "/auth/login"), new { email, password = Password });
        var secondToken = JsonDocument.Parse(await second.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("token").GetString()!;
        using (var change = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.Process.Url, "/user/updatePassword")))
        {
            change.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secondToken);
            change.Content = JsonContent.Create(new { email, new_password = Password, confirm_password = Password });
            (await _http.SendAsync(change)).EnsureSuccessStatusCode();
        }
        var host = StartGame(_server.Process.Url, email);
        OnlineSession.TakeToken(stale);

        WinLevelOne(host);
        StepUntilSent(host);

        Assert.Equal(0, OnlineScores.Queue.Count);
        Assert.False(OnlineSession.Expired);
        Assert.NotEqual(stale, OnlineSession.Token);
        // The run's start found the token refused (its ticket asked for again after a fresh login).
        Assert.Contains(Log.Lines, l => l.Contains("HTTP POST /scores/ticket: Finished 401", StringComparison.Ordinal));
        Assert.Equal(1, (await Board("/scores/board/BestLevel", secondToken)).GetProperty("you").GetProperty("value").GetInt64());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_leaderboard_screen_shows_the_online_board_with_the_players_place_or_the_local_one_labelled(bool serverUp)
    {
        var (email, name, _) = await NewAccount();
        var host = StartGame(serverUp ? _server.Process.Url : new Uri($"http://127.0.0.1:{ServerProcess.FreePort()}"), email);
        var won = WinLevelOne(host);
        if (serverUp) StepUntilSent(host);
        var local = new Quibrel.Services.LocalLeaderboards(null);
        local.Initialize();
        local.Report("BestLevel", 3);
        var boards = new OnlineLeaderboards(local, () => OnlineSettings.Current.AccountServer);

        var screen = Quibrel.Services.LeaderboardScreen.Open(boards, "BestScore", "BestLevel");
        screen.ShowBoard(1);
        AccountDriver.StepUntil(host, () =>
        {
            local.Tick();
            return screen.Source!.Text.Length > 0;
        }, "the board's answer");

        var rows = screen.RowParts.Where(r => r.Back.GameObject.ActiveSelf).ToArray();
        if (serverUp)
        {
            Assert.Equal(Quibrel.Services.LeaderboardScreen.OnlineCertifies, screen.Source!.Text);
            var you = rows.Single(r => r.Date.Text == name);
            Assert.Equal("Level 1", you.Score.Text);
            Assert.Equal("Your place: " + you.Rank.Text + " with Level 1", screen.Own!.Text);
        }
        else
        {
            Assert.Equal(OnlineLeaderboards.Unreachable, screen.Source!.Text);
            Assert.Equal(["Level 3"], rows.Select(r => r.Score.Text));
            Assert.Equal("", screen.Own!.Text);
            // Played without the server's ticket: the run is for this machine's boards only.
            Assert.Equal(0, OnlineScores.Queue.Count);
            Assert.Equal("", won.Run.Ticket);
        }
    }
}
