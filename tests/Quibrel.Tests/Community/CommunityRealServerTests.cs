/*
 * Plays the community features end to end against a running server. Publish has the bot win a
 * level in a separate process, then uploads the share code with the recording as proof, under a
 * fresh account. Each test then makes a second account, writes its login into the game's
 * preferences and credential store, and drives the game while the server answers. Results are read
 * back through Send, straight from the server, so the checks do not depend on what the game
 * believes. Requests finish outside the frame loop, so waiting for them alternates with stepping
 * the host.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Quibrel.Community;
using Quibrel.Online;
using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;
using Quibrel.Platform.Storage;
using Quibrel.Session;
using Quibrel.Stage;
using Quibrel.Tests.Level;
using Quibrel.Tests.Online;
using Quibrel.Tests.Window;

namespace Quibrel.Tests.Community;

/// <summary>The community screen against the real server: a level published with the bot's winning run is listed, liked and played.</summary>
[Collection("Processes")]
public sealed class CommunityRealServerTests : IClassFixture<OnlineScoresTests.Server>, IDisposable
{
    /// <summary>
    /// Shared by every account made here, so the game can log in as any of them.
    /// </summary>
    const string Password = "Secret-Pa55word";

    /// <summary>
    /// The class fixture is one server for all tests of the class, while xUnit builds the other
    /// fields anew for each test. Levels and accounts of one test can therefore still be there in
    /// the next.
    /// </summary>
    readonly OnlineScoresTests.Server _server;
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };
    readonly string _dir = Directory.CreateTempSubdirectory("quibrel-community-real-").FullName;
    /// <summary>
    /// Stays null until a test has published its level, as Publish needs no game in this process;
    /// Dispose allows for that.
    /// </summary>
    GameFixture? _game;

    public CommunityRealServerTests(OnlineScoresTests.Server server) => _server = server;

    public void Dispose()
    {
        _game?.Dispose();
        OnlineSettings.Current = OnlineSettings.Default;
        _http.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Takes an account through the server's own steps: sign up, confirm with the mailed code, log
    /// in for a token. Eight hex digits of a new Guid follow the prefix, so names and addresses do
    /// not clash on the shared server.
    /// </summary>
    async Task<(string Email, string Name, string Token)> NewAccount(string prefix)
    {
        var name = prefix + Guid.NewGuid().ToString("N")[..8];
        var email = name + "@example.com";
        var url = _server.Process.Url;
        (await _http.PostAsJsonAsync(new Uri(url, "/auth/signup"), new { email, user_name = name, password = Password })).EnsureSuccessStatusCode();
        // The code is read from the server process, so signup must have succeeded before this
        // line.
        var code = _server.Process.LastCodeMailedTo(email);
        (await _http.PostAsJsonAsync(new Uri(url, "/auth/verifyCode"), new { email, auth_code = code, password = Password })).EnsureSuccessStatusCode();
        var login = await _http.PostAsJsonAsync(new Uri(url, "/auth/login"), new { email, password = Password });
        login.EnsureSuccessStatusCode();
        var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("token").GetString()!;
        return (email, name, token);
    }

    /// <summary>
    /// Sends an authorised request and returns the "data" element of the answer. A refusal fails
    /// the test at once, with status and body in the message, so callers need not check for errors.
    /// </summary>
    async Task<JsonElement> Send(HttpMethod method, string path, string token, object? body = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(_server.Process.Url, path)) { Content = body == null ? null : JsonContent.Create(body) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var answer = await _http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"{method} {path}: {(int)answer.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.GetProperty("data");
    }

    /// <summary>
    /// Lets chains of requests play out: the wait brings an answer in, the step lets the game act
    /// on it, and that may send the next request, such as a like after a login. Four rounds cover
    /// the chains used here.
    /// </summary>
    void Settle()
    {
        for (var i = 0; i < 4; i++)
        {
            WebRequests.WaitForInFlight(TimeSpan.FromSeconds(30));
            _game!.Host.Step();
        }
    }

    /// <summary>
    /// Publishes frost_01 with the bot's winning run (seed 2; it wins in 9 s under any clock, each clock a
    /// level of its own); its code, id and score, and the author.
    /// </summary>
    async Task<(string Code, string Id, long Score, (string Email, string Name, string Token) Author)> Publish(string name, int clock)
    {
        var code = ShareCode.OfMapFile(Path.Combine(RunSession.ShippedContent, "Maps", "frost_01.txt"), clock);
        var recording = Path.Combine(_dir, "win.txt");
        // The share code itself names the level to play, so the recording belongs to exactly the
        // level that is published below.
        var bot = GameProcess.Run(["--headless", "--autoplay", "code:" + code, "--seed", "2", "--record", recording, "--data-dir", Path.Combine(_dir, "bot")], underXvfb: false);
        Assert.True(bot.ExitCode == 0, bot.Err);
        var won = JsonDocument.Parse(bot.Out).RootElement;
        Assert.Equal("won", won.GetProperty("result").GetString());
        var author = await NewAccount("maker");
        // The replay is sent with the server's own build as its version.
        var id = (await Send(HttpMethod.Post, "/levels", author.Token,
            new { code, name, replay = await File.ReadAllTextAsync(recording), version = _server.Build })).GetProperty("id").ToString();
        return (code, id, won.GetProperty("score").GetInt64(), author);
    }

    [Fact]
    public async Task A_shared_level_won_while_logged_in_reaches_its_board_on_the_server()
    {
        // The clock is part of the code: 95 here and 100 in the other test make two different
        // levels out of one map, so both can be published on the same server.
        var (code, id, _, _) = await Publish("Board me", 95);
        var player = await NewAccount("player");
        _game = new GameFixture();
        Resources.Root = RunSession.ShippedContent;
        OnlineSettings.Current = OnlineSettings.ForServer(_server.Process.Url);
        // The game logs in by itself from these three values: the address and the flag in the
        // preferences, the password in the credential store.
        Prefs.SetString("PlayerEmail", player.Email);
        Prefs.SetInt("isloginn", 1);
        Credentials.Store.Set("PlayerPassword", Password);
        OnlineScores.Build = _server.Build;

        // The run plays from the seed of the server's ticket, so the bot tries a few of its own.
        Quibrel.Level.FinishedRun? won = null;
        var before = Quibrel.Level.PlayRuns.Finished;
        // Wraps the handler already in place instead of replacing it, so whatever it does with a
        // finished run still happens. A lost run is not kept, which leaves won null and lets the
        // loop try the next seed.
        Quibrel.Level.PlayRuns.Finished = run =>
        {
            if (run.Won) won = run;
            before?.Invoke(run);
        };
        foreach (var seed in new[] { 2, 1, 3, 5 })
        {
            // Open returns null when the code was accepted.
            Assert.Null(SharedLevels.Open(code, GlobalConsts.SCENE_COMMUNITY));
            _game.Host.Step();
            var bot = new Quibrel.Bot.PlayingBot(seed);
            // At most 12,000 frames per try, so a game that neither wins nor loses cannot hang the
            // test.
            for (var i = 0; i < 200 * 60 && !Round.IsWin && !Round.IsLose; i++)
            {
                bot.BeforeFrame();
                // Waiting before each step means an answer such as the ticket arrives at the same
                // frame however slow the server is.
                WebRequests.WaitForInFlight(TimeSpan.FromSeconds(30));
                _game.Host.Step();
            }
            _game.Host.Step(5);
            if (won != null) break;
        }
        Assert.NotNull(won);
        Assert.Equal(code, won.Code);
        Assert.NotEqual("", won.Ticket); // played from the server's ticket for this level
        Assert.Contains("level code:" + code, won.Replay);

        // The score is sent over several requests and frames. The loop stops as soon as the queue
        // is empty, and the assertion after it catches a queue that never drained.
        for (var i = 0; i < 400 && OnlineScores.Queue.Count > 0; i++)
        {
            WebRequests.WaitForInFlight(TimeSpan.FromSeconds(60));
            _game.Host.Step();
        }
        Assert.Equal(0, OnlineScores.Queue.Count);
        Assert.Null(OnlineScores.Sender.LastProblem);
        var board = await Send(HttpMethod.Get, "/scores/top?level=" + id, player.Token);
        Assert.Equal(won.Score, board.GetProperty("you").GetProperty("value").GetInt64());
    }

    [Fact]
    public async Task A_published_level_is_listed_with_its_author_liked_once_and_played()
    {
        var (code, id, score, author) = await Publish("Frozen corners", 100);

        var fan = await NewAccount("fan");
        _game = new GameFixture();
        Resources.Root = RunSession.ShippedContent;
        OnlineSettings.Current = OnlineSettings.ForServer(_server.Process.Url);
        Prefs.SetString("PlayerEmail", fan.Email);
        Prefs.SetInt("isloginn", 1);
        Credentials.Store.Set("PlayerPassword", Password);
        Scenes.LoadNow(GlobalConsts.SCENE_COMMUNITY);
        Settle();
        var screen = Engine.FindFirst<CommunityScreen>()!;
        // Looked up by id, because the shared server may also list a level from the other test.
        var level = Assert.Single(screen.Shown, l => l.Id == id);
        Assert.Equal((code, "Frozen corners", author.Name, score), (level.Code, level.Name, level.Author, level.Score));

        // Rows are filled in the order of Shown, so the level's index there is also its row.
        var row = screen.RowParts[screen.Shown.ToList().IndexOf(level)].Button;
        _game.Host.Click(row);
        Settle();
        var card = Engine.FindFirst<LevelCard>()!;
        Assert.Equal("by " + author.Name, card.Author!.Text);
        _game.Host.Click(card.LikeButton!);
        Settle();
        Assert.Equal("Liked: thank you", card.Line!.Text);
        // The second click is judged by the server's count, which must still be 1, and not by the
        // line on the card.
        _game.Host.Click(card.LikeButton!);
        Settle();
        Assert.Equal(1, (await Send(HttpMethod.Get, "/levels/" + id, fan.Token)).GetProperty("likes").GetInt64()); // once per account

        card.ClickedPlay();
        Settle();
        Assert.Equal((GlobalConsts.SCENE_PLAY, code), (Scenes.ActiveName, Round.Shared?.Code));
    }
}
