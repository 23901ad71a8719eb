using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Quibrel.Community;
using Quibrel.Online;
using Quibrel.Platform;
using Quibrel.Session;
using Quibrel.Stage;
using Quibrel.Tests.Level;
using Quibrel.Tests.Online;
using Quibrel.Tests.Window;

namespace Quibrel.Tests.Community;

/// <summary>The community screen against the real server: a level published with the bot's winning run is listed, liked and played.</summary>
[Collection("Engine")]
public sealed class CommunityRealServerTests : IClassFixture<OnlineScoresTests.Server>, IDisposable
{
    const string Password = "Secret-Pa55word";

    readonly OnlineScoresTests.Server _server;
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };
    readonly string _dir = Directory.CreateTempSubdirectory("quibrel-community-real-").FullName;
    GameFixture? _game;

    public CommunityRealServerTests(OnlineScoresTests.Server server) => _server = server;

    public void Dispose()
    {
        _game?.Dispose();
        OnlineSettings.Current = OnlineSettings.Default;
        _http.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    async Task<(string Email, string Name, string Token)> NewAccount(string prefix)
    {
        var name = prefix + Guid.NewGuid().ToString("N")[..8];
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

    async Task<JsonElement> Send(HttpMethod method, string path, string token, object? body = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(_server.Process.Url, path)) { Content = body == null ? null : JsonContent.Create(body) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var answer = await _http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"{method} {path}: {(int)answer.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.GetProperty("data");
    }

    void Settle()
    {
        for (var i = 0; i < 4; i++)
        {
            WebRequests.WaitForInFlight(TimeSpan.FromSeconds(30));
            _game!.Host.Step();
        }
    }

    [Fact]
    public async Task A_published_level_is_listed_with_its_author_liked_once_and_played()
    {
        // The bot wins frost_01 under a 100 s clock with seed 2; its recording names the level.
        var code = ShareCode.OfMapFile(Path.Combine(RunSession.ShippedContent, "Maps", "frost_01.txt"), 100);
        var recording = Path.Combine(_dir, "win.txt");
        var bot = GameProcess.Run(["--headless", "--autoplay", "code:" + code, "--seed", "2", "--record", recording, "--data-dir", Path.Combine(_dir, "bot")], underXvfb: false);
        Assert.True(bot.ExitCode == 0, bot.Err);
        var won = JsonDocument.Parse(bot.Out).RootElement;
        Assert.Equal("won", won.GetProperty("result").GetString());

        var author = await NewAccount("maker");
        var id = (await Send(HttpMethod.Post, "/levels", author.Token,
            new { code, name = "Frozen corners", replay = await File.ReadAllTextAsync(recording), version = _server.Build })).GetProperty("id").ToString();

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
        var level = Assert.Single(screen.Shown, l => l.Id == id);
        Assert.Equal((code, "Frozen corners", author.Name, won.GetProperty("score").GetInt64()), (level.Code, level.Name, level.Author, level.Score));

        var row = screen.RowParts[screen.Shown.ToList().IndexOf(level)].Button;
        _game.Host.Click(row);
        Settle();
        var card = Engine.FindFirst<LevelCard>()!;
        Assert.Equal("by " + author.Name, card.Author!.Text);
        _game.Host.Click(card.LikeButton!);
        Settle();
        Assert.Equal("Liked: thank you", card.Line!.Text);
        _game.Host.Click(card.LikeButton!);
        Settle();
        Assert.Equal(1, (await Send(HttpMethod.Get, "/levels/" + id, fan.Token)).GetProperty("likes").GetInt64()); // once per account

        card.ClickedPlay();
        Settle();
        Assert.Equal((GlobalConsts.SCENE_PLAY, code), (Scenes.ActiveName, Round.Shared?.Code));
    }
}
